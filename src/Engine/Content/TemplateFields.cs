using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>The members that templates and data assets set, per component or data type.</summary>
/// <remarks>
/// By default a type's stored state is its public and [SerializeField] instance fields, the same set that
/// <see cref="Object.Instantiate{T}(T, Transform, bool)"/> copies. A type can instead name its fields in a list
/// (<see cref="RegisterFields"/>), and add members of its own (<see cref="Register"/>). Public read-write properties
/// of the type and its bases (below the engine's component bases) can be set too, such as a transform's local pose,
/// a renderer's materials or a rect transform's anchors; fields and registered members win over a property of the
/// same name. A copy keeps what a property set only through the stored fields behind it. Members of base types are
/// inherited. Thread-safe.
/// </remarks>
public static class TemplateFields
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, TemplateMember>> s_cache = new();
    private static readonly ConcurrentDictionary<Type, TemplateMember[]> s_extra = new();
    private static readonly ConcurrentDictionary<Type, string[]> s_lists = new();

    /// <summary>Adds members (typically properties) to <paramref name="type"/>; a member with a field's name replaces it.</summary>
    public static void Register(Type type, params TemplateMember[] members)
    {
        ArgumentNullException.ThrowIfNull(type);
        s_extra.AddOrUpdate(type, members, (_, old) => old.Where(o => members.All(m => m.Name != o.Name)).Concat(members).ToArray());
        s_cache.Clear();
    }

    /// <summary>Adds a property-like member with typed accessors.</summary>
    public static void Register<T, TValue>(string name, Func<T, TValue> get, Action<T, TValue> set)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        Register(typeof(T), new TemplateMember(name, typeof(TValue), o => get((T)o), (o, v) => set((T)o, (TValue)v!)));
    }

    /// <summary>Stores exactly the named instance fields of <paramref name="type"/> (private ones included).</summary>
    /// <exception cref="ArgumentException">A name is not an instance field declared by the type or its bases.</exception>
    public static void RegisterFields(Type type, params string[] fieldNames)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(fieldNames);
        foreach (var n in fieldNames)
        {
            if (FindField(type, n) == null)
            {
                throw new ArgumentException($"{type.Name} has no instance field '{n}'", nameof(fieldNames));
            }
        }

        s_lists[type] = fieldNames;
        s_cache.Clear();
    }

    /// <summary>The members of <paramref name="type"/> by name.</summary>
    public static IReadOnlyDictionary<string, TemplateMember> For(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return s_cache.GetOrAdd(type, Build);
    }

    private static IReadOnlyDictionary<string, TemplateMember> Build(Type type)
    {
        var members = new Dictionary<string, TemplateMember>(StringComparer.Ordinal);
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            chain.Add(t);
        }

        // Base types first, so that a derived registration replaces an inherited member of the same name.
        chain.Reverse();
        foreach (var t in chain)
        {
            foreach (var p in SettableProperties(t))
            {
                members.TryAdd(p.Name, new TemplateMember(p.Name, p.PropertyType, p.GetValue, p.SetValue));
            }
        }

        foreach (var t in chain)
        {
            if (s_lists.TryGetValue(t, out var names))
            {
                foreach (var n in names)
                {
                    var f = FindField(t, n)!;
                    members[n] = FromField(f);
                }
            }
            else
            {
                foreach (var f in DeclaredStoredFields(t))
                {
                    members[f.Name] = FromField(f);
                }
            }

            if (s_extra.TryGetValue(t, out var extra))
            {
                foreach (var m in extra)
                {
                    members[m.Name] = m;
                }
            }
        }

        return members;
    }

    private static IEnumerable<FieldInfo> DeclaredStoredFields(Type t)
    {
        if (t == typeof(Object) || t == typeof(Component) || t == typeof(Behaviour))
        {
            yield break;
        }

        foreach (var f in Cloner.FieldsOf(t))
        {
            if (f.DeclaringType == t)
            {
                yield return f;
            }
        }
    }

    private static IEnumerable<PropertyInfo> SettableProperties(Type t)
    {
        if (t == typeof(Object) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(ScriptableObject))
        {
            return [];
        }

        return t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true);
    }

    private static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly)
            {
                return f;
            }
        }

        return null;
    }

    private static TemplateMember FromField(FieldInfo f) => new(f.Name, f.FieldType, f.GetValue, f.SetValue);
}
