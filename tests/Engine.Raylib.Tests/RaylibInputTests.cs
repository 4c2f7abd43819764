/*
 * Tests how the window feeds the engine's mouse, clipboard and keyboard. Small behaviours placed
 * in a captured scene sample Input on each Update and write to objects the test owns, so the
 * results outlive the window. The key test sends real key events through the X server, and
 * therefore depends on libX11, libXtst and a reachable display.
 */
namespace Engine.Raylib.Tests;

public sealed class RaylibInputTests
{
    [WindowFact]
    public void The_Mouse_Position_Counts_From_The_Bottom_Left()
    {
        var seen = new List<Vector3>();
        WindowShot.Capture(320, 240, () =>
        {
            new GameObject("probe").AddComponent<MouseProbe>().Seen = seen;
        });

        Assert.NotEmpty(seen);
        // Raylib's y of 30 from the top becomes 240 - 30 = 210 from the bottom. Only the last
        // sample is compared, because the first was taken before the probe had moved the pointer.
        Assert.Equal(new Vector3(40f, 210f, 0f), seen[^1]);
    }

    [WindowFact]
    public void An_Open_Window_Copies_Through_The_System_Clipboard_And_Hands_It_Back_When_Closed()
    {
        string? seen = null;
        IClipboard? during = null;
        WindowShot.Capture(64, 64, () =>
        {
            // Read while the window is open, since the backend is swapped back when it closes, as
            // the last assertion checks.
            during = GUIUtility.ClipboardBackend;
            GUIUtility.systemCopyBuffer = "from the window";
            seen = GUIUtility.systemCopyBuffer;
        });

        Assert.NotNull(during);
        Assert.IsNotType<HeadlessClipboard>(during);
        Assert.Equal("from the window", seen);
        Assert.Same(HeadlessClipboard.Instance, GUIUtility.ClipboardBackend);
    }

    [WindowFact]
    public void A_Key_Pressed_And_Released_Between_Two_Frames_Still_Reads_As_Pressed_Once()
    {
        var probe = new KeyProbe();
        WindowShot.Capture(160, 120, () =>
        {
            new GameObject("probe").AddComponent<KeyProbeBehaviour>().Probe = probe;
        }, frames: 6);

        // Tapped during frame 2: both events arrive before frame 3 reads the keys.
        Assert.True(probe.Tapped, "the X server's test extension could not send the key");
        Assert.Equal([3], probe.DownFrames);
        Assert.Equal([3], probe.HeldFrames);
        Assert.Equal([4], probe.UpFrames);
    }

    /// <summary>
    /// Carries the frame numbers out of the scene; the test keeps its own reference, so they can be
    /// read after the capture ends.
    /// </summary>
    private sealed class KeyProbe
    {
        public bool Tapped { get; set; }

        public List<int> DownFrames { get; } = [];

        public List<int> HeldFrames { get; } = [];

        public List<int> UpFrames { get; } = [];
    }

    private sealed class KeyProbeBehaviour : Behaviour
    {
        private int _frame;

        public KeyProbe? Probe { get; set; }

        protected override void Update()
        {
            var probe = Probe!;
            // Counted before the keys are read, so the first Update is frame 1 and the recorded
            // numbers start there.
            _frame++;
            if (Input.GetKeyDown(KeyCode.A))
            {
                probe.DownFrames.Add(_frame);
            }

            if (Input.GetKey(KeyCode.A))
            {
                probe.HeldFrames.Add(_frame);
            }

            if (Input.GetKeyUp(KeyCode.A))
            {
                probe.UpFrames.Add(_frame);
            }

            // The tap comes after this frame's key checks, so frame 2 records nothing. Frame 3
            // sees the key down and held although it is already released, and frame 4 sees it go
            // up.
            if (_frame == 2)
            {
                probe.Tapped = XTestKey.Tap("a");
            }
        }
    }

    /// <summary>A key pressed and released at once through the X server's test extension, to the focused window.</summary>
    private static class XTestKey
    {
        /// <summary>
        /// Returns false when no display opens, the keyboard has no key for the symbol, or the
        /// server refuses an event. The caller asserts on the result, so a missing test extension
        /// is not mistaken for an input failure.
        /// </summary>
        public static bool Tap(string keysym)
        {
            // A null name makes Xlib use the DISPLAY environment variable. This connection is
            // separate from the window's own, so it must be closed here.
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false;
            }

            try
            {
                uint code = XKeysymToKeycode(display, XStringToKeysym(keysym));
                // Press, then release, both with no delay. The chain stops at the first failure,
                // so a refused press sends no release.
                bool sent = code != 0 && XTestFakeKeyEvent(display, code, true, UIntPtr.Zero) != 0
                    && XTestFakeKeyEvent(display, code, false, UIntPtr.Zero) != 0;
                // Xlib buffers requests; this flushes them and waits until the server has
                // processed them. False keeps events already queued on this connection.
                XSync(display, false);
                return sent;
            }
            finally
            {
                XCloseDisplay(display);
            }
        }

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(IntPtr name);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);

        /// <summary>
        /// Xlib's Bool is a C int, which matches the four bytes the runtime marshals for a bool by
        /// default.
        /// </summary>
        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        private static extern int XSync(IntPtr display, bool discard);

        /// <summary>
        /// A KeySym is an unsigned long in C, 8 bytes on 64-bit Linux, hence UIntPtr and not uint.
        /// </summary>
        [System.Runtime.InteropServices.DllImport("libX11.so.6", CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false)]
        private static extern UIntPtr XStringToKeysym(string name);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        private static extern uint XKeysymToKeycode(IntPtr display, UIntPtr keysym);

        [System.Runtime.InteropServices.DllImport("libXtst.so.6")]
        private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, UIntPtr delay);
    }

    private sealed class MouseProbe : Behaviour
    {
        public List<Vector3>? Seen { get; set; }

        protected override void Update()
        {
            // Sampled before the pointer is moved below, so each entry reflects an earlier frame's
            // move.
            Seen?.Add(Input.mousePosition);

            // Moves the pointer for the next frame's sample, in Raylib's own coordinates, which start at the top left.
            Raylib_cs.Raylib.SetMousePosition(40, 30);
        }
    }
}
