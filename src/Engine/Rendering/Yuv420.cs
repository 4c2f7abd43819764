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

    /// <summary>Converts <paramref name="data"/> into <paramref name="pixels"/>, both bottom row first.</summary>
    /// <remarks>One thread: by table lookups a 1280 × 720 frame takes a few milliseconds, and bands of rows on the
    /// thread pool came out slower on a busy machine.</remarks>
    public static void ToPixels(byte[] data, int width, int height, YuvColorSpace space, Color32[] pixels)
    {
        if (data.Length < DataBytes(width, height) || pixels.Length < width * height)
        {
            throw new ArgumentException("a buffer is smaller than the frame");
        }

        Rows(data, width, height, space, pixels, 0, height);
    }

    private static unsafe void Rows(byte[] data, int width, int height, YuvColorSpace space, Color32[] pixels, int from, int to)
    {
        var (cw, ch) = ChromaSize(width, height);
        int uStart = width * height, vStart = uStart + (cw * ch);
        var t = Tables.For(space);
        fixed (byte* src = data)
        fixed (Color32* dstStart = pixels)
        fixed (int* yT = t.Luma, rT = t.Red, guT = t.GreenU, gvT = t.GreenV, bT = t.Blue)
        fixed (byte* clip = &t.Clip[Tables.ClipOffset])
        {
            for (int row = from; row < to; row++)
            {
                // Sizes were checked by the caller; each pair of pixels shares its chroma.
                byte* y = src + (row * width);
                int cRow = ChromaRow(row, height) * cw;
                byte* u = src + uStart + cRow, v = src + vStart + cRow;
                uint* dst = (uint*)(dstStart + (row * width));
                for (int x = 0; x < width; x += 2)
                {
                    int cu = u[x >> 1], cv = v[x >> 1];
                    int r = rT[cv], g = guT[cu] + gvT[cv], b = bT[cu];
                    int c = yT[y[x]];
                    dst[x] = clip[(c + r) >> 8] | ((uint)clip[(c + g) >> 8] << 8) | ((uint)clip[(c + b) >> 8] << 16) | 0xFF000000u;
                    if (x + 1 < width)
                    {
                        c = yT[y[x + 1]];
                        dst[x + 1] = clip[(c + r) >> 8] | ((uint)clip[(c + g) >> 8] << 8) | ((uint)clip[(c + b) >> 8] << 16) | 0xFF000000u;
                    }
                }
            }
        }
    }

    /// <summary>The conversion's products for every sample value of one colour space (fixed point, 8 fractional
    /// bits, the rounding half folded into the chroma terms) and a clamp to 0-255 by lookup.</summary>
    private sealed class Tables
    {
        public const int ClipOffset = 1024;
        private static readonly Tables?[] s_made = new Tables?[4];

        private Tables(YuvColorSpace space)
        {
            var (yk, yo, rv, gu, gv, bu) = space.Factors;
            for (int i = 0; i < 256; i++)
            {
                Luma[i] = (i - yo) * yk;
                Red[i] = (rv * (i - 128)) + 128;
                GreenU[i] = -gu * (i - 128);
                GreenV[i] = 128 - (gv * (i - 128));
                Blue[i] = (bu * (i - 128)) + 128;
            }

            for (int i = 0; i < Clip.Length; i++)
            {
                Clip[i] = (byte)Math.Clamp(i - ClipOffset, 0, 255);
            }
        }

        public int[] Luma { get; } = new int[256];

        public int[] Red { get; } = new int[256];

        public int[] GreenU { get; } = new int[256];

        public int[] GreenV { get; } = new int[256];

        public int[] Blue { get; } = new int[256];

        /// <summary>Index <see cref="ClipOffset"/> + n holds n clamped to 0-255, for n well beyond any sum above shifted by 8.</summary>
        public byte[] Clip { get; } = new byte[2 * ClipOffset];

        public static Tables For(YuvColorSpace space)
        {
            int key = ((int)space.Matrix * 2) + (space.FullRange ? 1 : 0);
            if ((uint)key >= s_made.Length)
            {
                return new Tables(space);
            }

            return s_made[key] ??= new Tables(space);
        }
    }
}
