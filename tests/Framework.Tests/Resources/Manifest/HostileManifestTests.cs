/*
 * Feeds manifests, slots and downloads names that would lead out of their folder, and checks that
 * the call is refused and no file elsewhere changes. The constructor plants sentinel files around
 * the bundle folder, and each test ends by reading them back. The cases cover three ways in:
 * parsing manifest text, building a slot directly and queuing a download job.
 */
using Framework.Foundation;
using Framework.Resources;

namespace Framework.Tests.Resources.Manifest;

public sealed class HostileManifestTests : IDisposable
{
    private readonly ResourceWorld _world = new();
    private readonly List<string> _sentinels = new();

    /// <summary>
    /// Field initialisers run before this body, so the world already exists when AppConst.ABPath is
    /// used. xUnit creates a new instance per test case, which writes fresh sentinels each time.
    /// </summary>
    public HostileManifestTests()
    {
        Directory.CreateDirectory(AppConst.ABPath + "/common");
        foreach (string path in new[]
        {
            AppConst.ABPath + "/../outside.txt", AppConst.ABPath + "/inside.txt", AppConst.ABPath + "/common/evil_file_name",
            Path.Combine(_world.Temp.Path, "evil_file_name"),
        })
        {
            File.WriteAllText(path, "keep");
            // Full paths are stored so that the ".." in the first one is resolved once, here.
            _sentinels.Add(Path.GetFullPath(path));
        }
    }

    public void Dispose() => _world.Dispose();

    private void AssertNothingOutsideChanged()
    {
        foreach (string path in _sentinels)
        {
            // A deleted sentinel makes ReadAllText throw, so removal fails the test just as
            // overwriting does.
            Assert.Equal("keep", File.ReadAllText(path));
        }
    }

    [Theory]
    [InlineData("..", "x.ab", "m")]
    [InlineData(".", "x.ab", "m")]
    [InlineData("common", "../outside.txt", "m")]
    [InlineData("common", "a/b.ab", "m")]
    [InlineData("common", "/etc/passwd", "m")]
    [InlineData("common", "x.ab", "../")]
    [InlineData("common", "x.ab", "")]
    [InlineData("/tmp", "x.ab", "m")]
    public void A_Manifest_With_A_Name_That_Leaves_Its_Folder_Is_Refused_Locally_And_From_The_Server(
        string key, string name, string md5)
    {
        // One slot with one file, followed by a zero count of dependency lines and a zero count of
        // atlas lines. Only the key, the name or the md5 is out of order in each row.
        string text = "ABFILES|1|1|0\n" + key + "\n1\n" + name + "|" + md5 + "|4|0|1|0|\n0\n0\n";
        File.WriteAllText(AppConst.ManifestPath, text);

        // The same text fails in two ways: the local load logs and returns null, while ParseString
        // throws to its caller.
        Assert.Null(ResourceManifest.LoadLocal());
        Assert.True(_world.Logged("LoadLocal Failed"));
        Assert.Throws<ManifestFormatException>(() => ResourceManifest.ParseString(text));
        AssertNothingOutsideChanged();
    }

    [Theory]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../..")]
    public void A_Slot_Built_With_A_Hostile_Key_Touches_Nothing_Outside_Its_Folder(string key)
    {
        var meta = new FileMeta { name = "evil_file_name", md5 = "", len = 4, loaded = true };
        // Building the slot directly skips the parser that rejects such keys, so the methods
        // called below have to refuse the folder themselves.
        var slot = new AssetManifestSlot(key, [meta], new Dictionary<string, string[]>(), new Dictionary<string, string[]>());
        var manifest = new ResourceManifest(1, 0, new Dictionary<string, AssetManifestSlot> { [key] = slot });

        manifest.CheckLocal();
        manifest.Repair();
        slot.Del();
        slot.DelAB("evil_file_name");
        slot.DelLongNames(["evil_file_name"]);

        AssertNothingOutsideChanged();
        Assert.True(_world.Logged("Refused to"));
    }

    [Fact]
    public void A_Download_Whose_Path_Leaves_The_Slot_Folder_Is_Refused()
    {
        // This FileMeta also bypasses the parser, so the refusal has to come when the job runs.
        var meta = new FileMeta { name = "/../../inside.txt", md5 = "x", len = 4, slotKey = "common" };
        var finished = new List<Job>();
        JobManager.Instance.onfinish += finished.Add;
        JobManager.Instance.AddJob(Job.DownLoad(meta));

        Assert.True(_world.PumpJobs(() => _world.Logged("Refused to download")));
        // A refused download must not be reported as finished, or listeners would treat the file
        // as present.
        Assert.Empty(finished);
        AssertNothingOutsideChanged();
    }
}
