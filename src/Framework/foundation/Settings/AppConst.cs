using Framework.Shell;

namespace Framework.Foundation;

/// <summary>The static table of paths, file names, switches and limits, with their built-in defaults.</summary>
/// <remarks>
/// Filled once, before the first use of any member, in declaration order; a member built from another takes the value
/// that member had then. The public members are open to the scripts, which may overwrite them at any time; the
/// framework reads them each time it needs them. Main thread, except the few members the job workers read
/// (<see cref="GetFtpPath"/>, <see cref="DownBufferLen"/>, <c>remotePath</c>, <c>desPath</c>,
/// <see cref="UseResources"/>), which nothing changes while workers run.
/// </remarks>
public static partial class AppConst
{
    private static readonly object s_ftpGate = new();
    private static bool _isPublishApk;

    public static string AppName { get; set; } = "Quorvel";

    public const int AppVersion = 0;

    /// <summary>Content-delivery address; the real value is a deployment setting.</summary>
    public static string CDNUrl { get; set; } = "https://cdn.invalid/quorvel";

    /// <summary>Editor folders searched, in order, for script files when <see cref="UseLocalCode"/> is true.</summary>
    public static List<string> AssetsPath { get; set; } = ["Assets/Game/Editor/Resources", "Assets/Quorvel/Editor/Resources"];

    public static string ManifestName { get; set; } = "abfiles";

    public static string ManifestTmp { get; set; } = "abfiles.tmp";

    public static TimeSpan ManifestSaveTime { get; set; } = TimeSpan.FromSeconds(5);

    public static bool ManifestNoSave { get; set; }

    public static int MaxLogLuaCallCs { get; set; }

    public static string UIPath { get; set; } = "Assets/Game/Editor/Resources/Pages";

    public static string ScenePath { get; set; } = "Assets/Game/Editor/Resources/Scenes/";

    public static string LuaZonePath { get; set; } = "Assets/Game/Editor/Resources/lua/zone/";

    public static string LuaConfigPath { get; set; } = "Assets/Game/Editor/Resources/lua/configs/";

    public static string RemoteManifestName { get; set; } = "remotemanifest";

    public static string RemoteManifestTmp { get; set; } = "remotemanifest.tmp";

    public static TimeSpan RemoteManifestSaveTime { get; set; } = TimeSpan.FromSeconds(3);

    public static TimeSpan RemoteFreshTime { get; set; } = TimeSpan.FromMinutes(15);

    public static bool RemoteManifestNoSave { get; set; }

    public static string LaunchFile { get; set; } = "launch.lua";

    /// <summary>Cache of <see cref="GetFtpPath"/>.</summary>
    public static string? _FtpPath { get; set; }

    public static bool NOLuaByteCode { get; set; } = true;

    public static bool UsePrior { get; set; } = true;

    public static string PriorIndexFile { get; set; } = "abdebug_fileindex.txt";

    public static string PriorBundleName { get; set; } = "priorasset";

    /// <summary>Base address of the development resource server; the real value is a deployment setting.</summary>
    public static string PriorAddress { get; set; } = "http://127.0.0.1:8080/prior/";

    public static string SplashABName { get; set; } = "splashab";

    public static string NeededPath { get; set; } = "Assets/Game/Needed";

    public static bool LogNetHex { get; set; }

    public static bool EMULATE_ANDROID { get; set; }

    public static bool UseStreamAssets { get; set; } = true;

    public static bool CheckLoader { get; set; } = true;

    public static bool ENABLE_AB_ENCRYPT { get; set; } = true;

    public static bool UseLocalCode { get; set; }

    public static bool PUBLIC { get; set; } = true;

    internal static bool FixShader { get; set; }

    public static int DownBufferLen { get; set; } = 16384;

    public static int AssetBundleNum { get; set; } = 1;

    public static int FrameInstantiateNum { get; set; } = 3;

    public static int AsyncNum { get; set; } = 3;

    public static int GameFrameRate { get; set; } = 30;

    public static bool BackDownLoad { get; set; }

    public static bool NOCreateInstance { get; set; }

    public static bool LogReshandleTrace { get; set; }

    public static bool DownLoadAllLang { get; set; }

    public static bool DelOtherLangRes { get; set; }

    public static bool LogLoad { get; set; }

    public static bool NOUseLocalManifest { get; set; }

    public static uint Version { get; set; } = 210222;

    public static bool CatchResError { get; set; }

    public static bool EnableProfile { get; set; }

    public static bool EnableHandleCheck { get; set; }

    public static bool DelCurrentBranch { get; set; } = true;

    /// <summary>True in the publish environments; every assignment sets <see cref="LogEnable"/> to its negation.</summary>
    public static bool IsPublishApk
    {
        get => _isPublishApk;
        set
        {
            _isPublishApk = value;
            LogEnable = !value;
        }
    }

    /// <summary>Switch of the engine's log output; true until <see cref="IsPublishApk"/> is assigned.</summary>
    public static bool LogEnable { get; set; } = true;

    public static bool _isDecalUp { get; set; }

    public static string UniqSceneKey { get; set; } = "1";

    public static float GameCameraMaxDistance { get; set; } = 30.0f;

    /// <summary>The deployment settings file (secrets and keys); not open to the scripts.</summary>
    internal static string DeploymentSettingsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "deployment.json");

    /// <summary>Always false: assets come from content bundles, never from the engine's built-in resources.</summary>
    public static bool UseResources => false;

    /// <summary>The hot-update server's base address, read live.</summary>
    public static string? GetIP => AppConfig.hotUpdateResIP;

    /// <summary>The hot-update base address for downloads: fixed at the first call that finds the cache empty.</summary>
    /// <remarks>The first call may come from a worker thread, so the one-time fill is locked.</remarks>
    public static string GetFtpPath()
    {
        string? path = _FtpPath;
        if (!string.IsNullOrEmpty(path))
        {
            return path;
        }

        lock (s_ftpGate)
        {
            if (string.IsNullOrEmpty(_FtpPath))
            {
                _FtpPath = GetIP + "/Android";
            }

            return _FtpPath;
        }
    }
}
