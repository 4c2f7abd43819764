/*
 * Runs the real resource manager against a loopback content server to check whole requests:
 * loading by name, retry after a failed open, requests made too early, and reuse of downloads by a
 * later manager. xUnit calls InitializeAsync before each test and DisposeAsync after it, so each
 * test gets its own world and server. A test first calls StartReady, then issues requests and
 * pumps frames through Sample until a handle or callback reports the result. The server's request
 * log is the evidence for what was downloaded and what was not.
 */
using Engine;
using Framework.Foundation;
using Framework.Resources;
using Framework.Tests.Resources;

namespace Framework.Tests.ResourceManagement;

/// <summary>The road of a request through the real download manager and job workers, on the packed sample
/// content served over loopback.</summary>
public sealed class SampleRoadTests : IAsyncLifetime
{
    private readonly RoadScope<SampleServer> _scope = new(SampleServer.StartAsync);

    public Task InitializeAsync() => _scope.InitializeAsync();

    public Task DisposeAsync() => _scope.DisposeAsync();

    private ResourceWorld World => _scope.World;

    private SampleServer Sample => _scope.Road;

    /// <summary>
    /// Can be called again after DestroyInstance: it then readies a fresh manager on the same world
    /// and server, which is how the tests imitate a second run.
    /// </summary>
    private ResourceManager StartReady()
    {
        var manager = _scope.StartReady();
        Assert.True(manager.IsReady());
        return manager;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_Template_Travels_From_Its_Name_To_A_New_Inactive_Instance(int mainLoad)
    {
        var manager = StartReady();
        manager.mainLoad = mainLoad;
        var loads = new List<(string Path, bool Async)>();
        // Records how each asset was loaded, so the end of the test can compare it with mainLoad:
        // 0 must give only async loads, 1 only synchronous ones.
        manager.onLoadAsset += (info, async) => loads.Add((info.GetPath(), async));
        GameObject? delivered = null;

        var handle = manager.LoadPrefab("Panel.prefab", h => delivered = h.obj as GameObject);

        Assert.Equal("assets/ui/panel.prefab", handle.GetPath());
        Assert.True(Sample.Pump(() => delivered != null), "the template never arrived");
        Assert.Equal("SamplePanel", delivered!.name);
        Assert.False(delivered.activeSelf);
        Assert.Equal("Cube", delivered.transform.GetChild(0).name);
        Assert.NotNull(delivered.transform.GetChild(0).GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal(1, Sample.RequestsFor(Sample.ContentPath(manager.manifest!, "ui.ab")));
        // base.ab ends up loaded beside ui.ab yet must cost no request, so it cannot have come
        // from the server.
        Assert.Equal(0, Sample.RequestsFor(Sample.ContentPath(manager.manifest!, "base.ab")));
        Assert.True(manager.manifest!.IsLoadByPath("ui.ab"));
        Assert.Equal(new[] { "base.ab", "ui.ab" }, manager.GetAllAssetBundles());
        Assert.Contains(("assets/ui/panel.prefab", mainLoad == 0), loads);
        Assert.All(loads, l => Assert.Equal(mainLoad == 0, l.Async));
        Assert.Equal(0, manager.AsyncLoadsInFlight);

        handle.Dispose();
        // Unloading is not checked straight after Dispose; the manager gets three frames to
        // destroy the instance and drop both bundles.
        World.Host.StepFrames(3);
        Assert.False(delivered.IsAlive());
        Assert.Empty(manager.GetAllAssetBundles());
    }

    [Fact]
    public void Sprites_Scripts_And_Sounds_Of_The_Sample_Reach_Their_Handles()
    {
        var manager = StartReady();
        var handles = new[] { "red.png", "beep.wav", "launch.lua", "readme.txt" }
            .Select(name => manager.AsyncLoadAsset(name)).ToArray();

        Assert.True(Sample.Pump(() => handles.All(h => h.obj != null)), "a resource never arrived");
        Assert.IsType<Sprite>(handles[0].obj);
        Assert.IsType<AudioClip>(handles[1].obj);
        Assert.Equal("lua", handles[2].obj);
        Assert.Equal("txt", handles[3].obj);
        Assert.StartsWith("-- The start script", manager.LoadStringFromFile("launch.lua"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_Bundle_That_Fails_To_Open_Is_Downloaded_Again_And_Then_Opens()
    {
        var manager = StartReady();
        string file = AppConst.ABPath + "/common/" + manager.manifest!.GetLongName("ui.ab");
        int failures = 1;
        // The count falls only when the path matches: the first open of ui.ab sees 1 > 0 and
        // fails, the next sees 0 > 0 and goes through.
        ContentLoadHooks.FailBundleOpen = path => path == file && failures-- > 0;
        GameObject? delivered = null;

        manager.LoadPrefab("panel.prefab", h => delivered = h.obj as GameObject);

        Assert.True(Sample.Pump(() => delivered != null), "the template never arrived");
        Assert.Equal(2, Sample.RequestsFor(Sample.ContentPath(manager.manifest, "ui.ab")));
        Assert.True(manager.IsLoaded("ui.ab"));
        Assert.Equal(0, manager.AsyncLoadsInFlight);
    }

    [Fact]
    public void A_Request_Before_The_Server_Manifest_Fails_Cleanly_And_Succeeds_Afterwards()
    {
        StartReady();
        ResourceManager.DestroyInstance();
        var manager = ResourceManager.Instance;
        // The new manager already holds a manifest but is not ready, which is the state under
        // test; with no manifest the request could fail for another reason.
        Assert.NotNull(manager.manifest);
        Assert.False(manager.IsReady());

        Assert.ThrowsAny<Exception>(() => manager.AsyncLoadAsset("panel.prefab"));
        // The refused request must leave no record or bundle behind, or the same request would
        // start from a half-made state once the manager is ready.
        Assert.Equal(0, manager.InfoCount);
        Assert.Empty(manager.GetAllAssetBundles());
        bool ready = false;
        manager.onReady += () => ready = true;
        Assert.True(Sample.Pump(() => ready));
        var handle = manager.AsyncLoadAsset("panel.prefab");

        Assert.True(Sample.Pump(handle.Ready), "the template never arrived");
        Assert.IsType<GameObject>(handle.obj);
    }

    [Fact]
    public void Downloads_Survive_A_Release_Inside_The_Save_Interval()
    {
        // The second manager learns of the finished download only from what was saved to disk, so
        // this test needs saving switched on.
        AppConst.ManifestNoSave = false;
        var manager = StartReady();
        var handle = manager.AsyncLoadAsset("panel.prefab");
        Assert.True(Sample.Pump(handle.Ready));
        string uiPath = Sample.ContentPath(manager.manifest!, "ui.ab");

        // Release order of the shell: the job manager goes first, the resource manager after it.
        JobManager.DestroyInstance();
        handle.Dispose();
        ResourceManager.DestroyInstance();

        var again = StartReady();
        Assert.True(again.IsLoaded("ui.ab"));
        var second = again.AsyncLoadAsset("panel.prefab");
        Assert.True(Sample.Pump(second.Ready));
        // The server and its log outlive both managers, so one request in total means the second
        // run downloaded nothing.
        Assert.Equal(1, Sample.RequestsFor(uiPath));
    }

    [Fact]
    public void A_File_Fetched_By_Url_Is_Served_From_The_Cache_On_The_Next_Run_Without_A_Request()
    {
        AppConst.RemoteManifestNoSave = false;
        string picture = Path.Combine(Sample.Served, "pics", "logo.png");
        Directory.CreateDirectory(Path.GetDirectoryName(picture)!);
        File.WriteAllBytes(picture, new Texture2D(8, 4).EncodeToPNG());
        string url = Sample.Server.Address("pics/logo.png").ToString();
        var manager = StartReady();

        var first = manager.AsyncLoadAsset(url, LoadType.Sprite, null, null);
        Assert.True(Sample.Pump(first.Ready), "the URL file never arrived");
        Assert.Equal(8, ((Texture2D)first.obj!).width);
        Assert.True(manager.IsRemoteLoaded(url));
        first.Dispose();
        ResourceManager.DestroyInstance();
        // Clearing the log here drops the first run's download, so the zero below speaks for the
        // second run alone.
        Sample.Server.RequestLog.Clear();

        var again = StartReady();
        Assert.True(again.IsRemoteLoaded(url));
        var second = again.AsyncLoadAsset(url, LoadType.Sprite, null, null);
        Assert.True(Sample.Pump(second.Ready), "the cached file never loaded");

        Assert.Equal(0, Sample.RequestsFor("/pics/logo.png"));
        Assert.Equal(4, ((Texture2D)second.obj!).height);
    }
}
