namespace Platform.Lua;

/// <summary>A handle of a Lua function (or any callable value).</summary>
public sealed class LuaFunction : LuaBase
{
    internal LuaFunction(LuaEnv env, int reference)
        : base(env, reference)
    {
    }

    /// <summary>Calls the function in protected mode with the binding's error handler and returns its results.</summary>
    /// <exception cref="LuaException">The function raised a Lua error.</exception>
    /// <exception cref="InvalidOperationException">The environment has been disposed.</exception>
    public object?[] Call(params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        int top = BeginCall(out IntPtr L);
        try
        {
            var tr = Env.Translator;
            LuaApi.CheckStack(L, args.Length + 2);
            foreach (object? a in args)
            {
                tr.PushObject(L, a);
            }

            Execute(L, top, args.Length, LuaApi.LUA_MULTRET);
            int n = LuaApi.lua_gettop(L) - top - 1;
            var results = new object?[n];
            for (int i = 0; i < n; i++)
            {
                results[i] = tr.ReadAny(L, top + 2 + i);
            }

            return results;
        }
        finally
        {
            EndCall(L, top);
        }
    }

    /// <summary>The function as a delegate of type <typeparamref name="T"/>; the same delegate for the same function and type while it lives.</summary>
    public T Cast<T>()
        where T : Delegate
    {
        IntPtr L = State();
        PushTo(L, Env);
        try
        {
            return (T)Env.Translator.Delegates.Get(L, -1, typeof(T), this);
        }
        finally
        {
            LuaApi.lua_settop(L, -2);
        }
    }

    /// <summary>Pushes the error handler and the function; returns the stack top before them.</summary>
    internal int BeginCall(out IntPtr L)
    {
        L = State();
        int top = LuaApi.lua_gettop(L);
        LuaApi.CheckStack(L, 4);
        Env.PushHelper(L, LuaHelper.Handler);
        PushTo(L, Env);
        return top;
    }

    /// <summary>Runs the pushed call; on a Lua error restores the stack and raises <see cref="LuaException"/>.</summary>
    internal void Execute(IntPtr L, int top, int nargs, int nresults)
    {
        if (LuaApi.lua_pcall(L, nargs, nresults, top + 1) != LuaApi.LUA_OK)
        {
            var e = Env.TakeError(L, -1);
            LuaApi.lua_settop(L, top);
            throw e;
        }
    }

    internal static void EndCall(IntPtr L, int top) => LuaApi.lua_settop(L, top);
}
