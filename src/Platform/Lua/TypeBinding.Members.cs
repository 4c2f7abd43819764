using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform.Lua;

internal sealed partial class TypeBinding
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private PropertyInfo? _indexer;
    private bool _indexerLooked;
    private InvokerCallback? _indexGet;
    private InvokerCallback? _indexSet;

    /// <summary>__index miss on a proxy (self at 1, key at 2).</summary>
    private int ResolveInstance(IntPtr L)
    {
        RequireProxy(L);
        if (LuaApi.lua_type(L, 2) == LuaApi.LUA_TNUMBER)
        {
            return Indexer() is { } ix && ix.CanRead
                ? (_indexGet ??= Getter(ix)).Invoke(L)
                : Nil(L);
        }

        string? name = LuaApi.lua_type(L, 2) == LuaApi.LUA_TSTRING ? LuaMarshal.ToText(L, 2) : null;
        if (name is null || !Visible)
        {
            return Nil(L);
        }

        if (FindMethods(name, isStatic: false) is { } group)
        {
            return PushMethod(L, group);
        }

        if (FindValue(name, isStatic: false) is { } member && IsReadable(member))
        {
            var getter = Getter(member);
            Env.PushRawFunction(L, getter);
            RawSetInRef(L, _gettersRef, 2, -1);
            LuaApi.lua_settop(L, -2);
            return Get(L, getter);
        }

        if (Indexer() is { } ix2 && ix2.CanRead && ix2.GetIndexParameters()[0].ParameterType == typeof(string))
        {
            return (_indexGet ??= Getter(ix2)).Invoke(L);
        }

        // Remember the miss so repeated probes ("if obj.OnClick then") stay in Lua.
        LuaApi.lua_pushboolean(L, 0);
        RawSetInRef(L, _methodsRef, 2, -1);
        LuaApi.lua_settop(L, -2);
        return Nil(L);
    }

    /// <summary>Longest key kept by its address: Lua interns strings up to this length, so one text is one object.</summary>
    private const int MaxKeptKeyBytes = 40;

    /// <summary>Members by the address of their key string; every key here is held in <see cref="_keysRef"/>'s
    /// table, so its address cannot pass to another string.</summary>
    private readonly Dictionary<IntPtr, Member> _byKey = [];
    private readonly Dictionary<string, Member> _byName = new(StringComparer.Ordinal);

    /// <summary>
    /// __index of a proxy when failures raise natively (self at 1, key at 2): a member found before is one address
    /// look-up away, with no Lua dispatcher in between.
    /// </summary>
    private int Index(IntPtr L)
    {
        IntPtr key = LuaApi.lua_topointer(L, 2);
        return key != IntPtr.Zero && _byKey.TryGetValue(key, out var member)
            ? Use(L, member)
            : IndexByName(L, key);
    }

    private int IndexByName(IntPtr L, IntPtr key)
    {
        RequireProxy(L);
        int type = LuaApi.lua_type(L, 2);
        if (type == LuaApi.LUA_TNUMBER)
        {
            return Indexer() is { } ix && ix.CanRead
                ? (_indexGet ??= Getter(ix)).Invoke(L)
                : Nil(L);
        }

        if (type != LuaApi.LUA_TSTRING || !Visible)
        {
            return Nil(L);
        }

        string name = LuaMarshal.ToText(L, 2)!;
        if (!_byName.TryGetValue(name, out var member))
        {
            member = Resolve(L, name);
            if (member.ByIndexer)
            {
                // A key of the indexer is data, not a member name: keeping every one would grow without end.
                return Use(L, member);
            }

            _byName[name] = member;
        }

        if (LuaApi.lua_rawlen(L, 2) <= MaxKeptKeyBytes && LuaApi.lua_checkstack(L, 3) != 0)
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _keysRef);
            LuaApi.lua_pushlightuserdata(L, key);
            LuaApi.lua_pushvalue(L, 2);
            LuaApi.lua_rawset(L, -3);
            LuaApi.lua_settop(L, -2);
            _byKey[key] = member;
        }

        return Use(L, member);
    }

    private int Use(IntPtr L, Member member)
    {
        if (member.Getter is { } getter)
        {
            return Get(L, getter);
        }

        if (member.ByIndexer)
        {
            return _indexGet!.Invoke(L);
        }

        RequireProxy(L);
        if (member.MethodRef != 0)
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, member.MethodRef);
            return 1;
        }

        return Nil(L);
    }

    /// <summary>Runs a getter found by a resolver; its failure reads as the getter's own, as when it was called by itself.</summary>
    private int Get(IntPtr L, InvokerCallback getter)
    {
        try
        {
            return getter.Invoke(L);
        }
        catch (Exception e) when (e is not LuaScriptException)
        {
            throw new LuaScriptException(LuaCallback.ErrorText(getter.EntryName, Env.Options.TraceTag, e));
        }
    }

    /// <summary>What <paramref name="name"/> names on this type's objects: a method group, a readable value, the
    /// indexer taking strings, or nothing.</summary>
    private Member Resolve(IntPtr L, string name)
    {
        if (FindMethods(name, isStatic: false) is { } group)
        {
            Env.PushFunction(L, group, group.Arity);
            return new Member { MethodRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX) };
        }

        if (FindValue(name, isStatic: false) is { } value && IsReadable(value))
        {
            return new Member { Getter = Getter(value) };
        }

        if (Indexer() is { } ix && ix.CanRead && ix.GetIndexParameters()[0].ParameterType == typeof(string))
        {
            _indexGet ??= Getter(ix);
            return new Member { ByIndexer = true };
        }

        return new Member();
    }

    /// <summary>One name of a proxy's type; all empty for a name that is no member.</summary>
    private sealed class Member
    {
        public InvokerCallback? Getter { get; init; }

        public int MethodRef { get; init; }

        public bool ByIndexer { get; init; }
    }

    /// <summary>__newindex miss on a proxy (self at 1, key at 2): returns the raw setter, cached for names.</summary>
    private int ResolveInstanceSet(IntPtr L)
    {
        RequireProxy(L);
        bool numeric = LuaApi.lua_type(L, 2) == LuaApi.LUA_TNUMBER;
        string? name = LuaApi.lua_type(L, 2) == LuaApi.LUA_TSTRING ? LuaMarshal.ToText(L, 2) : null;
        if (Visible && (numeric || name != null))
        {
            if (!numeric && FindValue(name!, isStatic: false) is { } member && IsWritable(member))
            {
                Env.PushRawFunction(L, Setter(member));
                RawSetInRef(L, _settersRef, 2, -1);
                return 1;
            }

            if (Indexer() is { } ix && ix.CanWrite
                && (numeric || ix.GetIndexParameters()[0].ParameterType == typeof(string)))
            {
                Env.PushRawFunction(L, _indexSet ??= IndexSetter(ix));
                return 1;
            }
        }

        throw new LuaScriptException($"{Env.Options.TraceTag}no writable member '{LuaMarshal.ToText(L, 2)}' on {Name}");
    }

    /// <summary>__index miss on the class table (class at 1, key at 2).</summary>
    private int ResolveStatic(IntPtr L)
    {
        RequireClassTable(L);
        string? name = LuaApi.lua_type(L, 2) == LuaApi.LUA_TSTRING ? LuaMarshal.ToText(L, 2) : null;
        if (name is null || !Visible)
        {
            return Nil(L);
        }

        if (FindMethods(name, isStatic: true) is { } group)
        {
            return PushMethod(L, group);
        }

        if (FindValue(name, isStatic: true) is { } member && IsReadable(member))
        {
            var getter = Getter(member, isStatic: true);
            Env.PushRawFunction(L, getter);
            RawSetInRef(L, _classGettersRef, 2, -1);
            LuaApi.lua_settop(L, -2);
            return Get(L, getter);
        }

        if (Type.GetNestedType(name, BindingFlags.Public) is { } nested && _tr.Registry.IsRegistered(nested))
        {
            _tr.Bind(nested).PushClassTable(L);
            LuaApi.lua_pushvalue(L, 2);
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_rawset(L, 1);
            return 1;
        }

        return Nil(L);
    }

    /// <summary>__newindex miss on the class table: the raw setter of a static property or field.</summary>
    private int ResolveStaticSet(IntPtr L)
    {
        RequireClassTable(L);
        string? name = LuaApi.lua_type(L, 2) == LuaApi.LUA_TSTRING ? LuaMarshal.ToText(L, 2) : null;
        if (name != null && Visible && FindValue(name, isStatic: true) is { } member && IsWritable(member))
        {
            Env.PushRawFunction(L, Setter(member, isStatic: true));
            RawSetInRef(L, _classSettersRef, 2, -1);
            return 1;
        }

        throw new LuaScriptException($"{Env.Options.TraceTag}no writable static member '{LuaMarshal.ToText(L, 2)}' on {Name}");
    }

    /// <summary>A resolver called by hand with something other than this type's class table gets a Lua error, not a raw access of a non-table.</summary>
    private void RequireClassTable(IntPtr L)
    {
        if (_tr.ClassTypeAt(L, 1) != Type)
        {
            throw new LuaScriptException($"{Env.Options.TraceTag}bad argument #1 to {Name}.__index (class table expected, got {LuaMarshal.TypeName(L, 1)})");
        }
    }

    private void RequireProxy(IntPtr L)
    {
        if (!_tr.IsProxy(L, 1))
        {
            throw new LuaScriptException($"{Env.Options.TraceTag}bad argument #1 to {Name}.__index (object expected, got {LuaMarshal.TypeName(L, 1)})");
        }
    }

    private int PushMethod(IntPtr L, MethodCallback group)
    {
        LuaApi.lua_pushlightuserdata(L, LuaMarkers.Method);
        if (Env.RaisesNatively)
        {
            // Already a function that raises and keeps its arity; the Lua side caches it as it is.
            Env.PushFunction(L, group, group.Arity);
            LuaApi.lua_pushnil(L);
            return 3;
        }

        Env.PushRawFunction(L, group);
        if (group.Arity >= 0)
        {
            LuaApi.lua_pushinteger(L, group.Arity);
        }
        else
        {
            LuaApi.lua_pushnil(L);
        }

        return 3;
    }

    private static int Nil(IntPtr L)
    {
        LuaApi.lua_pushnil(L);
        return 1;
    }

    private MethodCallback? FindMethods(string name, bool isStatic)
    {
        string entry = Name + "." + name;
        if (!isStatic && _tr.Registry.RouteFor(Type, name) is { } routed)
        {
            return Group(entry, routed.Select(m => new Candidate(m, MemberCompiler.Shape.Extension, entry)));
        }

        var own = Type.GetMethods(isStatic ? StaticFlags : InstanceFlags)
            .Where(m => m.Name == name && IsVisible(m))
            .Select(CloseGenericMethod)
            .Where(m => m != null && IsCallable(m))
            .Select(m => m!)
            .ToList();
        if (own.Count > 0)
        {
            var shape = isStatic ? MemberCompiler.Shape.Static : MemberCompiler.Shape.Instance;
            return Group(entry, own.Select(m => new Candidate(m, shape, entry)));
        }

        if (isStatic)
        {
            return null;
        }

        var extensions = _tr.Registry.ExtensionClasses
            .SelectMany(c => c.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Where(m => m.Name == name && m.IsDefined(typeof(ExtensionAttribute), false) && !m.IsGenericMethodDefinition
                && !m.IsDefined(typeof(LuaHiddenAttribute), false)
                && m.GetParameters()[0].ParameterType.IsAssignableFrom(Type) && IsCallable(m))
            .ToList();
        return extensions.Count > 0
            ? Group(entry, extensions.Select(m => new Candidate(m, MemberCompiler.Shape.Extension, entry)))
            : null;
    }

    private MethodCallback Group(string entry, IEnumerable<Candidate> candidates) => new(_tr, entry, candidates.ToArray());

    private MemberInfo? FindValue(string name, bool isStatic)
    {
        var flags = isStatic ? StaticFlags : InstanceFlags;
        for (Type? t = Type; t != null; t = t.BaseType)
        {
            var p = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            if (p != null && p.GetIndexParameters().Length == 0 && IsVisible(p) && !p.PropertyType.IsByRefLike)
            {
                return p;
            }

            var f = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (f != null && IsVisible(f))
            {
                return f;
            }

            if (isStatic && (p != null || f != null))
            {
                break;
            }
        }

        if (isStatic)
        {
            // Statics declared on a generic base (a singleton's Instance) come through FlattenHierarchy.
            var p = Type.GetProperties(StaticFlags).FirstOrDefault(x => x.Name == name && x.GetIndexParameters().Length == 0 && IsVisible(x));
            return p ?? (MemberInfo?)Type.GetFields(StaticFlags).FirstOrDefault(x => x.Name == name && IsVisible(x));
        }

        return null;
    }

    private PropertyInfo? Indexer()
    {
        if (!_indexerLooked)
        {
            _indexerLooked = true;
            _indexer = Visible
                ? Type.GetProperties(InstanceFlags).FirstOrDefault(p => p.GetIndexParameters().Length == 1 && IsVisible(p))
                : null;
        }

        return _indexer;
    }

    private bool IsVisible(MemberInfo m) => _tr.Registry.IsMemberVisible(m);

    /// <summary>
    /// A generic method whose type parameters all appear as parameter types, closed over their class constraint
    /// (<c>Instantiate&lt;T&gt;(T original)</c> becomes <c>Instantiate&lt;Object&gt;</c>); results still push by their
    /// runtime type. Null for generic methods Lua arguments cannot determine.
    /// </summary>
    private static MethodInfo? CloseGenericMethod(MethodInfo m)
    {
        if (!m.IsGenericMethodDefinition)
        {
            return m;
        }

        var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
        var args = new List<Type>();
        foreach (Type g in m.GetGenericArguments())
        {
            if (!ps.Contains(g) || (g.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0)
            {
                return null;
            }

            args.Add(g.GetGenericParameterConstraints().FirstOrDefault(c => c.IsClass) ?? typeof(object));
        }

        try
        {
            return m.MakeGenericMethod(args.ToArray());
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>False for signatures Lua values cannot fill: spans, pointers and other stack-only types.</summary>
    private static bool IsCallable(MethodBase m)
    {
        static bool Bad(Type t)
        {
            Type e = t.IsByRef ? t.GetElementType()! : t;
            return e.IsByRefLike || e.IsPointer || e.IsGenericParameter || e.ContainsGenericParameters;
        }

        return !m.GetParameters().Any(p => Bad(p.ParameterType)) && !(m is MethodInfo mi && Bad(mi.ReturnType) && mi.ReturnType != typeof(void));
    }

    private static bool IsReadable(MemberInfo m) => m is FieldInfo || m is PropertyInfo { CanRead: true, GetMethod.IsPublic: true };

    private static bool IsWritable(MemberInfo m) => m switch
    {
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        PropertyInfo p => p.CanWrite && p.SetMethod!.IsPublic,
        _ => false,
    };

    private InvokerCallback Getter(MemberInfo m, bool isStatic = false)
    {
        string entry = Name + "." + m.Name;
        var invoker = m is PropertyInfo p && p.GetIndexParameters().Length == 1
            ? MemberCompiler.CompileIndexGet(p, entry)
            : MemberCompiler.CompileGetter(m, isStatic, entry);
        return new InvokerCallback(_tr, entry, invoker);
    }

    private InvokerCallback Setter(MemberInfo m, bool isStatic = false)
    {
        string entry = Name + "." + m.Name;
        return new InvokerCallback(_tr, entry, MemberCompiler.CompileSetter(m, isStatic, entry));
    }

    private InvokerCallback IndexSetter(PropertyInfo ix)
    {
        string entry = Name + "[]";
        return new InvokerCallback(_tr, entry, MemberCompiler.CompileIndexSet(ix, entry));
    }

    private LuaCallback? CreateConstructor()
    {
        if (!Visible || Type.IsAbstract || Type.IsEnum || typeof(Delegate).IsAssignableFrom(Type))
        {
            return null;
        }

        string entry = Name + ".ctor";
        if (Type.IsGenericTypeDefinition)
        {
            return new DelegateCallback(entry, CloseGeneric);
        }

        var ctors = Type.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
            .Where(c => !c.IsDefined(typeof(LuaHiddenAttribute), false) && IsCallable(c))
            .Select(c => new Candidate(c, MemberCompiler.Shape.ClassCall, entry))
            .ToList();
        if (Type.IsValueType && !ctors.Any(c => c.Max == 0))
        {
            if (ctors.Count == 0)
            {
                return new InvokerCallback(_tr, entry, MemberCompiler.CompileDefaultValue(Type));
            }

            // Called without arguments, a value type with constructors gives its default through this overload.
            ctors.Add(new Candidate(typeof(TypeBinding).GetMethod(nameof(NoArguments), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(Type), MemberCompiler.Shape.ClassCall, entry));
        }

        return ctors.Count == 0 ? null : Group(entry, ctors);
    }

    /// <summary>Calling a generic definition's class table with classes gives the closed class: <c>List(CS.System.Int32)</c>.</summary>
    private int CloseGeneric(IntPtr L)
    {
        int arity = Type.GetGenericArguments().Length;
        if (LuaApi.lua_gettop(L) - 1 != arity)
        {
            throw new LuaArgumentException($"{Name} takes {arity} type arguments");
        }

        var args = new Type[arity];
        for (int i = 0; i < arity; i++)
        {
            args[i] = _tr.ReadType(L, i + 2, i + 1);
        }

        Type closed = Type.MakeGenericType(args);
        if (!_tr.Registry.IsRegistered(closed))
        {
            throw new LuaScriptException($"{Env.Options.TraceTag}{LuaTypeRegistry.ScriptName(closed)} is not exposed to scripts");
        }

        _tr.Bind(closed).PushClassTable(L);
        return 1;
    }

    /// <summary>Reads, on any thread, the reflection a binding of <paramref name="type"/> reads first, so the
    /// runtime's member caches are filled before a script touches the type; binds nothing.</summary>
    internal static void ReadAhead(LuaTypeRegistry registry, Type type)
    {
        foreach (var m in type.GetMethods(InstanceFlags).Concat(type.GetMethods(StaticFlags)))
        {
            _ = registry.IsMemberVisible(m);
            _ = m.GetParameters();
        }

        _ = type.GetProperties(StaticFlags);
        _ = type.GetFields(StaticFlags);
        for (Type? t = type; t != null; t = t.BaseType)
        {
            foreach (var p in t.GetProperties(InstanceFlags | BindingFlags.DeclaredOnly))
            {
                _ = registry.IsMemberVisible(p);
                _ = p.GetIndexParameters();
            }

            foreach (var f in t.GetFields(InstanceFlags | BindingFlags.DeclaredOnly))
            {
                _ = registry.IsMemberVisible(f);
            }
        }

        foreach (var c in type.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
        {
            _ = c.IsDefined(typeof(LuaHiddenAttribute), false);
            _ = c.GetParameters();
        }
    }

    /// <summary>Reads ahead the extension methods the binding looks through for a name a type does not declare.</summary>
    internal static void ReadAheadExtensions(LuaTypeRegistry registry)
    {
        foreach (var m in registry.ExtensionClasses.SelectMany(c => c.GetMethods(BindingFlags.Public | BindingFlags.Static)))
        {
            _ = m.IsDefined(typeof(ExtensionAttribute), false);
            _ = m.IsDefined(typeof(LuaHiddenAttribute), false);
            _ = m.GetParameters();
        }
    }

    private static T NoArguments<T>()
        where T : struct => default;
}
