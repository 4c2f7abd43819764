using Platform.QR;

namespace Platform.CameraFeed;

/// <summary>A camera that sees nothing but a QR code of a text, drawn as <see cref="QRCodec"/> draws codes (opaque,
/// margin of one module).</summary>
/// <remarks>A text the writer refuses (an empty one) throws and leaves the code shown before. Main thread only.</remarks>
public sealed class GeneratedCodeFeed : CameraFeedBase
{
    private RgbaPicture _picture;

    public GeneratedCodeFeed(string text, int size = 256)
    {
        _picture = Draw(text, size);
        Text = text;
    }

    /// <summary>The text of the code shown.</summary>
    public string Text { get; private set; }

    /// <summary>Shows a code of <paramref name="text"/>, <paramref name="size"/> pixels square, from the next request for a frame.</summary>
    public void ShowCode(string text, int size = 256)
    {
        _picture = Draw(text, size);
        Text = text;
        Invalidate();
    }

    protected override RgbaPicture? TakePicture() => _picture;

    private static RgbaPicture Draw(string text, int size)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        var rgba = QRCodec.Encode(QRCodec.CreateWriter(size, size), text, out int w, out int h);
        return new RgbaPicture(w, h, rgba);
    }
}
