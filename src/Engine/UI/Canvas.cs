namespace Engine.UI;

/// <summary>The root of a UI tree: where it is drawn, in which order, and at what scale.</summary>
/// <remarks>
/// A root canvas drives its own rectangle. Overlay: the screen in pixels divided by <see cref="scaleFactor"/>,
/// centred on the screen. Camera: the camera's view at <see cref="planeDistance"/> in front of it, in world units,
/// facing the camera and scaled to fill the view exactly (a custom projection is honoured); without a camera it is
/// placed like an overlay. World: the rectangle is left alone. A canvas under another enabled canvas is nested:
/// it draws in its root's order unless it overrides the sorting. Main thread only.
/// </remarks>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> s_enabled = new();

#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField] private Camera? m_Camera;
    [SerializeField] private float m_PlaneDistance = 100f;
    [SerializeField] private int m_SortingOrder;
    [SerializeField] private bool m_OverrideSorting;
    [SerializeField] private bool m_PixelPerfect;
    [SerializeField] private float m_ReferencePixelsPerUnit = 100f;
    [SerializeField] private int m_TargetDisplay;
#pragma warning restore IDE1006, IDE0044

    private float _scaleFactor = 1f;
    private int _enableSerial;
    private static int s_enableCounter;

    static Canvas()
    {
        FrameHost.WorldReset += s_enabled.Clear;
        CanvasUpdateRegistry.WillUpdate += UpdateRootCanvases;
    }

    /// <summary>Enabled canvases on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> AllEnabled => s_enabled;

    public RenderMode renderMode
    {
        get => m_RenderMode;
        set
        {
            m_RenderMode = value;
            PlaceRoot();
        }
    }

    /// <summary>The camera of a camera canvas, and the event camera of a world canvas.</summary>
    public Camera? worldCamera
    {
        get => m_Camera;
        set
        {
            m_Camera = value;
            PlaceRoot();
        }
    }

    public float planeDistance
    {
        get => m_PlaneDistance;
        set
        {
            m_PlaneDistance = value;
            PlaceRoot();
        }
    }

    public int sortingOrder
    {
        get => m_SortingOrder;
        set => m_SortingOrder = value;
    }

    public bool overrideSorting
    {
        get => m_OverrideSorting;
        set => m_OverrideSorting = value;
    }

    public bool pixelPerfect
    {
        get => m_PixelPerfect;
        set => m_PixelPerfect = value;
    }

    public int targetDisplay
    {
        get => m_TargetDisplay;
        set => m_TargetDisplay = value;
    }

    public float referencePixelsPerUnit
    {
        get => m_ReferencePixelsPerUnit;
        set => m_ReferencePixelsPerUnit = value;
    }

    /// <summary>Screen pixels per canvas unit of a root canvas (set by its scaler); nested canvases report their root's.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;
        set
        {
            if (!isRootCanvas)
            {
                return;
            }

            _scaleFactor = value > 0f && float.IsFinite(value) ? value : 1f;
            PlaceRoot();
        }
    }

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool isRootCanvas => ParentCanvas() == null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas(); p != null; p = p.ParentCanvas())
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>The sorting order the canvas draws with: its own when root or overriding, else its parent canvas's.</summary>
    public int renderOrderSortingOrder => SortingRoot.m_SortingOrder;

    /// <summary>The screen rectangle the canvas covers in pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            var root = rootCanvas;
            if (root.m_RenderMode == RenderMode.ScreenSpaceCamera && root.m_Camera != null)
            {
                return root.m_Camera.pixelRect;
            }

            return new Rect(0f, 0f, Screen.width, Screen.height);
        }
    }

    /// <summary>The canvas whose draw batch holds this one: the nearest at or above that is a root or overrides sorting.</summary>
    public Canvas SortingRoot
    {
        get
        {
            var c = this;
            while (!c.m_OverrideSorting && c.ParentCanvas() is { } p)
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>Order the canvas was enabled in; breaks ties between canvases of equal sorting.</summary>
    internal int EnableSerial => _enableSerial;

    /// <summary>Runs the canvas update now: placement, layout, then graphics.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.PerformUpdate();

    /// <summary>The camera whose view contains a screen-space camera canvas, or null for overlays.</summary>
    public Camera? EffectiveCamera
    {
        get
        {
            var root = rootCanvas;
            return root.m_RenderMode == RenderMode.ScreenSpaceOverlay ? null : root.m_Camera;
        }
    }

    public RenderMode EffectiveRenderMode
    {
        get
        {
            var root = rootCanvas;
            return root.m_RenderMode == RenderMode.ScreenSpaceCamera && root.m_Camera == null
                ? RenderMode.ScreenSpaceOverlay
                : root.m_RenderMode;
        }
    }

    protected internal override void Awake()
    {
        _ = transform as RectTransform ?? (RectTransform)gameObject.AddComponent(typeof(RectTransform));
    }

    protected internal override void OnEnable()
    {
        _enableSerial = ++s_enableCounter;
        s_enabled.Add(this);
        CanvasUpdateRegistry.EnsureHook();
        PlaceRoot();
    }

    protected internal override void OnDisable() => s_enabled.Remove(this);

    /// <summary>Moves and sizes a root canvas's rectangle to its screen or camera view.</summary>
    internal void PlaceRoot()
    {
        if (IsDestroyed || !isActiveAndEnabled || !isRootCanvas || transform is not RectTransform rt)
        {
            return;
        }

        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.isActiveAndEnabled)
        {
            _scaleFactor = scaler.ComputeScaleFactor(this);
        }

        float sf = _scaleFactor;
        var mode = m_RenderMode;
        if (mode == RenderMode.WorldSpace)
        {
            return;
        }

        var cam = m_Camera;
        if (mode == RenderMode.ScreenSpaceCamera && cam != null)
        {
            var pixels = cam.pixelRect;
            var size = new Vector2(pixels.width / sf, pixels.height / sf);
            float d = m_PlaneDistance;
            var center = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, d));
            var bottom = cam.ViewportToWorldPoint(new Vector3(0.5f, 0f, d));
            var top = cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, d));
            float worldHeight = (top - bottom).magnitude;
            float scale = size.y > 0f ? worldHeight / size.y : 1f;
            rt.SetLayout(Vector2.zero, Vector2.zero, rt.anchoredPosition, size, new Vector2(0.5f, 0.5f));
            Pose(rt, center, cam.transform.rotation, new Vector3(scale, scale, scale));
            return;
        }

        var screenSize = new Vector2(Screen.width / sf, Screen.height / sf);
        rt.SetLayout(Vector2.zero, Vector2.zero, rt.anchoredPosition, screenSize, new Vector2(0.5f, 0.5f));
        Pose(rt, new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f), Quaternion.identity, new Vector3(sf, sf, sf));
    }

    /// <summary>Sets the root's pose only where it differs, so an unchanged canvas does not dirty its whole tree each frame.</summary>
    private static void Pose(RectTransform rt, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // A root canvas may hang under plain transforms (a view's canvas under its layer); the world scale is what counts.
        var parentScale = rt.parent != null ? rt.parent.lossyScale : Vector3.one;
        var local = new Vector3(Divide(scale.x, parentScale.x), Divide(scale.y, parentScale.y), Divide(scale.z, parentScale.z));
        if (rt.localScale != local)
        {
            rt.localScale = local;
        }

        if (rt.rotation != rotation)
        {
            rt.rotation = rotation;
        }

        if (rt.position != position)
        {
            rt.position = position;
        }
    }

    private static float Divide(float a, float b) => b == 0f ? a : a / b;

    private Canvas? ParentCanvas()
    {
        for (var p = transform.parent; p != null; p = p.parent)
        {
            foreach (var c in p.gameObject.ComponentList)
            {
                if (c is Canvas canvas && !canvas.IsDestroyed && canvas.isActiveAndEnabled)
                {
                    return canvas;
                }
            }
        }

        return null;
    }

    private static void UpdateRootCanvases()
    {
        foreach (var c in s_enabled.ToArray())
        {
            c.PlaceRoot();
        }
    }
}
