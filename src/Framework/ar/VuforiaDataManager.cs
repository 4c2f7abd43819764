using Engine;
using Framework.Shell;
using Platform.AR;
using Platform.Lua;

namespace Framework.AR;

/// <summary>The AR camera's component for the scripts: the AR camera objects, the AR switch, showing and hiding
/// objects, and the video-background notice "OnVideoBgConfigChanged".</summary>
public sealed class VuforiaDataManager : Behaviour
{
    public const string VideoBgConfigChangedName = "OnVideoBgConfigChanged";

    private static VuforiaDataManager? s_instance;
    private static readonly LuaGlobalCache<LuaFunction> s_videoBgConfigChanged = new(VideoBgConfigChangedName);

    private ARBehaviour? vuforiaBehaviour;

    static VuforiaDataManager() => FrameHost.WorldReset += () =>
    {
        s_instance = null;
        s_videoBgConfigChanged.Drop();
    };

    public static VuforiaDataManager? Instance => s_instance != null ? s_instance : null;

    /// <summary>The scene's AR camera-settings component.</summary>
    public Component? cameraSetting { get; set; }

    /// <summary>The AR camera.</summary>
    public Camera? arCamera { get; set; }

    public void SetVuforiaEnabled(bool enabled)
    {
        if (vuforiaBehaviour != null)
        {
            vuforiaBehaviour.enabled = enabled;
        }
    }

    /// <summary>Every renderer, then every collider, then every canvas below <paramref name="root"/> (the root and
    /// inactive descendants included) gets <paramref name="enable"/> as its enabled flag.</summary>
    public static void SetRenderEnable(Transform root, bool enable)
    {
        ArgumentNullException.ThrowIfNull(root);
        DefaultTrackableEventHandler.SetShown(root.gameObject, enable);
    }

    protected override void Awake()
    {
        s_instance = this;
        vuforiaBehaviour = Camera.main != null ? Camera.main.GetComponent<ARBehaviour>() : null;
    }

    protected override void Start() => ARRuntime.Instance.RegisterVideoBgChangedCallback(OnVideoBgChanged);

    protected override void OnDestroy()
    {
        if (s_instance == this)
        {
            s_instance = null;
        }

        if (ARRuntime.HasInstance)
        {
            ARRuntime.Instance.UnregisterVideoBgChangedCallback(OnVideoBgChanged);
        }
    }

    private void OnVideoBgChanged() => s_videoBgConfigChanged.Get()?.Call();
}
