/*
 * Keeps all property values in one dictionary from name to boxed value, whatever their type. The
 * typed setters end in Write, which stores the value and raises writeCount; the typed getters
 * match on the type actually stored, convert between close kinds and fall back to a default
 * instead of throwing on a mismatch. Overloads taking an ID turn it into a name through
 * Shader.IdToName and call the string overload, so both forms reach the same entry. Keywords and
 * the render queue are held beside the dictionary and do not pass through Write.
 */
namespace Engine;

/// <summary>A shader and its property values; headless it is a property bag the window reads when drawing.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class Material : Object
{
    private const string ColorProperty = "_Color";
    private const string MainTextureProperty = "_MainTex";
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "_Color" and "_color" are two properties.
    /// </summary>
    private readonly Dictionary<string, object?> _properties = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private static Material? s_default;
    private Shader _shader;
    /// <summary>
    /// Negative means no override, so renderQueue then follows the current shader, even after the
    /// shader is swapped.
    /// </summary>
    private int _renderQueue = -1;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        name = string.Empty;
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, properties, keywords and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        // Name and shader are taken here because CopyPropertiesFromMaterial leaves both alone.
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    /// <summary>The shared white material of new primitives.</summary>
    internal static Material Default => s_default != null ? s_default : s_default = new Material(Shader.Default) { name = "Default-Material" };

    public Shader shader
    {
        get => _shader;
        // Swapping the shader keeps the property values, keywords and queue override already set.
        set => _shader = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The "_Color" property; white until set.</summary>
    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The "_MainTex" property.</summary>
    public Texture? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>The queue the material draws in; the shader's unless set (-1 goes back to the shader's).</summary>
    public int renderQueue
    {
        // An override of 0 counts as set; with the field at -1 the shader's queue is returned.
        get => _renderQueue >= 0 ? _renderQueue : _shader.renderQueue;
        set => _renderQueue = value;
    }

    /// <summary>The shader's number of passes.</summary>
    public int passCount => _shader.passCount;

    public string[] shaderKeywords
    {
        // Returns a new array in ordinal order, since a HashSet promises no order; editing the
        // array does not change the material.
        get => _keywords.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        set
        {
            _keywords.Clear();
            // Replaces the whole set: duplicates collapse into one keyword, and null leaves no
            // keywords.
            _keywords.UnionWith(value ?? []);
        }
    }

    /// <summary>How many property values were set on this material; the window re-sends uniforms only after a change.</summary>
    public uint writeCount { get; private set; }

    /// <summary>
    /// True for a name written here even if the shader does not declare it, and for a declared name
    /// that was never written. A texture set to null still counts, because its key stays in the
    /// dictionary.
    /// </summary>
    public bool HasProperty(string propertyName) => _properties.ContainsKey(propertyName) || _shader.Declares(propertyName);

    public bool HasProperty(int nameID) => HasProperty(Shader.IdToName(nameID));

    public void SetFloat(string propertyName, float value) => Write(propertyName, value);

    public void SetFloat(int nameID, float value) => SetFloat(Shader.IdToName(nameID), value);

    /// <summary>
    /// An integer entry is widened to float; a missing entry or any other kind reads as 0, which
    /// looks the same as a stored 0. Use TryGetFloat to tell them apart.
    /// </summary>
    public float GetFloat(string propertyName) => _properties.GetValueOrDefault(propertyName) switch
    {
        float f => f,
        int i => i,
        _ => 0f,
    };

    public float GetFloat(int nameID) => GetFloat(Shader.IdToName(nameID));

    /// <summary>The value of a property set as a float or an integer; false for any other kind or none.</summary>
    public bool TryGetFloat(string propertyName, out float value)
    {
        switch (_properties.GetValueOrDefault(propertyName))
        {
            case float f:
                value = f;
                return true;
            case int i:
                value = i;
                return true;
            default:
                value = 0f;
                return false;
        }
    }

    public void SetInt(string propertyName, int value) => Write(propertyName, value);

    public void SetInt(int nameID, int value) => SetInt(Shader.IdToName(nameID), value);

    /// <summary>
    /// A float entry is cut towards zero, not rounded: 2.7 reads as 2 and -2.7 as -2.
    /// </summary>
    public int GetInt(string propertyName) => _properties.GetValueOrDefault(propertyName) switch
    {
        int i => i,
        float f => (int)f,
        _ => 0,
    };

    public int GetInt(int nameID) => GetInt(Shader.IdToName(nameID));

    public void SetColor(string propertyName, Color value) => Write(propertyName, value);

    public void SetColor(int nameID, Color value) => SetColor(Shader.IdToName(nameID), value);

    /// <summary>
    /// A vector entry is converted to a colour. With neither kind stored, only "_Color" reads as
    /// white; other names give the default Color, with every channel 0.
    /// </summary>
    public Color GetColor(string propertyName) => _properties.GetValueOrDefault(propertyName) switch
    {
        Color c => c,
        Vector4 v => v,
        _ => propertyName == ColorProperty ? Color.white : default,
    };

    public Color GetColor(int nameID) => GetColor(Shader.IdToName(nameID));

    public void SetVector(string propertyName, Vector4 value) => Write(propertyName, value);

    public void SetVector(int nameID, Vector4 value) => SetVector(Shader.IdToName(nameID), value);

    /// <summary>
    /// With neither a vector nor a colour stored, GetColor supplies the fallback, so an unset
    /// "_Color" reads as (1, 1, 1, 1) and other names as zeros.
    /// </summary>
    public Vector4 GetVector(string propertyName) => _properties.GetValueOrDefault(propertyName) switch
    {
        Vector4 v => v,
        Color c => c,
        _ => GetColor(propertyName),
    };

    public Vector4 GetVector(int nameID) => GetVector(Shader.IdToName(nameID));

    public void SetMatrix(string propertyName, Matrix4x4 value) => Write(propertyName, value);

    public void SetMatrix(int nameID, Matrix4x4 value) => SetMatrix(Shader.IdToName(nameID), value);

    /// <summary>
    /// Identity, not a zero matrix, is the fallback for an unset name or another kind of value, so
    /// multiplying by the result changes nothing.
    /// </summary>
    public Matrix4x4 GetMatrix(string propertyName) =>
        _properties.GetValueOrDefault(propertyName) is Matrix4x4 m ? m : Matrix4x4.identity;

    public Matrix4x4 GetMatrix(int nameID) => GetMatrix(Shader.IdToName(nameID));

    public void SetTexture(string propertyName, Texture? value) => Write(propertyName, value);

    public void SetTexture(int nameID, Texture? value) => SetTexture(Shader.IdToName(nameID), value);

    /// <summary>The texture of the property; null when unset or destroyed.</summary>
    public Texture? GetTexture(string propertyName) =>
        _properties.GetValueOrDefault(propertyName) is Texture t && t ? t : null;

    public Texture? GetTexture(int nameID) => GetTexture(Shader.IdToName(nameID));

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    private void Write(string propertyName, object? value)
    {
        ArgumentNullException.ThrowIfNull(propertyName);
        // A name holds one value of one kind: SetColor after SetFloat on the same name replaces
        // the float, and GetFloat then reads 0.
        _properties[propertyName] = value;
        // Counts every write, even one that stores the value already there; compare it with a
        // remembered count to detect a change.
        writeCount++;
    }

    /// <summary>Takes every property, keyword and the queue of <paramref name="source"/>; the shader stays.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Clearing first drops properties the source lacks, so the result mirrors the source
        // instead of merging with it.
        _properties.Clear();
        foreach (var (key, value) in source._properties)
        {
            // Textures are copied as references, so both materials then use the same texture
            // object.
            _properties[key] = value;
        }

        _keywords.Clear();
        _keywords.UnionWith(source._keywords);
        // Copies the raw field, not the renderQueue property: a source without an override passes
        // on -1, and this material keeps following its own shader's queue.
        _renderQueue = source._renderQueue;
    }
}
