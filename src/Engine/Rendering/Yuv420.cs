using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The layout of 4:2:0 planar YUV texture data and its conversion to RGBA on the CPU.</summary>
/// <remarks>
/// The data is three planes, each bottom row first like every engine image: luma at full size, then U and V at
/// half the size rounded up. Each chroma sample covers a 2 × 2 block counted from the image's top left, the
/// way a decoder writes the frame, so with an odd height the bottom luma row has a chroma row of its own.
/// </remarks>
internal static class Yuv420
{
    public static (int Width, int Height) ChromaSize(int width, int height) => ((width + 1) / 2, (height + 1) / 2);

    public static int DataBytes(int width, int height)
    {
        var (cw, ch) = ChromaSize(width, height);
        return (width * height) + (2 * cw * ch);
    }

    /// <summary>The chroma row (bottom first) of luma row <paramref name="row"/> (bottom first).</summary>
    public static int ChromaRow(int row, int height) => ChromaSize(1, height).Height - 1 - ((height - 1 - row) / 2);

    /// <summary>Planes filled with black in <paramref name="space"/>.</summary>
    public static byte[] Black(int width, int height, YuvColorSpace space)
    {
        var data = new byte[DataBytes(width, height)];
        data.AsSpan(0, width * height).Fill((byte)space.Factors.YOffset);
        data.AsSpan(width * height).Fill(128);
        return data;
    }

    /// <summary>Converts <paramref name="data"/> into <paramref name="pixels"/>, both bottom row first; large frames
    /// in bands of rows in parallel.</summary>
    public static void ToPixels(byte[] data, int width, int height, YuvColorSpace space, Color32[] pixels)
    {
        if (data.Length < DataBytes(width, height) || pixels.Length < width * height)
        {
            throw new ArgumentException("a buffer is smaller than the frame");
        }

        int bands = width * height >= 1 << 18 ? Math.Clamp(Environment.ProcessorCount / 2, 1, 4) : 1;
        if (bands == 1)
        {
            Rows(data, width, height, space, pixels, 0, height);
            return;
        }

        int per = (height + bands - 1) / bands;
        Parallel.For(0, bands, band => Rows(data, width, height, space, pixels, band * per, Math.Min(height, (band + 1) * per)));
    }

    private static void Rows(byte[] data, int width, int height, YuvColorSpace space, Color32[] pixels, int from, int to)
    {
        var (cw, ch) = ChromaSize(width, height);
        int uStart = width * height, vStart = uStart + (cw * ch);
        ref byte src = ref MemoryMarshal.GetArrayDataReference(data);
        ref byte dstStart = ref Unsafe.As<Color32, byte>(ref MemoryMarshal.GetArrayDataReference(pixels));
        var (yk, yo, rv, gu, gv, bu) = space.Factors;
        for (int row = from; row < to; row++)
        {
            // Bounds are those of the sizes checked above; pairs of pixels share their chroma.
            int yRow = row * width, cRow = ChromaRow(row, height) * cw;
            ref byte dst = ref Unsafe.Add(ref dstStart, row * width * 4);
            for (int x = 0; x < width; x += 2)
            {
                int d = Unsafe.Add(ref src, uStart + cRow + (x >> 1)) - 128;
                int e = Unsafe.Add(ref src, vStart + cRow + (x >> 1)) - 128;
                int r = (rv * e) + 128, g = 128 - (gu * d) - (gv * e), b = (bu * d) + 128;
                int c = (Unsafe.Add(ref src, yRow + x) - yo) * yk;
                ref byte o = ref Unsafe.Add(ref dst, x * 4);
                o = Clamp((c + r) >> 8);
                Unsafe.Add(ref o, 1) = Clamp((c + g) >> 8);
                Unsafe.Add(ref o, 2) = Clamp((c + b) >> 8);
                Unsafe.Add(ref o, 3) = 255;
                if (x + 1 < width)
                {
                    c = (Unsafe.Add(ref src, yRow + x + 1) - yo) * yk;
                    Unsafe.Add(ref o, 4) = Clamp((c + r) >> 8);
                    Unsafe.Add(ref o, 5) = Clamp((c + g) >> 8);
                    Unsafe.Add(ref o, 6) = Clamp((c + b) >> 8);
                    Unsafe.Add(ref o, 7) = 255;
                }
            }
        }

    }

    private static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);
}
