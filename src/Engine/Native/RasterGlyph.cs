namespace Engine;

/// <summary>One rasterised glyph: its metrics in pixels and its 8-bit image, top row first.</summary>
/// <param name="Advance">How far the pen moves after the glyph.</param>
/// <param name="OffsetX">From the pen to the image's left edge.</param>
/// <param name="OffsetY">From the line top (at the truncated ascent) down to the image's top edge.</param>
/// <param name="Width">Image width; 0 for a glyph without an image.</param>
/// <param name="Height">Image height; 0 for a glyph without an image.</param>
/// <param name="Pixels">Width × Height values, top row first; empty for a glyph without an image.</param>
internal readonly record struct RasterGlyph(int Advance, int OffsetX, int OffsetY, int Width, int Height, byte[] Pixels);
