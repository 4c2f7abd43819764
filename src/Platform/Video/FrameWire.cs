using Engine;

namespace Platform.Video;

/// <summary>The raw format ffmpeg writes a stream's frames in, and how they become the player's frames (rows bottom first).</summary>
/// <remarks>
/// A 4:2:0 YUV stream travels as its own planes (1.5 bytes a pixel, no conversion in ffmpeg) and stays planes:
/// the player's texture keeps them with the stream's matrix and range, the window converts them on the GPU.
/// Anything else travels as RGB24 converted by ffmpeg and gets its alpha byte here.
/// </remarks>
internal sealed class FrameWire
{
    private FrameWire(string pixelFormat, YuvColorSpace colorSpace)
    {
        PixelFormat = pixelFormat;
        ColorSpace = colorSpace;
    }

    public static FrameWire Rgb24 { get; } = new("rgb24", default);

    /// <summary>ffmpeg's name of the pixel format on the pipe.</summary>
    public string PixelFormat { get; }

    public bool IsYuv => PixelFormat is "yuv420p" or "yuvj420p";

    /// <summary>The layout of the frames handed to the player: YUV420 planes or RGBA32.</summary>
    public TextureFormat FrameFormat => IsYuv ? TextureFormat.YUV420 : TextureFormat.RGBA32;

    /// <summary>The matrix and range of a YUV stream (BT.709 when tagged so, BT.601 otherwise).</summary>
    public YuvColorSpace ColorSpace { get; }

    /// <summary>The wire for a stream of ffprobe's pixel format, colour space and range (any of them may be missing).</summary>
    public static FrameWire For(string? pixelFormat, string? colorSpace, string? colorRange)
    {
        if (pixelFormat is not ("yuv420p" or "yuvj420p"))
        {
            return Rgb24;
        }

        // The stream's own format on the pipe: asking for the other of the two would make ffmpeg convert the range.
        bool full = pixelFormat == "yuvj420p" || colorRange == "pc";
        var matrix = colorSpace == "bt709" ? YuvMatrix.BT709 : YuvMatrix.BT601;
        return new(pixelFormat, new YuvColorSpace(matrix, full));
    }

    /// <summary>The bytes of one frame on the pipe.</summary>
    public int WireBytes(int width, int height) => IsYuv ? PlaneBytes(width, height) : width * height * 3;

    /// <summary>The bytes of one frame handed to the player.</summary>
    public int FrameBytes(int width, int height) => IsYuv ? PlaneBytes(width, height) : width * height * 4;

    /// <summary>Turns one frame as ffmpeg wrote it (rows top first) into the player's frame, rows bottom first.</summary>
    public void ToFrame(byte[] wire, int width, int height, byte[] frame)
    {
        if (wire.Length < WireBytes(width, height) || frame.Length < FrameBytes(width, height))
        {
            throw new ArgumentException("a frame buffer is smaller than the frame");
        }

        if (IsYuv)
        {
            var (cw, ch) = ((width + 1) / 2, (height + 1) / 2);
            FlipRows(wire.AsSpan(0, width * height), frame, width, height);
            FlipRows(wire.AsSpan(width * height, cw * ch), frame.AsSpan(width * height), cw, ch);
            FlipRows(wire.AsSpan((width * height) + (cw * ch), cw * ch), frame.AsSpan((width * height) + (cw * ch)), cw, ch);
            return;
        }

        for (int row = 0; row < height; row++)
        {
            ExpandRgbRow(wire.AsSpan(row * width * 3, width * 3), frame.AsSpan((height - 1 - row) * width * 4, width * 4));
        }
    }

    /// <summary>Luma at full size, U and V at half the size rounded up: what a YUV420 texture takes.</summary>
    private static int PlaneBytes(int width, int height) => (width * height) + (2 * ((width + 1) / 2) * ((height + 1) / 2));

    private static void FlipRows(ReadOnlySpan<byte> from, Span<byte> to, int width, int height)
    {
        for (int row = 0; row < height; row++)
        {
            from.Slice(row * width, width).CopyTo(to.Slice((height - 1 - row) * width, width));
        }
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
}
