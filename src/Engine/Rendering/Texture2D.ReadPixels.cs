namespace Engine;

public sealed partial class Texture2D
{
    /// <summary>Copies a block of <see cref="RenderTexture.active"/> (null: the screen) into this texture at (destX, destY).</summary>
    /// <remarks>
    /// Both rectangles count from the bottom left, so the block's bottom row lands on row destY. The part of the
    /// block outside the source or this texture is left out, with an error logged. Headless the screen has no
    /// pixels to read; the call logs a warning and changes nothing. Call <see cref="Apply"/> to show the result.
    /// </remarks>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var from = RenderTexture.active;
        int sourceWidth = from != null ? from.width : Screen.width;
        int sourceHeight = from != null ? from.height : Screen.height;
        int x0 = (int)MathF.Round(source.x), y0 = (int)MathF.Round(source.y);
        int w = (int)MathF.Round(source.width), h = (int)MathF.Round(source.height);

        // Clip against the source, then against this texture, moving the destination with the source's clip.
        int cx0 = Math.Max(x0, 0), cy0 = Math.Max(y0, 0);
        int cx1 = Math.Min(x0 + w, sourceWidth), cy1 = Math.Min(y0 + h, sourceHeight);
        int dx = destX + (cx0 - x0), dy = destY + (cy0 - y0);
        int shiftX = Math.Max(0, -dx), shiftY = Math.Max(0, -dy);
        cx0 += shiftX;
        cy0 += shiftY;
        dx += shiftX;
        dy += shiftY;
        cx1 = Math.Min(cx1, cx0 + (width - dx));
        cy1 = Math.Min(cy1, cy0 + (height - dy));
        int cw = cx1 - cx0, ch = cy1 - cy0;
        if (cw != w || ch != h)
        {
            EngineLog.Log(LogLevel.Error, $"ReadPixels: the block ({x0}, {y0}, {w}x{h}) at ({destX}, {destY}) reaches outside the {sourceWidth}x{sourceHeight} source or the {width}x{height} texture; only the part inside is read.");
        }

        if (cw <= 0 || ch <= 0)
        {
            return;
        }

        var block = new Color32[cw * ch];
        if (!RenderPipeline.CurrentBackend.ReadPixels(from, cx0, cy0, cw, ch, block))
        {
            return;
        }

        var pixels = WritablePixels();
        for (int row = 0; row < ch; row++)
        {
            for (int col = 0; col < cw; col++)
            {
                pixels[((dy + row) * width) + dx + col] = Store(block[(row * cw) + col]);
            }
        }
    }
}
