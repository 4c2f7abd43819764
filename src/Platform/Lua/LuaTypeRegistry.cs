using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Platform.Lua;

/// <summary>The classes downloaded scripts may reach by name ("CS.Engine.GameObject") and whose members they may use.</summary>
/// <remarks>
/// Scripts come with the content, so the namespace is an allow-list: only types added here resolve, and an
/// object of any other type reaches Lua as an opaque value. Process, reflection, code-generation, interop,
/// file-system, network and threading types are refused even when asked for.
/// </remarks>
public sealed class LuaTypeRegistry
{
    private static readonly string[] s_refusedNamespaces =
    [
        "System.IO", "System.Diagnostics", "System.Reflection", "System.Runtime", "System.Net", "System.CodeDom",
        "System.Threading", "System.Security", "System.Linq.Expressions", "Microsoft", "KeraLua", "NLua",
    ];

    private static readonly HashSet<Type> s_refusedTypes =
    [
        typeof(Type), typeof(Activator), typeof(AppDomain), typeof(Environment), typeof(GC), typeof(Console),
        typeof(Delegate), typeof(MulticastDelegate), typeof(System.Runtime.InteropServices.Marshal),
        typeof(AppContext), typeof(object),
    ];

    private static readonly HashSet<string> s_objectMembers = ["ToString", "Equals", "GetHashCode"];

    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<Type> _types = [];
    private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, Type> _aliases = new(StringComparer.Ordinal);
    private readonly List<Type> _extensionClasses = [];
    private readonly Dictionary<(Type, string), MethodInfo[]> _routes = [];
    private readonly HashSet<(Type, string)> _hidden = [];

    /// <summary>Every type added so far.</summary>
    public IReadOnlyCollection<Type> Types => _types;

    /// <summary>Adds types; generic definitions make their closed forms over registered arguments visible too.</summary>
    /// <exception cref="ArgumentException">A type lies in a refused namespace or is a refused type.</exception>
    public LuaTypeRegistry Add(params Type[] types)
    {
        foreach (Type t in types)
        {
            if (IsRefused(t))
            {
                throw new ArgumentException($"type {t.FullName} must not be exposed to scripts", nameof(types));
            }

            if (!_types.Add(t))
            {
                continue;
            }

            _byName[ScriptName(t)] = t;
            AddNamespaces(t.Namespace);

            if (t.IsAbstract && t.IsSealed && t.IsDefined(typeof(ExtensionAttribute), false))
            {
                _extensionClasses.Add(t);
            }
        }

        return this;
    }

    /// <summary>Adds every public type of <paramref name="assembly"/> marked <see cref="LuaExposedAttribute"/>.</summary>
    public LuaTypeRegistry AddMarked(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        return Add(assembly.GetExportedTypes().Where(t => t.IsDefined(typeof(LuaExposedAttribute), false)).ToArray());
    }

    /// <summary>Adds the plain types scripts may use: numbers, text, maths, dates, lists, dictionaries, text builders and encodings.</summary>
    public LuaTypeRegistry AddPlainTypes() => Add(
        typeof(bool), typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
        typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(decimal), typeof(char), typeof(string),
        typeof(Math), typeof(MathF), typeof(DateTime), typeof(DateTimeOffset), typeof(TimeSpan), typeof(DayOfWeek),
        typeof(DateTimeKind), typeof(Guid), typeof(Convert), typeof(StringComparison), typeof(StringSplitOptions),
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(KeyValuePair<,>), typeof(SortedDictionary<,>), typeof(LinkedList<>),
        typeof(StringBuilder), typeof(Encoding), typeof(UTF8Encoding));

    /// <summary>Makes <paramref name="type"/> reachable also as <c>CS.</c><paramref name="name"/>, beside its own dotted name.</summary>
    /// <remarks>Content written for the classes' documented names ("ResourceManager", "Core.FileStreamNI") runs
    /// unchanged while the code keeps its own namespaces. The alias's dotted prefix becomes a namespace.</remarks>
    /// <exception cref="ArgumentException">The type is not registered, or the name is taken by a class or a namespace.</exception>
    public LuaTypeRegistry Alias(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_types.Contains(type))
        {
            throw new ArgumentException($"only a registered class gets a script alias: {type.FullName}", nameof(type));
        }

        if (_byName.TryGetValue(name, out var taken) ? taken != type : _namespaces.Contains(name))
        {
            throw new ArgumentException($"the script name {name} is already taken", nameof(name));
        }

        _byName[name] = type;
        _aliases[name] = type;
        AddNamespaces(name.Contains('.', StringComparison.Ordinal) ? name[..name.LastIndexOf('.')] : null);
        return this;
    }

    /// <summary>The aliases given with <see cref="Alias"/>, by name.</summary>
    public IEnumerable<(string Name, Type Type)> Aliases => _aliases.Select(kv => (kv.Key, kv.Value));

    /// <summary>Makes one method the target of <paramref name="name"/> on <paramref name="target"/> and its subclasses, ahead of the type's own member.</summary>
    /// <remarks>Extension classes that reuse a member name (such as a deferring <c>DestroyChildren</c>) settle the clash here.</remarks>
    public LuaTypeRegistry Route(Type target, string name, params MethodInfo[] methods)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (methods.Length == 0 || methods.Any(m => !m.IsStatic || !IsRegistered(m.DeclaringType!)))
        {
            throw new ArgumentException("a route names static methods of registered classes", nameof(methods));
        }

        _routes[(target, name)] = methods;
        return this;
    }

    /// <summary>Keeps members of a registered type out of the scripts' reach, for types that cannot carry <see cref="LuaHiddenAttribute"/>.</summary>
    public LuaTypeRegistry Hide(Type type, params string[] members)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (string m in members)
        {
            _hidden.Add((type, m));
        }

        return this;
    }

    /// <summary>True when scripts may use <paramref name="member"/> on an object or class whose members it is among.</summary>
    /// <remarks>A member counts only when its declaring type is registered: an unregistered subclass of a
    /// registered type shows only what its registered bases declare. Of <see cref="object"/>'s members only
    /// <c>ToString</c>, <c>Equals</c> and <c>GetHashCode</c> show.</remarks>
    public bool IsMemberVisible(MemberInfo member)
    {
        ArgumentNullException.ThrowIfNull(member);
        if (member.IsDefined(typeof(LuaHiddenAttribute), true) || IsHidden(member))
        {
            return false;
        }

        // An override counts as the member it overrides: calling it runs the object's own version.
        Type d = member switch
        {
            MethodInfo m => m.GetBaseDefinition().DeclaringType!,
            PropertyInfo p when (p.GetMethod ?? p.SetMethod) is { } accessor => accessor.GetBaseDefinition().DeclaringType!,
            _ => member.DeclaringType!,
        };
        if (d == typeof(object))
        {
            return s_objectMembers.Contains(member.Name);
        }

        return IsRegistered(d) || IsRegistered(member.DeclaringType!);
    }

    /// <summary>True when <see cref="Hide"/> named this member of its declaring type.</summary>
    public bool IsHidden(MemberInfo member) => member.DeclaringType is { } d && _hidden.Contains((d, member.Name));

    /// <summary>True for a type scripts may use: added, a closed form of an added definition, or an array of one.</summary>
    public bool IsRegistered(Type type)
    {
        if (_types.Contains(type))
        {
            return true;
        }

        if (type.IsArray)
        {
            return IsRegistered(type.GetElementType()!);
        }

        if (type.IsConstructedGenericType)
        {
            return _types.Contains(type.GetGenericTypeDefinition()) && type.GetGenericArguments().All(IsRegistered);
        }

        return false;
    }

    /// <summary>The type with this dotted name ("Engine.GameObject", "Outer.Inner" for nested types), or null.</summary>
    public Type? Resolve(string name) => _byName.TryGetValue(name, out var t) ? t : null;

    /// <summary>True when some registered type lies in <paramref name="ns"/> or below it.</summary>
    public bool IsNamespace(string ns) => _namespaces.Contains(ns);

    internal IReadOnlyList<Type> ExtensionClasses => _extensionClasses;

    internal MethodInfo[]? RouteFor(Type type, string name)
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            if (_routes.TryGetValue((t, name), out var m))
            {
                return m;
            }
        }

        return null;
    }

    /// <summary>The dotted name a script uses: namespace, outer types and the name without generic arity.</summary>
    public static string ScriptName(Type t)
    {
        string name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0)
        {
            name = name[..tick];
        }

        if (t.DeclaringType != null)
        {
            return ScriptName(t.DeclaringType) + "." + name;
        }

        return string.IsNullOrEmpty(t.Namespace) ? name : t.Namespace + "." + name;
    }

    private void AddNamespaces(string? ns)
    {
        while (!string.IsNullOrEmpty(ns))
        {
            _namespaces.Add(ns);
            int dot = ns.LastIndexOf('.');
            ns = dot < 0 ? null : ns[..dot];
        }
    }

    private static bool IsRefused(Type t)
    {
        if (s_refusedTypes.Contains(t) || typeof(Delegate).IsAssignableFrom(t) && t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
        {
            return true;
        }

        string ns = t.Namespace ?? string.Empty;
        return s_refusedNamespaces.Any(r => ns == r || ns.StartsWith(r + ".", StringComparison.Ordinal));
    }
}
