namespace Framework.Foundation;

/// <summary>The classes an object column of a table may name, by full class name.</summary>
/// <remarks>
/// A table's text says which class to create, so only classes registered here are ever created from it; any other
/// name counts as naming no class. Main thread only.
/// </remarks>
public static class TableValueClasses
{
    private static readonly Dictionary<string, Func<object>> s_factories = new(StringComparer.Ordinal);

    /// <summary>Allows object cells to name <typeparamref name="T"/> by its full name.</summary>
    public static void Register<T>()
        where T : class, new() => s_factories[typeof(T).FullName ?? typeof(T).Name] = static () => new T();

    /// <summary>Withdraws <typeparamref name="T"/>.</summary>
    public static void Unregister<T>()
        where T : class => s_factories.Remove(typeof(T).FullName ?? typeof(T).Name);

    /// <summary>A new instance of the registered class named <paramref name="fullName"/>; false when none has that name.</summary>
    public static bool TryCreate(string fullName, out object? instance)
    {
        if (s_factories.TryGetValue(fullName, out var factory))
        {
            instance = factory();
            return true;
        }

        instance = null;
        return false;
    }
}
