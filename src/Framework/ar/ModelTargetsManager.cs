using Engine;
using Engine.UI;
using Framework.Shell;
using Platform.AR;
using Platform.Lua;

namespace Framework.AR;

/// <summary>The AR scene's manager: starts AR on request, tells the scripts when it started ("OnVuforiaStarted"),
/// and loads, activates and equips datasets.</summary>
/// <remarks>Scripts also reach it as <c>Quorvel.AR.ModelTargetsManager</c>. Main thread only.</remarks>
public sealed partial class ModelTargetsManager : Behaviour
{
    public const string StartedName = "OnVuforiaStarted";
    public const string EmulatorDataSet = "VuforiaEmulator.xml";

    private static ModelTargetsManager? s_instance;
    private static readonly LuaGlobalCache<LuaFunction> m_OnVuforiaStart = new(StartedName);

    private ARBehaviour? vuforiaBehaviour;
    private StateManager? stateManager;
    private ObjectTracker? objectTracker;
    private List<ModelTargetBehaviour> modelTargetBehaviours = [];
    private ModelTargetsUIManager? modelTargetsUIManager;
    private string currentActiveDataSet = string.Empty;

    static ModelTargetsManager() => FrameHost.WorldReset += () =>
    {
        s_instance = null;
        m_OnVuforiaStart.Drop();
    };

    public static ModelTargetsManager? Instance => s_instance != null ? s_instance : null;

    /// <summary>The dataset name <see cref="SelectDataSetAdvanced"/> activates.</summary>
    public string DataSetAdvanced { get; set; } = string.Empty;

    /// <summary>The dataset menu <see cref="ShowDataSetMenu"/> shows.</summary>
    public CanvasGroup? datasetsMenu { get; set; }

    /// <summary>The models attached to the targets "Vuforia_RZR_Toy" and "Vuforia_MarsLander".</summary>
    public GameObject? che { get; set; }

    public GameObject? chuanganqi { get; set; }

    /// <summary>The name of the dataset last activated; empty when none is.</summary>
    public string CurrentActiveDataSet => currentActiveDataSet;

    internal void FirstActiveAR()
    {
        ARConfiguration.Instance.DelayedInitialization = false;
        if (vuforiaBehaviour != null)
        {
            vuforiaBehaviour.enabled = true;
        }

        ARRuntime.Instance.Init();
    }

    public void SetVuforiaEnabled(bool enabled)
    {
        if (vuforiaBehaviour != null)
        {
            vuforiaBehaviour.enabled = enabled;
        }
    }

    /// <summary>Does nothing: the camera opens with AR.</summary>
    public void OpenCameraDevice()
    {
    }

    protected override void Awake()
    {
        s_instance = this;
        modelTargetBehaviours = [];
        modelTargetsUIManager = FindObjectOfType<ModelTargetsUIManager>(true);
        vuforiaBehaviour = Camera.main != null ? Camera.main.GetComponent<ARBehaviour>() : null;
    }

    protected override void Start() => ARRuntime.Instance.RegisterVuforiaStartedCallback(OnVuforiaStarted);

    protected override void LateUpdate()
    {
        if (modelTargetBehaviours.Count == 0 || modelTargetsUIManager == null)
        {
            return;
        }

        bool initializing = modelTargetBehaviours.All(b => b == null || b.CurrentStatusInfo == StatusInfo.INITIALIZING);
        modelTargetsUIManager.SetUI(initializing);
    }

    protected override void OnDestroy()
    {
        if (ARRuntime.HasInstance)
        {
            ARRuntime.Instance.UnregisterVuforiaStartedCallback(OnVuforiaStarted);
        }

        DeactivateActiveDataSets(true);
        if (s_instance == this)
        {
            s_instance = null;
        }
    }

    private void OnVuforiaStarted()
    {
        var trackers = ARRuntime.Instance.Trackers;
        stateManager = trackers.GetStateManager();
        objectTracker = trackers.GetObjectTracker();
        if (LuaEngine.HasInstance())
        {
            m_OnVuforiaStart.Get()?.Call();
        }
    }
}

/// <summary>The manager's download, the same as <see cref="DownloadUtlitile.DownloadDataset"/>.</summary>
public sealed partial class ModelTargetsManager
{
    public System.Collections.IEnumerator DownloadDataset(string url, Action<byte[]>? succeedAction, Action<string>? failedAction) =>
        DownloadUtlitile.DownloadDataset(url, succeedAction, failedAction);
}
