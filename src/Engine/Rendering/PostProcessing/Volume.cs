namespace Engine;

/// <summary>One effect's settings inside a post-processing profile; <see cref="active"/> switches it.</summary>
public class VolumeComponent
{
    public VolumeComponent(string name) => this.name = name ?? throw new ArgumentNullException(nameof(name));

    public string name { get; }

    public bool active { get; set; } = true;
}

/// <summary>Bloom of the window's post-processing: bright parts glow.</summary>
public sealed class VolumeBloom : VolumeComponent
{
    public VolumeBloom()
        : base("Bloom")
    {
    }

    public float threshold { get; set; } = 0.9f;

    public float intensity { get; set; } = 1f;
}

/// <summary>Colour adjustments of the window's post-processing: exposure and saturation.</summary>
public sealed class VolumeColorAdjustments : VolumeComponent
{
    public VolumeColorAdjustments()
        : base("ColorAdjustments")
    {
    }

    public float postExposure { get; set; }

    public float saturation { get; set; }
}

/// <summary>A named set of post-processing effects a volume applies.</summary>
public sealed class VolumeProfile : Object
{
    public List<VolumeComponent> components { get; } = new();

    /// <summary>The first active component of type <typeparamref name="T"/>, or null.</summary>
    public T? Active<T>()
        where T : VolumeComponent => components.OfType<T>().FirstOrDefault(c => c.active);
}

/// <summary>A post-processing volume: while enabled its profile's effects apply to every camera.</summary>
/// <remarks>Global only; the first enabled volume on an active object is the one in use. Main thread only.</remarks>
public sealed class Volume : Behaviour
{
    private static readonly List<Volume> s_enabled = new();

    static Volume() => FrameHost.WorldReset += s_enabled.Clear;

    public VolumeProfile? profile { get; set; }

    public bool isGlobal { get; set; } = true;

    /// <summary>The profile the cameras use now: the first enabled volume's (in enable order) that has one, or null.</summary>
    /// <remarks>Read for every camera of every frame, so enabled volumes are kept in a list rather than searched for.</remarks>
    public static VolumeProfile? ActiveProfile()
    {
        foreach (var v in s_enabled)
        {
            if (v.profile != null)
            {
                return v.profile;
            }
        }

        return null;
    }

    protected internal override void OnEnable() => s_enabled.Add(this);

    protected internal override void OnDisable() => s_enabled.Remove(this);
}

/// <summary>The render pipeline's global switches.</summary>
public static class GraphicsSettings
{
    static GraphicsSettings() => FrameHost.WorldReset += () => useScriptableRenderPipelineBatching = true;

    /// <summary>Whether the pipeline's batcher groups draws by shader; the statistics overlay shows its figures.</summary>
    public static bool useScriptableRenderPipelineBatching { get; set; } = true;
}

/// <summary>An on-screen overlay of the frame's drawing figures: cameras, renderers drawn and whether the batcher is on.</summary>
public sealed class RenderStatisticsDisplay : Behaviour
{
    /// <summary>The text the overlay drew in the last frame it was enabled.</summary>
    public string lastText { get; private set; } = string.Empty;

    protected internal override void OnGUI()
    {
        lastText = $"cameras {RenderPipeline.lastFrameCameras}  renderers {RenderPipeline.lastFrameRenderers}  batcher {(GraphicsSettings.useScriptableRenderPipelineBatching ? "on" : "off")}";
        Engine.UI.GUI.Label(new Rect(10f, 10f, 600f, 30f), lastText);
    }
}
