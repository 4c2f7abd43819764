/*
 * Answers polled input queries from two InputState snapshots, the current frame's and the one
 * before it, so an edge is a key or button held in one and not in the other. Sample has to run
 * once at the start of a frame: it swaps the snapshots, lets Source fill the current one, then
 * rebuilds the touch list through DeriveTouches and AddFinger. Key, button, axis and touch queries
 * only read that state, so their answers hold until the next Sample. FrameHost.Start calls Reset
 * first and installs its own source afterwards.
 */
namespace Engine;

/// <summary>Keyboard, mouse and touch input, sampled once per frame so down and up edges last exactly one frame.</summary>
/// <remarks>
/// The mouse's left button doubles as finger 0; further fingers come from the source (touch emulation, tests).
/// Positions count pixels from the bottom left. Main thread only.
/// </remarks>
public static class Input
{
    /// <summary>Scroll-axis value of one wheel notch.</summary>
    public const float WheelStep = 0.1f;

    private static InputState s_current = new();
    private static InputState s_previous = new();
    private static Touch[] s_touches = [];
    /// <summary>
    /// Where each finger id went down, reported as rawPosition. A lift leaves the entry in place
    /// because the Ended touch still reads it; the next Began with the same id overwrites it.
    /// </summary>
    private static readonly Dictionary<int, Vector2> s_fingerStart = new();

    public static IInputSource Source { get; set; } = new ScriptedInput();

    public static bool touchSupported { get; set; } = true;

    /// <summary>The attitude sensor: unsupported unless a recording is fed in.</summary>
    public static Gyroscope gyro { get; } = new();

    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>When set, the mouse follows the first touch instead of only finger 0 following the mouse.</summary>
    public static bool simulateMouseWithTouches { get; set; } = true;

    public static Vector3 mousePosition => s_current.MousePosition;

    /// <summary>The wheel this frame in scroll-axis units (a notch is <see cref="WheelStep"/>).</summary>
    public static Vector2 mouseScrollDelta => s_current.Wheel * WheelStep;

    public static bool mousePresent => true;

    public static string inputString => s_current.Text;

    public static bool anyKey => s_current.Keys.Count > 0 || s_current.MouseButtons.Any(b => b);

    /// <summary>
    /// Compares key by key, so pressing a second key while another is held still counts.
    /// </summary>
    public static bool anyKeyDown =>
        s_current.Keys.Any(k => !s_previous.Keys.Contains(k)) || Enumerable.Range(0, 3).Any(GetMouseButtonDown);

    public static int touchCount => s_touches.Length;

    /// <summary>
    /// Hands out a copy, so a caller that edits the array cannot change what later queries see this
    /// frame.
    /// </summary>
    public static Touch[] touches => (Touch[])s_touches.Clone();

    public static Touch GetTouch(int index)
    {
        // The unsigned cast turns a negative index into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)index >= (uint)s_touches.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {s_touches.Length} touches");
        }

        return s_touches[index];
    }

    public static bool GetMouseButton(int button) => Button(s_current, button);

    public static bool GetMouseButtonDown(int button) => Button(s_current, button) && !Button(s_previous, button);

    public static bool GetMouseButtonUp(int button) => !Button(s_current, button) && Button(s_previous, button);

    /// <summary>
    /// MouseKey gives null for anything but Mouse0 to Mouse2, and only then is the key set
    /// consulted.
    /// </summary>
    public static bool GetKey(KeyCode key) => MouseKey(key, s_current) ?? s_current.Keys.Contains(key);

    public static bool GetKeyDown(KeyCode key) => GetKey(key) && !(MouseKey(key, s_previous) ?? s_previous.Keys.Contains(key));

    public static bool GetKeyUp(KeyCode key) => !GetKey(key) && (MouseKey(key, s_previous) ?? s_previous.Keys.Contains(key));

    public static bool GetButton(string name) => name == "Fire1" ? GetMouseButton(0) : false;

    public static bool GetButtonDown(string name) => name == "Fire1" && GetMouseButtonDown(0);

    public static bool GetButtonUp(string name) => name == "Fire1" && GetMouseButtonUp(0);

    /// <summary>"Mouse X"/"Mouse Y" are the pixel delta × 0.1; "Mouse ScrollWheel" the wheel; "Horizontal"/"Vertical" the arrows or WASD.</summary>
    public static float GetAxis(string axisName) => GetAxisRaw(axisName);

    /// <summary>
    /// Mouse axes are differences between the snapshots: moving from x 400 to 430 gives 3. Opposite
    /// keys cancel to 0, and an unknown axis name throws.
    /// </summary>
    public static float GetAxisRaw(string axisName) => axisName switch
    {
        "Mouse X" => (s_current.MousePosition.x - s_previous.MousePosition.x) * 0.1f,
        "Mouse Y" => (s_current.MousePosition.y - s_previous.MousePosition.y) * 0.1f,
        "Mouse ScrollWheel" => s_current.Wheel.y * WheelStep,
        "Horizontal" => Pair(KeyCode.RightArrow, KeyCode.D) - Pair(KeyCode.LeftArrow, KeyCode.A),
        "Vertical" => Pair(KeyCode.UpArrow, KeyCode.W) - Pair(KeyCode.DownArrow, KeyCode.S),
        _ => throw new ArgumentException($"Input Axis {axisName} is not setup.", nameof(axisName)),
    };

    /// <summary>Reads the source for the new frame and derives touches; the first step of every frame.</summary>
    internal static void Sample()
    {
        (s_previous, s_current) = (s_current, s_previous);
        // After the swap this object holds the state of two frames ago. Overwriting it with last
        // frame's keeps held keys and buttons down for a source that writes only changes.
        s_current.CopyFrom(s_previous);
        // Wheel and text belong to one frame, so the copied values are dropped before the source
        // runs; otherwise a notch could repeat.
        s_current.Wheel = Vector2.zero;
        s_current.Text = string.Empty;
        // If the source throws, the frame goes on with the carried-over state plus whatever was
        // written before the exception.
        try
        {
            Source.Sample(s_current);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }

        s_touches = DeriveTouches();
        gyro.StepKeys();
    }

    /// <summary>
    /// Both snapshots become empty, so a key already held in the first sample reads as pressed in
    /// that frame.
    /// </summary>
    internal static void Reset()
    {
        s_current = new InputState();
        s_previous = new InputState();
        s_touches = [];
        s_fingerStart.Clear();
        Source = new ScriptedInput();
        simulateMouseWithTouches = true;
        touchSupported = true;
        gyro.Reset();
    }

    private static Touch[] DeriveTouches()
    {
        var list = new List<Touch>();
        AddFinger(list, 0, s_current.MouseButtons[0] ? s_current.MousePosition : null,
            s_previous.MouseButtons[0] ? s_previous.MousePosition : null);
        // The union with last frame's ids keeps a lifted finger in the list for one more frame, so
        // its Ended phase is seen. Sorting gives a stable order that does not depend on the
        // dictionaries.
        foreach (var id in s_current.Fingers.Keys.Union(s_previous.Fingers.Keys).OrderBy(i => i))
        {
            AddFinger(list, id,
                s_current.Fingers.TryGetValue(id, out var now) ? now : null,
                s_previous.Fingers.TryGetValue(id, out var before) ? before : null);
        }

        return list.ToArray();
    }

    /// <summary>
    /// The phase follows from presence: only now is Began, only before is Ended, both is Moved or
    /// Stationary, and neither adds nothing.
    /// </summary>
    private static void AddFinger(List<Touch> list, int id, Vector2? now, Vector2? before)
    {
        if (now == null && before == null)
        {
            return;
        }

        TouchPhase phase;
        Vector2 pos;
        Vector2 delta = Vector2.zero;
        if (now != null && before == null)
        {
            phase = TouchPhase.Began;
            pos = now.Value;
            s_fingerStart[id] = pos;
        }
        else if (now == null)
        {
            // A lifted finger has no position in this frame, so it ends at its last known one with
            // a zero delta.
            phase = TouchPhase.Ended;
            pos = before!.Value;
        }
        else
        {
            pos = now.Value;
            delta = now.Value - before!.Value;
            phase = delta.sqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
        }

        list.Add(new Touch
        {
            fingerId = id,
            position = pos,
            rawPosition = s_fingerStart.GetValueOrDefault(id, pos),
            deltaPosition = delta,
            deltaTime = Time.unscaledDeltaTime,
            tapCount = 1,
            phase = phase,
            pressure = 1f,
        });
    }

    /// <summary>
    /// A button outside 0 to 2 reads as not held, in both snapshots, so it never produces an edge
    /// either.
    /// </summary>
    private static bool Button(InputState s, int button) => (uint)button < 3u && s.MouseButtons[button];

    private static bool? MouseKey(KeyCode key, InputState s) =>
        key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? s.MouseButtons[key - KeyCode.Mouse0] : null;

    /// <summary>
    /// Two keys for the same direction count once: D and the right arrow together give 1, not 2.
    /// </summary>
    private static float Pair(KeyCode a, KeyCode b) => s_current.Keys.Contains(a) || s_current.Keys.Contains(b) ? 1f : 0f;
}
