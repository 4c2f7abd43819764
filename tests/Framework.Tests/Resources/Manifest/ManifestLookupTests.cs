/*
 * Checks the lookups of a parsed manifest: from asset name, path or bundle name to slot, bundle,
 * full path, offset and download size. The tests share one small manifest text with a common slot
 * and an "en" slot, parsed afresh for each test. Lookups by bare asset name go through the common
 * slot, while lookups by path or bundle name also reach language slots.
 */
using Engine;
using Framework.Resources;
using Framework.Tests.Foundation;

namespace Framework.Tests.Resources.Manifest;

public sealed class ManifestLookupTests : IDisposable
{
    /// <summary>
    /// Each slot gives its key, a file count with the file lines, then counted dependency lines and
    /// counted atlas lines. Dependencies use zero-based positions: "1:0*2" means ui.ab needs
    /// base.ab and shared.ab. In a file line the second and third fields are md5 and size, the
    /// fifth is the loaded mark, the sixth the offset, and the last lists asset paths separated by
    /// "*".
    /// </summary>
    private const string Text =
        "ABFILES|1|4|0\n" +
        "common\n" +
        "5\n" +
        "base.ab|b5|2000|0|0|0|assets/a/icon.png*assets/ui/font.ttf\n" +
        "ui.ab|u6|3000|0|1|0|assets/b/icon.png*assets/ui/icons_atlas.png\n" +
        "shared.ab|s7|4000|0|0|0|assets/shared/x.mat\n" +
        "launch.lua|l8|10|1|1|0|\n" +
        "scene.ab|c9|50|0|1|64|assets/scenes/start.vessa\n" +
        "1\n" +
        "1:0*2\n" +
        "1\n" +
        "icons_atlas.png:home.png*back.png\n" +
        "en\n" +
        "1\n" +
        "texts_en.ab|e1|70|0|0|0|assets/en/texts.txt\n" +
        "0\n" +
        "0\n";

    /// <summary>
    /// The host must start before the manifest is parsed, since parsing logs the duplicate-name
    /// warning that a test counts. Field initialisers run in textual order, so keep these two in
    /// this order.
    /// </summary>
    private readonly FrameHost _host = LoggedHost.Start();
    private readonly ResourceManifest _manifest = ResourceManifest.ParseString(Text);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Names_Resolve_To_Paths_And_Bundles_Through_The_Common_Slot()
    {
        Assert.Equal("assets/ui/font.ttf", _manifest.GetPath("font.ttf"));
        Assert.Equal("ui.ab", _manifest.GetSlot("font.ttf")!.GetABName("icons_atlas.png"));
        Assert.Equal("launch.lua", _manifest.GetPath("launch.lua"));
        Assert.Equal("launch.lua", _manifest.GetSlot("launch.lua")!.GetABName("launch.lua"));
        // texts.txt exists only in the "en" slot, so the bare name is not found, although its full
        // path is resolved at the end of this test.
        Assert.Null(_manifest.GetPath("texts.txt"));
        Assert.Null(_manifest.GetSlot("nothing.png"));
        Assert.Equal(64ul, _manifest.GetOffset("scene.ab"));
        // launch.lua has no asset paths and answers to its own file name; it is the one line with
        // 1 in the fourth field.
        Assert.False(_manifest.IsAssetBundle("launch.lua"));
        Assert.Equal("en", _manifest.GetSlotByPath("assets/en/texts.txt")!.GetLanguage());
    }

    [Theory]
    [InlineData("font.ttf", "common", "base.ab")]
    [InlineData("home.png", "common", "ui.ab")]
    [InlineData("launch.lua", "common", "launch.lua")]
    public void Full_Paths_Put_The_Long_Name_Under_The_Language_Folder_Of_The_Bundle(string name, string lang, string abName)
    {
        // The file on disk carries the long name, not the bundle name. home.png reaches ui.ab
        // through its atlas, so the asset name and the bundle name must give the same path.
        string expected = Framework.Foundation.AppConst.ABPath + "/" + lang + "/" + _manifest.GetLongName(abName);

        Assert.Equal(expected, _manifest.GetFullPath(name));
        Assert.Equal(expected, _manifest.GetFullPathByABName(abName));
    }

    [Fact]
    public void Full_Paths_Of_Language_Bundles_And_Names_The_Common_Slot_Lacks()
    {
        // The bundle name alone leads to the "en" folder, while the name of the asset inside that
        // bundle gives null.
        Assert.Equal(Framework.Foundation.AppConst.ABPath + "/en/" + _manifest.GetLongName("texts_en.ab"),
            _manifest.GetFullPathByABName("texts_en.ab"));
        Assert.Null(_manifest.GetFullPath("texts.txt"));
        Assert.Null(_manifest.GetFullPath("nothing.png"));
    }

    [Fact]
    public void A_Packed_Sprite_Resolves_To_Its_Atlas()
    {
        Assert.True(_manifest.Contains("home.png"));
        // home.png has no path of its own in the file lines; the atlas line maps it to the path of
        // icons_atlas.png.
        Assert.Equal("assets/ui/icons_atlas.png", _manifest.GetPath("home.png"));
        Assert.True(((AssetManifestSlot)_manifest.GetSlotByLang("common")!).IsAtlas("back.png"));
    }

    [Fact]
    public void Two_Assets_With_One_File_Name_Warn_Once_And_The_Earlier_Wins_While_Paths_Keep_Their_Bundles()
    {
        Assert.Equal("assets/a/icon.png", _manifest.GetPath("icon.png"));
        // Both base.ab and ui.ab hold an icon.png. The bare name goes to base.ab, which is listed
        // first, and the clash is logged exactly once.
        Assert.Equal(1, _host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("Duplicate File", StringComparison.Ordinal)));
        // Full paths are distinct, so the asset that lost its bare name can still be reached.
        Assert.Equal("ui.ab", _manifest.GetSlotByPath("assets/b/icon.png")!.GetABNameByPath("assets/b/icon.png"));
        Assert.Equal("base.ab", _manifest.GetSlotByPath("assets/a/icon.png")!.GetABNameByPath("assets/a/icon.png"));
    }

    [Fact]
    public void A_Language_Bundle_Is_Found_Without_Its_Language_Suffix()
    {
        // The slot adds its language before the extension: texts.ab is found as texts_en.ab.
        Assert.Equal("texts_en.ab", _manifest.GetSlotByLang("en")!.GetPath("texts.ab"));
    }

    [Fact]
    public void Look_Ups_Reject_Upper_Case_Names_And_Unknown_Bundles()
    {
        // Names are not lowered on the caller's behalf; an upper case letter is an error, not a
        // miss.
        var e = Assert.ThrowsAny<Exception>(() => _manifest.Contains("Icon.png"));
        Assert.Equal("argument name Icon.png must be lower case", e.Message);
        var missing = Assert.ThrowsAny<Exception>(() => _manifest.GetSlotByABName("none.ab"));
        Assert.Equal("can not find abName none.ab", missing.Message);
    }

    [Fact]
    public void Download_Sizes_Count_Each_Missing_File_Once()
    {
        var common = _manifest.GetSlotByLang("common")!;
        // Keys are md5 plus name, and both calls fill the same dictionary. shared.ab is needed by
        // both assets but enters once, so the sum is 6000 and not 10000. ui.ab is left out because
        // it is marked loaded.
        var sizes = new Dictionary<string, uint>();

        common.GetDownSize("assets/ui/icons_atlas.png", sizes);
        common.GetDownSize("assets/shared/x.mat", sizes);

        Assert.Equal(new Dictionary<string, uint> { ["b5base.ab"] = 2000, ["s7shared.ab"] = 4000 }, sizes);
        Assert.False(common.IsDependsLoaded("assets/ui/icons_atlas.png"));
        var unloaded = new List<string>();
        common.GetUnLoadDepends("assets/ui/icons_atlas.png", unloaded);
        Assert.Equal(["base.ab", "shared.ab"], unloaded);

        // LoadFinish changes the mark by bundle name. The asset's dependencies count as loaded
        // only once both bundles are marked.
        common.LoadFinish("base.ab");
        common.LoadFinish("shared.ab");
        Assert.True(common.IsDependsLoaded("assets/ui/icons_atlas.png"));
    }

    [Fact]
    public void Sizes_Sum_In_64_Bits()
    {
        var metas = Enumerable.Range(0, 5)
            .Select(i => new FileMeta { name = $"f{i}.ab", md5 = "m", len = 1_000_000_000, loaded = true, files = [$"p{i}"] })
            .ToList();
        var slot = new AssetManifestSlot("common", metas, new(), new());

        // Five files of 1,000,000,000 bytes exceed the 32-bit limit of 4,294,967,295; a uint sum
        // would wrap to 705,032,704. All are marked loaded, so the finished size equals the total.
        Assert.Equal(5_000_000_000ul, slot.GetTotalSize());
        Assert.Equal(5_000_000_000ul, slot.GetFinishedSize());
    }
}
