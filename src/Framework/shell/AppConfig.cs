using System.Text.Json.Nodes;
using Engine;
using Framework.Foundation;

namespace Framework.Shell;

/// <summary>The environment the app runs in and its three server base addresses; the sound switches; the host's
/// start-up flags.</summary>
/// <remarks>
/// <see cref="SetAppConfig"/> runs once at start-up: it asks the host for the environment, then takes the addresses
/// from the packed build settings (Local) or from the environment's remote <c>config.txt</c>, fetched until it
/// arrives. The environment and the addresses survive every release and restart. Main thread; every member is open
/// to the scripts.
/// </remarks>
public static class AppConfig
{
    /// <summary>The default configuration root; a deployment sets the real object-storage host.</summary>
    public const string DefaultConfigRoot = "https://config.invalid/quorvel-product-center/serverconfig";

    private static readonly Dictionary<EnvState, string> s_env2Name = new()
    {
        [EnvState.Debug] = "debug",
        [EnvState.Release] = "release",
        [EnvState.Prepare] = "prepare",
        [EnvState.Test] = "test",
        [EnvState.ReleaseBackup] = "releasebackup",
        [EnvState.Local] = "local",
    };

    /// <summary>The configuration root: a folder address ending in "/quorvel-product-center/serverconfig".</summary>
    public static string serverRootConfigTxtPath { get; set; } = DefaultConfigRoot;

    public static string configName => "config.txt";

    /// <summary>The full address of the configuration file last requested; "" before the first.</summary>
    public static string serverConfigTxtPath { get; private set; } = string.Empty;

    /// <summary>The environments' folder names.</summary>
    public static IReadOnlyDictionary<EnvState, string> env2Name => s_env2Name;

    /// <summary>The current environment; Local until <see cref="SetAppConfig"/> has asked the host.</summary>
    public static EnvState curEnvState { get; private set; } = EnvState.Local;

    /// <summary>Base address of the API server; API paths are appended to it with no separator.</summary>
    public static string? accessInterfaceIP { get; set; }

    /// <summary>Base address of the resource server.</summary>
    public static string? serverResIP { get; set; }

    /// <summary>Base address of the hot-update server (content and the server manifest).</summary>
    public static string? hotUpdateResIP { get; set; }

    /// <summary>The configuration version: the folder of <c>config.txt</c> under the root.</summary>
    public static string Version { get; set; } = "1.0.6";

    /// <summary>Set when the host reports "StartupCompleted" before the scripts take its start-up messages.</summary>
    public static bool isNativeStartFinish { get; set; }

    /// <summary>Set when the host reports "FirstOpenPlanetAnim" before the scripts take its start-up messages.</summary>
    public static bool firstOpenPlanetAnim { get; set; }

    public static EnvState EnvState => curEnvState;

    /// <summary>The current environment's folder name.</summary>
    public static string EnvStateTxt => s_env2Name[curEnvState];

    /// <summary>True for Debug, Test and Local.</summary>
    public static bool IsDebugEnv => curEnvState is EnvState.Debug or EnvState.Test or EnvState.Local;

    public static string? AccessInterfaceIP => accessInterfaceIP;

    public static string? ServerResIP
    {
        get => serverResIP;
        set => serverResIP = value;
    }

    public static string? HotUpdateResIP => hotUpdateResIP;

    /// <summary>The music switch, stored as 1 or 0 under "musiceffect" (on when nothing is stored).</summary>
    public static bool isMusicOn
    {
        get => StoredSettings.GetInt("musiceffect", 1) == 1;
        set => StoredSettings.SetInt("musiceffect", value ? 1 : 0);
    }

    /// <summary>The sound-effect switch, stored as 1 or 0 under "soundeffect" (on when nothing is stored).</summary>
    public static bool isSoundEffectOn
    {
        get => StoredSettings.GetInt("soundeffect", 1) == 1;
        set => StoredSettings.SetInt("soundeffect", value ? 1 : 0);
    }

    /// <summary>Determines the environment and its addresses, then runs <paramref name="callback"/> once: before
    /// returning for Local, once the remote configuration has arrived for the others.</summary>
    public static void SetAppConfig(Action? callback)
    {
        curEnvState = AskHostForEnvironment();
        AppConst.IsPublishApk = curEnvState is EnvState.Release or EnvState.ReleaseBackup;
        EngineLog.Enabled = AppConst.LogEnable;
        if (curEnvState == EnvState.Local)
        {
            accessInterfaceIP = AppConst.AccessInterfaceIp;
            Logger.Info("Local 收到接口地址:" + accessInterfaceIP);
            serverResIP = AppConst.ServerResIp;
            Logger.Info("Local 服务器资源地址:" + serverResIP);
            hotUpdateResIP = AppConst.HotUpdateIp;
            Logger.Info("Local 热更资源地址:" + hotUpdateResIP);
            callback?.Invoke();
            return;
        }

        serverConfigTxtPath = serverRootConfigTxtPath + "/" + Version + "/" + EnvStateTxt + "/" + configName;
        var http = QuorvelHttpManager._Instance;
        if (http == null)
        {
            Logger.LogError("No HTTP manager to fetch {0}", serverConfigTxtPath);
            return;
        }

        http.GetPersist(serverConfigTxtPath, text => OnConfig(text, callback));
    }

    /// <summary>Back to the state before the first <see cref="SetAppConfig"/> (tests).</summary>
    internal static void Reset()
    {
        serverRootConfigTxtPath = DefaultConfigRoot;
        serverConfigTxtPath = string.Empty;
        curEnvState = EnvState.Local;
        accessInterfaceIP = serverResIP = hotUpdateResIP = null;
        Version = "1.0.6";
        isNativeStartFinish = firstOpenPlanetAnim = false;
    }

    private static EnvState AskHostForEnvironment()
    {
        try
        {
            string? reply = PlatformManager.CallMessageReturnString("{\"actionCode\": \"GetEnvState\"}");
            if (string.IsNullOrEmpty(reply))
            {
                Logger.Info("GetEnvState FromServer But Return None:" + s_env2Name[EnvState.Local]);
                return EnvState.Local;
            }

            var env = (EnvState)reply.ToInt();
            if (!s_env2Name.TryGetValue(env, out string? folder))
            {
                throw new FormatException("the host's environment \"" + reply + "\" is not one of 1 to 6");
            }

            Logger.Info("GetEnvState FromServer Return:" + folder);
            return env;
        }
        catch (Exception)
        {
            Logger.Info("GetEnvState FromLocal Return:" + nameof(EnvState.Local));
            return EnvState.Local;
        }
    }

    /// <summary>The remote configuration arrived: take the three addresses, then continue the start-up.</summary>
    /// <remarks>A repeated member keeps its last value. A body that is not a JSON object with the three members is
    /// a start-up error the host is told about
    /// (code Unkown): the addresses read before the failure stay, and the start-up does not continue.</remarks>
    private static void OnConfig(string? text, Action? callback)
    {
        if (text == null)
        {
            return;
        }

        try
        {
            if (JsonTree.Parse(text) is not JsonObject config)
            {
                throw new FormatException("config.txt holds no JSON object");
            }

            accessInterfaceIP = Member(config, "accessinterface");
            Logger.Info("收到接口地址:" + accessInterfaceIP);
            serverResIP = Member(config, "serverres");
            Logger.Info("服务器资源地址:" + serverResIP);
            hotUpdateResIP = Member(config, "hotupdate");
            Logger.Info("热更资源地址:" + hotUpdateResIP);
        }
        catch (Exception e)
        {
            // Every failure to read the file ends here, whatever its kind: the host must hear of it.
            Logger.LogError("The configuration {0} cannot be read: {1}", serverConfigTxtPath, e.Message);
            ErrorSystem.Set(ErrorSystemOption.Unkown, e.Message);
            return;
        }

        callback?.Invoke();
    }

    /// <summary>A member's value as text; a number or a flag in its JSON text form.</summary>
    private static string Member(JsonObject config, string name)
    {
        if (config[name] is not { } value)
        {
            throw new FormatException("config.txt has no \"" + name + "\"");
        }

        return value is JsonValue v && v.TryGetValue(out string? s) ? s : value.ToJsonString();
    }
}
