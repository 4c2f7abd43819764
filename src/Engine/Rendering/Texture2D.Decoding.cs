namespace Engine;

/// <summary>The pixels of a decoded PNG or JPEG, bottom row first, ready for <see cref="Texture2D.LoadDecodedImage"/>.</summary>
public sealed class DecodedImage
{
    internal DecodedImage(int width, int height, Color32[] pixels, TextureFormat format)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Format = format;
    }

    public int Width { get; }

    public int Height { get; }

    internal Color32[] Pixels { get; }

    internal TextureFormat Format { get; }
}

public sealed partial class Texture2D
{
    /// <summary>Decodes PNG or JPEG bytes without a texture; null when they are neither or broken.</summary>
    /// <remarks>Thread-safe, so downloads can decode off the main thread and only hand the pixels over there.</remarks>
    public static DecodedImage? Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!ImageCodec.TryDecode(data, out int w, out int h, out var pixels))
        {
            return null;
        }

        return new DecodedImage(w, h, pixels, ImageCodec.Sniff(data) == ".jpg" ? TextureFormat.RGB24 : TextureFormat.RGBA32);
    }

    /// <summary>Takes the size and pixels of an image decoded by <see cref="Decode"/>, as <see cref="LoadImage"/> would.</summary>
    public void LoadDecodedImage(DecodedImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        SetSize(image.Width, image.Height);
        _pixels = (Color32[])image.Pixels.Clone();
        format = image.Format;
        ResetPlanes();
        IncrementUpdateCount();
    }
}
