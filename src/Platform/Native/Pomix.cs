namespace Platform.Native;

/// <summary>The native script library ("pomix") that the framework expects beside it, as managed code.</summary>
/// <remarks>
/// The framework calls these functions by the names the native library exports, so the names keep its
/// spelling. File functions are safe from any thread; the Lua-facing parts run on the thread that owns the
/// Lua state.
/// </remarks>
public static partial class Pomix
{
    /// <summary>The native library's name.</summary>
    public const string LIBNAME = "pomix";

    /// <summary>The binding version this library implements; the Lua environment refuses any other.</summary>
    public const int LibVersion = 105;

    public static int pomix_get_lib_version() => LibVersion;

    /// <summary>Opens the network module into a state. The network loop does not exist on this platform.</summary>
    public static int luaopen_net(IntPtr L) => 0;

    /// <summary>Opens the extension module into a state; it adds nothing here.</summary>
    public static int luaopen_extend(IntPtr L) => 0;

    /// <summary>Closes the network module before its state closes.</summary>
    public static void luaclose_net(IntPtr L)
    {
    }

    /// <summary>Steps the network loop; 0 because it never has work here.</summary>
    public static int lua_netloop(IntPtr L) => 0;
}
