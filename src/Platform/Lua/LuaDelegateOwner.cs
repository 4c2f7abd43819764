using System.Runtime.CompilerServices;

namespace Platform.Lua;

/// <summary>The Lua function behind a delegate the binding made, so holders can tell a delegate of a replaced
/// environment from a live one.</summary>
public static class LuaDelegateOwner
{
    private static readonly ConditionalWeakTable<Delegate, LuaFunction> s_owners = new();

    /// <summary>The function the delegate calls, or null for a delegate not made from a Lua function.</summary>
    public static LuaFunction? FunctionOf(Delegate d)
    {
        ArgumentNullException.ThrowIfNull(d);
        return s_owners.TryGetValue(d, out var fn) ? fn : null;
    }

    internal static void Remember(Delegate d, LuaFunction fn) => s_owners.AddOrUpdate(d, fn);
}
