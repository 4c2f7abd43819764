namespace Engine;

public sealed partial class Shader
{
    /// <summary>The level of detail every shader runs at unless it has its own <see cref="maximumLOD"/>; unlimited at first.</summary>
    public const int UnlimitedLOD = int.MaxValue;

    private static readonly Dictionary<string, object> s_globalValues = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_globalKeywords = new(StringComparer.Ordinal);
    private int _maximumLOD = -1;

    /// <summary>The highest level of detail of sub-shaders that run; a shader's own <see cref="maximumLOD"/> wins where set.</summary>
    /// <remarks>The window picks a shader file's cheaper variant when the level is below the file's <see cref="lod"/>.</remarks>
    public static int globalMaximumLOD { get; set; } = UnlimitedLOD;

    /// <summary>This shader's own cap of the level of detail; -1 follows <see cref="globalMaximumLOD"/>.</summary>
    public int maximumLOD
    {
        get => _maximumLOD;
        set => _maximumLOD = value;
    }

    /// <summary>The level of detail of the shader file's full variant; 0 for a shader without one.</summary>
    public int lod { get; private set; }

    /// <summary>Whether the full variant runs: its level of detail is within this shader's or the global cap.</summary>
    public bool fullVariantActive => lod <= effectiveMaximumLOD;

    /// <summary>The cap that picks this shader's variant: its own <see cref="maximumLOD"/> where set, else the global one.</summary>
    public int effectiveMaximumLOD => _maximumLOD >= 0 ? _maximumLOD : globalMaximumLOD;

    /// <summary>The variant that runs: the highest whose level of detail is within the cap; when the cap is below every
    /// variant, the cheapest (so the shader still draws); null for a shader without variants.</summary>
    public ShaderVariant? activeVariant
    {
        get
        {
            if (_variants.Count == 0)
            {
                return null;
            }

            int cap = effectiveMaximumLOD;
            foreach (var variant in _variants)
            {
                if (variant.lod <= cap)
                {
                    return variant;
                }
            }

            return _variants[^1];
        }
    }

    /// <summary>Every global keyword switched on, in name order.</summary>
    public static string[] enabledGlobalKeywords => s_globalKeywords.OrderBy(k => k, StringComparer.Ordinal).ToArray();

    public static void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        s_globalKeywords.Add(keyword);
    }

    public static void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        s_globalKeywords.Remove(keyword);
    }

    public static bool IsKeywordEnabled(string keyword) => keyword != null && s_globalKeywords.Contains(keyword);

    public static void SetGlobalFloat(string name, float value) => SetGlobal(name, value);

    public static void SetGlobalFloat(int nameID, float value) => SetGlobal(IdToName(nameID), value);

    public static void SetGlobalVector(string name, Vector4 value) => SetGlobal(name, value);

    public static void SetGlobalVector(int nameID, Vector4 value) => SetGlobal(IdToName(nameID), value);

    public static void SetGlobalColor(string name, Color value) => SetGlobal(name, (Vector4)value);

    public static void SetGlobalColor(int nameID, Color value) => SetGlobal(IdToName(nameID), (Vector4)value);

    public static void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobal(name, value);

    public static void SetGlobalMatrix(int nameID, Matrix4x4 value) => SetGlobal(IdToName(nameID), value);

    public static float GetGlobalFloat(string name) => s_globalValues.GetValueOrDefault(name) is float f ? f : 0f;

    public static float GetGlobalFloat(int nameID) => GetGlobalFloat(IdToName(nameID));

    public static Vector4 GetGlobalVector(string name) => s_globalValues.GetValueOrDefault(name) is Vector4 v ? v : default;

    public static Vector4 GetGlobalVector(int nameID) => GetGlobalVector(IdToName(nameID));

    public static Color GetGlobalColor(string name) => GetGlobalVector(name);

    public static Color GetGlobalColor(int nameID) => GetGlobalVector(IdToName(nameID));

    public static Matrix4x4 GetGlobalMatrix(string name) => s_globalValues.GetValueOrDefault(name) is Matrix4x4 m ? m : Matrix4x4.identity;

    /// <summary>Whether a global float, vector, colour or matrix of this name was set since the world started.</summary>
    public static bool HasGlobal(string name) => name != null && s_globalValues.ContainsKey(name);

    private static void SetGlobal(string name, object value)
    {
        ArgumentNullException.ThrowIfNull(name);
        s_globalValues[name] = value;
    }

    private static void ResetGlobals()
    {
        s_globalValues.Clear();
        s_globalKeywords.Clear();
        globalMaximumLOD = UnlimitedLOD;
    }
}
