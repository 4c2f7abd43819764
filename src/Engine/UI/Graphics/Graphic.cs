namespace Engine.UI;

/// <summary>Base of everything drawn on a canvas: a coloured mesh in its rectangle, rebuilt when marked dirty.</summary>
/// <remarks>
/// Marking vertices or material dirty queues the graphic for the canvas update's pre-render phase; the mesh it
/// builds (<see cref="meshVertices"/>, <see cref="meshIndices"/>, local space) is what the window draws and what
/// tests inspect. <see cref="depth"/> is the graphic's place in its canvas's draw order, counted the last time the
/// canvas was drawn or raycast; −1 when it was not drawn. Main thread only.
/// </remarks>
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    private static Material? s_defaultMaterial;
    private static Texture2D? s_whiteTexture;
    private static readonly VertexHelper s_vertexHelper = new();

    [SerializeField] protected Material? m_Material;
#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private Color m_Color = Color.white;
    [SerializeField] private bool m_RaycastTarget = true;
    [SerializeField] private Vector4 m_RaycastPadding;
#pragma warning restore IDE1006, IDE0044

    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();
    private bool _vertsDirty = true;
    private bool _materialDirty = true;
    private Action? _onDirtyLayout;
    private Action? _onDirtyVertices;
    private Action? _onDirtyMaterial;
    private Tweener? _colorFade;

    /// <summary>The material graphics draw with when none is set: the "UI/Default" shader.</summary>
    public static Material defaultGraphicMaterial
    {
        get
        {
            if (s_defaultMaterial == null)
            {
                s_defaultMaterial = new Material(Shader.Find("UI/Default")!) { name = "Default UI Material" };
            }

            return s_defaultMaterial;
        }
    }

    /// <summary>A 4×4 white texture, sampled by graphics without their own.</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (s_whiteTexture == null)
            {
                var t = new Texture2D(4, 4) { name = "DefaultWhite" };
                var px = new Color[16];
                Array.Fill(px, Color.white);
                t.SetPixels(px);
                t.Apply();
                s_whiteTexture = t;
            }

            return s_whiteTexture;
        }
    }

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    public virtual Material material
    {
        get => m_Material != null ? m_Material : defaultMaterial;
        set
        {
            if (ReferenceEquals(m_Material, value))
            {
                return;
            }

            m_Material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material after every <see cref="IMaterialModifier"/> on the object has had its say.</summary>
    public virtual Material materialForRendering
    {
        get
        {
            var m = material;
            foreach (var c in gameObject.ComponentList)
            {
                if (c is IMaterialModifier mod && c is Behaviour { isActiveAndEnabled: true })
                {
                    m = mod.GetModifiedMaterial(m);
                }
            }

            return m;
        }
    }

    /// <summary>The texture the mesh samples; white unless a subclass has one.</summary>
    public virtual Texture mainTexture => whiteTexture;

    public virtual Color color
    {
        get => m_Color;
        set
        {
            if (m_Color == value)
            {
                return;
            }

            m_Color = value;
            SetVerticesDirty();
        }
    }

    public virtual bool raycastTarget
    {
        get => m_RaycastTarget;
        set => m_RaycastTarget = value;
    }

    /// <summary>Insets of the hit area (left, bottom, right, top); negative values grow it.</summary>
    public Vector4 raycastPadding
    {
        get => m_RaycastPadding;
        set => m_RaycastPadding = value;
    }

    /// <summary>The nearest enabled canvas at or above this object, or null.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                foreach (var c in t.gameObject.ComponentList)
                {
                    if (c is Canvas cv && !cv.IsDestroyed && cv.isActiveAndEnabled)
                    {
                        return cv;
                    }
                }
            }

            return null;
        }
    }

    public CanvasRenderer canvasRenderer
    {
        get
        {
            var cr = GetComponent<CanvasRenderer>();
            return cr != null ? cr : gameObject.AddComponent<CanvasRenderer>();
        }
    }

    public int depth { get; internal set; } = -1;

    /// <summary>The mesh of the last rebuild, in the rectangle's local space.</summary>
    public IReadOnlyList<UIVertex> meshVertices => _vertices;

    public IReadOnlyList<int> meshIndices => _indices;

    public bool IsVerticesDirty => _vertsDirty;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActive())
        {
            return;
        }

        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        Raise(_onDirtyLayout);
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActive())
        {
            return;
        }

        _vertsDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        Raise(_onDirtyVertices);
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActive())
        {
            return;
        }

        _materialDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        Raise(_onDirtyMaterial);
    }

    public void RegisterDirtyLayoutCallback(Action action) => _onDirtyLayout += action;

    public void UnregisterDirtyLayoutCallback(Action action) => _onDirtyLayout -= action;

    public void RegisterDirtyVerticesCallback(Action action) => _onDirtyVertices += action;

    public void UnregisterDirtyVerticesCallback(Action action) => _onDirtyVertices -= action;

    public void RegisterDirtyMaterialCallback(Action action) => _onDirtyMaterial += action;

    public void UnregisterDirtyMaterialCallback(Action action) => _onDirtyMaterial -= action;

    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender || IsDestroyed)
        {
            return;
        }

        if (_vertsDirty)
        {
            UpdateGeometry();
            _vertsDirty = false;
        }

        if (_materialDirty)
        {
            UpdateMaterial();
            _materialDirty = false;
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    /// <summary>Builds the mesh now when it is dirty (drawing and tests call this outside the canvas update).</summary>
    public void EnsureMeshBuilt()
    {
        if (_vertsDirty || _materialDirty)
        {
            Rebuild(CanvasUpdate.PreRender);
        }
    }

    /// <summary>Sizes the rectangle to the graphic's own content (a sprite's or texture's pixels); nothing by default.</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>Whether the graphic takes the pointer at <paramref name="sp"/>: every raycast filter up to an overriding canvas must agree.</summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled)
        {
            return false;
        }

        bool ignoreParentGroups = false;
        bool continueTraversal = true;
        for (var t = transform; t != null; t = continueTraversal ? t.parent : null)
        {
            foreach (var c in t.gameObject.ComponentList)
            {
                if (c.IsDestroyed)
                {
                    continue;
                }

                if (c is Canvas cv && cv.isActiveAndEnabled && cv.overrideSorting)
                {
                    continueTraversal = false;
                }

                if (c is not ICanvasRaycastFilter filter)
                {
                    continue;
                }

                bool valid = true;
                if (c is CanvasGroup group)
                {
                    if (!group.isActiveAndEnabled)
                    {
                        continue;
                    }

                    if (!ignoreParentGroups)
                    {
                        ignoreParentGroups = group.ignoreParentGroups;
                        valid = filter.IsRaycastLocationValid(sp, eventCamera);
                    }
                }
                else
                {
                    valid = filter.IsRaycastLocationValid(sp, eventCamera);
                }

                if (!valid)
                {
                    return false;
                }
            }
        }

        return true;
    }

    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    public Vector2 PixelAdjustPoint(Vector2 point) => point;

    /// <summary>Fades the draw colour (the canvas renderer's, multiplied with <see cref="color"/>) towards <paramref name="targetColor"/>.</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB = true)
    {
        var cr = canvasRenderer;
        _colorFade?.Kill();
        _colorFade = null;
        if (!useRGB && !useAlpha)
        {
            return;
        }

        var from = cr.GetColor();
        var to = new Color(useRGB ? targetColor.r : from.r, useRGB ? targetColor.g : from.g, useRGB ? targetColor.b : from.b,
            useAlpha ? targetColor.a : from.a);
        if (duration <= 0f || !isActiveAndEnabled)
        {
            cr.SetColor(to);
            return;
        }

        _colorFade = Tween.To(cr.GetColor, cr.SetColor, to, duration).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale).SetLink(this);
    }

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1f, 1f, 1f, alpha), duration, ignoreTimeScale, true, false);

    protected internal override void Awake()
    {
        _ = rectTransform;
        _ = canvasRenderer;
    }

    protected internal override void OnEnable()
    {
        CanvasUpdateRegistry.EnsureHook();
        SetAllDirty();
    }

    protected internal override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForGraphicRebuild(this);
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        depth = -1;
    }

    protected internal override void OnDestroy()
    {
        _colorFade?.Kill();
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        if (!gameObject.activeInHierarchy)
        {
            return;
        }

        SetVerticesDirty();
        if (!CanvasUpdateRegistry.IsRebuildingLayout())
        {
            SetLayoutDirty();
        }
    }

    protected internal override void OnTransformParentChanged() => SetAllDirty();

    protected virtual void UpdateGeometry()
    {
        var vh = s_vertexHelper;
        vh.Clear();
        var r = rectTransform.rect;
        if (r.width >= 0f && r.height >= 0f)
        {
            OnPopulateMesh(vh);
        }

        foreach (var c in gameObject.ComponentList)
        {
            if (c is IMeshModifier mod && c is Behaviour { isActiveAndEnabled: true })
            {
                mod.ModifyMesh(vh);
            }
        }

        _vertices.Clear();
        _vertices.AddRange(vh.Vertices);
        _indices.Clear();
        _indices.AddRange(vh.Indices);
        var cr = canvasRenderer;
        cr.vertexCount = _vertices.Count;
        cr.hasMoved = true;
        vh.Clear();
    }

    protected virtual void UpdateMaterial()
    {
    }

    /// <summary>Fills <paramref name="vh"/> with the mesh; the default is one quad over the rectangle in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin), c, new Vector2(0f, 0f));
        vh.AddVert(new Vector3(r.xMin, r.yMax), c, new Vector2(0f, 1f));
        vh.AddVert(new Vector3(r.xMax, r.yMax), c, new Vector2(1f, 1f));
        vh.AddVert(new Vector3(r.xMax, r.yMin), c, new Vector2(1f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    private static void Raise(Action? a)
    {
        if (a == null)
        {
            return;
        }

        try
        {
            a();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
