/*
 * Checks how StillImageFeed turns a picture into camera frames and what it does with input it
 * cannot use. Pictures come either as raw bytes in an RgbaPicture or as a file written to the
 * world's data folder, and the results are compared byte by byte. Failed loads are observed
 * through the return value, the world's log and the frame that is still shown.
 */
using Engine;
using Platform.CameraFeed;

namespace Platform.Tests.CameraFeed;

/// <summary>A still picture as the camera image: from bytes or an image file, with a bad file keeping the earlier one.</summary>
public sealed class StillImageFeedTests : IDisposable
{
    private readonly WorldScope _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Writes a 2x2 PNG whose other two corners are black. With red and blue given, the rows read
    /// from the top are red, black, then black, blue, so a flipped or mirrored picture puts black
    /// where a test expects colour.
    /// </summary>
    private string Png(string name, Color32 topLeft, Color32 bottomRight)
    {
        // Textures are stored bottom row first: row 0 is the bottom of the picture.
        var texture = new Texture2D(2, 2);
        texture.SetPixels32([new Color32(0, 0, 0, 255), bottomRight, topLeft, new Color32(0, 0, 0, 255)]);
        string path = _world.Data.Combine(name);
        File.WriteAllBytes(path, texture.EncodeToPNG());
        return path;
    }

    [Fact]
    public void A_Png_Shows_Top_Row_First_In_Every_Enabled_Format()
    {
        var feed = new StillImageFeed();
        feed.SetFormat(FrameFormat.RGBA8888, true);
        feed.SetFormat(FrameFormat.Grayscale, true);
        Assert.Null(feed.GetFrame(FrameFormat.RGBA8888));

        Assert.True(feed.Load(Png("a.png", new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255))));
        var rgba = feed.GetFrame(FrameFormat.RGBA8888)!;
        Assert.Equal((2, 2), (rgba.Width, rgba.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, rgba.Pixels[..4]);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, rgba.Pixels[12..]);
        // Pure red weighs 0.299 * 255, about 76, and pure blue 0.114 * 255, about 29; the black
        // corners give 0.
        Assert.Equal(new byte[] { 76, 0, 0, 29 }, feed.GetFrame(FrameFormat.Grayscale)!.Pixels);
    }

    [Theory]
    [InlineData("missing.png", false, "cannot be read")]
    [InlineData("text.png", true, "is not a PNG or JPEG picture")]
    public void A_Bad_File_Is_Reported_And_The_Earlier_Picture_Stays(string name, bool write, string message)
    {
        var feed = new StillImageFeed(new RgbaPicture(1, 1, [10, 20, 30, 255]));
        feed.SetFormat(FrameFormat.RGBA8888, true);
        string path = _world.Data.Combine(name);
        if (write)
        {
            File.WriteAllText(path, "not a picture");
        }

        Assert.False(feed.Load(path));
        Assert.Contains(_world.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(message, StringComparison.Ordinal));
        _world.Host.Step();
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, feed.GetFrame(FrameFormat.RGBA8888)!.Pixels);
    }

    /// <summary>
    /// A picture needs width * height * 4 bytes: 2x2 needs 16, so 15 is one short, and 1x1 needs 4,
    /// so 5 is one over. For 0x1 the zero bytes do match the product, so there the size itself has
    /// to be refused.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 15)]
    [InlineData(0, 1, 0)]
    [InlineData(1, 1, 5)]
    public void A_Picture_Whose_Bytes_Do_Not_Fit_Its_Size_Is_Refused(int width, int height, int bytes) =>
        Assert.Throws<ArgumentException>(() => new RgbaPicture(width, height, new byte[bytes]));
}
