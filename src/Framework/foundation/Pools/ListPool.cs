namespace Framework.Foundation;

/// <summary>Unbounded last-in, first-out store of emptied lists, one store per element type.</summary>
/// <remarks>Main thread only. The caller owns a popped list until it pushes it back, and pushes it once.</remarks>
public static class ListPool<T>
{
    private static readonly List<List<T>> lists = new(1024);

    /// <summary>A pooled list, or a new one with room for 16 elements.</summary>
    public static List<T> Pop() => Pop(16);

    /// <summary>The most recently pushed list (its room as it is), or a new list with room for <paramref name="capacity"/>.</summary>
    public static List<T> Pop(int capacity)
    {
        int last = lists.Count - 1;
        if (last < 0)
        {
            return new List<T>(capacity);
        }

        List<T> list = lists[last];
        lists.RemoveAt(last);
        return list;
    }

    /// <summary>The most recently pushed list whose room is at least <paramref name="min"/>, or a new list with that room.</summary>
    /// <remarks>The lists left in the pool keep their order.</remarks>
    public static List<T> PopLeast(int min)
    {
        for (int i = lists.Count - 1; i >= 0; i--)
        {
            List<T> list = lists[i];
            if (list.Capacity >= min)
            {
                lists.RemoveAt(i);
                return list;
            }
        }

        return new List<T>(min);
    }

    /// <summary>Empties <paramref name="list"/> (its room stays) and stores it.</summary>
    public static void Push(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        lists.Add(list);
    }

    internal static int PooledCount => lists.Count;
}
