namespace Platform.Video;

/// <summary>The raw format ffmpeg writes a stream's frames in, and their expansion into RGBA rows bottom first.</summary>
/// <remarks>
/// A 4:2:0 YUV stream travels as its own planes (1.5 bytes a pixel, no conversion in ffmpeg) and becomes RGBA
/// here with the stream's matrix and range; anything else travels as RGB24 converted by ffmpeg. Either way the pipe
/// carries less than RGBA would, and the alpha byte is added on this side.
/// </remarks>
internal sealed class FrameWire
{
    // Fixed-point (8 fractional bits) YUV to RGB factors for one matrix and range.
    private readonly int _y;
    private readonly int _yOffset;
    private readonly int _rv;
    private readonly int _gu;
    private readonly int _gv;
    private readonly int _bu;

    private FrameWire(string pixelFormat, int y, int yOffset, int rv, int gu, int gv, int bu)
    {
        PixelFormat = pixelFormat;
        (_y, _yOffset, _rv, _gu, _gv, _bu) = (y, yOffset, rv, gu, gv, bu);
    }

    public static FrameWire Rgb24 { get; } = new("rgb24", 0, 0, 0, 0, 0, 0);

    /// <summary>BT.601, studio range: what an untagged stream is taken to be.</summary>
    public static FrameWire Yuv420Bt601 { get; } = new("yuv420p", 298, 16, 409, 100, 208, 516);

    public static FrameWire Yuv420Bt709 { get; } = new("yuv420p", 298, 16, 459, 55, 136, 541);

    public static FrameWire Yuv420Bt601Full { get; } = new("yuv420p", 256, 0, 359, 88, 183, 454);

    public static FrameWire Yuv420Bt709Full { get; } = new("yuv420p", 256, 0, 403, 48, 120, 475);

    /// <summary>ffmpeg's name of the pixel format on the pipe.</summary>
    public string PixelFormat { get; }

    public bool IsYuv => PixelFormat is "yuv420p" or "yuvj420p";

    /// <summary>The wire for a stream of ffprobe's pixel format, colour space and range (any of them may be missing).</summary>
    public static FrameWire For(string? pixelFormat, string? colorSpace, string? colorRange)
    {
        if (pixelFormat is not ("yuv420p" or "yuvj420p"))
        {
            return Rgb24;
        }

        // The stream's own format on the pipe: asking for the other of the two would make ffmpeg convert the range.
        bool full = pixelFormat == "yuvj420p" || colorRange == "pc";
        bool bt709 = colorSpace == "bt709";
        var factors = (bt709, full) switch
        {
            (true, true) => Yuv420Bt709Full,
            (true, false) => Yuv420Bt709,
            (false, true) => Yuv420Bt601Full,
            _ => Yuv420Bt601,
        };
        return factors.PixelFormat == pixelFormat ? factors : new(pixelFormat, factors._y, factors._yOffset, factors._rv, factors._gu, factors._gv, factors._bu);
    }

    /// <summary>The bytes of one frame on the pipe.</summary>
    public int FrameBytes(int width, int height)
    {
        if (!IsYuv)
        {
            return width * height * 3;
        }

        int cw = (width + 1) / 2, ch = (height + 1) / 2;
        return (width * height) + (2 * cw * ch);
    }

    /// <summary>Expands one frame as ffmpeg wrote it (rows top first) into <paramref name="rgba"/>, rows bottom first.</summary>
    public void ToRgbaBottomUp(byte[] wire, int width, int height, byte[] rgba)
    {
        if (!IsYuv)
        {
            for (int row = 0; row < height; row++)
            {
                ExpandRgbRow(wire.AsSpan(row * width * 3, width * 3), rgba.AsSpan((height - 1 - row) * width * 4, width * 4));
            }

            return;
        }

        // Bands of rows in parallel for large frames: the expansion is the player's share of the decoding.
        int bands = width * height >= 1 << 18 ? Math.Clamp(Environment.ProcessorCount / 2, 1, 4) : 1;
        if (bands == 1)
        {
            YuvRows(wire, width, height, rgba, 0, height);
            return;
        }

        int per = ((height + bands - 1) / bands + 1) & ~1;
        Parallel.For(0, bands, band => YuvRows(wire, width, height, rgba, band * per, Math.Min(height, (band + 1) * per)));
    }

    private static void ExpandRgbRow(ReadOnlySpan<byte> rgb, Span<byte> rgba)
    {
        for (int i = 0, o = 0; i < rgb.Length; i += 3, o += 4)
        {
            rgba[o] = rgb[i];
            rgba[o + 1] = rgb[i + 1];
            rgba[o + 2] = rgb[i + 2];
            rgba[o + 3] = 255;
        }
    }

    private void YuvRows(byte[] wire, int width, int height, byte[] rgba, int from, int to)
    {
        int cw = (width + 1) / 2, ch = (height + 1) / 2;
        var yPlane = wire.AsSpan(0, width * height);
        var uPlane = wire.AsSpan(width * height, cw * ch);
        var vPlane = wire.AsSpan((width * height) + (cw * ch), cw * ch);
        for (int row = from; row < to; row++)
        {
            var ys = yPlane.Slice(row * width, width);
            var us = uPlane.Slice((row / 2) * cw, cw);
            var vs = vPlane.Slice((row / 2) * cw, cw);
            var dst = rgba.AsSpan((height - 1 - row) * width * 4, width * 4);
            for (int x = 0; x < width; x++)
            {
                int c = (ys[x] - _yOffset) * _y;
                int d = us[x >> 1] - 128, e = vs[x >> 1] - 128;
                int o = x * 4;
                dst[o] = Clamp((c + (_rv * e) + 128) >> 8);
                dst[o + 1] = Clamp((c - (_gu * d) - (_gv * e) + 128) >> 8);
                dst[o + 2] = Clamp((c + (_bu * d) + 128) >> 8);
                dst[o + 3] = 255;
            }
        }
    }

    private static byte Clamp(int v) => (byte)(v < 0 ? 0 : v > 255 ? 255 : v);
}
