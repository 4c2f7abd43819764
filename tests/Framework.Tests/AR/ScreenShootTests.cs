/*
 * Checks the camera capture service: it returns a full-size texture and keeps a half-size PNG as a
 * data URL in a static string. The tests render a camera with a plain background, or hand over a
 * painted texture, and then take the stored text apart. PngOf strips the prefix and decodes the
 * base64, PngSize reads the header, and FirstPixel unpacks the image data far enough to get one
 * colour. Since the stored string is static, it is cleared before and after each test.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine;
using Framework.AR;

namespace Framework.Tests.AR;

public sealed class ScreenShootTests : IDisposable
{
    private readonly WorldScope _world = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so this and Dispose run around every one,
    /// including each row of a theory.
    /// </summary>
    public ScreenShootTests() => ScreenShoot.currentPicBinaryString = null;

    public void Dispose()
    {
        ScreenShoot.currentPicBinaryString = null;
        _world.Dispose();
    }

    /// <summary>
    /// Halving is integer division with a minimum of 1: 1081 gives 540, 7 gives 3, and 1 would give
    /// 0 but is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 540, 960)]
    [InlineData(1081, 7, 540, 3)]
    [InlineData(1, 1, 1, 1)]
    [InlineData(3, 1, 1, 1)]
    public void A_Capture_Returns_The_Full_Size_Texture_And_Stores_A_Half_Size_Png(int w, int h, int halfW, int halfH)
    {
        var camera = RedCamera();
        var full = ScreenShoot.CaptureCamera(camera, w, h);

        Assert.Equal((w, h), (full.width, full.height));
        // The last pixel in the array shows that the whole texture was filled, not just its
        // beginning.
        Assert.Equal(new Color32(255, 0, 0, 255), full.GetPixels32()[(w * h) - 1]);
        var png = PngOf(ScreenShoot.GetCurrentPicBinaryString());
        Assert.Equal((halfW, halfH), PngSize(png));
        Assert.Equal(new Color32(255, 0, 0, 255), FirstPixel(png));
    }

    [Fact]
    public void None_Before_The_First_Capture_And_The_Second_Replaces_The_First()
    {
        Assert.Null(ScreenShoot.GetCurrentPicBinaryString());
        var camera = RedCamera();
        ScreenShoot.CaptureCamera(camera, 8, 8);
        string first = ScreenShoot.GetCurrentPicBinaryString()!;
        // A different background makes the second picture differ, so an unchanged string can only
        // mean that the capture was not replaced.
        camera.backgroundColor = Color.blue;
        ScreenShoot.CaptureCamera(camera, 8, 8);
        string second = ScreenShoot.GetCurrentPicBinaryString()!;

        Assert.NotEqual(first, second);
        Assert.Equal(new Color32(0, 0, 255, 255), FirstPixel(PngOf(second)));
        // Base64 encoders can insert line breaks; the stored URL has to be a single line.
        Assert.DoesNotContain('\n', second);
        Assert.DoesNotContain('\r', second);
    }

    [Fact]
    public void The_Png_Starts_At_The_Top_Left_Pixel_Of_The_Capture()
    {
        // Engine textures keep the bottom row first: the top-left block lies in the last rows.
        var full = new Texture2D(8, 6, TextureFormat.ARGB32, false);
        var pixels = new Color32[8 * 6];
        for (int y = 0; y < 6; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                // Red fills columns 0 to 3 of rows 3 to 5, the top-left quarter. Halved to 4 by 3,
                // the first PNG pixel comes from that red block; a picture written upside down
                // would start with green from the bottom rows.
                pixels[(y * 8) + x] = x < 4 && y >= 3 ? new Color32(255, 0, 0, 255) : new Color32(0, 255, 0, 255);
            }
        }

        full.SetPixels32(pixels);
        var png = PngOf(ScreenShoot.ToDataUrl(full));

        Assert.Equal((4, 3), PngSize(png));
        Assert.Equal(new Color32(255, 0, 0, 255), FirstPixel(png));
        // Making the scaled copy must leave the source texture's wrap mode at Repeat.
        Assert.Equal(TextureWrapMode.Repeat, full.wrapMode);
    }

    [Fact]
    public void The_Cameras_Target_And_The_Active_Target_Are_What_They_Were()
    {
        var camera = RedCamera();
        // Two separate targets, neither of the capture's size, so that swapping them or leaving
        // the capture's own target in place would be noticed.
        var own = new RenderTexture(4, 4, 0);
        var active = new RenderTexture(2, 2, 0);
        camera.targetTexture = own;
        RenderTexture.active = active;

        ScreenShoot.CaptureCamera(camera, 6, 6);

        Assert.Same(own, camera.targetTexture);
        Assert.Same(active, RenderTexture.active);
        // The active target is static, so it is cleared for whatever runs next.
        RenderTexture.active = null;
    }

    [Fact]
    public void Scripts_Reach_The_Service_By_Its_Bare_And_Its_Documented_Name()
    {
        var names = Framework.Shell.LuaExposure.Registry.Aliases.Where(a => a.Type == typeof(ScreenShoot)).Select(a => a.Name).ToArray();
        Assert.Contains("ScreenShoot", names);
        Assert.Contains("Quorvel.ScreenShoot", names);
    }

    private static Camera RedCamera()
    {
        var camera = new GameObject("Shot Camera").AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.red;
        return camera;
    }

    /// <summary>
    /// Checks the prefix and the first four signature bytes before returning the decoded bytes, so
    /// the readers below can rely on fixed header offsets.
    /// </summary>
    private static byte[] PngOf(string? dataUrl)
    {
        Assert.NotNull(dataUrl);
        Assert.StartsWith(ScreenShoot.DataUrlPrefix, dataUrl, StringComparison.Ordinal);
        var png = Convert.FromBase64String(dataUrl[ScreenShoot.DataUrlPrefix.Length..]);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        return png;
    }

    /// <summary>
    /// A PNG has 8 signature bytes, then the header chunk's 4-byte length and 4-byte type. Its data
    /// therefore starts at 16, with width at 16 and height at 20, both big-endian.
    /// </summary>
    private static (int Width, int Height) PngSize(byte[] png) =>
        (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));

    /// <summary>The first pixel of the first stored row: every PNG filter leaves it as it is.</summary>
    private static Color32 FirstPixel(byte[] png)
    {
        // Bit depth 8 and colour type 6 mean four bytes per pixel, red, green, blue and alpha,
        // which the five-byte read below depends on.
        Assert.Equal(8, png[24]);
        Assert.Equal(6, png[25]);
        using var idat = new MemoryStream();
        // Walks the chunks after the signature. Each takes 4 bytes of length, 4 of type, the data
        // and 4 of checksum, so the step is 12 + length: the 13-byte header chunk moves from 8 to
        // 33. Image data may be split over several IDAT chunks that form one compressed stream, so
        // they are joined before unpacking.
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (png.AsSpan(at + 4, 4).SequenceEqual("IDAT"u8))
            {
                idat.Write(png, at + 8, length);
            }

            at += 12 + length;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // One filter byte and then the first pixel. Filters work from the pixels to the left and
        // above, which count as zero here, so the stored values are the real ones.
        var row = new byte[5];
        z.ReadExactly(row);
        return new Color32(row[1], row[2], row[3], row[4]);
    }
}
