using System.Collections;
using System.Globalization;
using Engine;
using Framework.Foundation;

namespace Framework.Shell;

/// <summary>Owner of the application's life inside the player: entering once the content for the start script is
/// present, releasing every manager in a fixed order, restarting with an option, clearing on request, entering
/// again after the host cleared it, and the final release at quit.</summary>
/// <remarks>
/// It also owns the full-screen mask camera that hides the scene during these transitions, and the request for the
/// host's error popup. Main thread only. A script cannot release or restart the state it runs in: it asks with
/// <see cref="Restart"/> or <see cref="ChangeScene"/>, which the late step performs.
/// </remarks>
public sealed partial class GamePrecedure : Singleton<GamePrecedure>
{
    /// <summary>How long an Update restart waits between the release and the new entry, in real seconds.</summary>
    public const float RestartWaitSeconds = 3f;

    private static bool s_isDisposing;

    private readonly Action _readyHandler;
    private bool bReleased;
    private RestartOption m_RestartOption;
    private readonly GameObject? m_MaskCameraGO;

    public GamePrecedure()
    {
        _readyHandler = OnContentReady;
        m_MaskCameraGO = GameObject.Find("MaskCamera");
        ShowMaskCamera(false);
    }

    /// <summary>True while a release runs; no singleton may be created meanwhile.</summary>
    public static bool IsDisposing
    {
        get => s_isDisposing;
        internal set => s_isDisposing = value;
    }

    /// <summary>Set by every release, cleared by the next entry; while set the root object's steps do nothing.</summary>
    public bool BReleased
    {
        get => bReleased;
        set => bReleased = value;
    }

    /// <summary>The pending restart option.</summary>
    public RestartOption RestartOption => m_RestartOption;

    /// <summary>Called once by the next release that gets as far as the scripts, just before their environment is
    /// disposed (a script may set it), then cleared.</summary>
    public Action? OnReleaseEnd { get; set; }

    /// <summary>The start-up entry: the scripts start as soon as the content for the start script is present.</summary>
    /// <remarks>Content that is ready already starts them before this returns.</remarks>
    public void Enter()
    {
        var managers = ShellManagers.Current;
        if (managers.ResourcesReady())
        {
            OnContentReady();
        }
        else
        {
            managers.AddReadyHandler(_readyHandler);
        }
    }

    /// <summary>The entry after a release: clears the released flag, drops the pending option, and enters.</summary>
    /// <remarks>The option goes first, so an entry that fails does not leave an Update restart pending that would
    /// release and enter again for ever.</remarks>
    public void ReEnter()
    {
        bReleased = false;
        m_RestartOption = RestartOption.None;
        Enter();
    }

    /// <summary>Stores the restart option; the late step performs Update and Clear.</summary>
    public void Restart(RestartOption option) => m_RestartOption = option;

    /// <summary>The late step's check for the Update option: release, then enter again after the restart wait.</summary>
    /// <exception cref="Platform.Lua.LuaScriptException">Called from a script.</exception>
    public void TryRestart()
    {
        LuaEngine.ThrowIfCalledFromScript();
        if (m_RestartOption != RestartOption.Update)
        {
            return;
        }

        Logger.Info("Restart with option: " + m_RestartOption);
        Release();
        var scheduler = CoroutineManager.Instance;
        if (scheduler == null)
        {
            Logger.LogError("No task scheduler to enter again after the restart");
            return;
        }

        scheduler.StartCoroutineRequestInternal(WaitAndReEnter(), false);
    }

    /// <summary>The late step's check for the Clear option: release, and stay released until the host enters again.</summary>
    /// <exception cref="Platform.Lua.LuaScriptException">Called from a script.</exception>
    public void TryClear()
    {
        LuaEngine.ThrowIfCalledFromScript();
        if (m_RestartOption != RestartOption.Clear)
        {
            return;
        }

        Logger.Info("Restart with option: " + m_RestartOption);
        Release();
    }

    /// <summary>Stores the scene key the next scripts read, then restarts with the Update option.</summary>
    public void ChangeScene(string sceneKey)
    {
        SetSceneKey(sceneKey);
        m_RestartOption = RestartOption.Update;
    }

    /// <summary>Shows or hides the mask camera, when the scene has one.</summary>
    public void ShowMaskCamera(bool show)
    {
        if (m_MaskCameraGO != null)
        {
            m_MaskCameraGO.SetActive(show);
        }
    }

    /// <summary>Hides the scene and asks the host for its error popup; the text is only logged.</summary>
    public void ShowErrorPop(string errorMsg)
    {
        ShowMaskCamera(true);
        Logger.Log("ShowErrorPop" + errorMsg);
        PlatformManager.CallMessage("{\"actionCode\": \"error\"}");
    }

    /// <summary>Kept for the scripts; the splash is the host's.</summary>
    public void RemoveSplash()
    {
    }

    /// <summary>Kept for the scripts; the error popup is the host's.</summary>
    public void DestroyErrorPop()
    {
    }

    /// <summary>Stores the scene key through the bridge; without one, straight into the constants.</summary>
    internal static void SetSceneKey(string sceneKey)
    {
        var bridge = PlatformManager.Instance;
        if (bridge != null)
        {
            bridge.SetUniqSceneKey(sceneKey);
        }
        else
        {
            AppConst.UniqSceneKey = sceneKey;
        }
    }

    /// <summary>Starts the scripts. A start that fails is a start-up error (so the late step hides the scene and asks
    /// the host for its popup), and the failure still goes on to whoever ran the entry.</summary>
    private void OnContentReady()
    {
        ShellManagers.Current.RemoveReadyHandler(_readyHandler);
        EngineLog.Log(LogLevel.Info, "startlua:" + Time.realtimeSinceStartup.ToString(CultureInfo.InvariantCulture));
        ShowMaskCamera(false);
        try
        {
            ShellManagers.Current.LuaStart();
        }
        catch (Exception e)
        {
            ErrorSystem.Set(ErrorSystemOption.Unkown, e.Message);
            throw;
        }
    }

    // Real time: a pause screen that leaves the time scale at 0 must not keep the app released for ever.
    private IEnumerator WaitAndReEnter()
    {
        yield return new WaitForSecondsRealtime(RestartWaitSeconds);
        ReEnter();
    }
}
