/*
 * Tests the two-stage pipeline behind AsyncLoadAsset: a bundle loader opens bundle files, and an
 * asset loader then reads assets out of them. Requests enter queues, and the loaders take work
 * from these synchronously or asynchronously within a number given per pass; the manager's Update
 * shares a frame between them. Many tests start with drive: false and call the passes by hand, so
 * that queues and counts can be checked between steps. The rest run whole frames and cover failed
 * opens, releases during an open, deferred unloads and cached sprites.
 */
using Engine;
using Framework.Foundation;
using Framework.Resources;

namespace Framework.Tests.ResourceManagement;

public sealed class LoaderTests : IDisposable
{
    private readonly ManagerWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Bundle i holds just item i, so the number of requested items equals the number of bundles to
    /// open.
    /// </summary>
    private static ContentKit Many(int bundles, Placement where = Placement.Local)
    {
        var kit = new ContentKit();
        for (int i = 0; i < bundles; i++)
        {
            kit.Templates($"b{i}_ab", where, $"assets/b{i}/item{i}.prefab");
        }

        return kit;
    }

    [Fact]
    public void Two_Assets_Of_One_Bundle_Queue_It_Once_And_Keep_It_Open_Until_Both_Go()
    {
        var kit = new ContentKit().Templates("ui_ab", Placement.Local, "assets/ui/a.prefab", "assets/ui/b.prefab");
        var manager = _world.Start(kit, drive: false);

        var a = manager.AsyncLoadAsset("a.prefab");
        var b = manager.AsyncLoadAsset("b.prefab");

        Assert.Equal(new[] { "ui_ab" }, _world.Bundles.Queue);
        var bundle = _world.Bundles.GetABInfo("ui_ab");
        // Both records hold the one bundle, so it must survive the first release and go with the
        // second.
        Assert.Equal(2, bundle.refn);
        // A pass performs one more load than its number, so 0 still opens this bundle.
        _world.Bundles.LoadSynNum(0);
        a.Dispose();
        Assert.Equal(1, bundle.refn);
        Assert.True(bundle.Ready());
        b.Dispose();
        Assert.True(bundle.Disposed());
        // The last release marks the bundle disposed, but the real unload is left in the deferred
        // list for a later frame.
        Assert.Equal(1, _world.Bundles.PendingUnloads);
    }

    /// <summary>
    /// The number started is asked + 1, capped by what can be opened: 1 gives 2, 3 gives 2 because
    /// there are just two bundles, and 0 gives 1.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 2)]
    [InlineData(2, 3, 2)]
    [InlineData(5, 0, 1)]
    public void Asynchronous_Opens_Start_One_More_Than_Asked(int openable, int asked, int started)
    {
        var manager = _world.Start(Many(openable), drive: false);
        for (int i = 0; i < openable; i++)
        {
            manager.AsyncLoadAsset($"item{i}.prefab");
        }

        Assert.Equal(started, _world.Bundles.LoadAsynNum(asked));
        Assert.Equal(started, Enumerable.Range(0, openable).Count(i => _world.Bundles.IsAssetBundleLoading($"b{i}_ab")));
    }

    [Fact]
    public void Synchronous_Opens_Pass_Over_A_Bundle_Still_Downloading()
    {
        var kit = new ContentKit()
            .Templates("far_ab", Placement.Missing, "assets/far/far.prefab")
            .Templates("near1_ab", Placement.Local, "assets/near1/n1.prefab")
            .Templates("near2_ab", Placement.Local, "assets/near2/n2.prefab")
            .Templates("near3_ab", Placement.Local, "assets/near3/n3.prefab");
        var manager = _world.Start(kit, drive: false);
        foreach (string name in new[] { "far.prefab", "n1.prefab", "n2.prefab", "n3.prefab" })
        {
            manager.AsyncLoadAsset(name);
        }

        // far_ab is first in the queue but has no file yet. It is passed over without using up the
        // number, so near1_ab and near2_ab open, and it keeps its place ahead of near3_ab.
        Assert.Equal(2, _world.Bundles.LoadSynNum(1));

        Assert.Equal(new[] { "far_ab", "near3_ab" }, _world.Bundles.Queue);
        Assert.True(_world.Bundles.GetABInfo("near1_ab").Ready());
        Assert.True(_world.Bundles.GetABInfo("near2_ab").Ready());
    }

    [Fact]
    public void Synchronous_Asset_Loads_Count_Three_Each_And_Stop_Past_The_Number()
    {
        var manager = _world.Start(Many(3), drive: false);
        var handles = Enumerable.Range(0, 3).Select(i => manager.AsyncLoadAsset($"item{i}.prefab")).ToList();
        // Bundles are opened first, so the asset pass below has nothing left to do but load
        // assets.
        _world.Bundles.LoadSynNum(10);

        // An asset costs 3: after the first the count is 3, still within 4, and after the second
        // it is 6, so the pass stops and returns 6 with the third still queued.
        Assert.Equal(6, _world.Assets.LoadSynNum(4));

        Assert.Equal(new[] { true, true, false }, handles.Select(h => h.Info!.Ready()));
        Assert.Equal(new[] { "assets/b2/item2.prefab" }, _world.Assets.Queue);
    }

    [Fact]
    public void The_Second_Synchronous_Pass_Opens_The_Bundles_Of_A_Record_Itself()
    {
        var kit = new ContentKit()
            .Templates("page_ab", Placement.Local, "assets/page/page.prefab")
            .Templates("base_ab", Placement.Local, "assets/base/base.prefab")
            .Depends("page_ab", "base_ab");
        var manager = _world.Start(kit, drive: false);
        var handle = manager.AsyncLoadAsset("page.prefab");

        // No bundle pass has run. The asset loader opens page_ab and base_ab itself and clears
        // them from the bundle queue, yet returns just the 3 for the one asset.
        Assert.Equal(3, _world.Assets.LoadSynNum(1));

        Assert.True(handle.Info!.Ready());
        Assert.Empty(_world.Bundles.Queue);
        Assert.True(_world.Bundles.GetABInfo("base_ab").Ready());
    }

    [Fact]
    public void An_Immediate_Open_Leaves_A_Dependency_That_Is_Open_Already()
    {
        var kit = new ContentKit()
            .Templates("page_ab", Placement.Local, "assets/page/page.prefab")
            .Templates("base_ab", Placement.Local, "assets/base/base.prefab")
            .Depends("page_ab", "base_ab");
        var manager = _world.Start(kit, drive: false);
        var first = manager.AsyncLoadAsset("base.prefab");
        _world.Bundles.LoadSynNum(0);
        // Remembered so that the check below can tell the same open bundle from a second opening
        // of it.
        var openBase = _world.Bundles.GetABInfo("base_ab").ab;
        Assert.NotNull(openBase);

        var page = manager.AsyncLoadAsset("page.prefab");
        // Loading the page needs base_ab, which is already open. Opening it again would fail with
        // the engine's "is already loaded" message, so the open one must be reused.
        _world.Assets.LoadSyn((AssetInfo)page.Info!);

        Assert.True(page.Info!.Ready());
        Assert.Same(openBase, _world.Bundles.GetABInfo("base_ab").ab);
        Assert.False(_world.Logged("is already loaded"));
        Assert.Equal(2, AssetBundle.GetAllLoadedAssetBundles().Count());
        Assert.True(first.Info!.GetRefn() > 0);
    }

    [Fact]
    public void The_Built_In_Resource_Loader_Has_No_Work_In_This_Configuration()
    {
        var manager = _world.Start(Many(2), drive: false);
        manager.AsyncLoadAsset("item0.prefab");
        var builtin = manager.AssetLoaders[2];

        Assert.IsType<ResourceLoader>(builtin);
        // Zero weight and zero loads from both passes mean that it takes no share of a frame.
        Assert.Equal((0, 0, 0), (builtin.GetWeight(), builtin.LoadSynNum(5), builtin.LoadAsynNum(5)));
    }

    [Fact]
    public void Low_Priority_Records_Load_Only_Asynchronously_After_The_Others_Unless_Raised()
    {
        var manager = _world.Start(Many(3), drive: false);
        // The priority is a mode of the manager that applies to the requests that follow, so it
        // has to be set back to Normal before the next ones.
        manager.Priority(RefInfoPriority.Low);
        var low = manager.AsyncLoadAsset("item0.prefab");
        var raised = manager.AsyncLoadAsset("item1.prefab");
        manager.Priority(RefInfoPriority.Normal);
        var normal = manager.AsyncLoadAsset("item2.prefab");
        // A second request at normal priority lifts the record out of the low list. It joins the
        // normal queue behind item2, which was queued first.
        manager.AsyncLoadAsset("item1.prefab");
        _world.Bundles.LoadSynNum(10);

        Assert.Equal(new[] { "assets/b2/item2.prefab", "assets/b1/item1.prefab" }, _world.Assets.Queue);
        Assert.Equal(new[] { "assets/b0/item0.prefab" }, _world.Assets.Lows);
        // Two assets at 3 each make 6. The low record is left alone, although the number would
        // allow more.
        Assert.Equal(6, _world.Assets.LoadSynNum(100));
        Assert.False(low.Info!.Ready());
        // With the normal queue empty, the asynchronous pass turns to the low list.
        Assert.Equal(1, _world.Assets.LoadAsynNum(5));
        _world.Frames(2);
        Assert.True(low.Info.Ready());
        Assert.True(raised.Info!.Ready() && normal.Info!.Ready());
    }

    [Fact]
    public void Pending_Work_Keeps_Four_Asynchronous_Loads_In_Flight()
    {
        var manager = _world.Start(Many(6), drive: false);
        for (int i = 0; i < 6; i++)
        {
            manager.AsyncLoadAsset($"item{i}.prefab");
        }

        manager.Update(16);

        // Update follows the same rule as a direct pass: it starts one more than AsyncNum.
        Assert.Equal(AppConst.AsyncNum + 1, Enumerable.Range(0, 6).Count(i => _world.Bundles.IsAssetBundleLoading($"b{i}_ab")));
        Assert.Equal(4, manager.AsyncLoadsInFlight);
        // No engine frame has run in between, so the four loads are still open and a second Update
        // starts no more.
        manager.Update(16);
        Assert.Equal(4, manager.AsyncLoadsInFlight);
    }

    [Fact]
    public void With_Main_Load_Two_Synchronous_Loads_Take_The_Frame()
    {
        var manager = _world.Start(Many(4), drive: false);
        for (int i = 0; i < 4; i++)
        {
            manager.AsyncLoadAsset($"item{i}.prefab");
        }

        manager.mainLoad = 2;
        manager.Update(16);

        // Each synchronous pass performs one load more than its number allows.
        Assert.Equal(0, manager.AsyncLoadsInFlight);
        // The number 2 lets three of the four bundles open synchronously, and b3_ab waits for a
        // later frame. Nothing was started asynchronously, as the count above shows.
        Assert.Equal(new[] { "b3_ab" }, _world.Bundles.Queue);
    }

    [Fact]
    public void Every_Request_Completes_Through_The_Frame_Budgets()
    {
        var manager = _world.Start(Many(8));
        int done = 0;
        var handles = Enumerable.Range(0, 8).Select(i => manager.AsyncLoadAsset($"item{i}.prefab", _ => done++)).ToList();

        Assert.True(_world.Until(() => done == 8, 60));
        // Finished loads must give back their places in flight; otherwise later requests would
        // find no room to start.
        Assert.Equal(0, manager.AsyncLoadsInFlight);
        Assert.All(handles, h => Assert.IsType<GameObject>(h.obj));
    }

    [Fact]
    public void A_Bundle_That_Fails_To_Open_Is_Fetched_Again_And_Opens_After_The_New_Download()
    {
        var kit = Many(1);
        var manager = _world.Start(kit);
        string file = AppConst.ABPath + "/common/" + kit.Meta("b0_ab").GetLongName();
        // Fails the open for this one path, so the manager sees a local file that cannot be used.
        ContentLoadHooks.FailBundleOpen = path => path == file;
        var handle = manager.AsyncLoadAsset("item0.prefab");

        Assert.True(_world.Until(() => _world.Downloads.ReDownLoads.Count == 1));
        // Further frames check that the failure leads to a single new download, not one per frame.
        _world.Frames(3);

        Assert.Equal(new[] { "b0_ab" }, _world.Downloads.ReDownLoads);
        // The bad copy is deleted, so the bundle no longer counts as present. It stays in the
        // queue, passed over until a new file arrives, and holds no place in flight.
        Assert.False(File.Exists(file));
        Assert.False(manager.IsLoaded("b0_ab"));
        Assert.Equal(new[] { "b0_ab" }, _world.Bundles.Queue);
        Assert.Equal(0, manager.AsyncLoadsInFlight);
        Assert.False(handle.Ready());

        // The hook is cleared before the new copy is delivered, so the next open of the same path
        // can succeed.
        ContentLoadHooks.FailBundleOpen = null;
        kit.Deliver("b0_ab");
        _world.Downloads.Finish("b0_ab");
        Assert.True(_world.Until(handle.Ready));
        Assert.IsType<GameObject>(handle.obj);
    }

    [Fact]
    public void A_Bundle_Released_During_Its_Open_Goes_To_The_Deferred_Unloads_When_It_Arrives()
    {
        var manager = _world.Start(Many(1), drive: false);
        var handle = manager.AsyncLoadAsset("item0.prefab");
        var loads = new List<IRefInfo>();
        manager.onLoadAsset += (info, _) => loads.Add(info);
        // Starts one asynchronous open, so the release below falls between its start and its
        // arrival.
        _world.Bundles.LoadAsynNum(0);
        var bundle = _world.Bundles.GetABInfo("b0_ab");

        handle.Dispose();
        // An open that is under way cannot be undone, so the bundle stays undisposed until the
        // engine hands it over.
        Assert.False(bundle.Disposed());
        _world.Frames(2);

        Assert.True(bundle.Disposed());
        Assert.Contains(bundle, loads);
        Assert.Equal(1, _world.Bundles.PendingUnloads);
        // The bundle is still reported as loaded while it waits for its deferred unload.
        Assert.Equal(new[] { "b0_ab" }, manager.GetAllAssetBundles());
    }

    /// <summary>
    /// A setting of 0 still unloads one bundle a frame, so the deferred list drains with either
    /// value.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Deferred_Unloads_Run_One_Bundle_A_Frame(int perFrame)
    {
        var manager = _world.Start(Many(3));
        AppConst.AssetBundleNum = perFrame;
        var handles = Enumerable.Range(0, 3).Select(i => manager.AsyncLoadAsset($"item{i}.prefab")).ToList();
        Assert.True(_world.Until(() => handles.All(h => h.Ready())));

        handles.ForEach(h => h.Dispose());
        // The first count is taken before any frame: the three releases are waiting, and then they
        // go one by one.
        var counts = new List<int> { _world.Bundles.PendingUnloads };
        for (int i = 0; i < 3; i++)
        {
            _world.Frames(1);
            counts.Add(_world.Bundles.PendingUnloads);
        }

        Assert.Equal(new[] { 3, 2, 1, 0 }, counts);
    }

    [Fact]
    public void A_Bundle_With_Listed_Dependencies_Unloads_At_Once()
    {
        var kit = new ContentKit()
            .Templates("page_ab", Placement.Local, "assets/page/page.prefab")
            .Templates("base_ab", Placement.Local, "assets/base/base.prefab")
            .Depends("page_ab", "base_ab");
        var manager = _world.Start(kit);
        var handle = manager.AsyncLoadAsset("page.prefab");
        Assert.True(_world.Until(handle.Ready));

        handle.Dispose();

        // page_ab lists a dependency and is gone without a frame. base_ab lists none, so releasing
        // it puts it in the deferred list, where it is still open.
        Assert.Equal(new[] { "base_ab" }, manager.GetAllAssetBundles());
        Assert.Equal(1, _world.Bundles.PendingUnloads);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_Sprite_Already_Cached_Is_Stored_In_The_Step_That_Starts_Its_Load()
    {
        var kit = new ContentKit().Bundle("pics_ab", Placement.Local,
            ("assets/pics/a.png", AssetKind.Texture, ContentKit.Png(4, 4)),
            ("assets/pics/b.png", AssetKind.Texture, ContentKit.Png(2, 2)));
        var manager = _world.Start(kit, drive: false);
        // This handle holds pics_ab open, so the bundle is not released when the handle for a.png
        // is disposed.
        var keepsBundle = manager.AsyncLoadAsset("b.png");
        var first = manager.AsyncLoadAsset("a.png");
        _world.Bundles.LoadSynNum(10);
        _world.Assets.LoadAsynNum(5);
        Assert.False(first.Ready());
        _world.Frames(1);
        Assert.IsType<Sprite>(first.obj);
        first.Dispose();

        var again = manager.AsyncLoadAsset("a.png");
        // Disposing the first handle ended its record, so the new request gets a fresh one that
        // still has to be loaded.
        Assert.NotSame(first.Info, again.Info);
        Assert.False(again.Ready());
        // No frame runs after this pass: the sprite is still cached, so the record is filled in
        // the same step. A loader that waited for the next frame would fail the check below.
        _world.Assets.LoadAsynNum(0);

        Assert.True(again.Ready());
        Assert.IsType<Sprite>(again.obj);
        Assert.True(keepsBundle.Ready());
    }
}
