/*
 * Drives a DLoadingManager against a loopback content server, from the manifest request through
 * background, on-demand, URL and packaged files. A test places replies or files on the server,
 * calls Start to build the manager and record its events, then calls Pump until the expected event
 * has arrived. Results are judged from three sides: the recorded events, the manager's own state
 * and the server's request log. The error code and the background switch are static, so
 * DisposeAsync resets them between tests.
 */
using ContentServer;
using Engine;
using Framework.Foundation;
using Framework.Resources;
using Framework.Shell;

namespace Framework.Tests.Resources;

public sealed class DownloadManagerTests : IAsyncLifetime
{
    private const string ManifestPath = "/Android/trunk/abfiles";
    private readonly ResourceWorld _world = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before each test, so test bodies can rely on
    /// it.
    /// </summary>
    private DownloadFixture _server = null!;
    private DLoadingManager? _manager;
    private readonly List<string> _finished = new();
    private readonly List<ResourceManifest> _ready = new();

    public async Task InitializeAsync()
    {
        _server = await DownloadFixture.StartAsync(_world);
        new GameObject("Root").AddComponent<CoroutineManager>();
    }

    /// <summary>
    /// The manager goes first, which ends a manifest request still retrying while the server is up.
    /// It is null when a test never called Start.
    /// </summary>
    public async Task DisposeAsync()
    {
        _manager?.Dispose();
        ErrorSystem.Reset();
        AppConst.BackDownLoad = false;
        await _server.DisposeAsync();
        _world.Dispose();
    }

    /// <summary>
    /// Puts the reply where a request for ManifestPath finds it. Tests about file downloads skip
    /// this call, since those downloads work without a manifest.
    /// </summary>
    private void Serve(byte[] reply)
    {
        string file = Path.Combine(_server.Root, "Android", "trunk", "abfiles");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        System.IO.File.WriteAllBytes(file, reply);
    }

    /// <summary>
    /// The handlers are attached after construction, so an event raised inside the constructor
    /// would be missed; the tests count on events arriving only while pumping. The manager is also
    /// kept in the field so that DisposeAsync can release it.
    /// </summary>
    private DLoadingManager Start(Dictionary<string, bool>? packaged = null)
    {
        _manager = new DLoadingManager(packaged ?? new Dictionary<string, bool>());
        _manager.onfinish += _finished.Add;
        _manager.onready += _ready.Add;
        return _manager;
    }

    /// <summary>
    /// Runs the host and the job manager together until the condition holds or the time is up.
    /// Passing a condition that is never true, as in Pump(() =&gt; false, seconds: 0.3), simply
    /// lets time pass, so that an unwanted extra request or event has a chance to show up before
    /// the asserts.
    /// </summary>
    private bool Pump(Func<bool> done, double seconds = 20) =>
        _world.Host.PumpUntil(done, seconds, static () => JobManager.Instance.Update(), dt: 0.1f);

    private List<FileMeta> Published(int count, int size = 20_000)
    {
        var metas = new List<FileMeta>();
        for (int i = 0; i < count; i++)
        {
            // The index is also the random seed, so each file has its own repeatable content.
            metas.Add(_server.Publish("f" + i + ".ab", DownloadFixture.RandomBytes(size, i)));
        }

        return metas;
    }

    [Fact]
    public void The_Server_Manifest_Is_Requested_With_The_Local_Versions_And_Reported_With_No_File_Present()
    {
        var file = ServerManifest.RandomFile("ui.ab", 100, 1, "assets/ui/panel.prefab");
        Serve(ServerManifest.Reply(ServerManifest.Text(12, loaded: true, ("common", [file])), "1.2.3.40.0", "https://example.test/app"));
        VersionManager.Instance.SetLocalBuildVersion(0);
        var manager = Start();

        Assert.False(manager.IsReady());
        Assert.True(Pump(() => _ready.Count == 1));
        Assert.True(manager.IsReady());
        var request = _server.Server.RequestLog.ForPath(ManifestPath).Single();
        Assert.Equal("0", request.QueryValue("cVersion"));
        Assert.Equal("0", request.QueryValue("eVersion"));
        Assert.Equal(12, _ready[0].version);
        // The manifest text was built with loaded: true, but the file was never put on disk, so
        // the flag sent by the server must not survive.
        Assert.False(_ready[0].GetFileMeta("ui.ab").loaded);
        // The fourth field of the version text "1.2.3.40.0".
        Assert.Equal(40, VersionManager.Instance.newEVersion);
        Assert.Equal("https://example.test/app", VersionManager.Instance.appUrl);
        Assert.True(_world.Logged("DownLoad OnReady"));
        Assert.Equal(ErrorSystemOption.None, ErrorSystem.GetCode());
    }

    [Fact]
    public void Http_Errors_Are_Retried_Every_Second_Until_The_Server_Answers()
    {
        Serve(ServerManifest.Reply(ServerManifest.Text(1, false, ("common", [])), "1.0.0.1.0"));
        // The first three requests get a 404 and the fourth gets the reply, which gives four
        // requests, four log entries and three waits of one second.
        _server.Server.Faults.Set(ManifestPath, new FaultSwitch { Status = 404, Times = 3 });
        Start();

        Assert.True(Pump(() => _ready.Count == 1));
        Assert.Equal(4, _server.Server.RequestLog.ForPath(ManifestPath).Count);
        Assert.Equal(4, _world.Log.Entries.Count(e => e.Text.StartsWith("Begin DownLoad mainfest", StringComparison.Ordinal)));
        Assert.True(Time.time >= 3f, "three waits of a second each");
    }

    /// <summary>
    /// Each row holds the case name, a text expected in the log and whether the manager counts as
    /// ready afterwards. With four version fields instead of five the manager ends up ready, yet
    /// the error is set and onready is not raised.
    /// </summary>
    public static TheoryData<string, string, bool> BadReplies => new()
    {
        { "not lz4", "Failed in decompress", false },
        { "four version fields", "", true },
        { "bad manifest", "", false },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_Reply_That_Cannot_Be_Read_Sets_ManifestParseErr_Without_A_Retry(string kind, string logged, bool readyAfter)
    {
        // Any name not matched above the last arm gets the bad manifest, so a new row needs its
        // own arm or it will silently repeat that case.
        byte[] reply = kind switch
        {
            "not lz4" => [0xFF, 0xFF, 0xFF, 0xFF, 0x01],
            "four version fields" => ServerManifest.Reply(ServerManifest.Text(1, false, ("common", [])), "1.2.3.4"),
            _ => ServerManifest.Reply("ABFILES|1|1|0\n..\n0\n0\n0\n", "1.0.0.1.0"),
        };
        Serve(reply);
        var manager = Start();

        Assert.True(Pump(() => ErrorSystem.GetCode() != ErrorSystemOption.None));
        Pump(() => false, seconds: 0.3);
        Assert.Equal(ErrorSystemOption.ManifestParseErr, ErrorSystem.GetCode());
        Assert.Equal(readyAfter, manager.IsReady());
        Assert.Empty(_ready);
        Assert.Single(_server.Server.RequestLog.ForPath(ManifestPath));
        Assert.True(_world.Logged("parse manifest exception ["));
        Assert.True(_world.Logged(logged));
    }

    [Fact]
    public void Disposing_Stops_A_Manifest_Request_Still_Retrying()
    {
        // Without Times the fault does not run out, so the request can end only by being disposed.
        _server.Server.Faults.Set(ManifestPath, new FaultSwitch { Status = 503 });
        var manager = Start();
        Assert.True(Pump(() => _server.Server.RequestLog.ForPath(ManifestPath).Count >= 2));

        manager.Dispose();
        // Counted after Dispose, so requests made before it do not matter; the number must then
        // stand still.
        int requests = _server.Server.RequestLog.ForPath(ManifestPath).Count;
        Pump(() => false, seconds: 0.5);

        Assert.Equal(requests, _server.Server.RequestLog.ForPath(ManifestPath).Count);
        Assert.Equal(ErrorSystemOption.None, ErrorSystem.GetCode());
    }

    [Fact]
    public void Background_Downloads_Keep_Eight_In_Flight_And_Each_Finish_Starts_The_Next()
    {
        var manager = Start();
        var metas = Published(20);
        // Must be on before DownBack, which otherwise only registers the files.
        AppConst.BackDownLoad = true;
        manager.DownBack(metas);

        // Checked before any pumping: of the 20 files 8 are started at once and 12 wait for a free
        // place.
        Assert.Equal(8, manager.LoadingCount);
        Assert.True(Pump(() => _finished.Count == 20));
        // Both sides are sorted because parallel downloads may finish in any order.
        Assert.Equal(metas.Select(m => m.name).Order(), _finished.Order());
        Assert.All(metas, m => Assert.True(manager.IsLoaded(m.GetLongName())));
        Assert.Equal(0, manager.LoadingCount);
        Assert.All(metas, m => Assert.True(System.IO.File.Exists(m.GetFullPath())));
    }

    [Fact]
    public void Without_Background_Downloads_Files_Are_Only_Registered_And_Fetched_On_Demand_Once()
    {
        var manager = Start();
        var metas = Published(20);
        manager.DownBack(metas);
        // Registering three of the files a second time must do no harm.
        manager.DownBack(metas.Take(3).ToList());

        Assert.Equal(0, manager.LoadingCount);
        Assert.All(metas, m => Assert.False(manager.IsLoaded(m.GetLongName())));
        // A name the manager does not know counts as loaded, so false means registered but not yet
        // fetched.
        Assert.True(manager.IsLoaded("never registered"));

        manager.DownLoad(metas[5]);
        // Asking again while the file is in flight adds nothing: one finish and one request are
        // expected. Asking once more after it has loaded throws, as checked below.
        manager.DownLoad(metas[5]);
        Assert.True(Pump(() => _finished.Count == 1));
        Pump(() => false, seconds: 0.3);

        Assert.Equal(["f5.ab"], _finished);
        Assert.Single(_server.Server.RequestLog.ForPath(DownloadFixture.PathOf(metas[5])));
        Assert.True(manager.IsLoaded(metas[5].GetLongName()));
        var error = Assert.ThrowsAny<Exception>(() => manager.DownLoad(metas[5]));
        Assert.Equal(metas[5].GetLongName() + " loaded", error.Message);
    }

    [Fact]
    public void A_File_Fetched_On_Demand_Starts_No_Background_Download()
    {
        var manager = Start();
        var metas = Published(3);
        manager.DownBack(metas);
        // Switched on only after DownBack, so the three files are registered but idle. The finish
        // of f0.ab must not start the other two, although the switch is now on.
        AppConst.BackDownLoad = true;
        manager.ReDownLoad(metas[0]);

        Assert.True(Pump(() => _finished.Count == 1));
        Pump(() => false, seconds: 0.3);
        Assert.Equal(["f0.ab"], _finished);
        Assert.Equal(0, manager.LoadingCount);
    }

    [Fact]
    public void A_Url_File_Is_Fetched_Once_And_Reported_By_Its_Url()
    {
        var manager = Start();
        var meta = _server.Publish("pic.png", DownloadFixture.RandomBytes(5_000, 3));
        string url = _server.Server.Address(DownloadFixture.PathOf(meta)).ToString();
        var remote = new RemoteMeta(url, DateTime.Now, false, 0);
        manager.DownRemote(remote);
        manager.DownRemote(remote);

        Assert.True(Pump(() => _finished.Count == 1));
        Pump(() => false, seconds: 0.3);
        // Remote files are reported by their full URL, not by a file name.
        Assert.Equal([url], _finished);
        Assert.Single(_server.Server.RequestLog.ForPath(DownloadFixture.PathOf(meta)));
    }

    [Fact]
    public void A_File_The_Package_Ships_Is_Copied_And_Reported()
    {
        var meta = _server.Publish("launch.ab", DownloadFixture.RandomBytes(5_000, 4));
        Directory.CreateDirectory(AppConst.StreamABPath);
        System.IO.File.Copy(Path.Combine(_server.Root, "Android", "common", meta.GetLongName()),
            Path.Combine(AppConst.StreamABPath, meta.GetLongName()));
        // The package list is keyed by the long name, the same name the file has in the package
        // folder.
        var manager = Start(new Dictionary<string, bool> { [meta.GetLongName()] = true });
        manager.DownBack([meta]);
        manager.DownLoad(meta);

        Assert.True(Pump(() => _finished.Count == 1));
        Assert.Equal(["launch.ab"], _finished);
        Assert.True(manager.IsLoaded(meta.GetLongName()));
        // The file is on the server too, so an empty log shows that the package copy was
        // preferred, not that the server had nothing to give.
        Assert.Empty(_server.Server.RequestLog.ForPath(DownloadFixture.PathOf(meta)));
    }
}
