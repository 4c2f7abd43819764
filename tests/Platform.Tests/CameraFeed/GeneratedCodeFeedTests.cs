/*
 * Checks that a QR code drawn by GeneratedCodeFeed can be decoded again from the frames the feed
 * hands out. Both tests switch on the formats they need, ask for a frame and give its pixels to a
 * fresh QRCodec reader, so drawing, pixel layout and decoding are proved in one round trip. The
 * WorldScope supplies the host that steps frames and is disposed after the test.
 */
using Platform.CameraFeed;
using Platform.QR;

namespace Platform.Tests.CameraFeed;

/// <summary>A generated QR code as the camera image: it reads back through the camera's frames, and a new text shows
/// at the next request while a refused one keeps the code before.</summary>
public sealed class GeneratedCodeFeedTests : IDisposable
{
    private readonly WorldScope _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("二维码", 256)]
    [InlineData("https://127.0.0.1/poster?id=7", 180)]
    public void The_Code_Reads_Back_From_The_Grayscale_And_The_Rgba_Frames(string text, int size)
    {
        var feed = new GeneratedCodeFeed(text, size);
        feed.SetFormat(FrameFormat.Grayscale, true);
        feed.SetFormat(FrameFormat.RGBA8888, true);

        var gray = feed.GetFrame(FrameFormat.Grayscale)!;
        Assert.Equal((size, size), (gray.Width, gray.Height));
        Assert.Equal(text, QRCodec.DecodeGray(QRCodec.CreateReader(), gray.Pixels, gray.Width, gray.Height)?.Text);
        var rgba = feed.GetFrame(FrameFormat.RGBA8888)!;
        Assert.Equal(text, QRCodec.DecodeRgba(QRCodec.CreateReader(), rgba.Pixels, rgba.Width, rgba.Height)?.Text);
        // Alpha is the fourth byte of a pixel, so pixel 2 has it at byte 2 * 4 + 3 = 11. Decoding
        // alone would not show a wrong alpha.
        Assert.All(Enumerable.Range(0, rgba.Width * rgba.Height), i => Assert.Equal(255, rgba.Pixels[(i * 4) + 3]));
    }

    [Fact]
    public void A_New_Text_Shows_At_The_Next_Request_And_A_Refused_One_Keeps_The_Code_Before()
    {
        var feed = new GeneratedCodeFeed("first");
        feed.SetFormat(FrameFormat.Grayscale, true);
        Assert.Equal("first", Read(feed));

        feed.ShowCode("second");
        Assert.Equal("second", Read(feed));

        // The step after the refusal gives a wrongly kept empty text a frame in which to replace
        // the code.
        Assert.ThrowsAny<ArgumentException>(() => feed.ShowCode(""));
        _world.Host.Step();
        Assert.Equal("second", Read(feed));
        Assert.Equal("second", feed.Text);
    }

    private static string? Read(GeneratedCodeFeed feed)
    {
        var gray = feed.GetFrame(FrameFormat.Grayscale)!;
        return QRCodec.DecodeGray(QRCodec.CreateReader(), gray.Pixels, gray.Width, gray.Height)?.Text;
    }
}
