using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Framework.Foundation;
using Platform.Host;
using Platform.Lua;

namespace Framework.Shell;

/// <summary>The bridge to the native host: static sends to the host, and the two methods the host calls by name with
/// a JSON text, passed to the scripts once they define a handler and handled here for a few codes until then.</summary>
/// <remarks>
/// One instance lives on the start scene's bridge object. Each host method is in one of two states: no handle
/// (the message is parsed and its action code handled here; the lookup is tried again at every message while the
/// Lua engine has an environment) or a handle cached (the text goes to the script function unparsed). The handles
/// belong to one Lua environment and are dropped when it is replaced or disposed. Main thread only.
/// </remarks>
public sealed class PlatformManager : Behaviour
{
    private const string Tag = HostNames.TraceTag;
    private const string CommonGlobal = "CommonNativeCallQx5";
    private const string LaunchGlobal = "m_CommonNativeCallQx5Launch";

    // Created once per process when the class is first used, whether or not a component exists.
    private static readonly IPlatformCall? m_PlatformCall = new AndroidChannel();

    private LuaFunction? m_CommonNativeCallQx5;
    private LuaFunction? m_CommonNativeCallQx5Launch;

    /// <summary>The bridge component, set at its creation.</summary>
    public static PlatformManager? Instance { get; private set; }

    /// <summary>Sends a JSON message to the host without waiting.</summary>
    public static void CallMessage(string message)
    {
        Logger.Log(Tag + "CallMessage" + message);
        m_PlatformCall?.CallMessage(message);
    }

    /// <summary>Sends a JSON message to the host and returns its text reply; "" without a host activity.</summary>
    public static string? CallMessageReturnString(string message)
    {
        Logger.Log(Tag + "CallMessage with string 1:" + message);
        if (m_PlatformCall == null)
        {
            return null;
        }

        Logger.Log(Tag + "CallMessage with string 2:" + message);
        return m_PlatformCall.CallMessageReturnString(message);
    }

    /// <summary>Asks the host to unload the player; the next late step releases the application (Clear).</summary>
    public static void QuitApp()
    {
        Logger.Log(Tag + "QuitApp");
        Screen.orientation = ScreenOrientation.Portrait;
        m_PlatformCall?.QuitApp();
    }

    /// <summary>Stores the scene key that the scripts read (<see cref="AppConst.UniqSceneKey"/>).</summary>
    public void SetUniqSceneKey(string key) => AppConst.UniqSceneKey = key;

    /// <summary>The host's general message: to the script's "CommonNativeCallQx5", else "QuitApp" is handled here.</summary>
    /// <exception cref="JsonException">Handled here, the message is not JSON.</exception>
    /// <exception cref="FormatException">Handled here, the message is not a JSON object with an "actionCode".</exception>
    public void CommonNativeCallQx5(string message)
    {
        Logger.Log(Tag + "CommonNativeCallQx5:" + message);
        if (Forward(ref m_CommonNativeCallQx5, CommonGlobal, "CommonNativeCallQx5", message))
        {
            return;
        }

        Logger.Log(Tag + "CommonNativeCallQx5 call " + Tag);
        string code = ReadActionCode(message);
        if (code.Length == 0)
        {
            return;
        }

        Logger.Log(Tag + "CommonNativeCallQx5 has actioncode");
        if (code == "QuitApp")
        {
            Logger.Log("no lua init and QuitApp");
            QuitApp();
        }
    }

    /// <summary>The host's start-up message: to the script's "m_CommonNativeCallQx5Launch", else "StartupCompleted"
    /// and "FirstOpenPlanetAnim" set their flags in <see cref="AppConfig"/>.</summary>
    /// <exception cref="JsonException">Handled here, the message is not JSON.</exception>
    /// <exception cref="FormatException">Handled here, the message is not a JSON object with an "actionCode".</exception>
    public void CommonNativeCallQx5Launch(string message)
    {
        Logger.Log(Tag + "m_CommonNativeCallQx5Launch:" + message);
        if (Forward(ref m_CommonNativeCallQx5Launch, LaunchGlobal, "m_CommonNativeCallQx5Launch", message))
        {
            return;
        }

        Logger.Log(Tag + "m_CommonNativeCallQx5Launch call " + Tag);
        string code = ReadActionCode(message);
        if (code.Length == 0)
        {
            return;
        }

        if (code == "StartupCompleted")
        {
            Logger.Log(Tag + "m_CommonNativeCallQx5Launch has actioncode StartupCompleted");
            AppConfig.isNativeStartFinish = true;
        }

        if (code == "FirstOpenPlanetAnim")
        {
            Logger.Log(Tag + "m_CommonNativeCallQx5Launch has actioncode FirstOpenPlanetAnim");
            AppConfig.firstOpenPlanetAnim = true;
        }
    }

    /// <summary>Lets both cached script handles go; the next message looks them up again.</summary>
    public void Dispose()
    {
        Logger.Log(Tag + "platformmanager dispose");
        Drop(ref m_CommonNativeCallQx5);
        Drop(ref m_CommonNativeCallQx5Launch);
    }

    protected override void Awake()
    {
        Instance = this;

        // A script-only restart replaces the environment the handles belong to.
        LuaEngine.EnvDisposing -= Dispose;
        LuaEngine.EnvDisposing += Dispose;
    }

    protected override void OnDestroy()
    {
        LuaEngine.EnvDisposing -= Dispose;
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>Calls the cached script handler, looking it up first while none is cached; false when there is none.</summary>
    private static bool Forward(ref LuaFunction? handle, string global, string trace, string message)
    {
        if (handle != null && handle.Generation != CurrentGeneration())
        {
            // A handle of an environment that has since been replaced.
            Drop(ref handle);
        }

        if (handle == null && LuaEngine.HasInstance())
        {
            var env = LuaEngine.Instance.GetEnv();
            if (env is { IsDisposed: false })
            {
                Logger.Log(Tag + trace + " has env");
                handle = env.Global.Get<LuaFunction>(global);
            }
            else
            {
                Logger.Log(Tag + trace + " no lua env");
            }
        }

        if (handle == null)
        {
            return false;
        }

        Logger.Log(Tag + trace + " call lua method");
        handle.Call(message);
        return true;
    }

    private static int CurrentGeneration() =>
        LuaEngine.HasInstance() && LuaEngine.Instance.GetEnv() is { IsDisposed: false } env ? env.Generation : -1;

    private static void Drop(ref LuaFunction? handle)
    {
        handle?.Dispose();
        handle = null;
    }

    private static string ReadActionCode(string message)
    {
        if (JsonTree.Parse(message) is not JsonObject obj || !obj.TryGetPropertyValue("actionCode", out var code))
        {
            throw new FormatException("the host message is not a JSON object with an \"actionCode\": " + message);
        }

        return code?.ToString() ?? string.Empty;
    }
}
