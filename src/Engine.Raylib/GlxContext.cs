using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>The window's GLX context, taken from the thread that made it current and made current on another.</summary>
/// <remarks>Raylib's GLFW keeps its context calls to itself, so this goes to GLX directly. Only X11 with GLX is
/// covered; elsewhere <see cref="CanHandOver"/> is false and the window opens on the thread that draws.</remarks>
internal readonly unsafe struct GlxContext
{
    private static readonly Api? s_api = Api.Load();

    private readonly IntPtr _display;
    private readonly nuint _drawable;
    private readonly IntPtr _context;

    private GlxContext(IntPtr display, nuint drawable, IntPtr context)
    {
        _display = display;
        _drawable = drawable;
        _context = context;
    }

    /// <summary>Whether a window opened on one thread can draw on another here: X11 (and not Wayland) with GLX.</summary>
    public static bool CanHandOver =>
        s_api != null && OperatingSystem.IsLinux()
        && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public bool IsValid => _display != IntPtr.Zero && _context != IntPtr.Zero && _drawable != 0;

    /// <summary>The context current on the calling thread (not valid when there is none, or it is not GLX).</summary>
    public static GlxContext Current()
    {
        var api = s_api;
        return api == null ? default : new GlxContext(api.CurrentDisplay(), api.CurrentDrawable(), api.CurrentContext());
    }

    /// <summary>Leaves the calling thread with no current context, so another thread can take this one.</summary>
    public bool Release() => s_api != null && s_api.MakeCurrent(_display, 0, IntPtr.Zero) != 0;

    /// <summary>Makes this context current on the calling thread.</summary>
    public bool MakeCurrent() => IsValid && s_api != null && s_api.MakeCurrent(_display, _drawable, _context) != 0;

    private sealed class Api
    {
        public delegate* unmanaged<IntPtr> CurrentDisplay;
        public delegate* unmanaged<nuint> CurrentDrawable;
        public delegate* unmanaged<IntPtr> CurrentContext;
        public delegate* unmanaged<IntPtr, nuint, IntPtr, int> MakeCurrent;

        public static Api? Load()
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl))
            {
                return null;
            }

            if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var display)
                || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var drawable)
                || !NativeLibrary.TryGetExport(gl, "glXGetCurrentContext", out var context)
                || !NativeLibrary.TryGetExport(gl, "glXMakeCurrent", out var makeCurrent))
            {
                return null;
            }

            return new Api
            {
                CurrentDisplay = (delegate* unmanaged<IntPtr>)display,
                CurrentDrawable = (delegate* unmanaged<nuint>)drawable,
                CurrentContext = (delegate* unmanaged<IntPtr>)context,
                MakeCurrent = (delegate* unmanaged<IntPtr, nuint, IntPtr, int>)makeCurrent,
            };
        }
    }
}
