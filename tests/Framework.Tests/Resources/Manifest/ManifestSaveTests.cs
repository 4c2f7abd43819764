/*
 * Checks when the local manifest is written and which manifest the next start reads back. The save
 * tests parse a manifest of two bundles not yet loaded, mark them with LoadFinish or drop them
 * with DelAB, move a fake clock, call Save and count the logged saves. Tests that need the written
 * file pump the jobs until it exists, because the write runs as a job. The restart tests leave
 * files under AppConst.ABPath by hand or by a broken save, then call LoadLocal. The paths,
 * switches and clock provider are static state shared with the code under test.
 */
using Framework.Foundation;
using Framework.Resources;
using TestSupport;
using F = Framework.Tests.Resources.ServerManifest.File;

namespace Framework.Tests.Resources.Manifest;

public sealed class ManifestSaveTests : IDisposable
{
    private readonly ResourceWorld _world = new();
    private readonly F _a = ServerManifest.RandomFile("a.ab", 64, 1, "assets/a.prefab");
    private readonly F _b = ServerManifest.RandomFile("b.ab", 64, 2, "assets/b.prefab");

    public ManifestSaveTests() => Directory.CreateDirectory(AppConst.ABPath + "/common");

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Counts log lines, not files, so it tells how many saves were made even when a later one
    /// overwrites the same manifest.
    /// </summary>
    private int Saves => _world.Log.Entries.Count(e => e.Text.StartsWith("Save ResourceManifest ", StringComparison.Ordinal));

    private ResourceManifest Unloaded() => ResourceManifest.ParseString(ServerManifest.Text(3, loaded: false, ("common", [_a, _b])));

    private void Place(F file) => File.WriteAllBytes(AppConst.ABPath + "/common/" + file.LongName, file.Bytes);

    [Fact]
    public void Finished_Downloads_Are_Saved_Once_Five_Seconds_After_The_First()
    {
        var manifest = Unloaded();
        manifest.LoadFinish("a.ab");
        // a.ab finishes at second 0 and b.ab at second 1, and Save(false) is called at seconds 1
        // to 4; none of these calls may write, since five seconds have not passed since the first
        // download.
        for (int second = 1; second <= 4; second++)
        {
            _world.Clock.Advance(TimeSpan.FromSeconds(1));
            if (second == 1)
            {
                manifest.LoadFinish("b.ab");
            }

            manifest.Save(false);
        }

        Assert.Equal(0, Saves);
        _world.Clock.Advance(TimeSpan.FromSeconds(1));
        manifest.Save(false);
        // The calls at seconds 5 and 6 must log one save between them, so a manifest already
        // written is not written again without a new change.
        _world.Clock.Advance(TimeSpan.FromSeconds(1));
        manifest.Save(false);
        Assert.Equal(1, Saves);

        Assert.True(_world.PumpJobs(() => File.Exists(AppConst.ManifestPath)));
        var saved = ResourceManifest.ParseString(File.ReadAllText(AppConst.ManifestPath));
        Assert.True(saved.GetFileMeta("a.ab").loaded && saved.GetFileMeta("b.ab").loaded);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void The_Throttled_Saves_Wait_Five_Seconds_Of_Elapsed_Time_Whatever_The_Wall_Clock_Does(int hours)
    {
        var clock = new JumpingClock();
        // The provider is replaced before LoadFinish, so the start of both waits is taken from the
        // clock that the test later makes jump.
        FrameworkClock.Provider = clock;
        var manifest = Unloaded();
        using var index = new RemoteManifest();
        manifest.LoadFinish("a.ab");
        index.LoadFinish("https://example.test/a.png");

        // Only the wall time jumps here. A wait measured on it would see about minus or plus 3600
        // seconds and save far too late or at once; the elapsed time is 2 seconds at the first
        // check and 2 + 3 = 5 at the second.
        clock.SetWall(TimeSpan.FromHours(hours));
        clock.Advance(TimeSpan.FromSeconds(2));
        manifest.Save(false);
        index.Save();
        Assert.Equal(0, Saves);
        Assert.False(_world.Logged("SaveRemote"));

        clock.Advance(TimeSpan.FromSeconds(3));
        manifest.Save(false);
        index.Save();
        Assert.Equal(1, Saves);
        Assert.True(_world.Logged("SaveRemote"));

        // The saved index keeps the local time of its entry, as the wall clock gave it then.
        var entry = index.metas["https://example.test/a.png"];
        Assert.Equal(new DateTime(2026, 6, 1, 12, 0, 0), entry.time);
    }

    [Fact]
    public void A_Deleted_Bundle_Is_Saved_At_Once_And_A_Forced_Save_Writes_Unless_Saves_Are_Off()
    {
        var manifest = Unloaded();
        // The clock does not move in this test, so the save logged here cannot come from the
        // five-second wait.
        manifest.DelAB("a.ab");
        Assert.Equal(1, Saves);
        manifest.Save(true);
        Assert.Equal(2, Saves);

        AppConst.ManifestNoSave = true;
        manifest.Save(true);
        manifest.DelAB("b.ab");
        Assert.Equal(2, Saves);
    }

    [Theory]
    [InlineData("abfiles.tmp")]
    [InlineData("abfiles7.tmp")]
    public void Only_A_Temporary_Manifest_Is_Read_And_Moved_Into_Place(string name)
    {
        // The copy must be on disk, because a loaded flag whose bundle file is missing does not
        // survive LoadLocal.
        Place(_a);
        File.WriteAllText(AppConst.ABPath + "/" + name, ServerManifest.Text(3, loaded: true, ("common", [_a])));

        var manifest = ResourceManifest.LoadLocal();

        Assert.NotNull(manifest);
        Assert.True(manifest!.GetFileMeta("a.ab").loaded);
        Assert.Equal(["abfiles"], Directory.GetFiles(AppConst.ABPath).Select(Path.GetFileName));
    }

    /// <summary>
    /// An empty text gives null without a warning. The second text announces two bundles and lists
    /// none, and the third uses a folder step as its slot key; both fail to parse and are logged,
    /// but not as a missing file.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("ABFILES|1|3|0\ncommon\n2\n", true)]
    [InlineData("ABFILES|1|3|0\n.\n0\n0\n0\n", true)]
    public void An_Empty_Or_Unreadable_Manifest_Is_No_Manifest(string text, bool warned)
    {
        File.WriteAllText(AppConst.ManifestPath, text);

        Assert.Null(ResourceManifest.LoadLocal());
        Assert.Equal(warned, _world.Logged("LoadLocal Failed"));
        Assert.False(_world.Logged("Can Not Load Mainfest From Local"));
    }

    [Fact]
    public void Without_Any_Manifest_File_The_Load_Warns_And_The_Switch_Ignores_It()
    {
        Assert.Null(ResourceManifest.LoadLocal());
        Assert.True(_world.Logged("Can Not Load Mainfest From Local"));

        // A readable manifest is now in place, so the null below can only come from the switch.
        File.WriteAllText(AppConst.ManifestPath, ServerManifest.Text(3, loaded: false, ("common", [_a])));
        AppConst.NOUseLocalManifest = true;
        Assert.Null(ResourceManifest.LoadLocal());
    }

    [Fact]
    public void A_Save_Cut_Off_At_Any_Point_Leaves_A_Manifest_That_Keeps_Every_Saved_Download()
    {
        Place(_a);
        Place(_b);
        var first = Unloaded();
        first.LoadFinish("a.ab");
        first.Save(true);
        Assert.True(_world.PumpJobs(() => File.Exists(AppConst.ManifestPath)));

        // The next save dies before its rename, as when the process is killed: its temporary file stays behind.
        var aborted = new List<string>();
        // The hook copies the temporary file before it throws, so the test can put it back as the
        // leftover of a killed process, whatever the failed save does with its own file.
        JobWorker.SaveStage = (stage, tmp) =>
        {
            if (stage == "flushed")
            {
                File.Copy(tmp, tmp + ".kept");
                aborted.Add(tmp);
                throw new IOException("killed");
            }
        };
        first.LoadFinish("b.ab");
        first.Save(true);
        Assert.True(_world.PumpJobs(() => aborted.Count > 0));
        JobManager.DestroyInstance();
        // Cleared only after the job manager is gone: a save that ran without the hook could
        // complete the rename this test must prevent.
        JobWorker.SaveStage = null;
        File.Move(aborted[0] + ".kept", aborted[0]);

        // Two manifests are on disk now: the older one in place with a.ab loaded, and the
        // temporary one with both bundles loaded. Whichever is read, a.ab must stay loaded and one
        // file must remain.
        var restarted = ResourceManifest.LoadLocal()!;
        Assert.True(restarted.GetFileMeta("a.ab").loaded, "the download saved before the cut is kept");
        Assert.True(File.Exists(AppConst.ABPath + "/common/" + _a.LongName));
        Assert.Equal(["abfiles"], Directory.GetFiles(AppConst.ABPath).Select(Path.GetFileName));

        // Merge returns the files to fetch, so a.ab in its result would mean a second download of
        // a copy already kept.
        var queued = restarted.Merge(ResourceManifest.ParseString(ServerManifest.Text(3, loaded: false, ("common", [_a, _b]))));
        Assert.DoesNotContain(queued, m => m.name == "a.ab");
    }

    [Fact]
    public void A_First_Save_Cut_Off_Before_Its_Rename_Is_Still_Found()
    {
        Place(_a);
        var manifest = Unloaded();
        manifest.LoadFinish("a.ab");
        string tmp = SaveFileNames.TempName(AppConst.ManifestPath, 123);
        // Save is never called here; the text is written straight under a temporary name, so no
        // manifest stands at the final path when LoadLocal runs.
        File.WriteAllText(tmp, manifest.ToString());

        var restarted = ResourceManifest.LoadLocal()!;

        Assert.True(restarted.GetFileMeta("a.ab").loaded);
        Assert.True(File.Exists(AppConst.ManifestPath));
        Assert.False(File.Exists(tmp));
    }
}
