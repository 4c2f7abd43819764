/*
 * Feeds malformed server manifests to the parser and to a running manager, and checks that each is
 * refused without touching the saved manifest or the content on disk. Small helpers build the
 * manifest text: Server joins slots under a header, Slot writes one slot from its key, count and
 * lines, and Common gives a valid slot to which a bad one can be appended. Two further tests cover
 * names and keys that must still be read, and a local manifest that is treated as absent.
 */
using Framework.Foundation;
using Framework.Resources;
using Framework.Shell;
using Framework.Tests.Resources;

namespace Framework.Tests.ResourceManagement;

/// <summary>Server manifests that would cost the local content or all memory are refused as unreadable, and the
/// content already on disk stays as it was.</summary>
public sealed class ServerManifestRefusalTests : IAsyncLifetime
{
    private static readonly ServerManifest.File s_boot =
        ServerManifest.RandomFile("boot.ab", 2000, 1, "assets/lua/launch.lua");

    private readonly RoadScope<ContentRoad> _scope = new(ContentRoad.StartAsync);

    public Task InitializeAsync() => _scope.InitializeAsync();

    public Task DisposeAsync() => _scope.DisposeAsync();

    private ResourceWorld World => _scope.World;

    private ContentRoad Road => _scope.Road;

    /// <summary>
    /// The count is a free string, not lines.Length, so that a case can claim more files than it
    /// lists. Slot("en", "1", line) gives the key, the 1 and the line, each ended by a newline.
    /// </summary>
    private static string Slot(string key, string count, params string[] lines) =>
        key + "\n" + count + "\n" + string.Concat(lines.Select(l => l + "\n"));

    private static string Server(params string[] slots) => "ABFILES|1|2|0\n" + string.Concat(slots);

    /// <summary>
    /// The two zeros are the dependency count and the atlas count that close a slot; extra starts
    /// after them as the next slot.
    /// </summary>
    private static string Common(string extra = "") => Slot("common", "1", s_boot.Line()) + "0\n0\n" + extra;

    /// <summary>
    /// The asset path uses only the length of the name, so x.ab gets assets/x/4.prefab and odd
    /// characters in a name stay out of the path.
    /// </summary>
    private static string File(string name, string md5 = "0123456789abcdef0123456789abcdef") =>
        name + "|" + md5 + "|10|0|0|0|assets/x/" + name.Length + ".prefab";

    /// <summary>
    /// The first string of each case only labels a failure. Name lengths are counted in UTF-8 bytes
    /// with the extension: 1022 + 3 is 1025, and 520 two-byte letters make 1040 + 3. In the last
    /// case the count says 6 while only three lines follow.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "slot key of the manifest", Server(Common(Slot("abfiles", "1", File("x.ab")) + "0\n0\n")) },
        { "slot key of its temporary file", Server(Common(Slot("abfiles.tmp", "1", File("x.ab")) + "0\n0\n")) },
        { "slot key of a save's leftover", Server(Common(Slot("abfiles417.tmp", "1", File("x.ab")) + "0\n0\n")) },
        { "slot key of the manifest in capitals", Server(Common(Slot("ABFILES", "1", File("x.ab")) + "0\n0\n")) },
        { "name of 1,025 bytes", Server(Common(Slot("en", "1", File(new string('n', 1022) + ".ab")) + "0\n0\n")) },
        { "name of 520 two-byte letters", Server(Common(Slot("en", "1", File(new string('é', 520) + ".ab")) + "0\n0\n")) },
        { "digest of 1,025 bytes", Server(Common(Slot("en", "1", File("x.ab", new string('d', 1025))) + "0\n0\n")) },
        { "slot key of 1,025 bytes", Server(Common(Slot(new string('k', 1025), "1", File("x.ab")) + "0\n0\n")) },
        { "name ending in a lone CR", Server(Common(Slot("en", "1", File("ui.ab\r")) + "0\n0\n")) },
        { "name with a tab", Server(Common(Slot("en", "1", File("ui\t.ab")) + "0\n0\n")) },
        { "name with a C1 control", Server(Common(Slot("en", "1", File("ui\u0085.ab")) + "0\n0\n")) },
        { "name with DEL", Server(Common(Slot("en", "1", File("ui.ab\u007f")) + "0\n0\n")) },
        { "slot key with a control", Server(Common(Slot("e\u0001n", "1", File("x.ab")) + "0\n0\n")) },
        { "file count of 2147483647", Server(Slot("common", "2147483647", s_boot.Line()) + "0\n0\n") },
        { "dependency count of 2147483647", Server(Slot("common", "1", s_boot.Line()) + "2147483647\n0:0\n0\n") },
        { "atlas count of 2147483647", Server(Slot("common", "1", s_boot.Line()) + "0\n2147483647\na.png:b.png\n") },
        { "file count beyond the lines left", Server(Slot("common", "6", s_boot.Line()) + "0\n0\n") },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_Refused_Server_Manifest_Is_A_Parse_Failure_And_The_Earlier_Content_Stays(string why, string text)
    {
        Assert.Throws<ManifestFormatException>(() => ResourceManifest.ParseString(text));
        // The local manifest marks boot.ab as loaded and its bytes lie on disk, so a wrongly
        // accepted server manifest would have something to destroy.
        string local = ServerManifest.Text(1, loaded: true, ("common", [s_boot]));
        string copy = AppConst.ABPath + "/common/" + s_boot.LongName;
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        System.IO.File.WriteAllBytes(copy, s_boot.Bytes);
        System.IO.File.WriteAllText(AppConst.ManifestPath, local);
        string[] before = Directory.GetFileSystemEntries(AppConst.ABPath, "*", SearchOption.AllDirectories).Order().ToArray();
        Road.Serve(text);

        var manager = ResourceManager.Instance;

        Assert.True(Road.Pump(() => ErrorSystem.GetCode() == ErrorSystemOption.ManifestParseErr), why + ": never refused");
        // Extra frames give a late write, delete or second request time to show before the state
        // is compared.
        World.Host.StepFrames(3);
        Assert.Equal(1, manager.manifest!.version);
        Assert.True(manager.manifest.GetFileMeta("boot.ab").loaded);
        Assert.Equal(local, System.IO.File.ReadAllText(AppConst.ManifestPath));
        Assert.Equal(s_boot.Bytes, System.IO.File.ReadAllBytes(copy));
        Assert.Equal(before, Directory.GetFileSystemEntries(AppConst.ABPath, "*", SearchOption.AllDirectories).Order());
        // The single request is the one for the manifest: nothing is retried or downloaded after
        // the refusal.
        Assert.Single(Road.Server.Server.RequestLog.Snapshot());
    }

    [Fact]
    public void Names_Of_Exactly_1024_Bytes_And_Keys_Only_Like_The_Manifest_Are_Read()
    {
        // 510 two-byte letters and four ASCII characters give 1020 + 4 = 1024 bytes, one less than
        // the shortest refused length.
        string name = new string('é', 510) + "x.ab";
        string text = Server(Slot("abfiles.tmp.old", "1", File("texts_of_the_slot.ab")) + "0\n0\n"
            + Slot("abfiles2", "1", File("texts_of_the_slot.ab")) + "0\n0\n"
            + Slot("common", "2", s_boot.Line(), File(name)) + "0\n0\n");

        var manifest = ResourceManifest.ParseString(text);

        Assert.Equal(1024, System.Text.Encoding.UTF8.GetByteCount(name));
        Assert.True(manifest.GetSlotByLang("common")!.ContainsAB(name));
        Assert.True(manifest.GetSlotByLang("abfiles2")!.ContainsAB("texts_of_the_slot.ab"));
        Assert.True(manifest.GetSlotByLang("abfiles.tmp.old")!.ContainsAB("texts_of_the_slot.ab"));
    }

    [Fact]
    public void A_Local_Manifest_With_A_Count_Beyond_Its_Text_Is_Treated_As_Absent()
    {
        Directory.CreateDirectory(AppConst.ABPath);
        System.IO.File.WriteAllText(AppConst.ManifestPath, Server(Slot("common", "2147483647", s_boot.Line()) + "0\n0\n"));

        // The parse error does not reach the caller; it shows only as null and a log entry.
        Assert.Null(ResourceManifest.LoadLocal());
        Assert.True(World.Logged("LoadLocal Failed"));
    }
}
