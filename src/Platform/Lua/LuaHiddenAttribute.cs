namespace Platform.Lua;

/// <summary>Keeps a public member of an exposed type out of the scripts' reach (keys, secrets, internals).</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHiddenAttribute : Attribute
{
}
