namespace Engine;

/// <summary>When in a camera's rendering a <see cref="RenderPass"/> runs.</summary>
public enum RenderPassEvent
{
    BeforeRenderingTransparents = 450,
    AfterRenderingTransparents = 500,
    AfterRendering = 1000,
}

/// <summary>What a feature's passes learn of the camera being drawn.</summary>
public readonly struct RenderingData
{
    internal RenderingData(Camera camera, RenderTexture? target)
    {
        this.camera = camera;
        cameraTarget = target;
    }

    public Camera camera { get; }

    /// <summary>The camera's render texture, or null for the screen.</summary>
    public RenderTexture? cameraTarget { get; }
}

/// <summary>The renderer of one camera as the features see it: its colour target and its pass queue.</summary>
public sealed class FeatureRenderer
{
    private readonly List<RenderPass> _queue = new();

    internal FeatureRenderer(Camera camera) => this.camera = camera;

    public Camera camera { get; }

    /// <summary>The camera's colour target.</summary>
    public RenderTargetIdentifier cameraColorTarget => RenderTargetIdentifier.CameraTarget;

    internal IReadOnlyList<RenderPass> queue => _queue;

    /// <summary>Queues a pass for this camera's rendering.</summary>
    public void EnqueuePass(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        _queue.Add(pass);
    }
}

/// <summary>A pass a feature queues for a camera; the pipeline runs it at its <see cref="renderPassEvent"/>.</summary>
public abstract class RenderPass
{
    public RenderPassEvent renderPassEvent { get; set; } = RenderPassEvent.AfterRenderingTransparents;

    public abstract void Execute(RenderContext context, in RenderingData renderingData);
}

/// <summary>A feature of the render pipeline: built once by <see cref="Create"/> when added, it queues its passes
/// for every camera the pipeline draws (<see cref="AddRenderPasses"/>), after the camera's transparents and canvases.</summary>
/// <remarks>Add and remove features with <see cref="RenderPipeline.AddRendererFeature"/> and
/// <see cref="RenderPipeline.RemoveRendererFeature"/>; removal (and a new engine world) disposes them.</remarks>
public abstract class RenderFeature : IDisposable
{
    public string name { get; set; } = string.Empty;

    /// <summary>Whether the feature queues passes.</summary>
    public bool isActive { get; set; } = true;

    /// <summary>Builds the feature's passes; called when it is added, and again by code that changed its settings.</summary>
    public abstract void Create();

    /// <summary>Queues the feature's passes for the camera of <paramref name="renderer"/>; called for each camera each frame.</summary>
    public abstract void AddRenderPasses(FeatureRenderer renderer, in RenderingData renderingData);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
