/*
 * Pins the manifest's text format in both directions. ParseString turns a text into slots of
 * bundles, dependencies and atlas sprites, ToString writes them back, and the round trip must give
 * the same text for a well-formed input. Further tests cover tolerated line ends, texts that must
 * fail with ManifestFormatException instead of giving a partial manifest, and names that could
 * lead out of the slot folder. The last ones cover the readable dump, the size listing and the
 * simpler index slot, which ReadIndexSlot reads from an array of lines through a cursor.
 */
using Engine;
using Framework.Resources;
using Framework.Tests.Foundation;

namespace Framework.Tests.Resources.Manifest;

public sealed class ManifestTextTests : IDisposable
{
    /// <summary>
    /// The header holds the mark, the format number 1, the version and the largest file size. Each
    /// slot is a key followed by three counted lists: bundles, dependencies and atlases.
    /// Dependencies use positions in the bundle list, so "1:0" says that ui_main.ab needs base.ab.
    /// In a bundle line the fifth field is the loaded flag, and "*" parts the asset paths, as it
    /// parts the sprites of an atlas.
    /// </summary>
    internal const string Example =
        "ABFILES|1|12|0\n" +
        "common\n" +
        "2\n" +
        "base.ab|0a1b|2048|0|1|0|assets/ui/font.ttf\n" +
        "ui_main.ab|9f8e|4096|0|0|0|assets/ui/panel.png*assets/ui/icons_atlas.png\n" +
        "1\n" +
        "1:0\n" +
        "1\n" +
        "icons_atlas.png:home.png*back.png\n";

    private readonly FrameHost _host = LoggedHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Writing_A_Parsed_Manifest_Gives_The_Same_Text()
    {
        var manifest = ResourceManifest.ParseString(Example);

        Assert.Equal(Example, manifest.ToString());
        Assert.Equal((12L, 0L), (manifest.version, manifest.maxFileSize));
        var meta = manifest.GetFileMeta("base.ab");
        Assert.Equal(("0a1b", 2048u, false, true, "0a1bbase.ab"), (meta.md5, meta.len, meta.user, meta.loaded, meta.GetLongName()));
        Assert.Equal(["base.ab"], manifest.GetDepend("ui_main.ab")!);
        Assert.Equal(["ui_main.ab"], manifest.GetDepended("base.ab")!);
        Assert.True(_host.Log.Contains("ResourceManifest version: 12", LogLevel.Info));
    }

    [Fact]
    public void Crlf_Line_Ends_And_Blank_Lines_Read_The_Same()
    {
        // Each line end becomes two CRLFs, which puts a blank line after every line, and the slot
        // key gets bare line feeds around it, so both styles are mixed in one text.
        var messy = Example.Replace("\n", "\r\n\r\n", StringComparison.Ordinal).Replace("common", "\ncommon\n", StringComparison.Ordinal);

        Assert.Equal(Example, ResourceManifest.ParseString(messy).ToString());
    }

    [Theory]
    [InlineData("\r\r\n")]
    [InlineData("\r\n\n\r\n")]
    [InlineData("\n\r\n")]
    public void A_Carriage_Return_Not_Before_A_Line_Feed_Stays_In_Its_Field(string ending)
    {
        // One carriage return belongs to the line end only when a line feed follows it. With
        // "\r\r\n" the first return therefore stays in the path, and the text's last character, a
        // return with nothing after it, stays in the sprite name.
        var text = "ABFILES|1|3|0\ncommon\n1\na.ab|m|5|0|0|0|x/a.txt" + ending + "0\n1\nat.png:s.png\r";

        var manifest = ResourceManifest.ParseString(text);

        string kept = ending == "\r\r\n" ? "x/a.txt\r" : "x/a.txt";
        Assert.Equal([kept], manifest.GetFileMeta("a.ab").files);
        Assert.True(manifest.Contains("s.png\r"));
    }

    [Fact]
    public void Slots_Are_Written_In_Key_Order_And_The_Splash_Bundle_Also_Right_After_The_Header()
    {
        // The slots come in as zh, common, en and must go out as common, en, zh. The splash
        // bundle's line stands twice on purpose: after the header and in its own slot.
        var text = "ABFILES|1|3|7\n" +
            "splashab|aa|10|0|1|0|assets/splash.png\n" +
            "zh\n1\nt_zh.ab|cc|5|0|0|0|assets/zh/t.txt\n0\n0\n" +
            "common\n1\nsplashab|aa|10|0|1|0|assets/splash.png\n0\n0\n" +
            "en\n1\nt_en.ab|bb|5|0|0|0|assets/en/t.txt\n0\n0\n";

        var written = ResourceManifest.ParseString(text).ToString();

        Assert.Equal(
            "ABFILES|1|3|7\nsplashab|aa|10|0|1|0|assets/splash.png\n" +
            "common\n1\nsplashab|aa|10|0|1|0|assets/splash.png\n0\n0\n" +
            "en\n1\nt_en.ab|bb|5|0|0|0|assets/en/t.txt\n0\n0\n" +
            "zh\n1\nt_zh.ab|cc|5|0|0|0|assets/zh/t.txt\n0\n0\n",
            written);
    }

    /// <summary>
    /// After the two header cases come, in order: no slot, a header field short, a version that is
    /// no number, a dependency on position 1 in a list of one, a bundle line without its paths
    /// field, a negative length, a count larger than the list, a repeated slot key, one asset in
    /// two bundles, one sprite in two atlases and two dependency lines for one bundle. A null
    /// message leaves the wording unchecked.
    /// </summary>
    [Theory]
    [InlineData("ABFILES|2|5|0\ncommon\n0\n0\n0\n", "Unexpected manifest version, got: 2, expect 1")]
    [InlineData("abfiles|1|5|0\ncommon\n0\n0\n0\n", "Not a valid manifest file")]
    [InlineData("ABFILES|1|5|0\n", null)]
    [InlineData("ABFILES|1|5\ncommon\n0\n0\n0\n", null)]
    [InlineData("ABFILES|1|x|0\ncommon\n0\n0\n0\n", null)]
    [InlineData("ABFILES|1|5|0\ncommon\n1\na.ab|m|1|0|0|0|p\n1\n0:1\n0\n", null)]
    [InlineData("ABFILES|1|5|0\ncommon\n1\na.ab|m|1|0|0|0\n0\n0\n", null)]
    [InlineData("ABFILES|1|5|0\ncommon\n1\na.ab|m|-1|0|0|0|p\n0\n0\n", null)]
    [InlineData("ABFILES|1|5|0\ncommon\n2\na.ab|m|1|0|0|0|p\n", null)]
    [InlineData("ABFILES|1|5|0\ncommon\n0\n0\n0\ncommon\n0\n0\n0\n", null)]
    [InlineData("ABFILES|1|5|0\ncommon\n2\na.ab|m|1|0|0|0|p\nb.ab|n|1|0|0|0|p\n0\n0\n", null)]
    [InlineData("ABFILES|1|5|0\ncommon\n0\n0\n2\na.png:s.png\nb.png:s.png\n", null)]
    [InlineData("ABFILES|1|5|0\ncommon\n1\nb.ab|m|1|0|0|0|p\n2\n0:0\n0:0\n0\n", null)]
    public void Malformed_Texts_Fail_Whole(string text, string? message)
    {
        var e = Assert.Throws<ManifestFormatException>(() => ResourceManifest.ParseString(text));
        if (message != null)
        {
            Assert.Equal(message, e.Message);
        }
    }

    /// <summary>
    /// The digest is held to the same rule as the name because it becomes the front of the file
    /// name: "../m" would climb out of the folder just as "../x.ab" would. An empty digest is
    /// refused too.
    /// </summary>
    [Theory]
    [InlineData("..\n0\n0\n0\n")]
    [InlineData(".\n0\n0\n0\n")]
    [InlineData("common\n1\n../x.ab|m|1|0|0|0|p\n0\n0\n")]
    [InlineData("common\n1\nsub/x.ab|m|1|0|0|0|p\n0\n0\n")]
    [InlineData("common\n1\nx.ab|../m|1|0|0|0|p\n0\n0\n")]
    [InlineData("common\n1\nx.ab||1|0|0|0|p\n0\n0\n")]
    [InlineData("common\n1\nc:x.ab|m|1|0|0|0|p\n0\n0\n")]
    public void Keys_Names_And_Digests_That_Could_Leave_The_Slot_Folder_Are_Refused(string slot)
    {
        Assert.Throws<ManifestFormatException>(() => ResourceManifest.ParseString("ABFILES|1|1|0\n" + slot));
    }

    [Fact]
    public void Header_With_An_Empty_Common_Slot_Reads()
    {
        var manifest = ResourceManifest.ParseString("ABFILES|1|5|0\ncommon\n0\n0\n0\n");

        var slot = Assert.Single(manifest.slots);
        Assert.Equal("common", slot.Key);
        Assert.Empty(slot.Value.GetFileMetas());
    }

    [Fact]
    public void A_Bundle_Without_Asset_Paths_Keeps_No_Dependencies_And_Its_Line_Still_Reads()
    {
        // The line of a.ab ends in "|", so its paths field is present but empty. "0:1" makes a.ab
        // depend on b.ab: the forward lookup gives null, yet the reverse one still knows a.ab.
        var manifest = ResourceManifest.ParseString("ABFILES|1|1|0\ncommon\n2\na.ab|m|1|0|0|0|\nb.ab|n|1|0|0|0|x/b.txt\n1\n0:1\n0\n");

        Assert.Null(manifest.GetDepend("a.ab"));
        Assert.Equal(["a.ab"], manifest.GetDepended("b.ab")!);
        Assert.Empty(manifest.GetFileMeta("a.ab").files);
    }

    [Fact]
    public void A_Dependency_Line_Left_Without_Dependencies_Is_Not_Written_So_The_Text_Still_Reads()
    {
        var metas = new List<FileMeta>
        {
            new() { name = "a.ab", md5 = "m", files = ["x/a.txt"] },
            new() { name = "b.ab", md5 = "n", files = ["x/b.txt"] },
        };
        // No bundle is called gone.ab, so it has no position to write. That empties the line of
        // a.ab, which is left out and not counted, while b.ab keeps "1:0"; the loss is logged once
        // per reference, twice in all.
        var depends = new Dictionary<string, string[]> { ["a.ab"] = ["gone.ab"], ["b.ab"] = ["a.ab", "gone.ab"] };
        var manifest = new ResourceManifest(1, 0, new Dictionary<string, AssetManifestSlot> { ["common"] = new("common", metas, depends, new()) });

        var text = manifest.ToString();

        Assert.Equal("ABFILES|1|1|0\ncommon\n2\na.ab|m|0|0|0|0|x/a.txt\nb.ab|n|0|0|0|0|x/b.txt\n1\n1:0\n0\n", text);
        Assert.Equal(2, _host.Log.Entries.Count(e => e.Text == "Loss gone.ab"));
        Assert.Equal(["a.ab"], ResourceManifest.ParseString(text).GetDepend("b.ab")!);
    }

    [Fact]
    public void Readable_Dump_Names_The_Bundles_And_The_Size_Listing_Is_Sorted_By_Name()
    {
        var manifest = ResourceManifest.ParseString(Example);

        Assert.Contains("\nui_main.ab:base.ab\n", manifest.ToStringWithName(), StringComparison.Ordinal);
        var path = Path.Combine(Path.GetTempPath(), "manifest-csv-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Filled beforehand so that a listing appended to an existing file would fail the
            // comparison.
            File.WriteAllText(path, "old content that must go");
            manifest.SaveCsv(path);
            Assert.Equal("base.ab,2048\nui_main.ab,4096\n", File.ReadAllText(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Index_Slot_Text_Reads_Names_To_Paths_And_Skips_Lines_Without_Equals()
    {
        // The count of 3 includes "junk", which is skipped but still uses up a line. A second "="
        // ends the path, so "x/b.txt=cut" reads as "x/b.txt".
        var lines = new[] { "common", "3", "a.png=assets/a.png", "junk", "b.txt=x/b.txt=cut", "1", "atlas.png:S1.png" };
        int cursor = 0;

        var slot = ResourceManifest.ReadIndexSlot(lines, ref cursor)!;

        // Key, count, three entries, count and one atlas line make seven, so the cursor must stop
        // just past the slot, where a next one would begin.
        Assert.Equal(7, cursor);
        Assert.Equal("assets/a.png", slot.GetPath("a.png"));
        Assert.Equal("x/b.txt", slot.GetPath("b.txt"));
        // The sprite is listed as "S1.png" and found as "s1.png", so letter case must not matter
        // here.
        Assert.True(slot.Contains("s1.png"));
        Assert.Throws<KeyNotFoundException>(() => slot.GetPath("c.png"));
        Assert.Throws<NotImplementedException>(() => slot.GetFileMetas());
    }
}
