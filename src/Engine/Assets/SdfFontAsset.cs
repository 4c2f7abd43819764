namespace Engine;

/// <summary>A signed-distance-field font asset: glyphs of a TrueType font rasterised as distance fields at one size.</summary>
/// <remarks>
/// Loaded from ".asset" JSON: {"type": "SdfFontAsset", "fields": {"sourceFont": {"asset": "….ttf"}, "pointSize": 48,
/// "padding": 4, "material": {"asset": "….mat"}}}. Text of any size scales the glyphs by size / <see cref="pointSize"/>.
/// The material's shader also reads "_GrayStrength", "_GrayOverlay" and "_Edge". Main thread only.
/// </remarks>
public sealed class SdfFontAsset : ScriptableObject
{
    public Font? sourceFont;

    /// <summary>The pixel size the distance fields are rasterised at.</summary>
    public int pointSize = 48;

    /// <summary>Room around each glyph for the field to fall off, in pixels.</summary>
    public int padding = 4;

    /// <summary>The material text of this font draws with; one of the SDF shader is made when none is given.</summary>
    public Material? material;

    private GlyphAtlas? _atlas;

    /// <summary>Raised when the atlas texture grew.</summary>
    public event Action<SdfFontAsset>? atlasRebuilt;

    public Texture2D? atlasTexture => Atlas?.Texture;

    public int lineHeight => Atlas?.LineHeight ?? 0;

    public int ascent => Atlas?.Ascent ?? 0;

    public int descent => Atlas?.Descent ?? 0;

    public bool HasCharacter(int codepoint) => sourceFont != null && sourceFont.HasCharacter(codepoint);

    /// <summary>Rasterises the characters of <paramref name="characters"/> that are not in the atlas yet.</summary>
    public void RequestCharacters(string characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        Atlas?.Request(Font.Codepoints(characters));
    }

    /// <summary>The glyph of a code point, at <see cref="pointSize"/>, after <see cref="RequestCharacters"/>.</summary>
    public bool GetCharacterInfo(int codepoint, out CharacterInfo info)
    {
        info = default;
        return Atlas != null && Atlas.TryGet(codepoint, out info);
    }

    protected internal override void OnEnable()
    {
        if (material == null)
        {
            material = new Material(Shader.Find("SDF")!) { name = name + " Material" };
        }

        if (Atlas is { } atlas)
        {
            material.mainTexture = atlas.Texture;
        }
    }

    private GlyphAtlas? Atlas
    {
        get
        {
            ThrowIfDestroyed();
            if (_atlas == null && sourceFont != null)
            {
                _atlas = new GlyphAtlas(sourceFont.Data, sourceFont.Info, Math.Max(1, pointSize), GlyphRasterMode.DistanceField, name);
                _atlas.Rebuilt += () => atlasRebuilt?.Invoke(this);
            }

            return _atlas;
        }
    }
}
