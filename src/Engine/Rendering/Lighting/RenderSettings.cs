/*
 * Holds the scene-wide sky, ambient, reflection, fog, flare and halo values as static state, with
 * the enums and the harmonics probe they use. The static constructor runs before the first access
 * to RenderSettings, hooks Reset to FrameHost.WorldReset and calls it once, so values are in place
 * even if no world has been reset since. After that, each world reset puts the same defaults back.
 * The setters only store: they neither clamp nor notify, so a consumer sees a change when it next
 * reads the property.
 */
namespace Engine;

/// <summary>How fog thickens with distance.</summary>
public enum FogMode
{
    /// <summary>
    /// Numbering starts at 1, so a zero-initialised FogMode matches no named mode; Reset therefore
    /// has to assign one.
    /// </summary>
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>Where the ambient light comes from.</summary>
public enum AmbientMode
{
    Skybox = 0,
    Trilight = 1,
    /// <summary>
    /// The value 2 is unused, so casts from integers must not assume a contiguous range.
    /// </summary>
    Flat = 3,
    Custom = 4,
}

/// <summary>Where the default reflection comes from.</summary>
public enum DefaultReflectionMode
{
    Skybox = 0,
    Custom = 1,
}

/// <summary>A low-order spherical-harmonics probe of ambient light: 3 colour channels × 9 coefficients.</summary>
public struct SphericalHarmonicsL2 : IEquatable<SphericalHarmonicsL2>
{
    /// <summary>
    /// Null until the first write, because a default struct runs no initialiser; null stands for 27
    /// zeros.
    /// </summary>
    private float[]? _values;

    public float this[int rgb, int coefficient]
    {
        readonly get => _values == null ? 0f : _values[Index(rgb, coefficient)];
        set
        {
            _values ??= new float[27];
            _values[Index(rgb, coefficient)] = value;
        }
    }

    public static bool operator ==(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => a.Equals(b);

    public static bool operator !=(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => !a.Equals(b);

    public readonly bool Equals(SphericalHarmonicsL2 other)
    {
        for (int i = 0; i < 27; i++)
        {
            // A missing array compares as zeros, so a default probe equals one whose coefficients
            // were all written as 0.
            float a = _values == null ? 0f : _values[i], b = other._values == null ? 0f : other._values[i];
            // float.Equals treats NaN as equal to NaN, unlike the == operator, so a probe holding
            // NaN still equals itself.
            if (!a.Equals(b))
            {
                return false;
            }
        }

        return true;
    }

    public override readonly bool Equals(object? obj) => obj is SphericalHarmonicsL2 other && Equals(other);

    public override readonly int GetHashCode() => _values == null ? 0 : _values.Aggregate(17, (h, v) => (h * 31) + v.GetHashCode());

    private static int Index(int rgb, int coefficient)
    {
        // Both indices are checked separately because the flat index alone would hide a mistake:
        // (0, 9) would give 9, which is the slot of (1, 0).
        ArgumentOutOfRangeException.ThrowIfNegative(rgb);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rgb, 2);
        ArgumentOutOfRangeException.ThrowIfNegative(coefficient);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(coefficient, 8);
        // Channels lie one after another, nine slots each: (1, 3) gives 12 and the last, (2, 8),
        // gives 26.
        return (rgb * 9) + coefficient;
    }
}

/// <summary>The scene's render settings: sky, ambient light, default reflection, fog, flares and halos.</summary>
/// <remarks>
/// The lit shader reads the fog and the ambient colour; the sky shader draws <see cref="skybox"/> where a camera
/// clears to the sky. Everything returns to the defaults when a world starts. Main thread only.
/// </remarks>
public static class RenderSettings
{
    static RenderSettings()
    {
        FrameHost.WorldReset += Reset;
        Reset();
    }

    public static Material? skybox { get; set; }

    public static float ambientIntensity { get; set; }

    public static AmbientMode ambientMode { get; set; }

    public static SphericalHarmonicsL2 ambientProbe { get; set; }

    public static Color ambientLight { get; set; }

    public static Color ambientSkyColor { get; set; }

    public static Color ambientEquatorColor { get; set; }

    public static Color ambientGroundColor { get; set; }

    public static Texture? customReflection { get; set; }

    public static DefaultReflectionMode defaultReflectionMode { get; set; }

    public static int defaultReflectionResolution { get; set; }

    public static int reflectionBounces { get; set; }

    public static float reflectionIntensity { get; set; }

    public static bool fog { get; set; }

    public static Color fogColor { get; set; }

    public static FogMode fogMode { get; set; }

    public static float fogDensity { get; set; }

    public static float fogStartDistance { get; set; }

    public static float fogEndDistance { get; set; }

    public static float flareFadeSpeed { get; set; }

    public static float flareStrength { get; set; }

    public static float haloStrength { get; set; }

    /// <summary>
    /// Stored only; Light.MainDirectional picks the main light by enable order and does not consult
    /// this.
    /// </summary>
    public static Light? sun { get; set; }

    private static void Reset()
    {
        skybox = null;
        ambientIntensity = 1f;
        ambientMode = AmbientMode.Skybox;
        ambientProbe = default;
        ambientLight = new Color(0.212f, 0.227f, 0.259f, 1f);
        // Reads the value assigned just above, so this order matters; afterwards the two
        // properties change independently.
        ambientSkyColor = ambientLight;
        ambientEquatorColor = new Color(0.114f, 0.125f, 0.133f, 1f);
        ambientGroundColor = new Color(0.047f, 0.043f, 0.035f, 1f);
        customReflection = null;
        defaultReflectionMode = DefaultReflectionMode.Skybox;
        defaultReflectionResolution = 128;
        reflectionBounces = 1;
        reflectionIntensity = 1f;
        fog = false;
        fogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        fogMode = FogMode.ExponentialSquared;
        fogDensity = 0.01f;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        flareFadeSpeed = 3f;
        flareStrength = 1f;
        haloStrength = 0.5f;
        sun = null;
    }
}
