using Engine;

namespace Platform.CameraRig;

/// <summary>A camera pose and lens computed each late step; the <see cref="CameraBrain"/> copies the live one to the main camera.</summary>
public abstract class VirtualCameraBase : Behaviour
{
    private static readonly List<VirtualCameraBase> s_enabled = new();
    private static int s_enableCount;

    static VirtualCameraBase() => FrameHost.WorldReset += s_enabled.Clear;

    public int Priority = 10;

    public LensSettings m_Lens = LensSettings.Default;

    internal int EnableOrder { get; private set; }

    /// <summary>The pose computed by the last step.</summary>
    public Vector3 StatePosition { get; protected set; }

    public Quaternion StateRotation { get; protected set; } = Quaternion.identity;

    /// <summary>The enabled virtual camera of highest priority; of equals, the one enabled last.</summary>
    internal static VirtualCameraBase? Live
    {
        get
        {
            VirtualCameraBase? best = null;
            foreach (var v in s_enabled)
            {
                if (v != null && (best == null || v.Priority > best.Priority || (v.Priority == best.Priority && v.EnableOrder > best.EnableOrder)))
                {
                    best = v;
                }
            }

            return best;
        }
    }

    /// <summary>Computes the pose for a step of <paramref name="deltaTime"/> seconds (a negative time places it without damping).</summary>
    public abstract void UpdateCameraState(float deltaTime);

    protected override void OnEnable()
    {
        EnableOrder = ++s_enableCount;
        s_enabled.Add(this);
    }

    protected override void OnDisable() => s_enabled.Remove(this);
}
