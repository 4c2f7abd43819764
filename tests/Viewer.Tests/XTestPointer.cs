using System.Runtime.InteropServices;

namespace Viewer.Tests;

/// <summary>Moves and clicks the X server's pointer over a top-level window of a given size, as a user's mouse would.</summary>
/// <remarks>
/// The X test extension makes the server itself produce the events, so the Viewer sees them through its ordinary
/// window input. Meant for the virtual screen of xvfb-run, where no window manager moves or decorates windows.
/// </remarks>
internal sealed class XTestPointer : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";
    private readonly IntPtr _display;
    private readonly UIntPtr _window;

    private XTestPointer(IntPtr display, UIntPtr window)
    {
        _display = display;
        _window = window;
    }

    /// <summary>Opens the display of DISPLAY and finds the top-level window of exactly that size; null when there is none.</summary>
    public static XTestPointer? ForWindow(int width, int height)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.True(display != IntPtr.Zero, "cannot open the X display");
        int major = 0, minor = 0, eventBase = 0, errorBase = 0;
        Assert.True(XTestQueryExtension(display, ref eventBase, ref errorBase, ref major, ref minor), "the X server has no test extension");
        XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out uint count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var w = (UIntPtr)(ulong)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XGetGeometry(display, w, out _, out _, out _, out uint ww, out uint wh, out _, out _) != 0
                    && ww == width && wh == height)
                {
                    return new XTestPointer(display, w);
                }
            }
        }
        finally
        {
            if (children != IntPtr.Zero)
            {
                XFree(children);
            }
        }

        XCloseDisplay(display);
        return null;
    }

    /// <summary>Puts the pointer at (x, y) of the window, counted from its top left.</summary>
    public void MoveTo(int x, int y)
    {
        XWarpPointer(_display, UIntPtr.Zero, _window, 0, 0, 0, 0, x, y);
        XFlush(_display);
    }

    /// <summary>Presses the left button, waits a few frames' time, and releases it.</summary>
    public void Click()
    {
        XTestFakeButtonEvent(_display, 1, true, UIntPtr.Zero);
        XFlush(_display);
        Thread.Sleep(150);
        XTestFakeButtonEvent(_display, 1, false, UIntPtr.Zero);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern UIntPtr XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern int XQueryTree(IntPtr display, UIntPtr window, out UIntPtr root, out UIntPtr parent, out IntPtr children, out uint count);

    [DllImport(X11)]
    private static extern int XGetGeometry(IntPtr display, UIntPtr drawable, out UIntPtr root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);

    [DllImport(X11)]
    private static extern int XWarpPointer(IntPtr display, UIntPtr source, UIntPtr destination, int sourceX, int sourceY,
        uint sourceWidth, uint sourceHeight, int x, int y);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern int XFree(IntPtr data);

    [DllImport(XTest)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XTestQueryExtension(IntPtr display, ref int eventBase, ref int errorBase, ref int major, ref int minor);

    [DllImport(XTest)]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, UIntPtr delay);
}
