namespace Engine;

/// <summary>The screen: framebuffer size, density, orientation, safe area and resolution requests.</summary>
/// <remarks>
/// Headless the screen is 1920×1080 at 96 dpi; the window back-end reports its framebuffer with
/// <see cref="SetFramebufferSize"/>. <see cref="width"/> and <see cref="height"/> are the size the frame renders at:
/// the window's until <see cref="SetResolution"/> sets one, which then holds whatever the window's size (the window
/// draws the picture scaled to fill itself, and pointer positions are mapped back with <see cref="FromWindowPoint"/>).
/// Pixels count from the bottom left. Orientation requests are recorded, since a desktop window does not rotate. The
/// state returns to the defaults when a world starts. Main thread only.
/// </remarks>
public static class Screen
{
    public const int HeadlessWidth = 1920;
    public const int HeadlessHeight = 1080;

    /// <summary>The largest side a set resolution may have; larger requests are scaled down to it, keeping their shape.</summary>
    public const int MaxResolution = 8192;

    private static readonly List<ScreenOrientation> s_orientationRequests = new();
    private static readonly List<ResolutionRequest> s_resolutionRequests = new();
    private static RectOffset? s_safeInsets;
    private static ScreenOrientation s_orientation;
    private static bool s_resolutionSet;

    static Screen()
    {
        FrameHost.WorldReset += Reset;
        Reset();
    }

    /// <summary>Raised by <see cref="SetResolution"/> with the request as made.</summary>
    public static event Action<ResolutionRequest>? resolutionRequested;

    /// <summary>The width the frame renders at, in pixels.</summary>
    public static int width { get; private set; }

    /// <summary>The height the frame renders at, in pixels.</summary>
    public static int height { get; private set; }

    /// <summary>The window's framebuffer width (headless: the default screen's); the rendered picture is scaled to it.</summary>
    public static int windowWidth { get; private set; }

    /// <summary>The window's framebuffer height (headless: the default screen's).</summary>
    public static int windowHeight { get; private set; }

    /// <summary>Whether a resolution set by <see cref="SetResolution"/> is in force rather than the window's own size.</summary>
    public static bool resolutionSet => s_resolutionSet;

    public static float dpi { get; set; }

    public static bool fullScreen { get; set; }

    public static ScreenOrientation orientation
    {
        get => s_orientation;
        set
        {
            s_orientation = value;
            s_orientationRequests.Add(value);
        }
    }

    /// <summary>Every orientation set since the world started, in order.</summary>
    public static IReadOnlyList<ScreenOrientation> OrientationRequests => s_orientationRequests;

    /// <summary>Every <see cref="SetResolution"/> since the world started, in order.</summary>
    public static IReadOnlyList<ResolutionRequest> ResolutionRequests => s_resolutionRequests;

    /// <summary>The area clear of notches and rounded corners, in pixels from the bottom left; the whole screen unless insets are set.</summary>
    public static Rect safeArea
    {
        get
        {
            var inset = s_safeInsets;
            if (inset == null)
            {
                return new Rect(0f, 0f, width, height);
            }

            float w = Math.Max(0, width - inset.left - inset.right);
            float h = Math.Max(0, height - inset.top - inset.bottom);
            return new Rect(inset.left, inset.bottom, w, h);
        }
    }

    /// <summary>Sets the safe area as insets from each edge; null restores the whole screen.</summary>
    public static void SetSafeAreaInsets(RectOffset? insets) =>
        s_safeInsets = insets == null ? null : new RectOffset(insets.left, insets.right, insets.top, insets.bottom);

    /// <summary>Called by the window back-end with its framebuffer size; the render size follows it unless a resolution is set.</summary>
    public static void SetFramebufferSize(int framebufferWidth, int framebufferHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(framebufferWidth);
        ArgumentOutOfRangeException.ThrowIfNegative(framebufferHeight);
        windowWidth = framebufferWidth;
        windowHeight = framebufferHeight;
        if (!s_resolutionSet)
        {
            width = framebufferWidth;
            height = framebufferHeight;
        }
    }

    /// <summary>Records the request and renders at that size from the next frame on, whatever the window's size.</summary>
    /// <remarks>A side of 0 or less lets the render size follow the window again (<see cref="ResetResolution"/>); a
    /// side above <see cref="MaxResolution"/> scales the request down to it, keeping its shape.</remarks>
    public static void SetResolution(int requestedWidth, int requestedHeight, bool fullscreen)
    {
        var request = new ResolutionRequest(requestedWidth, requestedHeight, fullscreen);
        s_resolutionRequests.Add(request);
        fullScreen = fullscreen;
        if (requestedWidth <= 0 || requestedHeight <= 0)
        {
            ResetResolution();
        }
        else
        {
            float shrink = Math.Min(1f, (float)MaxResolution / Math.Max(requestedWidth, requestedHeight));
            width = Math.Clamp((int)(requestedWidth * shrink), 1, MaxResolution);
            height = Math.Clamp((int)(requestedHeight * shrink), 1, MaxResolution);
            s_resolutionSet = true;
        }

        try
        {
            resolutionRequested?.Invoke(request);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    /// <summary>Drops a set resolution: the frame renders at the window's size again.</summary>
    public static void ResetResolution()
    {
        s_resolutionSet = false;
        width = windowWidth;
        height = windowHeight;
    }

    /// <summary>Maps a point in the window's framebuffer pixels (from the bottom left) to the rendered picture's pixels.</summary>
    /// <remarks>The picture is stretched over the whole window, so each axis scales by its own factor.</remarks>
    public static Vector2 FromWindowPoint(Vector2 windowPoint)
    {
        float sx = windowWidth > 0 ? (float)width / windowWidth : 1f;
        float sy = windowHeight > 0 ? (float)height / windowHeight : 1f;
        return new Vector2(windowPoint.x * sx, windowPoint.y * sy);
    }

    /// <summary>Maps a point of the rendered picture to the window's framebuffer pixels; the inverse of <see cref="FromWindowPoint"/>.</summary>
    public static Vector2 ToWindowPoint(Vector2 screenPoint)
    {
        float sx = width > 0 ? (float)windowWidth / width : 1f;
        float sy = height > 0 ? (float)windowHeight / height : 1f;
        return new Vector2(screenPoint.x * sx, screenPoint.y * sy);
    }

    private static void Reset()
    {
        s_resolutionSet = false;
        width = windowWidth = HeadlessWidth;
        height = windowHeight = HeadlessHeight;
        dpi = 96f;
        fullScreen = false;
        s_orientation = ScreenOrientation.LandscapeLeft;
        s_orientationRequests.Clear();
        s_resolutionRequests.Clear();
        s_safeInsets = null;
    }
}
