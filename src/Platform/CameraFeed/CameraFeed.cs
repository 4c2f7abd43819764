using Engine;

namespace Platform.CameraFeed;

/// <summary>The pixel layouts a camera frame is handed out in.</summary>
public enum FrameFormat
{
    /// <summary>One byte a pixel: the luma of the colour.</summary>
    Grayscale = 0,

    /// <summary>Three bytes a pixel: red, green, blue.</summary>
    RGB888 = 1,

    /// <summary>Four bytes a pixel: red, green, blue, alpha.</summary>
    RGBA8888 = 2,
}

/// <summary>One camera frame: its bytes, top row first, in <see cref="Format"/>, and its size in pixels.</summary>
public sealed class CameraFrame(FrameFormat format, int width, int height, byte[] pixels, int frameNumber)
{
    public FrameFormat Format { get; } = format;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Pixels { get; } = pixels;

    /// <summary>The engine frame (<see cref="Time.frameCount"/>) the picture was taken in.</summary>
    public int FrameNumber { get; } = frameNumber;

    public static int BytesPerPixel(FrameFormat format) => format switch
    {
        FrameFormat.Grayscale => 1,
        FrameFormat.RGB888 => 3,
        _ => 4,
    };
}

/// <summary>A camera: whether there is one, which frame formats are on and the current frame in each of them.</summary>
public interface ICameraFeed
{
    /// <summary>False when the device has no camera: no format gives a frame.</summary>
    bool HasCamera { get; }

    /// <summary>Switches handing out frames in <paramref name="format"/> on or off.</summary>
    void SetFormat(FrameFormat format, bool enabled);

    bool IsFormatEnabled(FrameFormat format);

    /// <summary>The current frame in <paramref name="format"/>; none while the format is off, without a camera, or
    /// when the source has no picture.</summary>
    CameraFrame? GetFrame(FrameFormat format);
}

/// <summary>What the feeds share: the format switches, the "no camera" switch, one picture a frame and its
/// conversion into each format (grayscale as luma).</summary>
/// <remarks>
/// A source gives its picture as RGBA bytes, top row first. The picture is taken at most once per engine frame,
/// when the first format of that frame is asked for; every format of one frame shows the same picture, each
/// converted once. Main thread only.
/// </remarks>
public abstract class CameraFeedBase : ICameraFeed
{
    private readonly HashSet<FrameFormat> _formats = [];
    private readonly CameraFrame?[] _converted = new CameraFrame?[3];
    private int _pictureFrame = -1;
    private RgbaPicture? _picture;

    /// <summary>The "no camera" switch: false and no format gives a frame.</summary>
    public bool HasCamera { get; set; } = true;

    /// <summary>How many pictures the source has taken.</summary>
    public int PicturesTaken { get; private set; }

    public void SetFormat(FrameFormat format, bool enabled)
    {
        if (enabled)
        {
            _formats.Add(format);
        }
        else
        {
            _formats.Remove(format);
        }
    }

    public bool IsFormatEnabled(FrameFormat format) => _formats.Contains(format);

    public CameraFrame? GetFrame(FrameFormat format)
    {
        if (!HasCamera || !_formats.Contains(format))
        {
            return null;
        }

        if (_pictureFrame != Time.frameCount)
        {
            _pictureFrame = Time.frameCount;
            Array.Clear(_converted);
            _picture = TakePicture();
            if (_picture != null)
            {
                PicturesTaken++;
            }
        }

        if (_picture is not { } picture)
        {
            return null;
        }

        return _converted[(int)format] ??= new CameraFrame(format, picture.Width, picture.Height, Convert(picture.Rgba, format), _pictureFrame);
    }

    /// <summary>Forgets this frame's picture, so that the next request takes a new one.</summary>
    public void Invalidate() => _pictureFrame = -1;

    /// <summary>The source's picture now; none when it has nothing to show.</summary>
    protected abstract RgbaPicture? TakePicture();

    /// <summary>RGBA bytes in another format; grayscale is the rounded luma 0.299 R + 0.587 G + 0.114 B.</summary>
    public static byte[] Convert(byte[] rgba, FrameFormat format)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        int n = rgba.Length / 4;
        switch (format)
        {
            case FrameFormat.Grayscale:
                var gray = new byte[n];
                for (int i = 0; i < n; i++)
                {
                    gray[i] = Luma(rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2]);
                }

                return gray;
            case FrameFormat.RGB888:
                var rgb = new byte[n * 3];
                for (int i = 0; i < n; i++)
                {
                    rgb[i * 3] = rgba[i * 4];
                    rgb[(i * 3) + 1] = rgba[(i * 4) + 1];
                    rgb[(i * 3) + 2] = rgba[(i * 4) + 2];
                }

                return rgb;
            default:
                return (byte[])rgba.Clone();
        }
    }

    public static byte Luma(byte r, byte g, byte b) => (byte)(((299 * r) + (587 * g) + (114 * b) + 500) / 1000);
}

/// <summary>An RGBA picture, top row first.</summary>
public sealed class RgbaPicture
{
    public RgbaPicture(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes are not a {width}x{height} RGBA picture", nameof(rgba));
        }

        (Width, Height, Rgba) = (width, height, rgba);
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }
}
