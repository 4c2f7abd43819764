using Engine;
using Framework.Shell;

namespace Framework.Foundation;

/// <summary>The static table of paths, file names, switches and limits, with their built-in defaults.</summary>
/// <remarks>
/// Filled once, before the first use of any member, in table order; a member built from another takes the value that
/// member had then. The public members are open to the scripts, which may overwrite them at any time; the
/// framework reads them each time it needs them. Main thread, except the few members the job workers read
/// (<see cref="GetFtpPath"/>, <see cref="DownBufferLen"/>, <c>remotePath</c>, <c>desPath</c>,
/// <see cref="UseResources"/>), which nothing changes while workers run.
/// </remarks>
public static partial class AppConst
{
    private static readonly object s_ftpGate = new();
    private static bool _isPublishApk;
    private static string? _streamingAssetsPath;

    // Fill sets every member, which the nullable analysis cannot see through the call.
#pragma warning disable CS8618
    static AppConst() => Fill();
#pragma warning restore CS8618

    public const int AppVersion = 0;


    public static string AppName { get; set; }

    /// <summary>Content-delivery address; the real value is a deployment setting.</summary>
    public static string CDNUrl { get; set; }

    public static string ResourceIndexFileName { get; set; }

    public static string HandlerAndPBFileName { get; set; }

    /// <summary>Editor folders searched, in order, for script files when <see cref="UseLocalCode"/> is true.</summary>
    public static List<string> AssetsPath { get; set; }

    public static string BranchName { get; set; }

    public static string BranchPath { get; set; }

    public static string ABPath { get; set; }

    public static string StreamListPath { get; set; }

    public static string GvoicePath { get; set; }

    /// <summary>Target folder of the des-folder text writes, with its trailing "/".</summary>
    public static string desPath { get; set; }

    public static string ManifestName { get; set; }

    public static string ManifestTmp { get; set; }

    public static TimeSpan ManifestSaveTime { get; set; }

    public static string ManifestPath { get; set; }

    public static string ManifestTmpPath { get; set; }

    public static bool ManifestNoSave { get; set; }

    public static int MaxLogLuaCallCs { get; set; }

    public static string UIPath { get; set; }

    public static string ScenePath { get; set; }

    public static string LuaZonePath { get; set; }

    public static string LuaConfigPath { get; set; }

    public static string remotePath { get; set; }

    public static string RemoteManifestName { get; set; }

    public static string RemoteManifestTmp { get; set; }

    public static TimeSpan RemoteManifestSaveTime { get; set; }

    public static TimeSpan RemoteFreshTime { get; set; }

    public static string RemoteManifestPath { get; set; }

    public static string RemoteManifestTmpPath { get; set; }

    public static bool RemoteManifestNoSave { get; set; }

    public static string LaunchFile { get; set; }

    /// <summary>Cache of <see cref="GetFtpPath"/>.</summary>
    public static string? _FtpPath { get; set; }

    public static bool NOLuaByteCode { get; set; }

    public static bool UsePrior { get; set; }

    public static string PriorIndexFile { get; set; }

    public static string PriorPath { get; set; }

    public static string PriorBundleName { get; set; }

    /// <summary>Base address of the development resource server; the real value is a deployment setting.</summary>
    public static string PriorAddress { get; set; }

    public static string SplashABName { get; set; }

    public static string NeededPath { get; set; }

    public static bool LogNetHex { get; set; }

    public static bool EMULATE_ANDROID { get; set; }

    public static string StreamABPath { get; set; }

    public static bool UseStreamAssets { get; set; }

    public static bool CheckLoader { get; set; }

    public static bool ENABLE_AB_ENCRYPT { get; set; }

    public static bool UseLocalCode { get; set; }

    public static bool PUBLIC { get; set; }

    internal static bool FixShader { get; set; }

    public static int DownBufferLen { get; set; }

    public static int AssetBundleNum { get; set; }

    public static int FrameInstantiateNum { get; set; }

    public static int AsyncNum { get; set; }

    public static int GameFrameRate { get; set; }

    public static bool BackDownLoad { get; set; }

    public static bool NOCreateInstance { get; set; }

    public static bool LogReshandleTrace { get; set; }

    public static bool DownLoadAllLang { get; set; }

    public static bool DelOtherLangRes { get; set; }

    public static bool LogLoad { get; set; }

    public static bool NOUseLocalManifest { get; set; }

    public static uint Version { get; set; }

    public static bool CatchResError { get; set; }

    public static bool EnableProfile { get; set; }

    public static bool EnableHandleCheck { get; set; }

    public static bool DelCurrentBranch { get; set; }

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
    public static bool LogEnable { get; set; }

    public static bool _isDecalUp { get; set; }

    public static string UniqSceneKey { get; set; }

    public static float GameCameraMaxDistance { get; set; }

    /// <summary>The deployment settings file (secrets and keys); not open to the scripts.</summary>
    internal static string DeploymentSettingsPath { get; set; }

    /// <summary>The engine's streaming-assets folder, read at the first use and kept.</summary>
    public static string streamingAssetsPath => _streamingAssetsPath ??= Application.streamingAssetsPath;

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

    /// <summary>Fills the table anew with its defaults, as at the first use; tests that move the engine's folders
    /// call it so the paths follow.</summary>
    internal static void Refill() => Fill();

    // The defaults, in table order: a member built from another reads the value that member has at this point.
    private static void Fill()
    {
        _streamingAssetsPath = null;
        AppName = "Quorvel";
        CDNUrl = "https://cdn.invalid/quorvel";
        ResourceIndexFileName = Application.dataPath + "/Game/Editor/Resources/resIndex.txt";
        HandlerAndPBFileName = Application.dataPath + "/Game/Editor/Resources/lua/HandlerAndPbNameMap.lua";
        AssetsPath = ["Assets/Game/Editor/Resources", "Assets/Quorvel/Editor/Resources"];
        BranchName = "trunk";
        BranchPath = Application.persistentDataPath + "/" + BranchName;
        ABPath = Application.persistentDataPath + "/" + BranchName + "/abs";
        StreamListPath = streamingAssetsPath;
        GvoicePath = Application.persistentDataPath + "/" + BranchName + "/gvoice";
        desPath = Application.persistentDataPath + "/" + BranchName + "/prefs/";
        ManifestName = "abfiles";
        ManifestTmp = "abfiles.tmp";
        ManifestSaveTime = TimeSpan.FromSeconds(5);
        ManifestPath = ABPath + "/abfiles";
        ManifestTmpPath = ABPath + "/abfiles.tmp";
        ManifestNoSave = false;
        MaxLogLuaCallCs = 0;
        UIPath = "Assets/Game/Editor/Resources/Pages";
        ScenePath = "Assets/Game/Editor/Resources/Scenes/";
        LuaZonePath = "Assets/Game/Editor/Resources/lua/zone/";
        LuaConfigPath = "Assets/Game/Editor/Resources/lua/configs/";
        remotePath = Application.persistentDataPath + "/" + BranchName + "/remote";
        RemoteManifestName = "remotemanifest";
        RemoteManifestTmp = "remotemanifest.tmp";
        RemoteManifestSaveTime = TimeSpan.FromSeconds(3);
        RemoteFreshTime = TimeSpan.FromMinutes(15);
        RemoteManifestPath = remotePath + "/remotemanifest";
        RemoteManifestTmpPath = remotePath + "/remotemanifest.tmp";
        RemoteManifestNoSave = false;
        LaunchFile = "launch.lua";
        _FtpPath = null;
        NOLuaByteCode = true;
        UsePrior = true;
        PriorIndexFile = "abdebug_fileindex.txt";
        PriorPath = Application.persistentDataPath + "/" + BranchName + "/prior";
        PriorBundleName = "priorasset";
        PriorAddress = "http://127.0.0.1:8080/prior/";
        SplashABName = "splashab";
        NeededPath = "Assets/Game/Needed";
        LogNetHex = false;
        EMULATE_ANDROID = false;
        StreamABPath = streamingAssetsPath + "/abs";
        UseStreamAssets = true;
        CheckLoader = true;
        ENABLE_AB_ENCRYPT = true;
        UseLocalCode = false;
        PUBLIC = true;
        FixShader = false;
        DownBufferLen = 16384;
        AssetBundleNum = 1;
        FrameInstantiateNum = 3;
        AsyncNum = 3;
        GameFrameRate = 30;
        BackDownLoad = false;
        NOCreateInstance = false;
        LogReshandleTrace = false;
        DownLoadAllLang = false;
        DelOtherLangRes = false;
        LogLoad = false;
        NOUseLocalManifest = false;
        Version = 210222;
        CatchResError = false;
        EnableProfile = false;
        EnableHandleCheck = false;
        DelCurrentBranch = true;
        _buildSettingsAsset = null;
        _isPublishApk = false;
        LogEnable = true;
        _isDecalUp = false;
        UniqSceneKey = "1";
        GameCameraMaxDistance = 30.0f;
        DeploymentSettingsPath = Path.Combine(EngineFolders.AppDirectory, "deployment.json");
        BuildNumber = ReadBuildNumber(System.Reflection.Assembly.GetEntryAssembly());
        VerifyContentDigest = true;
    }
}
