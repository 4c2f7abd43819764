namespace Platform.Lua;

/// <summary>A handle of a Lua table.</summary>
public sealed class LuaTable : LuaBase
{
    internal LuaTable(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>
    /// Reads one key with a protected access that honours metatables. A dotted name is that one key, never a
    /// path. A value that cannot serve as <typeparamref name="T"/> (a non-callable value for a delegate type)
    /// gives the default.
    /// </summary>
    /// <exception cref="LuaException">"get field [name] error:" and the Lua message, when the read raised an error.</exception>
    public T? Get<T>(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return GetCore<T>(key, key);
    }

    /// <summary>Reads an integer key with a protected access; see <see cref="Get{T}(string)"/>.</summary>
    public T? Get<T>(long key) => GetCore<T>(key, key.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The function stored under <paramref name="key"/>, or null when the value is not callable.</summary>
    public LuaFunction? GetFunction(string key) => Get<LuaFunction>(key);

    /// <summary>Writes one key with a protected access that honours metatables.</summary>
    public void Set(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        IntPtr L = State();
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.CheckStack(L, 5);
            Env.PushHelper(L, LuaHelper.Handler);
            Env.PushHelper(L, LuaHelper.SetField);
            PushTo(L, Env);
            LuaMarshal.PushString(L, key);
            Env.Translator.PushObject(L, value);
            if (LuaApi.lua_pcall(L, 3, 0, top + 1) != LuaApi.LUA_OK)
            {
                throw new LuaException("set field [" + key + "] error:" + Env.TakeError(L, -1).Message);
            }
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>The raw length of the table's sequence part.</summary>
    public int Length
    {
        get
        {
            IntPtr L = State();
            PushTo(L, Env);
            int n = (int)LuaApi.lua_rawlen(L, -1);
            LuaApi.lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>The raw key-value pairs, keys and values as plain objects.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        IntPtr L = State();
        int top = LuaApi.lua_gettop(L);
        var list = new List<KeyValuePair<object, object?>>();
        try
        {
            LuaApi.CheckStack(L, 4);
            PushTo(L, Env);
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, top + 1) != 0)
            {
                object? k = Env.Translator.ReadAny(L, -2);
                if (k != null)
                {
                    list.Add(new(k, Env.Translator.ReadAny(L, -1)));
                }

                LuaApi.lua_settop(L, -2);
            }
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }

        return list;
    }

    private T? GetCore<T>(object key, string name)
    {
        IntPtr L = State();
        int top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.CheckStack(L, 5);
            Env.PushHelper(L, LuaHelper.Handler);
            Env.PushHelper(L, LuaHelper.GetField);
            PushTo(L, Env);
            if (key is string s)
            {
                LuaMarshal.PushString(L, s);
            }
            else
            {
                LuaApi.lua_pushinteger(L, (long)key);
            }

            if (LuaApi.lua_pcall(L, 2, 1, top + 1) != LuaApi.LUA_OK)
            {
                throw new LuaException("get field [" + name + "] error:" + Env.TakeError(L, -1).Message);
            }

            return Env.Translator.TryConvert(L, -1, typeof(T), out object? v) ? (T?)v : default;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }
}
