namespace Engine;

/// <summary>The colour space shaders light in.</summary>
public enum ColorSpace
{
    Uninitialized = -1,
    Gamma = 0,
    Linear = 1,
}

/// <summary>One entry of the project's quality presets.</summary>
/// <param name="name">The preset's name.</param>
/// <param name="shadows">Whether shadows are drawn.</param>
/// <param name="antiAliasing">Multisample count (0 for none).</param>
/// <param name="pixelLightCount">Lights drawn per pixel.</param>
/// <param name="shadowDistance">How far from the camera, in world units, shadows are drawn.</param>
/// <param name="shadowResolution">The edge of the main light's shadow map, in texels.</param>
public sealed record QualityPreset(string name, bool shadows, int antiAliasing, int pixelLightCount, float shadowDistance, int shadowResolution);

/// <summary>The project's quality presets, the one in use and the colour space.</summary>
/// <remarks>
/// Three presets, 0 "Low", 1 "Medium", 2 "High"; the last one is in use when a world starts. The colour space is
/// always <see cref="ColorSpace.Gamma"/>: colours are stored and blended as sRGB values. Main thread only.
/// </remarks>
public static class QualitySettings
{
    private static readonly QualityPreset[] s_presets =
    [
        new("Low", false, 0, 0, 0f, 0),
        new("Medium", true, 0, 1, 30f, 1024),
        new("High", true, 2, 2, 60f, 2048),
    ];

    private static int s_level;

    static QualitySettings()
    {
        FrameHost.WorldReset += () =>
        {
            s_level = s_presets.Length - 1;
            levelChanges = 0;
        };
        s_level = s_presets.Length - 1;
    }

    /// <summary>The presets' names, by index.</summary>
    public static string[] names => s_presets.Select(p => p.name).ToArray();

    /// <summary>The preset in use.</summary>
    public static QualityPreset current => s_presets[s_level];

    public static ColorSpace activeColorSpace => ColorSpace.Gamma;

    /// <summary>Whether the preset in use draws shadows.</summary>
    public static bool shadows => current.shadows;

    /// <summary>How far from the camera the preset in use draws shadows.</summary>
    public static float shadowDistance => current.shadowDistance;

    /// <summary>The edge of the main light's shadow map in the preset in use, in texels.</summary>
    public static int shadowResolution => current.shadowResolution;

    /// <summary>How many times <see cref="SetQualityLevel(int, bool)"/> changed the level since the world started.</summary>
    public static int levelChanges { get; private set; }

    public static int GetQualityLevel() => s_level;

    /// <summary>Selects preset <paramref name="index"/>; an index outside the presets is clamped to them.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        int level = Math.Clamp(index, 0, s_presets.Length - 1);
        if (level != s_level)
        {
            s_level = level;
            levelChanges++;
        }
    }
}
