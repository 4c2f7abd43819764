using Platform.AR;

namespace Framework.AR;

/// <summary>The simulated AR camera as the QR components see it: whether there is a camera and which frame formats
/// are on come from the AR runtime's camera device; the picture is the device's own camera image (the simulated
/// surroundings as the AR camera films them) unless another picture source is given.</summary>
public sealed class ARCameraImageSource : ICameraImageSource
{
    /// <summary>Films through the device's own camera image.</summary>
    public ARCameraImageSource()
    {
    }

    /// <summary>Films <paramref name="picture"/> in place of the device's camera image.</summary>
    public ARCameraImageSource(ICameraImageSource picture) =>
        Picture = picture ?? throw new ArgumentNullException(nameof(picture));

    /// <summary>What the camera sees in place of the device's image; none for the device's own.</summary>
    public ICameraImageSource? Picture { get; }

    public bool HasCamera => ARRuntime.Instance.Camera.HasCamera && (Picture?.HasCamera ?? true);

    public bool SetFrameFormat(CameraPixelFormat format, bool enabled)
    {
        bool accepted = ARRuntime.Instance.Camera.SetFrameFormat(ToDevice(format), enabled);
        Picture?.SetFrameFormat(format, enabled);
        return accepted;
    }

    public CameraImage? GetCameraImage(CameraPixelFormat format)
    {
        var device = ARRuntime.Instance.Camera;
        if (!HasCamera || !device.IsFrameFormatEnabled(ToDevice(format)))
        {
            return null;
        }

        if (Picture != null)
        {
            return Picture.GetCameraImage(format);
        }

        return device.GetCameraImage(ToDevice(format)) is { } frame
            ? new CameraImage(format, frame.Width, frame.Height, frame.Pixels)
            : null;
    }

    private static PixelFormat ToDevice(CameraPixelFormat format) => format switch
    {
        CameraPixelFormat.Grayscale => PixelFormat.GRAYSCALE,
        CameraPixelFormat.RGB888 => PixelFormat.RGB888,
        _ => PixelFormat.RGBA8888,
    };
}
