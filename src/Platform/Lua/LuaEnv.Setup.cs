using System.Runtime.InteropServices;
using System.Text;
using Platform.Native;

namespace Platform.Lua;

public sealed partial class LuaEnv
{
    private unsafe void Setup(IntPtr L)
    {
        Pomix.luaopen_net(L);
        Pomix.luaopen_extend(L);
        translator = new ObjectTranslator(this, L);
        _lua.AtPanic(_panic);
        GcCallback = new DelegateCallback("__gc", s =>
        {
            Translator.Collect(s, 1);
            return 0;
        });
        LoadCore(L);

        LuaApi.lua_createtable(L, 0, 8);
        _buildinRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        var searchers = new (string Name, LuaCallback Fn)[]
        {
            ("custom", new DelegateCallback("CustomLoaderSearcher", SearchCustomLoaders)),
            ("resources", new DelegateCallback("ResourceSearcher", SearchResources)),
            ("files", new DelegateCallback("FileSearcher", SearchFiles)),
            ("streaming", new DelegateCallback("StreamingAssetsSearcher", SearchStreamingAssets)),
        };

        int top = LuaApi.lua_gettop(L);
        PushHelper(L, LuaHelper.Handler);
        Load(L, Encoding.UTF8.GetBytes(LuaBootstrap.Init), "Init");
        PushNamespaceRoot(L);
        PushFunction(L, new DelegateCallback("typeof", TypeOf), 1);
        PushFunction(L, new DelegateCallback("print", Print), 1);
        LuaApi.lua_createtable(L, 0, searchers.Length);
        foreach (var (name, fn) in searchers)
        {
            PushFunction(L, fn, 1);
            ObjectTranslator.SetField(L, -2, name);
        }

        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _buildinRef);
        if (LuaApi.lua_pcall(L, 5, 1, top + 1) != LuaApi.LUA_OK)
        {
            throw TakeError(L, -1);
        }

        bool searchersSet = LuaApi.lua_toboolean(L, -1) != 0;
        LuaApi.lua_settop(L, top);
        if (!searchersSet)
        {
            throw new InvalidOperationException("Can not set searcher!");
        }

        AddBuildin("socket.core", UnavailableModule.Opener(this, "socket.core"));
        AddBuildin("socket", UnavailableModule.Opener(this, "socket"));
        AddBuildin("pb", UnavailableModule.Opener(this, "pb"));
        AddBuildin("cjson", new DelegateCallback("luaopen_cjson", s => CjsonModule.Open(this, s)));
        AddBuildin("cjson.safe", new DelegateCallback("luaopen_cjson_safe", s => CjsonModule.Open(this, s, safe: true)));
        AddBuildin("yasio", UnavailableModule.Opener(this, "yasio"));
        AddBuildin("fsni", new DelegateCallback("luaopen_fsni", s => FsniModule.Open(this, s)));
        AddBuildin("CS", new DelegateCallback("luaopen_CS", s =>
        {
            PushNamespaceRoot(s);
            return 1;
        }));

        if (LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS) != LuaApi.LUA_TTABLE)
        {
            throw new InvalidOperationException("get _G fail!");
        }

        Global = new LuaTable(this, LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX));
        if (Global.Get<LuaTable>("CS") is not { } cs)
        {
            throw new InvalidOperationException("get CS fail!");
        }

        cs.Dispose();
        AllocationLog = new LuaAllocationLog(this);
        AllocationLog.Register(L);
        ReplaceDofile(L);
        ApplySandbox(L);
        if (Options.InstallNativeLogCallbacks)
        {
            Pomix.lua_log(Options.LogError ?? EngineObjects.LogError, null, Options.Log ?? EngineObjects.LogInfo);
        }
    }

    /// <summary>The allocation-log switches of the Lua <c>debug</c> table.</summary>
    public LuaAllocationLog AllocationLog { get; private set; } = null!;

    private unsafe void LoadCore(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        Load(L, Encoding.UTF8.GetBytes(LuaBootstrap.Core), "=[binding]");
        LuaApi.lua_pushlightuserdata(L, LuaMarkers.Error);
        LuaApi.lua_pushlightuserdata(L, LuaMarkers.Method);
        LuaApi.lua_pushboolean(L, RaisesNatively ? 1 : 0);
        if (LuaApi.lua_pcall(L, 3, 1, 0) != LuaApi.LUA_OK)
        {
            throw TakeError(L, -1);
        }

        int helpers = LuaApi.lua_gettop(L);
        string[] names = ["wrap", "make_index", "make_newindex", "make_class_index", "make_class_newindex", "make_ns_index", "getfield", "setfield", "handler", "last"];
        for (int i = 0; i < names.Length; i++)
        {
            LuaMarshal.PushString(L, names[i]);
            LuaApi.lua_rawget(L, helpers);
            _helperRefs[i] = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }

        LuaApi.lua_settop(L, top);
    }

    internal void PushHelper(IntPtr L, LuaHelper helper) =>
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _helperRefs[(int)helper]);

    /// <summary>Calls the helper pushed below <paramref name="nargs"/> arguments, leaving its one result.</summary>
    internal void CallHelper(IntPtr L, int nargs)
    {
        if (LuaApi.lua_pcall(L, nargs, 1, 0) != LuaApi.LUA_OK)
        {
            throw TakeError(L, -1);
        }
    }

    /// <summary>
    /// Pushes <paramref name="cb"/> as a bare C closure. Raising natively, a failure raises the callback's error;
    /// otherwise only for callbacks that never fail or whose Lua caller checks the error marker.
    /// </summary>
    internal unsafe void PushRawFunction(IntPtr L, LuaCallback cb)
    {
        LuaApi.lua_pushlightuserdata(L, Own(cb));
        if (RaisesNatively)
        {
            LuaApi.lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)LuaRaise.Call, 1);
        }
        else
        {
            LuaApi.lua_pushcclosure(L, &LuaCallback.Dispatch, 1);
        }
    }

    /// <summary>Ties <paramref name="cb"/> to this environment on its first push; returns its handle's address.</summary>
    private IntPtr Own(LuaCallback cb)
    {
        if (cb.Env is null)
        {
            cb.Env = this;
            _handles.Add(GCHandle.Alloc(cb));
            cb.Handle = GCHandle.ToIntPtr(_handles[^1]);
        }

        return cb.Handle;
    }

    /// <summary>The largest fixed arity a pushed function keeps; functions of more take any number of values.</summary>
    internal const int MaxFixedArity = 5;

    /// <summary>Pushes <paramref name="cb"/> as a Lua function that raises the callback's errors; <paramref name="arity"/> -1 passes any number of arguments and results.</summary>
    internal unsafe void PushFunction(IntPtr L, LuaCallback cb, int arity)
    {
        if (RaisesNatively)
        {
            // The native entry point raises the failure itself and, for a fixed arity, takes exactly that many
            // values and gives one result, as the Lua wrapper does.
            if (arity is < 0 or > MaxFixedArity)
            {
                PushRawFunction(L, cb);
                return;
            }

            LuaApi.lua_pushlightuserdata(L, Own(cb));
            LuaApi.lua_pushinteger(L, arity);
            LuaApi.lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)LuaRaise.CallFixed, 2);
            return;
        }

        PushHelper(L, LuaHelper.Wrap);
        PushRawFunction(L, cb);
        if (arity >= 0)
        {
            LuaApi.lua_pushinteger(L, arity);
        }
        else
        {
            LuaApi.lua_pushnil(L);
        }

        CallHelper(L, 2);
    }

    /// <summary>Pushes a managed function as a Lua function for scripts (a global, a module member).</summary>
    public void PushFunction(IntPtr L, string name, Func<IntPtr, int> body) => PushFunction(L, new DelegateCallback(name, body), -1);

    /// <summary>Sets a global to a managed function.</summary>
    /// <exception cref="InvalidOperationException">"call pomix_setglobal fail!" when the global table is not reachable.</exception>
    public void RegisterGlobalFunction(string name, Func<IntPtr, int> body)
    {
        IntPtr L = this.L;
        int top = LuaApi.lua_gettop(L);
        try
        {
            if (LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, LuaApi.LUA_RIDX_GLOBALS) != LuaApi.LUA_TTABLE)
            {
                throw new InvalidOperationException("call pomix_setglobal fail!");
            }

            PushFunction(L, name, body);
            ObjectTranslator.SetField(L, -2, name);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>The load mode "t": Lua does not verify bytecode, so no chunk of any origin is loaded as binary.</summary>
    private static unsafe byte* TextOnly => (byte*)s_textMode;

    private static readonly IntPtr s_textMode = Marshal.StringToHGlobalAnsi("t");

    internal unsafe void Load(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        int status;
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* c = chunk)
        fixed (byte* n = name)
        {
            byte empty = 0;
            status = LuaApi.luaL_loadbufferx(L, c == null ? &empty : c, (nuint)chunk.Length, n, TextOnly);
        }

        if (status != LuaApi.LUA_OK)
        {
            var e = TakeError(L, -1);
            LuaApi.lua_settop(L, -2);
            throw e;
        }
    }

    /// <summary>Loads native memory as a chunk without a managed copy; leaves the function, or returns the load error text.</summary>
    internal unsafe string? LoadNative(IntPtr L, IntPtr bytes, int length, string chunkName)
    {
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        byte empty = 0;
        int status;
        fixed (byte* n = name)
        {
            status = LuaApi.luaL_loadbufferx(L, bytes == IntPtr.Zero || length <= 0 ? &empty : (byte*)bytes, (nuint)Math.Max(length, 0), n, TextOnly);
        }

        if (status == LuaApi.LUA_OK)
        {
            return null;
        }

        string text = ErrorText(L, -1);
        LuaApi.lua_settop(L, -2);
        return text;
    }

    /// <summary>The error at <paramref name="idx"/> as a <see cref="LuaException"/> with the handler's traceback.</summary>
    internal LuaException TakeError(IntPtr L, int idx)
    {
        string text = ErrorText(L, idx);
        string? tb = null;
        int top = LuaApi.lua_gettop(L);
        PushHelper(L, LuaHelper.Last);
        LuaMarshal.PushString(L, "tb");
        if (LuaApi.lua_rawget(L, -2) == LuaApi.LUA_TSTRING)
        {
            tb = LuaMarshal.ToText(L, -1);
        }

        LuaMarshal.PushString(L, "tb");
        LuaApi.lua_pushnil(L);
        LuaApi.lua_rawset(L, top + 1);
        LuaApi.lua_settop(L, top);
        return new LuaException(text, tb);
    }

    internal static string ErrorText(IntPtr L, int idx) => LuaApi.lua_type(L, idx) switch
    {
        LuaApi.LUA_TNIL or LuaApi.LUA_TNONE => LuaException.UnknownError,
        LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER => LuaMarshal.ToText(L, idx) ?? LuaException.UnknownError,
        _ => DescribedError(L, idx) ?? "(error object is a " + LuaMarshal.TypeName(L, idx) + " value)",
    };

    /// <summary>The text an error object's <c>__tostring</c> gives, run in protected mode; null without one or when it fails.</summary>
    private static string? DescribedError(IntPtr L, int idx)
    {
        int top = LuaApi.lua_gettop(L);
        int value = LuaApi.lua_absindex(L, idx);
        try
        {
            if (LuaApi.lua_checkstack(L, 3) == 0 || LuaApi.lua_getmetatable(L, value) == 0)
            {
                return null;
            }

            LuaMarshal.PushString(L, "__tostring");
            if (LuaApi.lua_rawget(L, -2) != LuaApi.LUA_TFUNCTION)
            {
                return null;
            }

            LuaApi.lua_pushvalue(L, value);
            return LuaApi.lua_pcall(L, 1, 1, 0) == LuaApi.LUA_OK && LuaApi.lua_type(L, -1) == LuaApi.LUA_TSTRING ? LuaMarshal.ToText(L, -1) : null;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private int Print(IntPtr L)
    {
        string text = LuaMarshal.ToText(L, 1) ?? string.Empty;
        (Options.Print ?? EngineObjects.LogInfo)(text);
        return 0;
    }

    private int TypeOf(IntPtr L)
    {
        Translator.PushObject(L, Translator.ReadType(L, 1, 1));
        return 1;
    }
}
