namespace Platform.Lua;

/// <summary>A managed handle of a Lua value (a registry reference) in one environment.</summary>
/// <remarks>
/// <see cref="Dispose"/> and the finaliser only queue the reference; the environment releases it at its next
/// <see cref="LuaEnv.Tick"/>, on the main thread. Using a handle whose environment has been disposed raises
/// <see cref="InvalidOperationException"/> "this lua env had disposed!".
/// </remarks>
public abstract class LuaBase : IDisposable
{
    private int _ref;

    private protected LuaBase(LuaEnv env, int reference)
    {
        Env = env;
        Generation = env.Generation;
        _ref = reference;
    }

    ~LuaBase()
    {
        Release();
    }

    /// <summary>The environment the value lives in.</summary>
    public LuaEnv Env { get; }

    /// <summary>The generation of <see cref="Env"/>: holders compare it with the current environment's to spot a stale handle.</summary>
    public int Generation { get; }

    /// <summary>False once disposed or once the environment is gone.</summary>
    public bool IsAlive => _ref != 0 && !Env.IsDisposed;

    private protected int Reference => _ref != 0 ? _ref : throw new ObjectDisposedException(GetType().Name);

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    /// <summary>Pushes the value; <paramref name="target"/> must be the handle's own environment.</summary>
    internal void PushTo(IntPtr L, LuaEnv target)
    {
        if (!ReferenceEquals(target, Env))
        {
            throw new InvalidOperationException("a Lua handle cannot cross to another Lua environment");
        }

        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, Reference);
    }

    /// <summary>The state of the handle's environment; throws once that is disposed.</summary>
    private protected IntPtr State()
    {
        IntPtr L = Env.L;
        _ = Reference;
        return L;
    }

    private void Release()
    {
        int r = Interlocked.Exchange(ref _ref, 0);
        if (r != 0)
        {
            Env.EnqueueRelease(r);
        }
    }
}
