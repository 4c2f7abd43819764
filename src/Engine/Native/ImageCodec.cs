using Raylib_cs;

namespace Engine;

/// <summary>PNG and JPEG decoding and PNG encoding on Raylib's CPU-side image functions, which need no window.</summary>
/// <remarks>
/// Files store the top row first while engine images store the bottom row first, so both directions flip rows.
/// Thread-safe: the functions touch no GL state.
/// </remarks>
internal static unsafe class ImageCodec
{
    static ImageCodec() => RaylibLog.Quiet();

    /// <summary>Decodes PNG or JPEG bytes into RGBA pixels, bottom row first; false when the bytes are neither or broken.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels)
    {
        width = height = 0;
        pixels = [];
        string? fileType = Sniff(data);
        if (fileType == null)
        {
            return false;
        }

        Image image;
        fixed (byte* bytes = data)
        fixed (byte* type = Ascii(fileType))
        {
            image = Raylib.LoadImageFromMemory((sbyte*)type, bytes, data.Length);
        }

        if (image.Data == null)
        {
            return false;
        }

        try
        {
            if (image.Width <= 0 || image.Height <= 0)
            {
                return false;
            }

            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            }

            width = image.Width;
            height = image.Height;
            pixels = new Color32[width * height];
            var source = new ReadOnlySpan<Color32>(image.Data, width * height);
            for (int row = 0; row < height; row++)
            {
                source.Slice((height - 1 - row) * width, width).CopyTo(pixels.AsSpan(row * width, width));
            }

            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Encodes RGBA pixels stored bottom row first as an upright PNG.</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height)
        {
            throw new ArgumentException($"{pixels.Length} pixels cannot fill {width}x{height}", nameof(pixels));
        }

        var topFirst = new Color32[width * height];
        for (int row = 0; row < height; row++)
        {
            pixels.Slice(row * width, width).CopyTo(topFirst.AsSpan((height - 1 - row) * width, width));
        }

        fixed (Color32* data = topFirst)
        fixed (byte* type = Ascii(".png"))
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            int size = 0;
            byte* encoded = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (encoded == null || size <= 0)
            {
                throw new InvalidOperationException($"PNG encoding of a {width}x{height} image failed");
            }

            try
            {
                return new ReadOnlySpan<byte>(encoded, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(encoded);
            }
        }
    }

    /// <summary>The Raylib file type for the image's signature; null for anything but PNG and JPEG.</summary>
    internal static string? Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            return ".png";
        }

        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
        {
            return ".jpg";
        }

        return null;
    }

    private static byte[] Ascii(string text)
    {
        var bytes = new byte[text.Length + 1];
        for (int i = 0; i < text.Length; i++)
        {
            bytes[i] = (byte)text[i];
        }

        return bytes;
    }
}
