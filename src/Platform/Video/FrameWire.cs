using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
        if (wire.Length < FrameBytes(width, height) || rgba.Length < width * height * 4)
        {
            throw new ArgumentException("a frame buffer is smaller than the frame");
        }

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
        int uStart = width * height, vStart = uStart + (cw * ch);
        ref byte src = ref MemoryMarshal.GetArrayDataReference(wire);
        ref byte dstStart = ref MemoryMarshal.GetArrayDataReference(rgba);
        (int yk, int yo, int rv, int gu, int gv, int bu) = (_y, _yOffset, _rv, _gu, _gv, _bu);
        for (int row = from; row < to; row++)
        {
            // Bounds are those of the frame sizes checked by the caller; pairs of pixels share their chroma.
            int yRow = row * width, cRow = (row / 2) * cw;
            ref byte dst = ref Unsafe.Add(ref dstStart, (height - 1 - row) * width * 4);
            for (int x = 0; x < width; x += 2)
            {
                int d = Unsafe.Add(ref src, uStart + cRow + (x >> 1)) - 128;
                int e = Unsafe.Add(ref src, vStart + cRow + (x >> 1)) - 128;
                int r = (rv * e) + 128, g = 128 - (gu * d) - (gv * e), b = (bu * d) + 128;
                int c = (Unsafe.Add(ref src, yRow + x) - yo) * yk;
                ref byte o = ref Unsafe.Add(ref dst, x * 4);
                o = Clamp((c + r) >> 8);
                Unsafe.Add(ref o, 1) = Clamp((c + g) >> 8);
                Unsafe.Add(ref o, 2) = Clamp((c + b) >> 8);
                Unsafe.Add(ref o, 3) = 255;
                if (x + 1 < width)
                {
                    c = (Unsafe.Add(ref src, yRow + x + 1) - yo) * yk;
                    Unsafe.Add(ref o, 4) = Clamp((c + r) >> 8);
                    Unsafe.Add(ref o, 5) = Clamp((c + g) >> 8);
                    Unsafe.Add(ref o, 6) = Clamp((c + b) >> 8);
                    Unsafe.Add(ref o, 7) = 255;
                }
            }
        }
    }

    private static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);
}
