namespace Platform.Native;

/// <summary>The handle of a native Lua string made by <see cref="Pomix.lua_newtstr"/>.</summary>
/// <remarks>The Lua state owns the string; the view is never freed by its receiver.</remarks>
public struct LuaStringView
{
    /// <summary>The view with handle 0.</summary>
    public static readonly LuaStringView NullValue = default;

    public IntPtr pointer;

    public LuaStringView(IntPtr d)
    {
        pointer = d;
    }

    /// <summary>True when the handle is 0.</summary>
    public readonly bool IsNull() => pointer == IntPtr.Zero;

    public void SetPointer(IntPtr d) => pointer = d;
}
