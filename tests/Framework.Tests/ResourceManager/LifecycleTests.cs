/*
 * Follows the manager from start to disposal: the arrival of the server manifest, the launch
 * script that gates readiness, language downloads, speed measurement and the release of records.
 * FakeDownloads stands in for the server, so a test chooses when the manifest arrives and when a
 * file finishes, then inspects what the manager requested. Tests that need broken files on disk
 * write the kit and alter it before they first ask the world for its manager. The last tests cover
 * records that the garbage collector reclaims without a Dispose.
 */
using System.Runtime.CompilerServices;
using Engine;
using Framework.Foundation;
using Framework.Resources;

namespace Framework.Tests.ResourceManagement;

public sealed class LifecycleTests : IDisposable
{
    private readonly ManagerWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The placement of the launch script is the variable: it decides whether the manager is ready
    /// with the manifest or must fetch the script first. ui_ab is missing and so due for the
    /// background queue, while base_ab is packaged and needs no download.
    /// </summary>
    private static ContentKit Launch(Placement where) => new ContentKit()
        .Plain("launch.lua", "print(1)", where)
        .Templates("ui_ab", Placement.Missing, "assets/ui/panel.prefab")
        .Templates("base_ab", Placement.Packaged, "assets/base/base.prefab");

    [Fact]
    public void Nothing_Counts_As_Present_Before_The_Server_Manifest_And_A_Packaged_Launch_Script_Is_Ready_With_It()
    {
        var kit = Launch(Placement.Packaged);
        var manager = _world.Start(kit, ready: false);
        int ready = 0;
        manager.onReady += () => ready++;

        Assert.False(manager.IsReady());
        // base_ab is packaged from the start, yet it counts as present only once the download
        // manager is ready.
        Assert.False(manager.IsLoaded("base_ab"));
        _world.Downloads.Arrive(kit.Manifest());

        Assert.True(manager.IsReady());
        Assert.Equal(1, ready);
        Assert.True(manager.IsLoaded("base_ab"));
        Assert.Equal(new[] { "ui_ab" }, _world.Downloads.Backs.Select(f => f.name));
        Assert.Empty(_world.Downloads.DownLoads);
        // The total covers the three files wherever they are placed, not just the bytes still to
        // download.
        Assert.Equal(kit.Meta("launch.lua").len + kit.Meta("ui_ab").len + kit.Meta("base_ab").len, manager.totalSize);
    }

    [Fact]
    public void A_Missing_Launch_Script_Is_Fetched_And_Every_Finish_Of_It_Reports_Ready()
    {
        var kit = Launch(Placement.Missing);
        var manager = _world.Start(kit, ready: false);
        int ready = 0;
        manager.onReady += () => ready++;

        _world.Downloads.Arrive(kit.Manifest());
        Assert.Equal(0, ready);
        Assert.Equal(new[] { "launch.lua" }, _world.Downloads.DownLoads);
        kit.Deliver("launch.lua");
        _world.Downloads.Finish("launch.lua");
        // The event is raised again for a repeated finish, so a listener on onReady must tolerate
        // more than one call.
        _world.Downloads.Finish("launch.lua");

        Assert.Equal(2, ready);
        Assert.True(manager.IsReady());
    }

    [Fact]
    public void An_App_That_Must_Be_Updated_Reports_Ready_Without_Merging_Or_Downloading()
    {
        var kit = Launch(Placement.Missing);
        var manager = _world.Start(kit, ready: false);
        var local = manager.manifest;
        bool ready = false;
        manager.onReady += () => ready = true;
        // A server version one above this build marks the app as outdated. The event still fires
        // so that listeners can react, but IsReady stays false and the local manifest is kept;
        // onReady alone does not mean that content can be used.
        VersionManager.Instance.newFVersion = AppConst.BuildNumber + 1;

        _world.Downloads.Arrive(kit.Manifest());

        Assert.True(ready);
        Assert.False(manager.IsReady());
        Assert.Same(local, manager.manifest);
        Assert.Empty(_world.Downloads.Backs);
        Assert.Empty(_world.Downloads.DownLoads);
    }

    [Fact]
    public void Without_A_Local_Manifest_The_Server_Manifest_Is_Adopted()
    {
        var kit = Launch(Placement.Packaged);
        kit.Write();
        // The manifest must be gone before the world's manager is first requested, since the
        // manager looks for it when it starts.
        File.Delete(AppConst.ManifestPath);
        var manager = _world.Manager;
        Assert.Null(manager.manifest);
        Assert.True(_world.Logged("ABPath Exsit But Not Find Manifest"));
        var server = kit.Manifest();

        _world.Downloads.Arrive(server);

        // With nothing local to merge into, the server's own object is taken over, not a copy.
        Assert.Same(server, manager.manifest);
        Assert.True(manager.IsReady());
        Assert.Equal(new[] { "ui_ab" }, _world.Downloads.Backs.Select(f => f.name));
    }

    [Fact]
    public void A_Language_Download_Queues_Its_Missing_Files_But_Never_A_Packaged_One()
    {
        var kit = Launch(Placement.Local)
            .LangFile("en", "texts_en.txt", "hello", Placement.Missing)
            .LangFile("en", "names_en.txt", "names", Placement.Packaged);
        var manager = _world.Start(kit);

        // Just the missing file is queued, in the background list; a language without any files is
        // an error, not an empty download.
        manager.DownLoadLang("en");

        Assert.Equal(new[] { "texts_en.txt" }, _world.Downloads.Backs.Select(f => f.name));
        Assert.Equal("lang fr not exist", Assert.Throws<Exception>(() => manager.DownLoadLang("fr")).Message);
    }

    /// <summary>
    /// 500 + 500 = 1000 ms is not yet longer than a second, so the speed stays 0. Another 24 ms
    /// closes the window at 1024 ms, and the 4096 bytes counted in it give 4096.
    /// </summary>
    [Theory]
    [InlineData(new[] { 500f, 500f }, 0.0)]
    [InlineData(new[] { 500f, 500f, 24f }, 4096.0)]
    public void Download_Speed_Is_Measured_Over_Windows_Longer_Than_A_Second(float[] frames, double speed)
    {
        // The test passes its own frame times to Update, so the world must not drive the manager
        // as well.
        var manager = _world.Start(Launch(Placement.Local), drive: false);
        manager.SetDownSize(4096);

        foreach (float ms in frames)
        {
            manager.Update(ms);
        }

        Assert.Equal(speed, manager.GetDownSpeed());
    }

    [Fact]
    public void A_Repeated_Packaged_Line_Is_Reported_And_The_Lines_Before_It_Stay()
    {
        var kit = Launch(Placement.Packaged);
        kit.Write();
        string launch = kit.Meta("launch.lua").GetLongName();
        // Reading stops at the second launch line: the first one is kept, and base_ab after the
        // repeat is never reached.
        File.WriteAllText(Application.streamingAssetsPath + "/streamlist", launch + "\n" + launch + "\n" + kit.Meta("base_ab").GetLongName() + "\n");

        var manager = _world.Manager;
        // Without this flag nothing counts as present, and the check on launch.lua would fail for
        // the wrong reason.
        _world.Downloads.ReadyFlag = true;

        Assert.True(_world.Logged("Exception when read steamlist, msg "));
        Assert.True(manager.IsLoaded("launch.lua"));
        Assert.False(manager.IsLoaded("base_ab"));
    }

    [Fact]
    public void Disposal_Reports_Records_Still_Alive_And_Their_Handles_Can_Still_Be_Released()
    {
        var manager = _world.Start(Launch(Placement.Local));
        var handle = manager.AsyncLoadAsset("launch.lua");

        ResourceManager.DestroyInstance();
        // The handle outlives its manager here, and releasing it must not throw.
        handle.Dispose();

        Assert.True(_world.Logged("Loss Release Resource launch.lua"));
        Assert.True(_world.Downloads.Disposed);
        Assert.False(ResourceManager.HasInstance());
    }

    [Fact]
    public void A_Record_Reclaimed_Without_Dispose_Is_Disposed_By_The_Next_Step_On_The_Main_Thread()
    {
        var manager = _world.Start(Launch(Placement.Local), drive: false);
        var disposed = new List<string>();
        // The thread id is stored with the path, so the final check proves both that the record
        // was disposed and on which thread.
        manager.onDelInfo += info => disposed.Add(info.GetPath() + "@" + Environment.CurrentManagedThreadId);

        DropRecord(manager, "http://127.0.0.1:1/lost.png");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalizer has run by now but has not raised the event; the record waits for the next
        // Update, which disposes it on the calling thread.
        Assert.Empty(disposed);
        manager.Update(16);

        Assert.Equal(new[] { "http://127.0.0.1:1/lost.png@" + Environment.CurrentManagedThreadId }, disposed);
    }

    [Fact]
    public void A_Record_Reclaimed_After_Its_Manager_Is_Gone_Is_Only_Reported()
    {
        var manager = _world.Start(Launch(Placement.Local), drive: false);
        DropRecord(manager, "http://127.0.0.1:1/late.png");
        // With the manager gone no later Update can dispose the record, so the finalizer just logs
        // it.
        ResourceManager.DestroyInstance();

        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.True(_world.Logged("RemoteInfo[http://127.0.0.1:1/late.png] was reclaimed without Dispose"));
    }

    /// <summary>
    /// Kept out of line so that no reference to the record lingers in the caller's stack frame; if
    /// it were inlined, the record might stay reachable through GC.Collect and the finalizer might
    /// not run.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropRecord(ResourceManager manager, string url) => _ = new RemoteInfo(manager, url, LoadType.Sprite, RefInfoPriority.Normal);
}
