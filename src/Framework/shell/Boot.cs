using Engine;
using Framework.Foundation;

namespace Framework.Shell;

/// <summary>The component on the start scene's root object: the one place where the engine hands control to the
/// framework on its own (creation, every frame, late in every frame, pause and quit).</summary>
/// <remarks>
/// It owns no logic beyond the order of its calls, which is the contract: the touch hub, the Lua engine, the job
/// manager and the resource manager every frame; the touch hub, the Lua engine, the camera rig, the two restart
/// checks and the start-up error check late in every frame; both skipped while the application is released.
/// Main thread only.
/// </remarks>
public sealed class Boot : Behaviour
{
    private static Boot? _instance;
    private static Action? s_enter;

    /// <summary>The parent of the "Cache" objects the scripts ask for; set in the start scene.</summary>
    public Transform? Root;

    /// <summary>The root object's component; set at its creation.</summary>
    public static Boot? GetInstance() => _instance;

    /// <summary>The host's entry after it cleared the application: stores the scene key and enters again.</summary>
    /// <remarks>Nothing inside the system calls it; the host sends it by name to the root object.</remarks>
    public void ReEnter(string sceneKey)
    {
        GamePrecedure.SetSceneKey(sceneKey);
        GamePrecedure.Instance.ReEnter();
    }

    protected override void Awake()
    {
        _instance = this;
        gameObject.AddComponent<CoroutineManager>();
        gameObject.AddComponent<QuorvelHttpManager>();

        // One continuation for the process: it enters the application once the configuration is known.
        AppConfig.SetAppConfig(s_enter ??= static () => GamePrecedure.Instance.Enter());
    }

    protected override void Update()
    {
        if (GamePrecedure.Instance.BReleased)
        {
            return;
        }

        var managers = ShellManagers.Current;
        float dt = Time.deltaTime;
        managers.TouchUpdate(dt);
        managers.LuaUpdate();
        managers.JobUpdate();
        if (managers.HasResources)
        {
            managers.ResourceUpdate(dt * 1000f);
        }
    }

    protected override void LateUpdate()
    {
        var precedure = GamePrecedure.Instance;
        if (precedure.BReleased)
        {
            return;
        }

        var managers = ShellManagers.Current;
        managers.TouchLateUpdate();
        managers.LuaLateUpdate();
        managers.CameraLateUpdate(Time.deltaTime);
        precedure.TryRestart();
        precedure.TryClear();
        ErrorSystem.CheckShowErrorPop();
    }

    protected override void OnApplicationPause(bool pause) => ShellManagers.Current.LuaPause(pause);

    protected override void OnApplicationQuit()
    {
        var managers = ShellManagers.Current;
        managers.DestroyJobs();
        managers.DestroyResources();
        managers.AllocLogsOff();
        managers.DestroyLua();
        managers.FileStreamDestroy();
        GamePrecedure.DestroyInstance();
        Logger.Info("Game End");
    }
}
