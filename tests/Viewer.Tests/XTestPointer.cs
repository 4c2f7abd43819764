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

    /// <summary>Presses a button (1 left, 3 right), waits a few frames' time, and releases it.</summary>
    public void Click(uint button = 1)
    {
        XTestFakeButtonEvent(_display, button, true, UIntPtr.Zero);
        XFlush(_display);
        Thread.Sleep(150);
        XTestFakeButtonEvent(_display, button, false, UIntPtr.Zero);
        XFlush(_display);
    }

    /// <summary>Presses and releases the key of an X key name such as "g", with the pointer over the window.</summary>
    public void Key(string keysym)
    {
        uint code = XKeysymToKeycode(_display, XStringToKeysym(keysym));
        Assert.True(code != 0, $"no key code for {keysym}");
        XTestFakeKeyEvent(_display, code, true, UIntPtr.Zero);
        XFlush(_display);
        Thread.Sleep(150);
        XTestFakeKeyEvent(_display, code, false, UIntPtr.Zero);
        XFlush(_display);
    }

    /// <summary>The colour shown at (x, y) of the window, counted from its top left.</summary>
    public Engine.Color32 PixelAt(int x, int y)
    {
        IntPtr image = XGetImage(_display, _window, x, y, 1, 1, ulong.MaxValue, ZPixmap);
        Assert.True(image != IntPtr.Zero, "the window's pixels cannot be read");
        try
        {
            // An XImage starts with four ints and the data pointer; the virtual screen keeps 32-bit pixels, 0x00RRGGBB.
            IntPtr data = Marshal.ReadIntPtr(image, 16);
            uint pixel = (uint)Marshal.ReadInt32(data);
            XFree(data);
            return new Engine.Color32((byte)(pixel >> 16), (byte)(pixel >> 8), (byte)pixel, 255);
        }
        finally
        {
            XFree(image);
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    private const int ZPixmap = 2;

    [DllImport(X11)]
    private static extern IntPtr XGetImage(IntPtr display, UIntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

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

    [DllImport(X11)]
    private static extern UIntPtr XStringToKeysym(string name);

    [DllImport(X11)]
    private static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);

    [DllImport(XTest)]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, UIntPtr delay);

    [DllImport(XTest)]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, UIntPtr delay);
}
