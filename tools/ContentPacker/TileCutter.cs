using System.Globalization;
using Engine;
using StbImageWriteSharp;

namespace ContentPacker;

/// <summary>Cuts an equirectangular picture into the globe's map tiles.</summary>
/// <remarks>
/// Level z is the picture scaled to 2^(z+1)·256 × 2^z·256 pixels, cut into 256-pixel tiles: x eastwards from
/// longitude −180, y southwards from the North Pole, written as "tiles/&lt;source&gt;/&lt;z&gt;/&lt;x&gt;/&lt;y&gt;.jpg".
/// The same picture gives byte-identical tiles.
/// </remarks>
public static class TileCutter
{
    public const int TileSize = 256;
    public const int JpegQuality = 90;

    /// <summary>The finest level cut when an entry names none and the picture is a plain fallback.</summary>
    public const int FallbackLevel = 0;

    /// <exception cref="PackException">A missing picture without fallback, a picture that is not 2:1 or not decodable.</exception>
    public static void Cut(string sourceFolder, TileSourceDescription entry, IDictionary<string, byte[]> files, TextWriter? log)
    {
        string path = Path.Combine(sourceFolder, entry.Picture);
        Color32[] pixels;
        int width;
        int height;
        if (File.Exists(path))
        {
            var picture = new Texture2D(2, 2);
            if (!picture.LoadImage(File.ReadAllBytes(path)))
            {
                throw new PackException($"{path}: the tile picture of source {entry.Source} is not a decodable picture");
            }

            width = picture.width;
            height = picture.height;
            pixels = picture.GetPixels32();
            Engine.Object.DestroyImmediate(picture);
            if (width != 2 * height)
            {
                throw new PackException(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{path}: the tile picture of source {entry.Source} is {width}x{height}, not twice as wide as high"));
            }
        }
        else if (entry.Fallback != null)
        {
            if (!ColorUtility.TryParseHtmlString(entry.Fallback, out Color colour))
            {
                throw new PackException($"{entry.Picture}: the fallback '{entry.Fallback}' of tile source {entry.Source} is not a colour");
            }

            log?.WriteLine($"note: {entry.Picture} is missing; tile source {entry.Source} is plain {entry.Fallback}");
            width = 2 * TileSize;
            height = TileSize;
            pixels = Enumerable.Repeat((Color32)colour, width * height).ToArray();
        }
        else
        {
            throw new PackException($"{path}: the tile picture of source {entry.Source} is missing and its entry names no fallback");
        }

        int finest = entry.MaxLevel ?? (File.Exists(path) ? FinestLevel(width) : FallbackLevel);
        for (int z = 0; z <= finest; z++)
        {
            int levelWidth = (2 << z) * TileSize;
            int levelHeight = (1 << z) * TileSize;
            byte[] level = Resample(pixels, width, height, levelWidth, levelHeight);
            for (int y = 0; y < 1 << z; y++)
            {
                for (int x = 0; x < 2 << z; x++)
                {
                    files[string.Create(CultureInfo.InvariantCulture, $"tiles/{entry.Source}/{z}/{x}/{y}.jpg")] =
                        EncodeTile(level, levelWidth, x, y);
                }
            }
        }
    }

    /// <summary>The finest level whose width the picture fills; 0 for pictures narrower than level 0.</summary>
    public static int FinestLevel(int width)
    {
        int z = 0;
        while ((4 << z) * TileSize <= width)
        {
            z++;
        }

        return z;
    }

    /// <summary>The picture at a new size as RGB rows from the top, averaging when it shrinks.</summary>
    private static byte[] Resample(Color32[] source, int width, int height, int newWidth, int newHeight)
    {
        var rgb = new byte[newWidth * newHeight * 3];
        for (int y = 0; y < newHeight; y++)
        {
            // The engine's pixels run from the bottom row up; tiles are written from the top down.
            int y0 = (int)((long)y * height / newHeight);
            int y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * height / newHeight));
            for (int x = 0; x < newWidth; x++)
            {
                int x0 = (int)((long)x * width / newWidth);
                int x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * width / newWidth));
                int r = 0, g = 0, b = 0, n = 0;
                for (int sy = y0; sy < y1; sy++)
                {
                    int row = (height - 1 - sy) * width;
                    for (int sx = x0; sx < x1; sx++)
                    {
                        Color32 c = source[row + sx];
                        r += c.r;
                        g += c.g;
                        b += c.b;
                        n++;
                    }
                }

                int o = ((y * newWidth) + x) * 3;
                rgb[o] = (byte)((r + (n / 2)) / n);
                rgb[o + 1] = (byte)((g + (n / 2)) / n);
                rgb[o + 2] = (byte)((b + (n / 2)) / n);
            }
        }

        return rgb;
    }

    private static byte[] EncodeTile(byte[] level, int levelWidth, int tileX, int tileY)
    {
        var tile = new byte[TileSize * TileSize * 3];
        for (int row = 0; row < TileSize; row++)
        {
            int from = ((((tileY * TileSize) + row) * levelWidth) + (tileX * TileSize)) * 3;
            Buffer.BlockCopy(level, from, tile, row * TileSize * 3, TileSize * 3);
        }

        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(tile, TileSize, TileSize, ColorComponents.RedGreenBlue, stream, JpegQuality);
        return stream.ToArray();
    }
}
