/*
 * Pins down the cache file name that RemoteMeta derives from a url, and the index line it writes
 * and parses. The expected digest is computed here with MD5 directly, so a change in the naming
 * scheme, which would orphan files already cached, shows up as a failure.
 */
using System.Security.Cryptography;
using System.Text;
using Framework.Resources;

namespace Framework.Tests.Resources;

public sealed class RemoteMetaTests
{
    /// <summary>
    /// MD5 gives 16 bytes, hence 32 upper-case hex digits.
    /// </summary>
    private static string Digest(string url) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(url)));

    /// <summary>
    /// The extension runs from the last dot of the last path segment and includes a short query; a
    /// dot in a folder name or at the very end gives none.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.test/img/a.png", ".png")]
    [InlineData("http://cdn.test/img/a.png?v=2", ".png?v=2")]
    [InlineData("http://cdn.test/img/noext", "")]
    [InlineData("http://cdn.test/img.d/noext", "")]
    [InlineData("http://cdn.test/img/trailing.", "")]
    public void Cache_File_Name_Is_The_Upper_Case_Digest_And_The_Extension(string url, string ext)
    {
        string name = new RemoteMeta(url, DateTime.Now, false, 0).GetFileName();

        Assert.Equal(Digest(url) + ext, name);
        Assert.Matches("^[0-9A-F]{32}", name);
    }

    [Fact]
    public void A_Long_Query_Is_Cut_So_The_Cache_File_Can_Be_Written()
    {
        string url = "https://bucket.test/video.mp4?X-Signature=" + new string('f', 300);
        string name = new RemoteMeta(url, DateTime.Now, false, 0).GetFileName();

        Assert.Equal(Digest(url) + ".mp4", name);
        string veryLongExt = "https://bucket.test/file." + new string('x', 80);
        // 32 digits plus an extension cut to 31 characters, down from the 81 in the url.
        Assert.Equal(32 + 31, new RemoteMeta(veryLongExt, DateTime.Now, false, 0).GetFileName().Length);
    }

    [Fact]
    public void An_Index_Line_Round_Trips_Also_With_A_Bar_In_The_Url_And_Another_Culture()
    {
        var time = new DateTime(2026, 1, 2, 3, 4, 5, 678, DateTimeKind.Local);
        var meta = new RemoteMeta("http://x.test/a|b.png", time, loaded: false, percent: 3);
        string line = meta.ToString();

        using var turkish = new CultureScope("tr-TR");
        var read = RemoteMeta.ParseString(line);
        Assert.Equal("http://x.test/a|b.png", read.url);
        Assert.Equal(time, read.time);
        // The line holds only url and time, so the false and 3 given above are lost and a parsed
        // entry counts as complete.
        Assert.True(read.IsLoaded());
        Assert.Equal(100f, read.GetPercent());
    }

    [Theory]
    [InlineData("http://x.test/a.png")]
    [InlineData("http://x.test/a.png|yesterday")]
    public void A_Line_Without_A_Readable_Time_Fails(string line)
    {
        Assert.Throws<FormatException>(() => RemoteMeta.ParseString(line));
    }
}
