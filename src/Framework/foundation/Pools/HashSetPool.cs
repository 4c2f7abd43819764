namespace Framework.Foundation;

/// <summary>Unbounded last-in, first-out store of emptied hash sets, one store per element type.</summary>
/// <remarks>Main thread only. New sets get no preset room, whatever capacity is asked for.</remarks>
public static class HashSetPool<T>
{
    private static readonly List<HashSet<T>> lists = new(4);

    /// <summary>A pooled set, or a new empty one.</summary>
    public static HashSet<T> Pop() => Pop(16);

    /// <summary>The most recently pushed set, or a new empty one; <paramref name="capacity"/> is not applied.</summary>
    public static HashSet<T> Pop(int capacity)
    {
        _ = capacity;
        int last = lists.Count - 1;
        if (last < 0)
        {
            return new HashSet<T>();
        }

        HashSet<T> set = lists[last];
        lists.RemoveAt(last);
        return set;
    }

    /// <summary>Empties <paramref name="set"/> and stores it.</summary>
    public static void Push(HashSet<T> set)
    {
        ArgumentNullException.ThrowIfNull(set);
        set.Clear();
        lists.Add(set);
    }
}
