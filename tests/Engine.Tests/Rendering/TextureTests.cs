
/*
 * Pins down how a texture's pixels are ordered and converted as they pass through PNG, JPEG, raw
 * bytes and single pixel reads. Texture rows count from the bottom, while image files and Raylib
 * count from the top, so the tests use small pictures whose corners differ and a missed or doubled
 * flip shows at once. Loading is checked against known pictures, encoding against Raylib as an
 * independent reader, and a round trip joins the two. The remaining tests cover rejected input,
 * wrap modes and the upload counter.
 */
namespace Engine.Tests.Rendering;

public sealed class TextureTests
{
    private static readonly Color32 s_red = new(255, 0, 0, 255);
    private static readonly Color32 s_green = new(0, 255, 0, 255);
    private static readonly Color32 s_blue = new(0, 0, 255, 255);
    /// <summary>
    /// The alpha of 128 makes a lost or forced alpha channel visible.
    /// </summary>
    private static readonly Color32 s_white = new(255, 255, 255, 128);

    [Fact]
    public void A_Loaded_Png_Keeps_Its_Bottom_Row_First()
    {
        // The picture: blue, white on top; red, green at the bottom.
        var png = PngFile.Write([[s_blue, s_white], [s_red, s_green]]);
        // Starting at 1 × 1 proves that loading takes the size from the picture.
        var texture = new Texture2D(1, 1);

        Assert.True(texture.LoadImage(png));

        Assert.Equal((2, 2), (texture.width, texture.height));
        Assert.Equal(s_red, (Color32)texture.GetPixel(0, 0));
        Assert.Equal(s_green, (Color32)texture.GetPixel(1, 0));
        Assert.Equal(s_blue, (Color32)texture.GetPixel(0, 1));
        Assert.Equal(s_white, (Color32)texture.GetPixel(1, 1));
        Assert.Equal([s_red, s_green, s_blue, s_white], texture.GetPixels32());
    }

    [Fact]
    public async Task Decoding_Off_The_Main_Thread_Gives_What_LoadImage_Gives()
    {
        var png = PngFile.Write([[s_blue, s_white], [s_red, s_green]]);
        // Decode needs only the bytes, so it can run on a pool thread. The texture itself is
        // created and filled after the await.
        var decoded = await Task.Run(() => Texture2D.Decode(png));
        Assert.NotNull(decoded);
        var texture = new Texture2D(1, 1);
        texture.LoadDecodedImage(decoded!);

        Assert.Equal((2, 2), (texture.width, texture.height));
        Assert.Equal([s_red, s_green, s_blue, s_white], texture.GetPixels32());
        Assert.Equal(TextureFormat.RGBA32, texture.format);
        // Bytes that cannot be decoded give null and not an exception, so callers have to check
        // the result before passing it to LoadDecodedImage.
        Assert.Null(Texture2D.Decode("no picture here"u8.ToArray()));
        Assert.Null(Texture2D.Decode([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3]));
    }

    [Fact]
    public void Encoded_Png_Is_Upright()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixels32([s_red, s_green, s_blue, s_white]);

        // The image lives in native memory that the garbage collector does not free. The finally
        // block releases it even when an assertion throws.
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", texture.EncodeToPNG());
        try
        {
            // Raylib reads files as stored: row 0 is the top.
            Assert.Equal((2, 2), (image.Width, image.Height));
            Assert.Equal(s_blue, ToColor32(Raylib_cs.Raylib.GetImageColor(image, 0, 0)));
            Assert.Equal(s_white, ToColor32(Raylib_cs.Raylib.GetImageColor(image, 1, 0)));
            Assert.Equal(s_red, ToColor32(Raylib_cs.Raylib.GetImageColor(image, 0, 1)));
            Assert.Equal(s_green, ToColor32(Raylib_cs.Raylib.GetImageColor(image, 1, 1)));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Png_Round_Trip_Keeps_Every_Pixel()
    {
        // The fixed seed gives the same pixels on each run. The odd, unequal sides (13 × 7) expose
        // swapped dimensions or padded rows, and the random alphas show whether colours survive in
        // translucent pixels.
        var random = new System.Random(7);
        var source = new Texture2D(13, 7);
        var pixels = Enumerable.Range(0, 13 * 7)
            .Select(_ => new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)))
            .ToArray();
        source.SetPixels32(pixels);

        var copy = new Texture2D(1, 1);
        Assert.True(copy.LoadImage(source.EncodeToPNG()));

        Assert.Equal((13, 7), (copy.width, copy.height));
        Assert.Equal(pixels, copy.GetPixels32());
    }

    [Fact]
    public void A_Jpeg_Loads_As_Rgb_Bottom_Row_First()
    {
        using var folder = new TempFolder();
        string path = folder.Combine("two-bands.jpg");
        var image = Raylib_cs.Raylib.GenImageColor(16, 16, new Raylib_cs.Color(255, 0, 0, 255));
        // Raylib's y runs downwards, so blue covers the top half (rows 0 to 7) and red is left in
        // the bottom half.
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 0, 0, 16, 8, new Raylib_cs.Color(0, 0, 255, 255));
        Assert.True(Raylib_cs.Raylib.ExportImage(image, path));
        Raylib_cs.Raylib.UnloadImage(image);

        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(File.ReadAllBytes(path)));

        Assert.Equal(TextureFormat.RGB24, texture.format);
        // JPEG is lossy and blurs the seam between the bands at y 7 and 8. Samples at y 2 and 13
        // keep well away from it, and the checks below allow a margin in place of exact colours.
        Color32 bottom = texture.GetPixel(8, 2), top = texture.GetPixel(8, 13);
        Assert.True(bottom.r > 200 && bottom.b < 60, $"bottom is {bottom}");
        Assert.True(top.b > 200 && top.r < 60, $"top is {top}");
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a' })]
    public void Bytes_That_Are_Not_A_Png_Or_Jpeg_Leave_The_Texture_Unchanged(byte[] data)
    {
        // The 3 × 2 size and the one red pixel are the marks that must survive, so a failed load
        // may neither resize nor clear the texture.
        var texture = new Texture2D(3, 2);
        texture.SetPixel(2, 1, Color.red);

        Assert.False(texture.LoadImage(data));

        Assert.Equal((3, 2), (texture.width, texture.height));
        Assert.Equal(Color.red, texture.GetPixel(2, 1));
    }

    /// <summary>
    /// With a width of 4, Repeat takes 5 to 5 - 4 = 1 and -1 to -1 + 4 = 3. Clamp stops at 0 and 3.
    /// Mirror repeats the edge pixel before turning back, so 4 gives 3 and -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Repeat, -1, 3)]
    [InlineData(TextureWrapMode.Repeat, 5, 1)]
    [InlineData(TextureWrapMode.Clamp, -1, 0)]
    [InlineData(TextureWrapMode.Clamp, 9, 3)]
    [InlineData(TextureWrapMode.Mirror, 4, 3)]
    [InlineData(TextureWrapMode.Mirror, -1, 0)]
    public void Get_Pixel_Outside_The_Texture_Follows_The_Wrap_Mode(TextureWrapMode mode, int x, int expectedX)
    {
        var texture = new Texture2D(4, 1) { wrapMode = mode };
        texture.SetPixels([Color.red, Color.green, Color.blue, Color.white]);

        Assert.Equal(new[] { Color.red, Color.green, Color.blue, Color.white }[expectedX], texture.GetPixel(x, 0));
    }

    [Fact]
    public void Raw_Data_Is_Read_Bottom_Row_First_In_The_Texture_Format()
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGB24, false);
        // RGB24 takes 3 bytes a pixel with no row padding: 2 × 2 × 3 = 12. The length has to
        // match, so 11 bytes throw below.
        texture.LoadRawTextureData([255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9]);

        Assert.Equal(s_red, (Color32)texture.GetPixel(0, 0));
        Assert.Equal(s_green, (Color32)texture.GetPixel(1, 0));
        Assert.Equal(s_blue, (Color32)texture.GetPixel(0, 1));
        Assert.Equal(new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9 }, texture.GetRawTextureData());
        Assert.Throws<ArgumentException>(() => texture.LoadRawTextureData(new byte[11]));
    }

    [Fact]
    public void Apply_Marks_The_Pixels_For_Upload()
    {
        var texture = new Texture2D(2, 2);
        uint before = texture.updateCount;
        texture.SetPixel(0, 0, Color.red);
        // Writing a pixel leaves the counter alone until Apply is called, so several writes can
        // share one upload.
        Assert.Equal(before, texture.updateCount);

        texture.Apply();

        Assert.NotEqual(before, texture.updateCount);
    }

    /// <summary>
    /// Raylib has a colour type of its own. Converting it lets Assert.Equal compare like with like.
    /// </summary>
    private static Color32 ToColor32(Raylib_cs.Color c) => new(c.R, c.G, c.B, c.A);
}
