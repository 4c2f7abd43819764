namespace Engine.Tests.Rendering;

/// <summary>A YUV420 texture keeps the planes it is given and shows them as RGBA when its pixels are read.</summary>
public sealed class YuvTextureTests
{
    /// <summary>Each colour standard's and range's red, green and blue samples (the published values) read back as
    /// those primaries, and mid grey as grey.</summary>
    [Theory]
    [InlineData(YuvMatrix.BT601, false, 81, 90, 240, 255, 0, 0)]
    [InlineData(YuvMatrix.BT601, false, 145, 54, 34, 0, 255, 0)]
    [InlineData(YuvMatrix.BT601, false, 41, 240, 110, 0, 0, 255)]
    [InlineData(YuvMatrix.BT709, false, 63, 102, 240, 255, 0, 0)]
    [InlineData(YuvMatrix.BT709, false, 173, 42, 26, 0, 255, 0)]
    [InlineData(YuvMatrix.BT709, false, 32, 240, 118, 0, 0, 255)]
    [InlineData(YuvMatrix.BT601, true, 76, 85, 255, 255, 0, 0)]
    [InlineData(YuvMatrix.BT709, true, 54, 99, 255, 255, 0, 0)]
    [InlineData(YuvMatrix.BT709, true, 128, 128, 128, 128, 128, 128)]
    [InlineData(YuvMatrix.BT601, false, 126, 128, 128, 128, 128, 128)]
    public void Samples_Read_Back_As_The_Colours_Of_Their_Standard_And_Range(YuvMatrix matrix, bool full, int y, int u, int v, int r, int g, int b)
    {
        var texture = new Texture2D(4, 2, TextureFormat.YUV420, false) { yuvColorSpace = new YuvColorSpace(matrix, full) };
        texture.LoadRawTextureData(Planes(4, 2, (_, _) => y, (_, _) => u, (_, _) => v));

        foreach (var pixel in texture.GetPixels32())
        {
            Near(new Color32((byte)r, (byte)g, (byte)b, 255), pixel, 3, matrix + (full ? " full" : " studio"));
        }

        Assert.Equal(TextureFormat.YUV420, texture.format);
    }

    /// <summary>Chroma blocks count from the picture's top left: with an odd height the bottom luma row (row 0, the
    /// data's first) has a chroma row of its own, and with an odd width the last column one of its own.</summary>
    [Fact]
    public void Each_Pixel_Takes_The_Chroma_Of_Its_Two_By_Two_Block_From_The_Top_Left()
    {
        // 5 × 3: chroma 3 × 2. Luma flat; U tells the chroma column, V the chroma row counted from the bottom.
        var texture = new Texture2D(5, 3, TextureFormat.YUV420, false) { yuvColorSpace = new YuvColorSpace(YuvMatrix.BT601, true) };
        texture.LoadRawTextureData(Planes(5, 3, (_, _) => 128, (cx, _) => 64 + (64 * cx), (_, cy) => 64 + (128 * cy)));
        var reference = new Texture2D(5, 3, TextureFormat.YUV420, false) { yuvColorSpace = texture.yuvColorSpace };

        for (int row = 0; row < 3; row++)
        {
            // Rows 2 (top) and 1 share chroma row 1; the bottom row 0 is alone in chroma row 0.
            int chromaRow = row == 0 ? 0 : 1;
            for (int x = 0; x < 5; x++)
            {
                int chromaColumn = x / 2;
                reference.LoadRawTextureData(Planes(5, 3, (_, _) => 128, (_, _) => 64 + (64 * chromaColumn), (_, _) => 64 + (128 * chromaRow)));
                Assert.Equal((Color32)reference.GetPixel(x, row), (Color32)texture.GetPixel(x, row));
            }
        }

        // The blocks differ, so a wrong block would have shown.
        Assert.NotEqual((Color32)texture.GetPixel(0, 1), (Color32)texture.GetPixel(0, 0));
        Assert.NotEqual((Color32)texture.GetPixel(4, 0), (Color32)texture.GetPixel(3, 0));
        Assert.Equal((Color32)texture.GetPixel(2, 1), (Color32)texture.GetPixel(3, 2));
    }

    [Fact]
    public void New_Planes_And_A_New_Colour_Space_Show_At_The_Next_Read_And_Raw_Data_Is_The_Planes()
    {
        var texture = new Texture2D(2, 2, TextureFormat.YUV420, false);
        Near(new Color32(0, 0, 0, 255), texture.GetPixel(1, 1), 1, "a new texture is black");

        byte[] red = Planes(2, 2, (_, _) => 81, (_, _) => 90, (_, _) => 240);
        texture.LoadRawTextureData(red);
        Near(new Color32(255, 0, 0, 255), texture.GetPixel(0, 0), 3, "studio BT.601 red");
        Assert.Equal(red, texture.GetRawTextureData());

        texture.yuvColorSpace = new YuvColorSpace(YuvMatrix.BT601, true);
        Color32 full = texture.GetPixel(0, 0);
        Assert.True(full.r < 250 && full.b > 5, $"the same samples read as full range: {full}");

        var png = new Texture2D(1, 1);
        Assert.True(png.LoadImage(texture.EncodeToPNG()));
        Assert.Equal(texture.GetPixels32(), png.GetPixels32());

        Assert.Throws<ArgumentException>(() => texture.LoadRawTextureData(new byte[red.Length - 1]));
    }

    [Fact]
    public void A_Pixel_Write_Makes_It_An_Rgba_Texture_Of_The_Same_Picture()
    {
        var texture = new Texture2D(4, 4, TextureFormat.YUV420, false);
        texture.LoadRawTextureData(Planes(4, 4, (_, y) => y < 2 ? 41 : 145, (_, cy) => cy == 0 ? 240 : 54, (_, cy) => cy == 0 ? 110 : 34));
        var before = texture.GetPixels32();

        texture.SetPixel(0, 0, Color.white);

        Assert.Equal(TextureFormat.RGBA32, texture.format);
        var after = texture.GetPixels32();
        Assert.Equal(new Color32(255, 255, 255, 255), after[0]);
        Assert.Equal(before[1..], after[1..]);
        Assert.Equal(4 * 4 * 4, texture.GetRawTextureData().Length);
    }

    /// <summary>Planes bottom row first: luma by pixel, chroma by block (column, row from the bottom).</summary>
    private static byte[] Planes(int width, int height, Func<int, int, int> luma, Func<int, int, int> u, Func<int, int, int> v)
    {
        int cw = (width + 1) / 2, ch = (height + 1) / 2;
        var data = new byte[(width * height) + (2 * cw * ch)];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                data[(y * width) + x] = (byte)luma(x, y);
            }
        }

        for (int y = 0; y < ch; y++)
        {
            for (int x = 0; x < cw; x++)
            {
                data[(width * height) + (y * cw) + x] = (byte)u(x, y);
                data[(width * height) + (cw * ch) + (y * cw) + x] = (byte)v(x, y);
            }
        }

        return data;
    }

    private static void Near(Color32 expected, Color32 actual, int tolerance, string what)
    {
        int worst = new[] { System.Math.Abs(actual.r - expected.r), System.Math.Abs(actual.g - expected.g), System.Math.Abs(actual.b - expected.b), System.Math.Abs(actual.a - expected.a) }.Max();
        Assert.True(worst <= tolerance, $"{what}: {actual} for {expected}");
    }
}
