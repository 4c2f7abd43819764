namespace Engine.UI;

/// <summary>The immediate-mode interface drawn over everything from OnGUI; positions count from the top left.</summary>
/// <remarks>
/// Controls are called once a frame from OnGUI. <see cref="Button(Rect, string)"/> reports a click in the frame the left button is
/// released when both the press and the release fall inside its rectangle. What the controls draw is recorded in
/// <see cref="Commands"/> and shown by the window over the next frame's overlay canvases. Main thread only.
/// </remarks>
public static class GUI
{
    private const string HookKey = "Engine.UI.GUI";
    private static readonly List<GUICommand> s_recording = new();
    private static List<GUICommand> s_shown = new();
    private static Vector2? s_pressAt;
    private static bool s_hooked;

    static GUI() => FrameHost.WorldReset += () =>
    {
        s_recording.Clear();
        s_shown = new List<GUICommand>();
        s_pressAt = null;
        s_hooked = false;
        color = Color.white;
        backgroundColor = new Color(0.25f, 0.25f, 0.25f, 0.9f);
        enabled = true;
    };

    public static Color color { get; set; } = Color.white;

    public static Color backgroundColor { get; set; } = new(0.25f, 0.25f, 0.25f, 0.9f);

    public static bool enabled { get; set; } = true;

    /// <summary>What the last frame's OnGUI drew, in drawing order.</summary>
    public static IReadOnlyList<GUICommand> Commands => s_shown;

    public static bool Button(Rect position, string text) => Button(position, text, GUIStyle.DefaultButton);

    public static bool Button(Rect position, string text, GUIStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        Record(new GUICommand(position, backgroundColor * color, style.normal.background, null, style));
        Record(new GUICommand(position, style.normal.textColor * color, null, text ?? string.Empty, style));
        if (!enabled || !Input.GetMouseButtonUp(0) || s_pressAt is not { } press)
        {
            return false;
        }

        return position.Contains(press) && position.Contains(Pointer());
    }

    public static void Label(Rect position, string text) => Label(position, text, GUIStyle.DefaultLabel);

    public static void Label(Rect position, string text, GUIStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        Record(new GUICommand(position, style.normal.textColor * color, null, text ?? string.Empty, style));
    }

    public static void Box(Rect position, string text)
    {
        var style = GUIStyle.DefaultButton;
        Record(new GUICommand(position, backgroundColor * color, null, null, style));
        Record(new GUICommand(position, style.normal.textColor * color, null, text ?? string.Empty, style));
    }

    public static void DrawTexture(Rect position, Texture image)
    {
        ArgumentNullException.ThrowIfNull(image);
        Record(new GUICommand(position, color, image, null, GUIStyle.none));
    }

    /// <summary>The mouse in GUI coordinates: pixels from the top left.</summary>
    private static Vector2 Pointer() => new(Input.mousePosition.x, Screen.height - Input.mousePosition.y);

    private static void Record(GUICommand command)
    {
        EnsureHook();
        s_recording.Add(command);
    }

    private static void EnsureHook()
    {
        if (!s_hooked)
        {
            s_hooked = true;
            PlayerLoop.SetHook(PlayerLoopPhase.Render, HookKey, BeginFrame);
        }
    }

    /// <summary>Before drawing: last frame's recording is what shows; tracks where the left button went down.</summary>
    private static void BeginFrame()
    {
        s_shown = new List<GUICommand>(s_recording);
        s_recording.Clear();
        if (Input.GetMouseButtonDown(0))
        {
            s_pressAt = Pointer();
        }
        else if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0))
        {
            s_pressAt = null;
        }
    }
}

/// <summary>One thing the immediate-mode interface draws: a filled rectangle, a texture, or a text.</summary>
public readonly record struct GUICommand(Rect Position, Color Color, Texture? Texture, string? Text, GUIStyle Style);
