namespace Framework.Foundation;

/// <summary>Unbounded last-in, first-out store of emptied dictionaries, one store per key and value type.</summary>
/// <remarks>Main thread only. The caller owns a popped dictionary until it pushes it back, and pushes it once.</remarks>
public static class DictionaryPool<K, V>
    where K : notnull
{
    private static readonly Stack<Dictionary<K, V>> lists = new(1024);

    /// <summary>A pooled dictionary, or a new one with room for 16 entries.</summary>
    public static Dictionary<K, V> Pop() => Pop(16);

    /// <summary>The top of the pool, or a new dictionary with room for <paramref name="capacity"/> entries.</summary>
    public static Dictionary<K, V> Pop(int capacity)
    {
        return lists.TryPop(out Dictionary<K, V>? dic) ? dic : new Dictionary<K, V>(capacity);
    }

    /// <summary>Empties <paramref name="dic"/> and stores it; a null dictionary is ignored.</summary>
    public static void Push(Dictionary<K, V>? dic)
    {
        if (dic == null)
        {
            return;
        }

        dic.Clear();
        lists.Push(dic);
    }

    internal static int PooledCount => lists.Count;
}
