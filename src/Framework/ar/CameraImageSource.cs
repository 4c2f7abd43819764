using Platform.QR;

namespace Framework.AR;

/// <summary>The frame formats a camera device hands out.</summary>
public enum CameraPixelFormat
{
    Grayscale = 0,
    RGB888 = 1,
    RGBA8888 = 2,
}

/// <summary>One camera image: its pixel bytes, top row first, in <see cref="Format"/>, and its buffer size in pixels.</summary>
public sealed class CameraImage(CameraPixelFormat format, int bufferWidth, int bufferHeight, byte[] pixels)
{
    public CameraPixelFormat Format { get; } = format;

    public int BufferWidth { get; } = bufferWidth;

    public int BufferHeight { get; } = bufferHeight;

    public byte[] Pixels { get; } = pixels;

    /// <summary>Bytes per pixel of a format.</summary>
    public static int BytesPerPixel(CameraPixelFormat format) => format switch
    {
        CameraPixelFormat.Grayscale => 1,
        CameraPixelFormat.RGB888 => 3,
        _ => 4,
    };
}

/// <summary>What the QR components need of a camera device: whether there is one, its frame formats and the
/// current image of an enabled format.</summary>
public interface ICameraImageSource
{
    bool HasCamera { get; }

    /// <summary>Switches a frame format on or off; false when the device refuses it.</summary>
    bool SetFrameFormat(CameraPixelFormat format, bool enabled);

    /// <summary>The current image in <paramref name="format"/>; none while the format is off or no frame has come.</summary>
    CameraImage? GetCameraImage(CameraPixelFormat format);
}

/// <summary>The camera device the QR components use: the AR camera unless another is set for this world.</summary>
public static class CameraImageSources
{
    private static readonly ARCameraImageSource s_arCamera = new();
    private static ICameraImageSource? s_current;

    static CameraImageSources() => Engine.FrameHost.WorldReset += () => s_current = null;

    /// <summary>The device read; setting null goes back to the AR camera.</summary>
    public static ICameraImageSource? Current
    {
        get => s_current ?? s_arCamera;
        set => s_current = value;
    }
}

/// <summary>A camera that shows one RGBA picture (top row first) in every enabled format, grayscale as luma.</summary>
public class StillCameraImageSource : ICameraImageSource
{
    private readonly HashSet<CameraPixelFormat> _enabled = [];
    private int _width;
    private int _height;
    private byte[] _rgba = [];

    public StillCameraImageSource(int width, int height, byte[] rgba) => Show(width, height, rgba);

    public bool HasCamera { get; set; } = true;

    public IReadOnlyCollection<CameraPixelFormat> EnabledFormats => _enabled;

    /// <summary>Puts a new picture in front of the camera.</summary>
    public void Show(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length < width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes cannot fill {width}x{height} RGBA", nameof(rgba));
        }

        (_width, _height, _rgba) = (width, height, rgba);
    }

    public bool SetFrameFormat(CameraPixelFormat format, bool enabled)
    {
        if (enabled)
        {
            _enabled.Add(format);
        }
        else
        {
            _enabled.Remove(format);
        }

        return true;
    }

    public CameraImage? GetCameraImage(CameraPixelFormat format)
    {
        if (!HasCamera || !_enabled.Contains(format))
        {
            return null;
        }

        int n = _width * _height;
        var bytes = new byte[n * CameraImage.BytesPerPixel(format)];
        for (int i = 0; i < n; i++)
        {
            byte r = _rgba[i * 4], g = _rgba[(i * 4) + 1], b = _rgba[(i * 4) + 2];
            switch (format)
            {
                case CameraPixelFormat.Grayscale:
                    bytes[i] = (byte)(((299 * r) + (587 * g) + (114 * b) + 500) / 1000);
                    break;
                case CameraPixelFormat.RGB888:
                    (bytes[i * 3], bytes[(i * 3) + 1], bytes[(i * 3) + 2]) = (r, g, b);
                    break;
                default:
                    Array.Copy(_rgba, i * 4, bytes, i * 4, 4);
                    break;
            }
        }

        return new CameraImage(format, _width, _height, bytes);
    }
}

/// <summary>A camera that sees a QR code of a text, drawn by ZXing on a white field.</summary>
public sealed class GeneratedCodeCameraSource : StillCameraImageSource
{
    public GeneratedCodeCameraSource(string text, int size = 256)
        : base(1, 1, [255, 255, 255, 255]) => ShowCode(text, size);

    public void ShowCode(string text, int size = 256)
    {
        var pixels = QRCodec.Encode(QRCodec.CreateWriter(size, size), text, out int w, out int h);
        Show(w, h, pixels);
    }
}
