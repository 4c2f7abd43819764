namespace Engine;

/// <summary>The kinds of light.</summary>
public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>How a light casts shadows.</summary>
public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}

/// <summary>A light on a scene object: its kind, colour (sRGB), intensity, shadows and the layers it lights.</summary>
/// <remarks>The lit shader takes its main light from the first enabled directional light. Main thread only.</remarks>
public sealed class Light : Behaviour
{
    private static readonly List<Light> s_enabled = new();

    static Light() => FrameHost.WorldReset += s_enabled.Clear;

    public LightType type { get; set; } = LightType.Directional;

    public Color color { get; set; } = Color.white;

    public float intensity { get; set; } = 1f;

    public LightShadows shadows { get; set; }

    public int cullingMask { get; set; } = -1;

    /// <summary>The first enabled directional light on an active object (in enable order), or null.</summary>
    public static Light? MainDirectional()
    {
        foreach (var l in s_enabled)
        {
            if (l.type == LightType.Directional)
            {
                return l;
            }
        }

        return null;
    }

    protected internal override void OnEnable() => s_enabled.Add(this);

    protected internal override void OnDisable() => s_enabled.Remove(this);
}
