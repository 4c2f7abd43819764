using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Platform.Lua;

/// <summary>Compiled member invokers shared by every environment of the process, and the list of the members a
/// start compiled, so the next start can compile them ahead on another thread.</summary>
/// <remarks>
/// An invoker depends only on its member, its kind, its shape and its entry name: the state, the object table and
/// the argument count come as parameters. So one compiled for one environment serves every later one, and one
/// compiled from the list before any environment exists is the one the binding would have compiled. The list
/// names members by module version and metadata token: a list written by another build names no member of this
/// one and is skipped, and nothing in it is ever exposed to scripts, which still reach only the members their
/// binding finds. Generic methods and members of generic types are compiled as before, outside the cache.
/// </remarks>
internal static class InvokerCache
{
    /// <summary>The first line of a member list.</summary>
    public const string ListHeader = "lua members 2";

    /// <summary>At most this many members are listed and read back.</summary>
    public const int MaxListed = 2048;

    private static readonly ConcurrentDictionary<Key, LuaInvoker> s_invokers = new();
    private static readonly List<(Key Key, int Owner)> s_compiled = [];
    private static bool s_recording = true;

    [ThreadStatic]
    private static int t_compiledHere;

    public enum Kind
    {
        Method,
        Getter,
        Setter,
        IndexGet,
        IndexSet,
        DefaultValue,
    }

    private readonly record struct Key(Kind Kind, Guid Module, int Token, int Variant, string Entry);

    /// <summary>Invokers held.</summary>
    public static int Count => s_invokers.Count;

    /// <summary>How many shared invokers the calling thread has compiled.</summary>
    internal static int CompiledOnThisThread => t_compiledHere;

    /// <summary>The shared invoker of <paramref name="member"/>, compiled with <paramref name="compile"/> on first
    /// use; <paramref name="variant"/> is the call shape of a method, or 1 for a static value and 0 otherwise.</summary>
    public static LuaInvoker Get(Kind kind, MemberInfo member, int variant, string entry, Func<LuaInvoker> compile)
    {
        if (KeyOf(kind, member, variant, entry) is not Key key)
        {
            return compile();
        }

        if (s_invokers.TryGetValue(key, out var invoker))
        {
            return invoker;
        }

        invoker = compile();
        t_compiledHere++;
        if (!s_invokers.TryAdd(key, invoker))
        {
            return s_invokers[key];
        }

        lock (s_compiled)
        {
            if (s_recording && s_compiled.Count < MaxListed)
            {
                s_compiled.Add((key, member.DeclaringType?.MetadataToken ?? 0));
            }
        }

        return invoker;
    }

    /// <summary>Writes the members compiled so far, in order, and stops listing further ones.</summary>
    public static void SaveList(string path)
    {
        var text = new StringBuilder(ListHeader).Append('\n');
        lock (s_compiled)
        {
            s_recording = false;
            foreach (var (k, owner) in s_compiled)
            {
                text.Append(CultureInfo.InvariantCulture, $"{k.Kind}\t{k.Module:N}\t{k.Token}\t{owner}\t{k.Variant}\t{k.Entry}\n");
            }
        }

        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        string temp = path + ".tmp";
        File.WriteAllText(temp, text.ToString());
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Compiles the invokers a list names that this build has; returns how many it compiled.</summary>
    /// <remarks>A missing or unreadable list, a line that names nothing here and a member that does not compile
    /// are skipped: the binding then compiles what it needs when it needs it, as without a list.</remarks>
    public static int CompileList(string path, LuaTypeRegistry? registry)
    {
        string[] lines;
        try
        {
            lines = File.ReadLines(path).Take(MaxListed + 1).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return 0;
        }

        if (lines.Length == 0 || lines[0] != ListHeader)
        {
            return 0;
        }

        var modules = LoadedModules();
        int compiled = 0;
        var bound = new HashSet<string>(StringComparer.Ordinal);
        foreach (string line in lines.Skip(1))
        {
            if (TryCompile(line, modules, out string entry))
            {
                compiled++;
                bound.Add(BindingName(entry));
            }
        }

        if (registry != null && bound.Count > 0)
        {
            ReadAhead(registry, bound);
        }

        return compiled;
    }

    /// <summary>Drops every invoker and the list, and lists again.</summary>
    internal static void Clear()
    {
        lock (s_compiled)
        {
            s_invokers.Clear();
            s_compiled.Clear();
            s_recording = true;
        }
    }

    private static Key? KeyOf(Kind kind, MemberInfo member, int variant, string entry)
    {
        if (member is MethodBase { IsGenericMethod: true } || member is Type { IsGenericType: true } || member.DeclaringType is { IsGenericType: true }
            || member.Module.Assembly.IsDynamic || entry.Contains('\t') || entry.Contains('\n'))
        {
            return null;
        }

        return new Key(kind, member.Module.ModuleVersionId, member.MetadataToken, variant, entry);
    }

    private static Dictionary<Guid, Module> LoadedModules()
    {
        var modules = new Dictionary<Guid, Module>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic))
        {
            foreach (var module in assembly.GetModules())
            {
                modules.TryAdd(module.ModuleVersionId, module);
            }
        }

        return modules;
    }

    /// <summary>The script name of the type whose binding made an entry: "Engine.Vector3" of "Engine.Vector3.ctor",
    /// "Engine.Transform.SetParent" or "Engine.Transform[]".</summary>
    private static string BindingName(string entry)
    {
        string name = entry.EndsWith("[]", StringComparison.Ordinal) ? entry[..^2] : entry;
        int dot = name.LastIndexOf('.');
        return dot > 0 && !entry.EndsWith("[]", StringComparison.Ordinal) ? name[..dot] : name;
    }

    /// <summary>Fills the runtime's member caches of the listed types (and the extension classes) as their bindings will.</summary>
    private static void ReadAhead(LuaTypeRegistry registry, HashSet<string> names)
    {
        try
        {
            foreach (string name in names)
            {
                if (registry.Resolve(name) is { } type)
                {
                    TypeBinding.ReadAhead(registry, type);
                }
            }

            TypeBinding.ReadAheadExtensions(registry);
        }
        catch (Exception)
        {
            // Reading ahead only saves time; the binding reads the same again and reports what fails itself.
        }
    }

    private static bool TryCompile(string line, Dictionary<Guid, Module> modules, out string entry)
    {
        entry = string.Empty;
        string[] parts = line.Split('\t');
        if (parts.Length != 6
            || !Enum.TryParse(parts[0], out Kind kind) || !Enum.IsDefined(kind)
            || !Guid.TryParseExact(parts[1], "N", out Guid mvid) || !modules.TryGetValue(mvid, out var module)
            || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int token)
            || !int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int owner)
            || !int.TryParse(parts[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out int variant))
        {
            return false;
        }

        entry = parts[5];
        try
        {
            int before = s_invokers.Count;
            switch (kind)
            {
                case Kind.Method when Enum.IsDefined((MemberCompiler.Shape)variant) && module.ResolveMethod(token) is { } method:
                    MemberCompiler.CompileMethod(method, (MemberCompiler.Shape)variant, entry);
                    break;
                case Kind.Getter when Declared(module, owner, token) is { } value && IsValue(value, write: false):
                    MemberCompiler.CompileGetter(value, variant == 1, entry);
                    break;
                case Kind.Setter when Declared(module, owner, token) is { } value && IsValue(value, write: true):
                    MemberCompiler.CompileSetter(value, variant == 1, entry);
                    break;
                case Kind.IndexGet when Declared(module, owner, token) is PropertyInfo { CanRead: true } indexer && IsIndexer(indexer):
                    MemberCompiler.CompileIndexGet(indexer, entry);
                    break;
                case Kind.IndexSet when Declared(module, owner, token) is PropertyInfo { CanWrite: true } indexer && IsIndexer(indexer):
                    MemberCompiler.CompileIndexSet(indexer, entry);
                    break;
                case Kind.DefaultValue when module.ResolveType(token) is { IsValueType: true } type:
                    MemberCompiler.CompileDefaultValue(type);
                    break;
                default:
                    return false;
            }

            return s_invokers.Count > before;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The property or field of token <paramref name="token"/> declared by the type of token <paramref name="owner"/>.</summary>
    /// <remarks>A module resolves field tokens but not property tokens, so both are looked up on their type.</remarks>
    private static MemberInfo? Declared(Module module, int owner, int token)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        Type type = module.ResolveType(owner);
        return (MemberInfo?)type.GetProperties(All).FirstOrDefault(p => p.MetadataToken == token)
            ?? type.GetFields(All).FirstOrDefault(f => f.MetadataToken == token);
    }

    private static bool IsValue(MemberInfo m, bool write) => m switch
    {
        FieldInfo => true,
        PropertyInfo p => (write ? p.CanWrite : p.CanRead) && p.GetIndexParameters().Length == 0,
        _ => false,
    };

    private static bool IsIndexer(MemberInfo m) => m is PropertyInfo p && p.GetIndexParameters().Length == 1;
}
