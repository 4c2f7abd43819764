namespace Engine;

/// <summary>A view into the world: its projection, viewport, clear and which layers it draws.</summary>
/// <remarks>
/// The camera looks along its local +z. <see cref="worldToCameraMatrix"/> is Scale(1, 1, −1) × the inverse of the
/// camera's position and rotation, so camera space is the GL one (looking down −z), and
/// <see cref="projectionMatrix"/> is GL-style with clip z in [−w, w]. Viewport and pixel rectangles count from the
/// bottom left. Headless the camera keeps this state and the conversions; the window draws it. Main thread only.
/// </remarks>
public sealed partial class Camera : Behaviour
{
    private static readonly List<Camera> s_enabled = new();

    [SerializeField]
    private float _fieldOfView = 60f;

    [SerializeField]
    private float _nearClipPlane = 0.3f;

    [SerializeField]
    private float _farClipPlane = 1000f;

    [SerializeField]
    private bool _orthographic;

    [SerializeField]
    private float _orthographicSize = 5f;

    [SerializeField]
    private float _depth;

    [SerializeField]
    private int _cullingMask = -1;

    [SerializeField]
    private CameraClearFlags _clearFlags = CameraClearFlags.Skybox;

    [SerializeField]
    private Color _backgroundColor = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);

    [SerializeField]
    private Rect _rect = new(0f, 0f, 1f, 1f);

    [SerializeField]
    private RenderTexture? _targetTexture;

    private float? _aspect;
    private Matrix4x4? _worldToCamera;
    private Matrix4x4? _projection;

    static Camera() => FrameHost.WorldReset += s_enabled.Clear;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in s_enabled)
            {
                if (c.CompareTag("MainCamera"))
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>Every enabled camera on an active object, in the order they were enabled.</summary>
    public static Camera[] allCameras => s_enabled.ToArray();

    public static int allCamerasCount => s_enabled.Count;

    /// <summary>The vertical field of view in degrees.</summary>
    public float fieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value;
    }

    public float nearClipPlane
    {
        get => _nearClipPlane;
        set => _nearClipPlane = value;
    }

    public float farClipPlane
    {
        get => _farClipPlane;
        set => _farClipPlane = value;
    }

    public bool orthographic
    {
        get => _orthographic;
        set => _orthographic = value;
    }

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float orthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value;
    }

    /// <summary>Drawing order: lower depths draw first.</summary>
    public float depth
    {
        get => _depth;
        set => _depth = value;
    }

    /// <summary>The layers drawn, one bit per layer.</summary>
    public int cullingMask
    {
        get => _cullingMask;
        set => _cullingMask = value;
    }

    public CameraClearFlags clearFlags
    {
        get => _clearFlags;
        set => _clearFlags = value;
    }

    public Color backgroundColor
    {
        get => _backgroundColor;
        set => _backgroundColor = value;
    }

    /// <summary>The viewport in normalised coordinates; (0, 0) is the bottom left of the target.</summary>
    public Rect rect
    {
        get => _rect;
        set => _rect = value;
    }

    /// <summary>What the camera draws into; null is the screen. Viewport and aspect follow the target's size.</summary>
    public RenderTexture? targetTexture
    {
        get => _targetTexture == null ? null : _targetTexture;
        set => _targetTexture = value;
    }

    /// <summary>The viewport in pixels of the target, from the bottom left, clipped to the target.</summary>
    public Rect pixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            float x0 = Mathf.Clamp01(_rect.xMin), y0 = Mathf.Clamp01(_rect.yMin);
            float x1 = Mathf.Clamp01(_rect.xMax), y1 = Mathf.Clamp01(_rect.yMax);
            return new Rect(x0 * w, y0 * h, Math.Max(0f, x1 - x0) * w, Math.Max(0f, y1 - y0) * h);
        }

        set
        {
            var (w, h) = TargetSize;
            _rect = w > 0 && h > 0 ? new Rect(value.x / w, value.y / h, value.width / w, value.height / h) : _rect;
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);

    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Width over height of the viewport, unless set; <see cref="ResetAspect"/> returns to the viewport's.</summary>
    public float aspect
    {
        get
        {
            if (_aspect is float set)
            {
                return set;
            }

            var r = pixelRect;
            return r.width > 0f && r.height > 0f ? r.width / r.height : 1f;
        }

        set => _aspect = value;
    }

    /// <summary>World to camera space (GL: looking down −z); settable until <see cref="ResetWorldToCameraMatrix"/>.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            if (_worldToCamera is Matrix4x4 set)
            {
                return set;
            }

            var t = transform;
            return Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(t.position, t.rotation, Vector3.one).inverse;
        }

        set => _worldToCamera = value;
    }

    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    /// <summary>The GL-style projection; settable until <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            if (_projection is Matrix4x4 set)
            {
                return set;
            }

            if (_orthographic)
            {
                float halfHeight = _orthographicSize, halfWidth = halfHeight * aspect;
                return Matrix4x4.Ortho(-halfWidth, halfWidth, -halfHeight, halfHeight, _nearClipPlane, _farClipPlane);
            }

            return Matrix4x4.Perspective(_fieldOfView, aspect, _nearClipPlane, _farClipPlane);
        }

        set => _projection = value;
    }

    public void ResetAspect() => _aspect = null;

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>Whether this camera draws objects of <paramref name="layer"/>.</summary>
    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (_cullingMask & (1 << layer)) != 0;

    /// <summary>Draws this camera alone, now, into its target (the frame's camera events fire for it).</summary>
    public void Render() => RenderPipeline.RenderCameraNow(this);

    /// <summary>The size of what the camera draws into: its target texture, else the screen.</summary>
    private (int Width, int Height) TargetSize
    {
        get
        {
            var t = targetTexture;
            return t != null ? (t.width, t.height) : (Screen.width, Screen.height);
        }
    }

    protected internal override void OnEnable() => s_enabled.Add(this);

    protected internal override void OnDisable() => s_enabled.Remove(this);
}
