using Engine;

namespace TestSupport;

/// <summary>A small 2:1 globe picture whose 256-pixel blocks each have their own colour.</summary>
public static class TilePicture
{
    public const int Block = 256;

    /// <summary>The colour of block (x, y), x eastwards and y southwards from the top-left.</summary>
    public static Color32 BlockColour(int x, int y) =>
        new((byte)(30 + (60 * x)), (byte)(40 + (160 * y)), (byte)(220 - (50 * x)), 255);

    /// <summary>PNG bytes of a picture of columns × rows blocks.</summary>
    public static byte[] Png(int columns = 4, int rows = 2)
    {
        int width = columns * Block;
        int height = rows * Block;
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        for (int py = 0; py < height; py++)
        {
            // Engine pixels run from the bottom row up.
            int blockY = (height - 1 - py) / Block;
            for (int px = 0; px < width; px++)
            {
                pixels[(py * width) + px] = BlockColour(px / Block, blockY);
            }
        }

        texture.SetPixels32(pixels);
        byte[] png = texture.EncodeToPNG();
        Engine.Object.DestroyImmediate(texture);
        return png;
    }

    /// <summary>The mean colour of a decoded picture, to compare tiles with a tolerance for JPEG.</summary>
    public static Color32 MeanColour(byte[] encoded)
    {
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(encoded))
        {
            throw new InvalidDataException("not a picture");
        }

        Color32[] pixels = texture.GetPixels32();
        Engine.Object.DestroyImmediate(texture);
        long r = 0, g = 0, b = 0;
        foreach (var p in pixels)
        {
            r += p.r;
            g += p.g;
            b += p.b;
        }

        int n = pixels.Length;
        return new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), 255);
    }

    public static bool Near(Color32 a, Color32 b, int tolerance = 6) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;
}
