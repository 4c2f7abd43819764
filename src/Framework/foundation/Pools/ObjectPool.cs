namespace Framework.Foundation;

/// <summary>Unbounded last-in, first-out store of poolable objects, one store per type.</summary>
/// <remarks>Main thread only. Nothing detects an object pushed twice; callers push each object once.</remarks>
public static class ObjectPool<T>
    where T : IPool, new()
{
    private static readonly List<T> objs = new(128);

    /// <summary>The most recently pushed object after its <see cref="IPool.Revive"/>, or a new object (not revived).</summary>
    public static T Pop()
    {
        int last = objs.Count - 1;
        if (last < 0)
        {
            return new T();
        }

        T obj = objs[last];
        objs.RemoveAt(last);
        obj.Revive();
        return obj;
    }

    /// <summary>Disposes <paramref name="obj"/> and stores it.</summary>
    public static void Push(T obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Dispose();
        objs.Add(obj);
    }

    internal static int PooledCount => objs.Count;
}
