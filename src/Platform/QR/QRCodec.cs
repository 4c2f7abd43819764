using ZXing;
using ZXing.QrCode;

namespace Platform.QR;

/// <summary>QR decoding and encoding over ZXing.</summary>
/// <remarks>
/// Decoding reads four-byte pixels through a luminance source that ignores the fourth byte: camera frames turned
/// into RGBA carry alpha 0, which an alpha-weighted source would take for white. Encoding gives opaque RGBA,
/// top row first, as ZXing draws it. Thread-safe; a reader instance is not, so each caller keeps its own.
/// </remarks>
public static class QRCodec
{
    /// <summary>A reader with ZXing's default options.</summary>
    public static BarcodeReaderGeneric CreateReader(bool autoRotate = true) => new() { AutoRotate = autoRotate };

    /// <summary>The text of a QR code in <paramref name="rgba"/> (four bytes a pixel, alpha ignored), or null.</summary>
    public static Result? DecodeRgba(BarcodeReaderGeneric reader, byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            return null;
        }

        // RGB32 takes the bytes as B, G, R and skips the fourth; the order matters only for colour frames.
        return reader.Decode(new RGBLuminanceSource(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGB32));
    }

    /// <summary>The text of a QR code in a grayscale image of one byte a pixel, or null.</summary>
    public static Result? DecodeGray(BarcodeReaderGeneric reader, byte[] gray, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(reader);
        ArgumentNullException.ThrowIfNull(gray);
        if (width <= 0 || height <= 0 || gray.Length < width * height)
        {
            return null;
        }

        return reader.Decode(new RGBLuminanceSource(gray, width, height, RGBLuminanceSource.BitmapFormat.Gray8));
    }

    /// <summary>A writer for QR codes of the given size: character set "UTF-8", margin 1.</summary>
    public static BarcodeWriterPixelData CreateWriter(int width, int height) => new()
    {
        Format = BarcodeFormat.QR_CODE,
        Options = new QrCodeEncodingOptions { CharacterSet = "UTF-8", Width = width, Height = height, Margin = 1 },
    };

    /// <summary><paramref name="text"/> as a QR code in opaque RGBA pixels, top row first.</summary>
    public static byte[] Encode(BarcodeWriterPixelData writer, string text, out int width, out int height)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var data = writer.Write(text ?? "");
        width = data.Width;
        height = data.Height;
        var pixels = data.Pixels;
        for (int i = 0; i < pixels.Length; i += 4)
        {
            (pixels[i], pixels[i + 2]) = (pixels[i + 2], pixels[i]);
            pixels[i + 3] = 255;
        }

        return pixels;
    }
}
