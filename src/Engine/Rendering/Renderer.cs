namespace Engine;

/// <summary>Base of components that draw: the switch, the materials and the world bounds.</summary>
/// <remarks>
/// A camera draws a renderer when the renderer is enabled, its object is active and the object's layer is in the
/// camera's culling mask. Reading <see cref="material"/> gives this renderer its own copy of the shared material.
/// Main thread only.
/// </remarks>
public abstract class Renderer : Component
{
    [SerializeField]
    private bool _enabled = true;

    [SerializeField]
    private Material?[] _materials = [];

    [SerializeField]
    private int _sortingOrder;

    [SerializeField]
    private int _lightmapIndex = -1;

    [SerializeField]
    private ShadowCastingMode _shadowCastingMode = ShadowCastingMode.On;

    [SerializeField]
    private bool _receiveShadows = true;

    [SerializeField]
    private Vector4 _lightmapScaleOffset = new(1f, 1f, 0f, 0f);

    private bool[] _owned = [];

    public bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Drawn, if visible: enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _enabled && gameObject.activeInHierarchy;

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 && _materials[0] != null ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = new Material?[1];
                _owned = new bool[1];
            }

            _materials[0] = value;
            Own(0, false);
        }
    }

    public Material?[] sharedMaterials
    {
        get => _materials.Select(m => m == null ? null : m).ToArray();
        set
        {
            _materials = (Material?[])(value ?? []).Clone();
            _owned = new bool[_materials.Length];
        }
    }

    /// <summary>This renderer's own first material: the first read copies a shared one.</summary>
    public Material? material
    {
        get => Instance(0);
        set
        {
            sharedMaterial = value;
            Own(0, value != null);
        }
    }

    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++)
            {
                Instance(i);
            }

            return sharedMaterials;
        }

        set
        {
            sharedMaterials = value;
            Array.Fill(_owned, true);
        }
    }

    /// <summary>Order among transparent renderers at equal queue: higher draws later, over lower.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>Whether this renderer casts shadows from the main light (opaque mesh renderers only).</summary>
    public ShadowCastingMode shadowCastingMode
    {
        get => _shadowCastingMode;
        set => _shadowCastingMode = value;
    }

    /// <summary>Whether the main light's shadows darken this renderer.</summary>
    public bool receiveShadows
    {
        get => _receiveShadows;
        set => _receiveShadows = value;
    }

    public int lightmapIndex
    {
        get => _lightmapIndex;
        set => _lightmapIndex = value;
    }

    public Vector4 lightmapScaleOffset
    {
        get => _lightmapScaleOffset;
        set => _lightmapScaleOffset = value;
    }

    /// <summary>Set when static batching combined this renderer's mesh.</summary>
    public bool isPartOfStaticBatch { get; internal set; }

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Whether <paramref name="camera"/> draws this renderer: enabled, active, and its layer in the mask.</summary>
    public bool IsVisibleTo(Camera camera) => isActiveAndEnabled && camera.DrawsLayer(gameObject.layer);

    private Material? Instance(int index)
    {
        if (index >= _materials.Length || _materials[index] == null)
        {
            return null;
        }

        if (index >= _owned.Length)
        {
            Array.Resize(ref _owned, _materials.Length);
        }

        if (!_owned[index])
        {
            var source = _materials[index]!;
            _materials[index] = new Material(source) { name = source.name + " (Instance)" };
            _owned[index] = true;
        }

        return _materials[index];
    }

    private void Own(int index, bool owned)
    {
        if (_owned.Length < _materials.Length)
        {
            Array.Resize(ref _owned, _materials.Length);
        }

        _owned[index] = owned;
    }
}
