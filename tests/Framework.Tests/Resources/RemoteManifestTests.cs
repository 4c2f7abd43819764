/*
 * Checks the index of downloaded remote files: its text form, its reload at start, its delayed
 * save and its lookups. The reload tests put files by hand into the cache folder of a fresh
 * ResourceWorld, call LoadLocal and then look at both the loaded entries and what is left on disk.
 * The save test drives the manual clock past the waiting time and pumps the job manager until the
 * index file appears. xUnit builds a new instance per test, so no cache content carries over
 * between them.
 */
using Framework.Foundation;
using Framework.Resources;

namespace Framework.Tests.Resources;

public sealed class RemoteManifestTests : IDisposable
{
    /// <summary>
    /// Initialised before the constructor body runs, so AppConst has been refilled for this test's
    /// data root by the time remotePath is created.
    /// </summary>
    private readonly ResourceWorld _world = new();

    public RemoteManifestTests() => Directory.CreateDirectory(AppConst.remotePath);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Asks RemoteMeta for the name, so a file planted here is the one the index entry for that url
    /// refers to.
    /// </summary>
    private static string Cached(string url) => Path.Combine(AppConst.remotePath, RemoteMeta.CacheFileName(url));

    [Fact]
    public void Only_Complete_Entries_Are_Written_And_Read_Back()
    {
        using var index = new RemoteManifest();
        index.LoadFinish("http://x.test/a.png");
        // Begun but not finished, so ToString leaves it out: the count line "1" and the line for
        // a.png make the two lines expected below.
        index.LoadBegin("http://x.test/b.png");

        string text = index.ToString();
        Assert.StartsWith("1" + Environment.NewLine + "http://x.test/a.png|", text, StringComparison.Ordinal);
        Assert.Equal(2, text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Length);

        using var read = RemoteManifest.ParseString(text);
        Assert.True(read.IsLoaded("http://x.test/a.png"));
        Assert.False(read.IsLoaded("http://x.test/b.png"));
        Assert.Equal(100f, read.GetDownPercent("http://x.test/a.png"));
        Assert.Equal(0f, read.GetDownPercent("http://x.test/b.png"));
    }

    [Fact]
    public void At_Start_The_Index_Keeps_Entries_With_Files_And_Deletes_Unnamed_Files()
    {
        string kept = "http://x.test/kept.png", lost = "http://x.test/lost.png";
        File.WriteAllText(Cached(kept), "png");
        // No entry names this file, so the load must delete it, yet the index file, which no entry
        // names either, has to survive.
        File.WriteAllText(Path.Combine(AppConst.remotePath, "stray.bin.tmp"), "partial");
        using (var index = new RemoteManifest())
        {
            index.LoadFinish(kept);
            index.LoadFinish(lost);
            File.WriteAllText(AppConst.RemoteManifestPath, index.ToString());
        }

        using var loaded = RemoteManifest.LoadLocal();

        Assert.True(loaded.IsLoaded(kept));
        Assert.False(loaded.metas.ContainsKey(lost));
        Assert.False(File.Exists(Path.Combine(AppConst.remotePath, "stray.bin.tmp")));
        Assert.True(File.Exists(Cached(kept)));
        Assert.True(File.Exists(AppConst.RemoteManifestPath));
        // Dropping the lost entry does not mark the index as changed, so loading alone asks for no
        // save.
        Assert.Null(loaded.dirty);
    }

    /// <summary>
    /// The rows are, in order: a count of 3 over two entries, a count that is no number, a time
    /// that cannot be read, and the same url twice.
    /// </summary>
    [Theory]
    [InlineData("3\nhttp://x.test/a.png|2026-01-01T00:00:00.0000000Z\nhttp://x.test/b.png|2026-01-01T00:00:00.0000000Z\n")]
    [InlineData("two\n")]
    [InlineData("1\nhttp://x.test/a.png|not a time\n")]
    [InlineData("2\nhttp://x.test/a.png|2026-01-01T00:00:00.0000000Z\nhttp://x.test/a.png|2026-01-01T00:00:00.0000000Z\n")]
    public void A_Damaged_Index_Empties_The_Cache_And_Warns(string text)
    {
        File.WriteAllText(Cached("http://x.test/a.png"), "png");
        File.WriteAllText(AppConst.RemoteManifestPath, text);

        using var loaded = RemoteManifest.LoadLocal();

        Assert.Empty(loaded.metas);
        // The damaged index goes too, along with a.png, although three of the rows name that url.
        Assert.Empty(Directory.GetFiles(AppConst.remotePath));
        Assert.True(_world.Logged("LoadLocal Failed : "));
    }

    [Theory]
    [InlineData("remotemanifest.tmp")]
    [InlineData("remotemanifest417.tmp")]
    public void A_Cut_Off_Save_Is_Read_From_Its_Temporary_File_And_Moved_Into_Place(string leftover)
    {
        string url = "http://x.test/a.png";
        File.WriteAllText(Cached(url), "png");
        using (var index = new RemoteManifest())
        {
            index.LoadFinish(url);
            // The text exists only under the leftover name, with or without digits in it, so the
            // load can succeed only by picking that file up.
            File.WriteAllText(Path.Combine(AppConst.remotePath, leftover), index.ToString());
        }

        using var loaded = RemoteManifest.LoadLocal();

        Assert.True(loaded.IsLoaded(url));
        Assert.True(File.Exists(AppConst.RemoteManifestPath));
        Assert.False(File.Exists(Path.Combine(AppConst.remotePath, leftover)));
    }

    [Fact]
    public void Without_An_Index_The_Cache_Folder_Is_Emptied_Or_Made()
    {
        File.WriteAllText(Cached("http://x.test/a.png"), "png");
        using (var loaded = RemoteManifest.LoadLocal())
        {
            Assert.Empty(loaded.metas);
        }

        Assert.Empty(Directory.GetFiles(AppConst.remotePath));
        // This overload deletes only an empty folder, which the assertion above has just
        // established.
        Directory.Delete(AppConst.remotePath);
        using (RemoteManifest.LoadLocal())
        {
            Assert.True(Directory.Exists(AppConst.remotePath));
        }
    }

    [Fact]
    public void The_Save_Waits_Three_Seconds_After_The_Last_Change_And_Writes_Through_A_Job()
    {
        using var index = new RemoteManifest();
        string url = "http://x.test/a.png";
        index.LoadFinish(url);
        _world.Clock.Advance(TimeSpan.FromSeconds(2));
        index.Save();
        Assert.False(_world.Logged("SaveRemote"));

        // Now exactly three seconds since LoadFinish, so the limit itself counts as waited long
        // enough; at two seconds Save did nothing.
        _world.Clock.Advance(TimeSpan.FromSeconds(1));
        index.Save();
        Assert.True(_world.Logged("SaveRemote"));
        Assert.Null(index.dirty);
        // The change mark is cleared as soon as the save is handed over, before the file need
        // exist, so the jobs must be pumped until it does.
        Assert.True(_world.PumpJobs(() => File.Exists(AppConst.RemoteManifestPath)));

        using var read = RemoteManifest.ParseString(File.ReadAllText(AppConst.RemoteManifestPath));
        Assert.True(read.IsLoaded(url));
    }

    [Fact]
    public void Looking_Up_A_Url_The_Index_Lacks_Is_An_Error()
    {
        using var index = new RemoteManifest();
        Assert.Throws<KeyNotFoundException>(() => index.GetMeta("http://x.test/none"));
        Assert.Throws<KeyNotFoundException>(() => index.GetFileName("http://x.test/none"));
        // Unlike the two lookups above, the percentage treats an unknown url as not downloaded and
        // gives 0.
        Assert.Equal(0f, index.GetDownPercent("http://x.test/none"));
    }
}
