namespace Platform.Lua;

/// <summary>Delegates made from Lua functions, one per (function, delegate type) while the delegate lives.</summary>
/// <remarks>
/// The same Lua function converted twice to the same delegate type gives the same delegate, so a script can
/// remove from an event the function it added. The key is the function's address, which cannot be reused
/// while the delegate (and with it the function) is alive.
/// </remarks>
internal sealed class DelegateCache(ObjectTranslator tr)
{
    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> _map = [];
    private int _pruneAt = 256;

    public int Count => _map.Count;

    /// <summary>The delegate for the function at <paramref name="idx"/>; <paramref name="handle"/> is reused when given.</summary>
    public Delegate Get(IntPtr L, int idx, Type delegateType, LuaFunction? handle = null)
    {
        IntPtr p = LuaApi.lua_topointer(L, idx);
        var key = (p, delegateType);
        if (_map.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing))
        {
            return existing;
        }

        handle ??= new LuaFunction(tr.Env, ObjectTranslator.Ref(L, idx));
        Delegate d = DelegateFactory.Create(delegateType, handle);
        _map[key] = new WeakReference<Delegate>(d);
        if (_map.Count >= _pruneAt)
        {
            Prune();
        }

        return d;
    }

    private void Prune()
    {
        foreach (var (k, w) in _map.ToList())
        {
            if (!w.TryGetTarget(out _))
            {
                _map.Remove(k);
            }
        }

        _pruneAt = Math.Max(256, _map.Count * 2);
    }
}
