using System.Runtime.InteropServices;

namespace Platform.Lua;

/// <summary>
/// The native entry points that raise a managed function's failure once the function has returned (the
/// "luaraise" library built beside the binding).
/// </summary>
/// <remarks>
/// A managed function reports a failure by returning the error marker and the message. Pushed through these
/// entry points, it needs no Lua wrapper to turn that into an error: the entry point raises the message itself,
/// from native code, after the managed frames are gone. Where the library is missing (no C compiler at build
/// time), <see cref="Available"/> is false and the binding wraps its functions in Lua instead.
/// </remarks>
internal static unsafe class LuaRaise
{
    private const string LibraryName = "libluaraise.so";

    private static readonly IntPtr s_call;
    private static readonly IntPtr s_callFixed;

    static LuaRaise()
    {
        if (!OperatingSystem.IsLinux() || !TryLoad(out IntPtr shim))
        {
            return;
        }

        try
        {
            IntPtr lua = NativeLibrary.Load("lua54", typeof(LuaApi).Assembly, null);
            var api = new Api
            {
                Dispatch = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaCallback.Dispatch,
                Error = NativeLibrary.GetExport(lua, "lua_error"),
                ToUserdata = NativeLibrary.GetExport(lua, "lua_touserdata"),
                GetTop = NativeLibrary.GetExport(lua, "lua_gettop"),
                SetTop = NativeLibrary.GetExport(lua, "lua_settop"),
                PushNil = NativeLibrary.GetExport(lua, "lua_pushnil"),
                ToIntegerX = NativeLibrary.GetExport(lua, "lua_tointegerx"),
                Marker = LuaMarkers.Error,
            };
            var init = (delegate* unmanaged[Cdecl]<Api*, int>)NativeLibrary.GetExport(shim, "raise_init");
            if (init(&api) != 1)
            {
                return;
            }

            s_call = NativeLibrary.GetExport(shim, "raise_call");
            s_callFixed = NativeLibrary.GetExport(shim, "raise_call_fixed");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_call = IntPtr.Zero;
            s_callFixed = IntPtr.Zero;
        }
    }

    /// <summary>Whether the library loaded; without it every function the scripts see is wrapped in Lua.</summary>
    public static bool Available => s_callFixed != IntPtr.Zero;

    /// <summary>Any number of arguments and results (one upvalue: the callback's handle).</summary>
    public static IntPtr Call => s_call;

    /// <summary>A fixed number of arguments and exactly one result (upvalues: the handle and the arity).</summary>
    public static IntPtr CallFixed => s_callFixed;

    private static bool TryLoad(out IntPtr handle)
    {
        foreach (string? dir in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(typeof(LuaRaise).Assembly.Location) })
        {
            if (!string.IsNullOrEmpty(dir) && NativeLibrary.TryLoad(Path.Combine(dir, LibraryName), out handle))
            {
                return true;
            }
        }

        handle = IntPtr.Zero;
        return false;
    }

    /// <summary>The runtime functions the library calls, in its <c>raise_api</c> layout.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Api
    {
        public IntPtr Dispatch;
        public IntPtr Error;
        public IntPtr ToUserdata;
        public IntPtr GetTop;
        public IntPtr SetTop;
        public IntPtr PushNil;
        public IntPtr ToIntegerX;
        public IntPtr Marker;
    }
}
