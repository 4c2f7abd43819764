using Engine;

namespace Platform.Host;

/// <summary>Reaches the native host app the way the player reaches its current Android activity.</summary>
/// <remarks>
/// <see cref="Current"/> is read anew at every call, so a host that registers or goes away later is seen at once.
/// A new engine world forgets the activity; the program registers its host after starting the world. Main thread.
/// </remarks>
public static class AndroidUtil
{
    private static IHostActivity? s_activity;

    static AndroidUtil()
    {
        FrameHost.WorldReset += () => s_activity = null;
    }

    /// <summary>The host app's activity, or null when the system runs without one.</summary>
    public static IHostActivity? Current() => s_activity;

    /// <summary>Registers the host's activity (null: no host, as with <c>--no-activity</c>).</summary>
    public static void SetCurrent(IHostActivity? activity) => s_activity = activity;
}
