namespace Engine.UI;

/// <summary>Glyph metrics and atlas of one font at one pixel size, as the text layout reads them.</summary>
public interface IGlyphSource
{
    /// <summary>Baseline-to-baseline distance of single-spaced lines, in pixels.</summary>
    float LineHeight { get; }

    /// <summary>Baseline to the top of a line, in pixels.</summary>
    float Ascent { get; }

    /// <summary>The texture the glyph texture coordinates refer to.</summary>
    Texture2D? Texture { get; }

    /// <summary>Makes sure the glyphs of <paramref name="text"/> are in the atlas (this may move earlier glyphs' coordinates).</summary>
    void Request(string text);

    /// <summary>The glyph's metrics in pixels around the baseline, after <see cref="Request"/>.</summary>
    bool TryGet(int codepoint, out GlyphMetrics glyph);
}

/// <summary>One glyph in layout units: pixels around the baseline (y up) and its texture rectangle.</summary>
public readonly record struct GlyphMetrics(float Advance, float MinX, float MaxX, float MinY, float MaxY, Vector2 UvMin, Vector2 UvMax)
{
    internal static GlyphMetrics From(in CharacterInfo ci, float scale) =>
        new(ci.advance * scale, ci.minX * scale, ci.maxX * scale, ci.minY * scale, ci.maxY * scale, ci.uvBottomLeft, ci.uvTopRight);
}

/// <summary>A dynamic TrueType font at one pixel size.</summary>
public sealed class FontGlyphs : IGlyphSource
{
    private readonly Font _font;
    private readonly int _size;

    public FontGlyphs(Font font, int size)
    {
        _font = font;
        _size = Math.Max(1, size);
    }

    public float LineHeight => _font.GetLineHeight(_size);

    public float Ascent => _font.GetAscent(_size);

    public Texture2D? Texture => _font.GetTexture(_size);

    public void Request(string text) => _font.RequestCharactersInTexture(text, _size);

    public bool TryGet(int codepoint, out GlyphMetrics glyph)
    {
        bool found = _font.GetCharacterInfo(codepoint, out var info, _size);
        glyph = found ? GlyphMetrics.From(info, 1f) : default;
        return found;
    }
}

/// <summary>A signed-distance-field font asset scaled from its atlas size to the wanted pixel size.</summary>
internal sealed class SdfGlyphs : IGlyphSource
{
    private readonly SdfFontAsset _asset;
    private readonly float _scale;

    internal SdfGlyphs(SdfFontAsset asset, float size)
    {
        _asset = asset;
        _scale = asset.pointSize > 0 ? size / asset.pointSize : 1f;
    }

    public float LineHeight => _asset.lineHeight * _scale;

    public float Ascent => _asset.ascent * _scale;

    public Texture2D? Texture => _asset.atlasTexture;

    public void Request(string text) => _asset.RequestCharacters(text);

    public bool TryGet(int codepoint, out GlyphMetrics glyph)
    {
        bool found = _asset.GetCharacterInfo(codepoint, out var info);
        glyph = found ? GlyphMetrics.From(info, _scale) : default;
        return found;
    }
}
