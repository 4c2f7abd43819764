namespace Engine;

/// <summary>The screen: framebuffer size, density, orientation, safe area and resolution requests.</summary>
/// <remarks>
/// Headless the screen is 1920×1080 at 96 dpi; the window back-end reports its framebuffer with
/// <see cref="SetFramebufferSize"/>. Pixels count from the bottom left. Orientation and resolution requests are
/// recorded, since a desktop window does not rotate. The state returns to the defaults when a world starts.
/// Main thread only.
/// </remarks>
public static class Screen
{
    public const int HeadlessWidth = 1920;
    public const int HeadlessHeight = 1080;

    private static readonly List<ScreenOrientation> s_orientationRequests = new();
    private static readonly List<ResolutionRequest> s_resolutionRequests = new();
    private static RectOffset? s_safeInsets;
    private static ScreenOrientation s_orientation;

    static Screen()
    {
        FrameHost.WorldReset += Reset;
        Reset();
    }

    /// <summary>Raised by <see cref="SetResolution"/> so the window can resize itself.</summary>
    public static event Action<ResolutionRequest>? resolutionRequested;

    public static int width { get; private set; }

    public static int height { get; private set; }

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

    /// <summary>Called by the window back-end when its framebuffer size changes.</summary>
    public static void SetFramebufferSize(int framebufferWidth, int framebufferHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(framebufferWidth);
        ArgumentOutOfRangeException.ThrowIfNegative(framebufferHeight);
        width = framebufferWidth;
        height = framebufferHeight;
    }

    /// <summary>Records the request and applies it to the screen size; the window may resize to match.</summary>
    public static void SetResolution(int requestedWidth, int requestedHeight, bool fullscreen)
    {
        var request = new ResolutionRequest(requestedWidth, requestedHeight, fullscreen);
        s_resolutionRequests.Add(request);
        width = Math.Max(0, requestedWidth);
        height = Math.Max(0, requestedHeight);
        fullScreen = fullscreen;
        try
        {
            resolutionRequested?.Invoke(request);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    private static void Reset()
    {
        width = HeadlessWidth;
        height = HeadlessHeight;
        dpi = 96f;
        fullScreen = false;
        s_orientation = ScreenOrientation.LandscapeLeft;
        s_orientationRequests.Clear();
        s_resolutionRequests.Clear();
        s_safeInsets = null;
    }
}
