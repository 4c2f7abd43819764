namespace Engine;

/// <summary>Glyphs of one font at one pixel size, rasterised on first use into a texture that grows as needed.</summary>
/// <remarks>
/// <see cref="GlyphRasterizer"/> rasterises (CPU only, no window needed); packing is ours: shelves filled from the bottom row up, so a
/// texture that grows upwards keeps every glyph's pixel place and only the texture coordinates change. Main thread only.
/// </remarks>
internal sealed class GlyphAtlas
{
    private const int Gap = 1;
    private readonly byte[] _fontData;
    private readonly GlyphRasterMode _mode;
    private readonly Dictionary<int, (CharacterInfo Info, Cell Pixels)> _glyphs = new();
    private int _shelfX = Gap, _shelfY = Gap, _shelfHeight;

    internal GlyphAtlas(byte[] fontData, TrueTypeInfo info, int size, GlyphRasterMode mode, string name)
    {
        _fontData = fontData;
        _mode = mode;
        Size = size;
        float scale = (float)size / (info.Ascender - info.Descender);
        // The rasteriser places glyph images below the line top by the truncated ascent, so the baseline uses the same value.
        Ascent = (int)(info.Ascender * scale);
        Descent = (int)MathF.Round(info.Descender * scale);
        LineHeight = (int)MathF.Round((info.Ascender - info.Descender + info.LineGap) * scale);
        Texture = new Texture2D(256, 256, TextureFormat.Alpha8, false) { name = name + " " + size.ToString(System.Globalization.CultureInfo.InvariantCulture) };
    }

    internal int Size { get; }

    /// <summary>Baseline to the top of the line, in pixels.</summary>
    internal int Ascent { get; }

    /// <summary>Baseline to the bottom of the line (negative), in pixels.</summary>
    internal int Descent { get; }

    internal int LineHeight { get; }

    internal Texture2D Texture { get; }

    /// <summary>Raised after the texture grew; texture coordinates handed out before are stale.</summary>
    internal event Action? Rebuilt;

    internal bool TryGet(int codepoint, out CharacterInfo info)
    {
        if (_glyphs.TryGetValue(codepoint, out var g))
        {
            info = g.Info;
            var px = g.Pixels;
            float w = Texture.width, h = Texture.height;
            info.uvBottomLeft = new Vector2(px.X / w, px.Y / h);
            info.uvTopRight = new Vector2((px.X + px.W) / w, (px.Y + px.H) / h);
            return true;
        }

        info = default;
        return false;
    }

    /// <summary>Rasterises every code point not yet in the atlas, in one pass over the font file.</summary>
    internal void Request(IEnumerable<int> codepoints)
    {
        var missing = codepoints.Where(c => c >= 0 && !_glyphs.ContainsKey(c)).Distinct().ToArray();
        if (missing.Length == 0)
        {
            return;
        }

        var glyphs = GlyphRasterizer.Rasterize(_fontData, Size, missing, _mode);
        if (glyphs == null)
        {
            foreach (var c in missing)
            {
                _glyphs[c] = (new CharacterInfo { index = c, size = Size }, default);
            }

            return;
        }

        bool grew = false;
        for (int i = 0; i < missing.Length; i++)
        {
            grew |= Add(missing[i], glyphs[i]);
        }

        Texture.Apply();
        if (grew)
        {
            Rebuilt?.Invoke();
        }
    }

    private bool Add(int codepoint, RasterGlyph glyph)
    {
        int w = glyph.Width, h = glyph.Height;
        var src = glyph.Pixels;
        bool ink = Array.Exists(src, p => p != 0);
        var info = new CharacterInfo { index = codepoint, advance = glyph.Advance, size = Size };
        if (!ink)
        {
            _glyphs[codepoint] = (info, default);
            return false;
        }

        info.minX = glyph.OffsetX;
        info.maxX = glyph.OffsetX + w;
        info.maxY = Ascent - glyph.OffsetY;
        info.minY = info.maxY - h;
        bool grew = Place(w, h, out var place);
        var colours = new Color[w * h];
        for (int row = 0; row < h; row++)
        {
            // The glyph image is top row first; the texture is bottom row first.
            for (int col = 0; col < w; col++)
            {
                colours[((h - 1 - row) * w) + col] = new Color(1f, 1f, 1f, src[(row * w) + col] / 255f);
            }
        }

        Texture.SetPixels(place.X, place.Y, w, h, colours);
        _glyphs[codepoint] = (info, place);
        return grew;
    }

    /// <summary>Finds room for a w×h glyph, growing the texture upwards (then sideways) when it is full.</summary>
    private bool Place(int w, int h, out Cell place)
    {
        bool grew = false;
        while (w + (2 * Gap) > Texture.width)
        {
            Grow(Texture.width * 2, Texture.height);
            grew = true;
        }

        if (_shelfX + w + Gap > Texture.width)
        {
            _shelfX = Gap;
            _shelfY += _shelfHeight + Gap;
            _shelfHeight = 0;
        }

        while (_shelfY + h + Gap > Texture.height)
        {
            Grow(Texture.width, Texture.height * 2);
            grew = true;
        }

        place = new Cell(_shelfX, _shelfY, w, h);
        _shelfX += w + Gap;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return grew;
    }

    /// <summary>Enlarges the texture in place, so that materials holding it keep working.</summary>
    private void Grow(int width, int height)
    {
        int oldWidth = Texture.width, oldHeight = Texture.height;
        var pixels = Texture.GetPixels();
        Texture.Reinitialize(width, height);
        Texture.SetPixels(0, 0, oldWidth, oldHeight, pixels);
    }

    /// <summary>A glyph's place in the texture, in pixels from the bottom left.</summary>
    private readonly record struct Cell(int X, int Y, int W, int H);
}
