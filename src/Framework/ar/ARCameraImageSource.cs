using Platform.AR;

namespace Framework.AR;

/// <summary>The simulated AR camera as the QR components see it: whether there is a camera and which frame formats
/// are on come from the AR runtime's camera device; the picture in front of it comes from <see cref="Picture"/>
/// until the runtime reads its own world back.</summary>
public sealed class ARCameraImageSource(ICameraImageSource picture) : ICameraImageSource
{
    /// <summary>What the camera sees.</summary>
    public ICameraImageSource Picture { get; } = picture ?? throw new ArgumentNullException(nameof(picture));

    public bool HasCamera => ARConfiguration.Instance.HasCamera && Picture.HasCamera;

    public bool SetFrameFormat(CameraPixelFormat format, bool enabled)
    {
        bool accepted = ARRuntime.Instance.Camera.SetFrameFormat(ToDevice(format), enabled);
        Picture.SetFrameFormat(format, enabled);
        return accepted;
    }

    public CameraImage? GetCameraImage(CameraPixelFormat format) =>
        HasCamera && ARRuntime.Instance.Camera.IsFrameFormatEnabled(ToDevice(format)) ? Picture.GetCameraImage(format) : null;

    private static PixelFormat ToDevice(CameraPixelFormat format) => format switch
    {
        CameraPixelFormat.Grayscale => PixelFormat.GRAYSCALE,
        CameraPixelFormat.RGB888 => PixelFormat.RGB888,
        _ => PixelFormat.RGBA8888,
    };
}
