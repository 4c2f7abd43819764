namespace Engine;

/// <summary>The render pipeline's settings of one camera: base or overlay, its overlay stack, antialiasing, shadows and textures.</summary>
/// <remarks>
/// Sits beside the <see cref="Camera"/> on its object; a camera without one is a base camera with an empty stack.
/// The stack is a plain list: adding a camera twice keeps both entries, and it draws twice. Main thread only.
/// </remarks>
public sealed class CameraPipelineData : Behaviour
{
    [SerializeField]
    private CameraRenderType _renderType = CameraRenderType.Base;

#pragma warning disable IDE0044 // Stored field: loading writes it.
    [SerializeField]
    private List<Camera> _cameraStack = new();
#pragma warning restore IDE0044

    [SerializeField]
    private AntialiasingMode _antialiasing = AntialiasingMode.None;

    [SerializeField]
    private bool _renderShadows = true;

    [SerializeField]
    private bool _requiresDepthTexture;

    [SerializeField]
    private bool _requiresColorTexture;

    public CameraRenderType renderType
    {
        get => _renderType;
        set => _renderType = value;
    }

    /// <summary>The overlay cameras drawn after this base camera, in this order; overlays that are not active are skipped.</summary>
    public List<Camera> cameraStack => _cameraStack;

    public AntialiasingMode antialiasing
    {
        get => _antialiasing;
        set => _antialiasing = value;
    }

    public bool renderShadows
    {
        get => _renderShadows;
        set => _renderShadows = value;
    }

    public bool requiresDepthTexture
    {
        get => _requiresDepthTexture;
        set => _requiresDepthTexture = value;
    }

    public bool requiresColorTexture
    {
        get => _requiresColorTexture;
        set => _requiresColorTexture = value;
    }
}
