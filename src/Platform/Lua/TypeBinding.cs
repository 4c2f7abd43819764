/*
 * Builds, once per type and on first push, two Lua objects held in the registry: the metatable for
 * proxies of instances, and the class table for statics, enum values and construction. Both get
 * their __index and __newindex from Lua helpers, which are handed cache tables and a managed
 * resolver. The remaining metamethods are callbacks into this class, which read their operands
 * from the Lua stack and return the number of results they pushed. The fields hold registry
 * references to the tables, so every later push is a single registry read.
 */
namespace Platform.Lua;

/// <summary>The Lua face of one CLR type in one state: the metatable of its proxies and its class table.</summary>
/// <remarks>
/// Members are resolved by name on first use and kept: methods in the per-type method table (or the class
/// table), properties and fields as getter and setter functions. Only members declared on registered types
/// are visible; an object of an unregistered type is an opaque value.
/// </remarks>
internal sealed partial class TypeBinding
{
    private readonly ObjectTranslator _tr;
    /// <summary>
    /// Registry references, where 0 means not built yet; luaL_ref does not return 0 for a table.
    /// CreateMetatable fills either _keysRef or the pair _methodsRef and _gettersRef, depending on
    /// Env.RaisesNatively.
    /// </summary>
    private int _metatableRef;
    private int _methodsRef;
    private int _gettersRef;
    private int _keysRef;
    private int _settersRef;
    private int _classRef;
    private int _classGettersRef;
    private int _classSettersRef;

    public TypeBinding(ObjectTranslator tr, Type type, int id)
    {
        _tr = tr;
        Type = type;
        Id = id;
        // A type outside the registry still shows members when some base class is registered.
        // Interfaces are not consulted.
        Visible = tr.Registry.IsRegistered(type) || VisibleBase(tr.Registry, type);
    }

    public Type Type { get; }

    public int Id { get; }

    /// <summary>False for types outside the registry: their proxies show no members.</summary>
    public bool Visible { get; }

    private LuaEnv Env => _tr.Env;

    private string Name => LuaTypeRegistry.ScriptName(Type);

    public void PushMetatable(IntPtr L)
    {
        if (_metatableRef == 0)
        {
            CreateMetatable(L);
        }

        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _metatableRef);
    }

    public void PushClassTable(IntPtr L)
    {
        if (_classRef == 0)
        {
            CreateClassTable(L);
        }

        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _classRef);
    }

    private static bool VisibleBase(LuaTypeRegistry registry, Type type)
    {
        for (Type? t = type.BaseType; t != null; t = t.BaseType)
        {
            if (registry.IsRegistered(t))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Leaves the stack as it found it and sets _metatableRef near the end, so PushMetatable does
    /// not hand out a half-built table if a step throws.
    /// </summary>
    private void CreateMetatable(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        LuaApi.CheckStack(L, 8);
        LuaApi.lua_createtable(L, 0, 8);
        int mt = LuaApi.lua_gettop(L);
        LuaMarshal.PushString(L, Name);
        ObjectTranslator.SetField(L, mt, "__name");

        _settersRef = NewTableRef(L);
        if (Env.RaisesNatively)
        {
            // Reads go straight to the managed index, which raises its failures natively.
            _keysRef = NewTableRef(L);
            Env.PushRawFunction(L, new DelegateCallback(Name + ".__index", Index));
        }
        else
        {
            _methodsRef = NewTableRef(L);
            _gettersRef = NewTableRef(L);
            // The helper goes on the stack first, then its three arguments; the count given to
            // CallHelper must match them. Its result is left on top, where SetField takes it as
            // the value of __index.
            Env.PushHelper(L, LuaHelper.MakeIndex);
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _methodsRef);
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _gettersRef);
            Env.PushRawFunction(L, new DelegateCallback(Name + ".__index", ResolveInstance));
            Env.CallHelper(L, 3);
        }

        ObjectTranslator.SetField(L, mt, "__index");

        Env.PushHelper(L, LuaHelper.MakeNewIndex);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _settersRef);
        Env.PushRawFunction(L, new DelegateCallback(Name + ".__newindex", ResolveInstanceSet));
        Env.CallHelper(L, 2);
        ObjectTranslator.SetField(L, mt, "__newindex");

        Env.PushRawFunction(L, Env.GcCallback);
        ObjectTranslator.SetField(L, mt, "__gc");
        Env.PushRawFunction(L, new DelegateCallback(Name + ".__eq", Equal));
        ObjectTranslator.SetField(L, mt, "__eq");
        Env.PushFunction(L, new DelegateCallback(Name + ".__tostring", Describe), 1);
        ObjectTranslator.SetField(L, mt, "__tostring");

        // Only delegate types get __call, so calling a proxy of another type is an ordinary Lua
        // error.
        if (typeof(Delegate).IsAssignableFrom(Type))
        {
            Env.PushFunction(L, new DelegateCallback(Name + ".Invoke", InvokeDelegate), -1);
            ObjectTranslator.SetField(L, mt, "__call");
        }

        if (Visible)
        {
            AddLength(L, mt);
            AddOperators(L, mt);
        }

        LockMetatable(L, mt);

        // luaL_ref pops what it stores, so it is given a copy and mt stays valid until the stack
        // is reset.
        LuaApi.lua_pushvalue(L, mt);
        _metatableRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        LuaApi.lua_settop(L, top);
    }

    private void CreateClassTable(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        LuaApi.CheckStack(L, 8);
        LuaApi.lua_createtable(L, 0, 4);
        int cls = LuaApi.lua_gettop(L);
        // The type's Id is stored under a light userdata key, which cannot equal a string key and
        // so cannot clash with a member name.
        LuaApi.lua_pushlightuserdata(L, LuaMarkers.TypeKey);
        LuaApi.lua_pushinteger(L, Id);
        LuaApi.lua_rawset(L, cls);

        // Enum members are plain integers stored in the class table itself, so reading one finds
        // it without reaching __index. Two names for the same value each get an entry.
        if (Type.IsEnum)
        {
            foreach (string n in Enum.GetNames(Type))
            {
                object v = Enum.Parse(Type, n);
                LuaApi.lua_pushinteger(L, Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
                ObjectTranslator.SetField(L, cls, n);
            }
        }

        LuaApi.lua_createtable(L, 0, 4);
        int mt = LuaApi.lua_gettop(L);
        _classGettersRef = NewTableRef(L);
        _classSettersRef = NewTableRef(L);

        Env.PushHelper(L, LuaHelper.MakeClassIndex);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _classGettersRef);
        Env.PushRawFunction(L, new DelegateCallback(Name + ".__index", ResolveStatic));
        Env.CallHelper(L, 2);
        ObjectTranslator.SetField(L, mt, "__index");

        Env.PushHelper(L, LuaHelper.MakeClassNewIndex);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _classSettersRef);
        Env.PushRawFunction(L, new DelegateCallback(Name + ".__newindex", ResolveStaticSet));
        Env.CallHelper(L, 2);
        ObjectTranslator.SetField(L, mt, "__newindex");

        // Without a constructor callback there is no __call, and calling the class table fails in
        // Lua.
        if (CreateConstructor() is { } ctor)
        {
            Env.PushFunction(L, ctor, -1);
            ObjectTranslator.SetField(L, mt, "__call");
        }

        Env.PushFunction(L, new DelegateCallback(Name + ".__tostring", DescribeClass), 1);
        ObjectTranslator.SetField(L, mt, "__tostring");
        LockMetatable(L, mt);

        // The metatable is attached last, after the enum values and the type key are in place, so
        // none of those writes can reach __newindex.
        LuaApi.lua_pushvalue(L, mt);
        LuaApi.lua_setmetatable(L, cls);
        LuaApi.lua_pushvalue(L, cls);
        _classRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Sets <c>__metatable</c>, so scripts get false from <c>getmetatable</c> and cannot replace the metatable.</summary>
    internal static void LockMetatable(IntPtr L, int mt)
    {
        LuaApi.lua_pushboolean(L, 0);
        ObjectTranslator.SetField(L, mt, "__metatable");
    }

    /// <summary>
    /// luaL_ref pops the new table, so the stack height is unchanged and this can be called between
    /// other pushes.
    /// </summary>
    private static int NewTableRef(IntPtr L)
    {
        LuaApi.lua_createtable(L, 0, 0);
        return LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
    }

    private static void RawSetInRef(IntPtr L, int tableRef, int keyIdx, int valueIdx)
    {
        // Both indexes are made absolute first, because each push below shifts what a negative
        // index refers to. With keyIdx -2, the table pushed next would make -2 name the slot above
        // the key.
        int k = LuaApi.lua_absindex(L, keyIdx), v = LuaApi.lua_absindex(L, valueIdx);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, tableRef);
        LuaApi.lua_pushvalue(L, k);
        LuaApi.lua_pushvalue(L, v);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_settop(L, -2);
    }

    private int Equal(IntPtr L)
    {
        // __eq also runs for a proxy compared with a table or userdata of another kind; ToObject checks both.
        object? a = _tr.ToObject(L, 1), b = _tr.ToObject(L, 2);
        // Value types are compared by content because two boxes of the same value are different
        // references. An operand that ToObject turns into null makes the result false, even when
        // both are null.
        bool same = a is not null && b is not null && (a.GetType().IsValueType ? ValueEquals(L, a, b) : ReferenceEquals(a, b));
        LuaMarshal.PushBoolean(L, same);
        return 1;
    }

    private int Describe(IntPtr L)
    {
        object? o = _tr.ToObject(L, 1);
        LuaMarshal.PushString(L, o is null ? Name + ": destroyed" : (o.ToString() ?? Name));
        return 1;
    }

    private int DescribeClass(IntPtr L)
    {
        LuaMarshal.PushString(L, "class " + Name);
        return 1;
    }

    /// <summary>
    /// Runs as __call, so slot 1 is the delegate itself and parameter i comes from slot i + 2. For
    /// a delegate of two parameters called as d(5), argc is 2: the first parameter reads slot 2,
    /// and the second, slot 3, is past the end and becomes null. Extra arguments are ignored.
    /// </summary>
    private int InvokeDelegate(IntPtr L)
    {
        var d = (Delegate)_tr.GetTarget(L, 1, Name + ".Invoke");
        var invoke = Type.GetMethod("Invoke")!;
        var ps = invoke.GetParameters();
        int argc = LuaApi.lua_gettop(L);
        var args = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            args[i] = i + 2 <= argc ? _tr.ConvertTo(L, i + 2, ps[i].ParameterType, i + 1) : null;
        }

        object? result = d.DynamicInvoke(args);
        // The declared return type decides, not the result: a void delegate gives Lua no value,
        // while one that returns null still pushes a result.
        if (invoke.ReturnType == typeof(void))
        {
            return 0;
        }

        _tr.PushObject(L, result);
        return 1;
    }
}
