namespace Platform.Lua;

/// <summary>Marks a public type that <see cref="LuaTypeRegistry.AddMarked"/> exposes to the scripts.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaExposedAttribute : Attribute
{
}
