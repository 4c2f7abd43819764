namespace Engine;

/// <summary>Frame timing: scaled and unscaled deltas, elapsed times and the frame count.</summary>
/// <remarks>Set by the player loop at the start of each frame; inside fixed steps <see cref="deltaTime"/> is the fixed step.</remarks>
public static class Time
{
    private static float s_timeScale = 1f;

    public static float deltaTime { get; internal set; }

    public static float unscaledDeltaTime { get; internal set; }

    public static float time { get; internal set; }

    public static float unscaledTime { get; internal set; }

    public static float fixedTime { get; internal set; }

    public static float fixedUnscaledTime { get; internal set; }

    /// <summary>Real seconds since start-up, read from the clock at each call.</summary>
    public static float realtimeSinceStartup => (float)(PlayerLoop.Clock.Now - PlayerLoop.StartRealtime);

    public static double realtimeSinceStartupAsDouble => PlayerLoop.Clock.Now - PlayerLoop.StartRealtime;

    public static float fixedDeltaTime { get; set; } = 0.02f;

    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float smoothDeltaTime { get; internal set; }

    public static int frameCount { get; internal set; }

    public static bool inFixedTimeStep { get; internal set; }

    public static float timeScale
    {
        get => s_timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be zero or more");
            }

            s_timeScale = value;
        }
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = fixedTime = fixedUnscaledTime = smoothDeltaTime = 0f;
        frameCount = 0;
        s_timeScale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        inFixedTimeStep = false;
    }
}
