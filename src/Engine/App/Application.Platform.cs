using System.Net.NetworkInformation;

namespace Engine;

public static partial class Application
{
    private static RuntimePlatform s_platform = RuntimePlatform.LinuxPlayer;
    private static bool s_isEditor;
    private static bool s_isWebPlayer;
    private static bool s_isMobilePlatform;
    private static NetworkReachability? s_reachabilityOverride;
    private static bool s_resetHooked;

    /// <summary>LinuxPlayer; tests may set another platform for the world they run.</summary>
    public static RuntimePlatform platform
    {
        get => s_platform;
        set => Override(() => s_platform = value);
    }

    /// <summary>False: the player never runs inside an editor. Tests may set it for their world.</summary>
    public static bool isEditor
    {
        get => s_isEditor;
        set => Override(() => s_isEditor = value);
    }

    public static bool isWebPlayer
    {
        get => s_isWebPlayer;
        set => Override(() => s_isWebPlayer = value);
    }

    public static bool isMobilePlatform
    {
        get => s_isMobilePlatform;
        set => Override(() => s_isMobilePlatform = value);
    }

    /// <summary>From the machine's network interfaces, unless a test set <see cref="InternetReachabilityOverride"/>.</summary>
    public static NetworkReachability internetReachability =>
        s_reachabilityOverride
        ?? (NetworkInterface.GetIsNetworkAvailable()
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : NetworkReachability.NotReachable);

    public static NetworkReachability? InternetReachabilityOverride
    {
        get => s_reachabilityOverride;
        set => Override(() => s_reachabilityOverride = value);
    }

    /// <summary>The application's name; also the folder name of the default data root.</summary>
    public static string productName { get; set; } = "Quorvel";

    public static string companyName { get; set; } = "Quorvel";

    public static string identifier { get; set; } = "com.quorvel.viewer";

    public static string version { get; set; } = "1.0.0";

    /// <summary>Frames per second the window aims for; -1 lets it run at the display's rate.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>Whether the window keeps stepping frames while it has no focus.</summary>
    public static bool runInBackground { get; set; }

    /// <summary>Sets a device stand-in value for the current world only; starting a world restores the defaults.</summary>
    private static void Override(Action set)
    {
        if (!s_resetHooked)
        {
            s_resetHooked = true;
            FrameHost.WorldReset += ResetPlatformOverrides;
        }

        set();
    }

    private static void ResetPlatformOverrides()
    {
        s_platform = RuntimePlatform.LinuxPlayer;
        s_isEditor = s_isWebPlayer = s_isMobilePlatform = false;
        s_reachabilityOverride = null;
        s_urlLauncher = null;
    }
}
