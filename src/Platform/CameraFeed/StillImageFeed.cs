using Engine;

namespace Platform.CameraFeed;

/// <summary>A camera that sees one still picture, given as RGBA bytes or read from a PNG or JPEG file.</summary>
/// <remarks>A file that cannot be read or decoded is reported in the log and the earlier picture stays.</remarks>
public sealed class StillImageFeed : CameraFeedBase
{
    private RgbaPicture? _picture;

    public StillImageFeed()
    {
    }

    public StillImageFeed(RgbaPicture picture) => Show(picture);

    /// <summary>The picture shown; none before the first.</summary>
    public RgbaPicture? Picture => _picture;

    /// <summary>Puts a new picture in front of the camera, from the next frame asked for.</summary>
    public void Show(RgbaPicture picture)
    {
        _picture = picture ?? throw new ArgumentNullException(nameof(picture));
        Invalidate();
    }

    /// <summary>Shows the picture in an image file; false, with the reason logged, when the file is unreadable.</summary>
    public bool Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Log(LogLevel.Error, $"Camera image {path} cannot be read: {e.Message}");
            return false;
        }

        var texture = new Texture2D(1, 1);
        try
        {
            if (!texture.LoadImage(data))
            {
                EngineLog.Log(LogLevel.Error, $"Camera image {path} is not a PNG or JPEG picture");
                return false;
            }

            Show(FromTexture(texture));
            return true;
        }
        finally
        {
            Engine.Object.Destroy(texture);
        }
    }

    /// <summary>A texture's pixels (stored bottom row first) as a picture, top row first.</summary>
    public static RgbaPicture FromTexture(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.width, h = texture.height;
        var pixels = texture.GetPixels32();
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int from = (h - 1 - y) * w;
            for (int x = 0; x < w; x++)
            {
                var p = pixels[from + x];
                int o = ((y * w) + x) * 4;
                (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (p.r, p.g, p.b, p.a);
            }
        }

        return new RgbaPicture(w, h, rgba);
    }

    protected override RgbaPicture? TakePicture() => _picture;
}
