using Platform.Lua;

namespace Framework.Shell;

/// <summary>A cached handle of one Lua global that renews itself when the environment has been replaced.</summary>
/// <remarks>
/// Holders that call a global often keep one of these: the lookup runs once per environment, a failed lookup
/// is tried again at the next use, and after a script-only restart the stale handle is released and the name
/// looked up in the new environment. Main thread only.
/// </remarks>
/// <typeparam name="T">A delegate type, or <see cref="LuaFunction"/> or <see cref="LuaTable"/>.</typeparam>
public sealed class LuaGlobalCache<T>
    where T : class
{
    private T? _value;
    private int _generation;

    public LuaGlobalCache(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The global's name: one key of the global table, dots included.</summary>
    public string Name { get; }

    /// <summary>The handle for the current environment, or null when the engine has none or the global is missing.</summary>
    /// <param name="createEngine">True to reach the engine through its accessor (creating it); false to skip when it does not exist.</param>
    public T? Get(bool createEngine = false)
    {
        if (!createEngine && !LuaEngine.HasInstance())
        {
            return null;
        }

        var env = LuaEngine.Instance.GetEnv();
        if (env is null || env.IsDisposed)
        {
            Drop();
            return null;
        }

        if (_value is null || _generation != env.Generation)
        {
            Drop();
            _value = env.Global.Get<T>(Name);
            _generation = _value is null ? 0 : env.Generation;
        }

        return _value;
    }

    /// <summary>Lets the handle go (the release takes effect at the binding's next tick).</summary>
    public void Drop()
    {
        (_value as LuaBase)?.Dispose();
        _value = null;
        _generation = 0;
    }
}
