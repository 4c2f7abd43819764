namespace Framework.Resources;

/// <summary>One frame's walk of a loader back-end's queue of names, shared by every back-end.</summary>
/// <remarks>
/// The names are visited in queue order. A name that is not ready keeps its place; one that is gone is dropped; a
/// ready one is taken off the queue, started, and its cost added to the count. The walk stops as soon as the count
/// is greater than the budget, the counting rule of <see cref="IAssetLoader"/>. The loader is handed to the
/// callbacks so that they can be static and a frame's walk allocates nothing. Main thread only.
/// </remarks>
internal static class LoadQueue
{
    /// <summary>Where a queued name stands this frame.</summary>
    internal enum Entry
    {
        /// <summary>Not ready yet: it keeps its place.</summary>
        Waiting,

        /// <summary>Ready: it is taken off the queue and started.</summary>
        Ready,

        /// <summary>Nothing is left to load for it: it is taken off the queue.</summary>
        Gone,
    }

    /// <summary>Starts the ready names of <paramref name="queue"/>, continuing the count <paramref name="spent"/> by
    /// <paramref name="cost"/> each, until it is greater than <paramref name="budget"/>; returns the count.</summary>
    /// <param name="taken">Told of every name that leaves the queue, started or gone, before it is started.</param>
    internal static int Take<TLoader>(
        List<string> queue,
        int spent,
        int budget,
        int cost,
        TLoader loader,
        Func<TLoader, string, Entry> stand,
        Action<TLoader, string> start,
        Action<TLoader, string>? taken = null)
    {
        for (int i = 0; i < queue.Count;)
        {
            string name = queue[i];
            var entry = stand(loader, name);
            if (entry == Entry.Waiting)
            {
                i++;
                continue;
            }

            queue.RemoveAt(i);
            taken?.Invoke(loader, name);
            if (entry == Entry.Gone)
            {
                continue;
            }

            start(loader, name);
            spent += cost;
            if (spent > budget)
            {
                break;
            }
        }

        return spent;
    }
}
