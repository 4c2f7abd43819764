using Raylib_cs;

namespace Engine;

/// <summary>Rasterises glyphs of a TrueType font with Raylib's CPU-side font functions, which need no window.</summary>
/// <remarks>Thread-safe: the functions touch no GL state.</remarks>
internal static class GlyphRasterizer
{
    static GlyphRasterizer() => RaylibLog.Quiet();

    /// <summary>The glyphs of <paramref name="codepoints"/> at a pixel size, in the same order; null when the font data does not rasterise.</summary>
    public static unsafe RasterGlyph[]? Rasterize(byte[] fontData, int size, int[] codepoints, GlyphRasterMode mode)
    {
        ArgumentNullException.ThrowIfNull(fontData);
        ArgumentNullException.ThrowIfNull(codepoints);
        if (codepoints.Length == 0)
        {
            return [];
        }

        var type = mode == GlyphRasterMode.DistanceField ? FontType.Sdf : FontType.Default;
        GlyphInfo* glyphs;
        fixed (byte* data = fontData)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, fontData.Length, size, points, codepoints.Length, type);
        }

        if (glyphs == null)
        {
            return null;
        }

        try
        {
            var result = new RasterGlyph[codepoints.Length];
            for (int i = 0; i < codepoints.Length; i++)
            {
                var glyph = glyphs[i];
                var image = glyph.Image;
                int w = image.Data == null ? 0 : image.Width, h = image.Data == null ? 0 : image.Height;
                var pixels = w * h == 0 ? [] : new ReadOnlySpan<byte>(image.Data, w * h).ToArray();
                result[i] = new RasterGlyph(glyph.AdvanceX, glyph.OffsetX, glyph.OffsetY, w, h, pixels);
            }

            return result;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}
