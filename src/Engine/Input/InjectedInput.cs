namespace Engine;

/// <summary>Pointer, key and wheel input given by commands (a timeline, a console), laid over each frame's raw input.</summary>
/// <remarks>
/// Input sources apply it right after reading their raw input and before touch emulation, so injected input is
/// emulated like a real mouse: a drag arrives once, a wheel notch pinches. Once a command has set the pointer it
/// holds its place (and its buttons) until the next command; keys stay down until released; wheel notches last one
/// frame. A drag is spread over frames, one step per frame. Main thread only.
/// </remarks>
public static class InjectedInput
{
    private static readonly Queue<Vector2> s_path = new();
    private static readonly HashSet<KeyCode> s_keys = new();
    private static readonly bool[] s_buttons = new bool[3];
    private static Vector2? s_pointer;
    private static Vector2 s_wheel;
    private static int s_appliedFrame = -1;

    static InjectedInput() => FrameHost.WorldReset += Reset;

    /// <summary>Whether any injected input is pending or held.</summary>
    public static bool Active => s_pointer != null || s_keys.Count > 0 || s_path.Count > 0 || s_wheel != Vector2.zero;

    /// <summary>Moves the pointer to (x, y), pixels from the bottom left.</summary>
    public static void Pointer(float x, float y)
    {
        s_path.Clear();
        s_pointer = new Vector2(x, y);
    }

    /// <summary>Presses (or releases) a mouse button at the pointer.</summary>
    public static void Button(int button, bool down)
    {
        if ((uint)button >= 3u)
        {
            throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are 0, 1 and 2");
        }

        s_pointer ??= Input.mousePosition;
        s_buttons[button] = down;
    }

    /// <summary>Moves the pointer from where it is to (x, y) in <paramref name="frames"/> equal steps, one per frame.</summary>
    public static void DragTo(float x, float y, int frames)
    {
        if (frames < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(frames), frames, "a drag takes at least one frame");
        }

        var from = s_path.Count > 0 ? s_path.Last() : s_pointer ?? (Vector2)Input.mousePosition;
        s_pointer ??= from;
        var to = new Vector2(x, y);
        for (int i = 1; i <= frames; i++)
        {
            s_path.Enqueue(Vector2.Lerp(from, to, (float)i / frames));
        }
    }

    public static void Key(KeyCode key, bool down)
    {
        if (down)
        {
            s_keys.Add(key);
        }
        else
        {
            s_keys.Remove(key);
        }
    }

    /// <summary>Turns the wheel by <paramref name="notches"/> (positive away from the user) in the next frame.</summary>
    public static void Wheel(float notches) => s_wheel += new Vector2(0f, notches);

    /// <summary>Lays the injected input over a frame's raw state; a second call in the same frame changes nothing more.</summary>
    public static void Apply(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        bool again = s_appliedFrame == Time.frameCount;
        s_appliedFrame = Time.frameCount;
        if (!again && s_path.Count > 0)
        {
            s_pointer = s_path.Dequeue();
        }

        if (s_pointer is Vector2 p)
        {
            state.MousePosition = p;
            Array.Copy(s_buttons, state.MouseButtons, 3);
        }

        state.Keys.UnionWith(s_keys);
        if (!again)
        {
            state.Wheel += s_wheel;
            s_wheel = Vector2.zero;
        }
    }

    internal static void Reset()
    {
        s_path.Clear();
        s_keys.Clear();
        Array.Clear(s_buttons);
        s_pointer = null;
        s_wheel = Vector2.zero;
        s_appliedFrame = -1;
    }
}
