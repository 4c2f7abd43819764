using System.Collections.Concurrent;

namespace Engine;

/// <summary>Component and asset types that can be named in downloaded data (templates, lookups by name, scripts).</summary>
/// <remarks>
/// Types resolve only from this list, never by open reflection, because the names come from downloaded content.
/// Each subsystem registers its own types; the short name and the full name both resolve.
/// </remarks>
public static class TypeRegistry
{
    private static readonly ConcurrentDictionary<string, Type> s_byName = new(StringComparer.Ordinal);

    static TypeRegistry()
    {
        Register(typeof(Transform));
    }

    public static void Register(Type type, string? alias = null)
    {
        s_byName[type.Name] = type;
        if (type.FullName != null)
        {
            s_byName[type.FullName] = type;
        }

        if (alias != null)
        {
            s_byName[alias] = type;
        }
    }

    public static void Register<T>(string? alias = null) => Register(typeof(T), alias);

    public static Type? Resolve(string name) => s_byName.TryGetValue(name, out var t) ? t : null;

    public static IEnumerable<Type> All => s_byName.Values.Distinct();
}
