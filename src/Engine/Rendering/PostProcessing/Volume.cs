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

/// <summary>Colour adjustments of the window's post-processing: exposure, contrast, a colour filter and saturation.</summary>
/// <remarks>
/// Applied to the picture's colours (0 to 1, the project's gamma space), in this order: multiplied by 2 to the power of
/// <see cref="postExposure"/>; spread from mid grey 0.5 by 1 + <see cref="contrast"/> / 100; multiplied by
/// <see cref="colorFilter"/>; spread from their luma (0.2126 r + 0.7152 g + 0.0722 b) by 1 + <see cref="saturation"/> / 100;
/// then clamped to 0..1. <see cref="Apply"/> is the same formula on the CPU. The defaults change nothing, and a profile
/// whose adjustments change nothing runs no pass.
/// </remarks>
public sealed class VolumeColorAdjustments : VolumeComponent
{
    private static readonly Vector3 s_luma = new(0.2126f, 0.7152f, 0.0722f);

    public VolumeColorAdjustments()
        : base("ColorAdjustments")
    {
    }

    /// <summary>Exposure in stops: each one doubles the picture's brightness.</summary>
    public float postExposure { get; set; }

    /// <summary>-100 (flat grey) to 100 (twice the spread about mid grey).</summary>
    public float contrast { get; set; }

    /// <summary>Multiplies every colour; white changes nothing.</summary>
    public Color colorFilter { get; set; } = Color.white;

    /// <summary>-100 (grey) to 100 (twice the spread about each colour's luma).</summary>
    public float saturation { get; set; }

    /// <summary>Whether the adjustments leave every colour as it is.</summary>
    public bool isIdentity => postExposure == 0f && contrast == 0f && saturation == 0f
        && colorFilter.r == 1f && colorFilter.g == 1f && colorFilter.b == 1f;

    /// <summary>The factors the pass's shader reads: (exposure multiplier, contrast factor, saturation factor, 0).</summary>
    public Vector4 factors => new(MathF.Pow(2f, postExposure), 1f + (Math.Clamp(contrast, -100f, 100f) / 100f), 1f + (Math.Clamp(saturation, -100f, 100f) / 100f), 0f);

    /// <summary>The colour the adjustments turn <paramref name="color"/> into; alpha is kept.</summary>
    public Color Apply(Color color)
    {
        var f = factors;
        var c = new Vector3(color.r, color.g, color.b) * f.x;
        c = ((c - (Vector3.one * 0.5f)) * f.y) + (Vector3.one * 0.5f);
        c = Vector3.Scale(c, new Vector3(colorFilter.r, colorFilter.g, colorFilter.b));
        float luma = Vector3.Dot(c, s_luma);
        c = (Vector3.one * luma) + ((c - (Vector3.one * luma)) * f.z);
        return new Color(Mathf.Clamp01(c.x), Mathf.Clamp01(c.y), Mathf.Clamp01(c.z), color.a);
    }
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
