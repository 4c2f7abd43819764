/*
 * Follows a request through the resource manager, from name lookup and load type to bundle
 * opening, instantiation, callback and release. AsyncLoadAsset returns a handle tied to a record
 * that requests for the same asset share; frames stepped through ManagerWorld then open bundles,
 * load the asset and serve the callbacks in order. Disposing handles lowers the record's count,
 * and at zero the record goes while its bundles close some frames later. Failures along that path,
 * such as a missing name, a throwing callback or a refused download, must leave no stray state.
 * Each test gets its own world, which Dispose takes down.
 */
using System.Globalization;
using Engine;
using Framework.Resources;

namespace Framework.Tests.ResourceManagement;

public sealed class RequestTests : IDisposable
{
    private readonly ManagerWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// ui_ab depends on shared_ab, so opening a panel involves two bundles.
    /// </summary>
    private static ContentKit Ui() => new ContentKit()
        .Templates("ui_ab", Placement.Local, "assets/ui/panel.prefab", "assets/ui/button.prefab")
        .Templates("shared_ab", Placement.Local, "assets/shared/frame.prefab")
        .Depends("ui_ab", "shared_ab");

    /// <summary>
    /// Extensions are compared with their case, so "a.PNG" is Unknown. The "_atlas.png" ending has
    /// to win over plain ".png", and "folder.v2/readme" shows that a dot in a folder name yields no
    /// known type.
    /// </summary>
    [Theory]
    [InlineData("a.prefab", LoadType.GameObject)]
    [InlineData("a.vessa", LoadType.Vessa)]
    [InlineData("a.png", LoadType.Sprite)]
    [InlineData("a.jpg", LoadType.Sprite)]
    [InlineData("a.PNG", LoadType.Unknown)]
    [InlineData("icons_atlas.png", LoadType.Atlas)]
    [InlineData("a.spriteatlas", LoadType.SpriteAtlas)]
    [InlineData("a.ttf", LoadType.Font)]
    [InlineData("a.asset", LoadType.Asset)]
    [InlineData("a.mat", LoadType.Material)]
    [InlineData("a.bytes", LoadType.Bytes)]
    [InlineData("a.avi", LoadType.Audio)]
    [InlineData("a.ogg", LoadType.Audio)]
    [InlineData("a.txt", LoadType.Txt)]
    [InlineData("a.lua", LoadType.Lua)]
    [InlineData("a.pb", LoadType.PB)]
    [InlineData("a.mp4", LoadType.Movie)]
    [InlineData("a.tar.gz", LoadType.Unknown)]
    [InlineData("folder.v2/readme", LoadType.Unknown)]
    public void Load_Type_Comes_From_The_Exact_Extension(string name, LoadType expected)
    {
        Assert.Equal(expected, ResourceManager.GetLoadType(name));
    }

    [Fact]
    public void Names_Are_Lower_Cased_The_Same_Way_Under_A_Turkish_Culture()
    {
        var kit = new ContentKit().Templates("icons_ab", Placement.Local, "assets/ui/icon.prefab");
        var manager = _world.Start(kit);
        var culture = CultureInfo.CurrentCulture;
        // Under tr-TR a culture-aware lower-casing turns "I" into a dotless i, so "ICON" would no
        // longer match "icon" in the manifest.
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            var handle = manager.AsyncLoadAsset("ICON.prefab");

            Assert.Equal("icon.prefab", handle.GetName());
            Assert.Equal("assets/ui/icon.prefab", handle.GetPath());
            Assert.Equal("assets/ui/icon.prefab", manager.GetPath("ICON.prefab"));
        }
        finally
        {
            // The culture is restored even when an assertion fails, so later code on this thread
            // is unaffected.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Missing_Name_Logs_Loss_And_Calls_Back_At_Once_With_An_Empty_Handle()
    {
        var manager = _world.Start(Ui());
        ResHandle? called = null;

        var handle = manager.AsyncLoadAsset("Nothing.prefab", h => called = h);

        // The callback has already run when the call returns, and no record was made. The handle
        // answers as ready and loaded with a null object, a size of zero and the lower-cased name
        // as its path.
        Assert.Same(handle, called);
        Assert.True(handle.Ready());
        Assert.Null(handle.obj);
        Assert.Equal("nothing.prefab", handle.GetPath());
        Assert.True(handle.IsLoaded());
        Assert.Equal(0, handle.GetSize());
        Assert.True(_world.Logged("Loss nothing.prefab"));
        Assert.Equal(0, manager.InfoCount);
    }

    [Fact]
    public void Names_Without_A_Known_Extension_Are_Refused_But_A_Typed_Request_Lower_Cases_Them()
    {
        var manager = _world.Start(Ui());

        // The untyped call derives the type from the name as given, so the upper-case extension is
        // refused with an exception.
        var noTable = Assert.ThrowsAny<Exception>(() => manager.AsyncLoadAsset("Panel.PREFAB", null));
        var noExtension = Assert.ThrowsAny<Exception>(() => manager.LoadPrefab("panel", null));
        // LoadPrefab already knows the type, so the same name passes and is lower-cased before the
        // lookup.
        var typed = manager.LoadPrefab("Panel.PREFAB", null);

        Assert.Equal("Panel.PREFAB Ext Error", noTable.Message);
        Assert.Equal("argument #1[panel] loss extension", noExtension.Message);
        Assert.False(_world.Logged("Loss panel.prefab"));
        Assert.Equal("assets/ui/panel.prefab", typed.GetPath());
    }

    [Fact]
    public void Template_Request_Opens_Bundles_Loads_And_Delivers_A_New_Inactive_Instance()
    {
        var manager = _world.Start(Ui());
        var hidden = new GameObject("Hidden");
        // The manager is made again so that it starts with the Hidden object present, which
        // becomes the parent of new instances. The kit is already on disk, and the driver reads
        // Instance each frame, so it steps the new manager.
        ResourceManager.DestroyInstance();
        manager = ResourceManager.Instance;
        // The new manager made a new fake through the factory, so the ready flag set by Start is
        // gone and has to be set again.
        _world.Downloads.ReadyFlag = true;
        GameObject? delivered = null;

        var handle = manager.LoadPrefab("Panel.prefab", h => delivered = h.obj as GameObject);

        Assert.False(handle.Ready());
        Assert.True(_world.Until(() => delivered != null));
        Assert.Equal("panel", delivered!.name);
        // Instances arrive inactive under Hidden; the receiver has to activate and place them.
        Assert.False(delivered.activeSelf);
        Assert.Same(hidden.transform, delivered.transform.parent);
        Assert.Equal(new[] { "shared_ab", "ui_ab" }, manager.GetAllAssetBundles());
        Assert.Equal(0, manager.AsyncLoadsInFlight);
    }

    [Fact]
    public void Two_Requests_Before_Loading_Share_One_Record_And_Get_Two_Instances_In_Order()
    {
        var manager = _world.Start(Ui());
        var order = new List<ResHandle>();

        var first = manager.AsyncLoadAsset("panel.prefab", order.Add);
        var second = manager.AsyncLoadAsset("panel.prefab", order.Add);

        Assert.Same(first.Info, second.Info);
        // The second request joins the pending record and raises its count to 2 instead of
        // starting another load.
        Assert.Equal(2, first.Info!.GetRefn());
        Assert.True(_world.Until(() => order.Count == 2));
        Assert.Equal(new[] { first, second }, order);
        Assert.NotSame(first.obj, second.obj);
        // Serving the callbacks leaves the count at one reference per live handle.
        Assert.Equal(2, first.Info.GetRefn());
    }

    [Fact]
    public void Requests_Of_A_Ready_Template_Instantiate_Three_Per_Frame()
    {
        var manager = _world.Start(Ui());
        // The warm handle loads the template first, so the later requests have nothing left to
        // wait for but the instantiation budget.
        var warm = manager.AsyncLoadAsset("panel.prefab");
        Assert.True(_world.Until(warm.Ready));
        int delivered = 0;

        var handles = Enumerable.Range(0, 5).Select(_ => manager.AsyncLoadAsset("panel.prefab", _ => delivered++)).ToList();

        // Of five requests, three are served inside their own calls and use up the frame's budget;
        // the other two follow on the next frame, giving 5.
        Assert.Equal(3, delivered);
        _world.Frames(1);
        Assert.Equal(5, delivered);
        Assert.All(handles, h => Assert.IsType<GameObject>(h.obj));
    }

    [Fact]
    public void A_Handle_Disposed_While_Waiting_For_The_Instantiation_Budget_Is_Skipped()
    {
        var manager = _world.Start(Ui());
        var warm = manager.AsyncLoadAsset("panel.prefab");
        Assert.True(_world.Until(warm.Ready));
        var calls = new List<ResHandle>();
        var handles = Enumerable.Range(0, 4).Select(_ => manager.AsyncLoadAsset("panel.prefab", calls.Add)).ToList();

        // The first three requests took the budget, so the fourth is still queued when it is
        // disposed.
        handles[3].Dispose();
        _world.Frames(2);

        Assert.Equal(handles.Take(3), calls);
        Assert.Null(handles[3].obj);
        // Four references remain: the warm handle and the three served ones. The disposed handle
        // has given its own back.
        Assert.Equal(4, warm.Info!.GetRefn());
    }

    [Fact]
    public void Disposing_The_Only_Handle_Before_Loading_Withdraws_The_Callback_And_Frees_Record_And_Bundles()
    {
        var manager = _world.Start(Ui());
        bool called = false;

        var handle = manager.AsyncLoadAsset("panel.prefab", _ => called = true);
        handle.Dispose();
        // Five frames give a callback that was left behind time to run and fail the test.
        _world.Frames(5);

        Assert.False(called);
        Assert.Equal(0, manager.InfoCount);
        Assert.Empty(manager.backs);
        Assert.Equal(LoadType.Unknown, handle.loadType);
        Assert.True(handle.Ready());
        // A second Dispose of the same handle must be harmless, unlike a second Dispose of a
        // record.
        handle.Dispose();
    }

    [Fact]
    public void Releasing_Every_Handle_Unloads_Bundles_Deferred_And_A_Quick_Rerequest_Reuses_The_Open_Bundle()
    {
        var kit = new ContentKit().Templates("solo_ab", Placement.Local, "assets/solo/item.prefab");
        var manager = _world.Start(kit);
        var handle = manager.AsyncLoadAsset("item.prefab");
        Assert.True(_world.Until(handle.Ready));
        var instance = (GameObject)handle.obj!;

        handle.Dispose();
        // The record is gone but its bundle is still open, since closing waits for a later step.
        // The request that follows before any frame can therefore take the bundle over.
        Assert.Equal(new[] { "solo_ab" }, manager.GetAllAssetBundles());
        var again = manager.AsyncLoadAsset("item.prefab");
        Assert.True(_world.Until(again.Ready));
        _world.Frames(1);

        // The first instance dies with its handle even though the bundle is reused, and one open
        // bundle shows that it was not opened twice.
        Assert.False(instance.IsAlive());
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        again.Dispose();
        // With no new request in between, two frames are enough for the deferred close to finish.
        _world.Frames(2);
        Assert.Empty(manager.GetAllAssetBundles());
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_Throwing_Callback_Is_Logged_And_The_Run_Serves_The_Rest_And_Releases_Its_Reference()
    {
        var manager = _world.Start(Ui());
        var later = new List<ResHandle>();

        var first = manager.AsyncLoadAsset("panel.prefab", _ => throw new InvalidOperationException("script error"));
        var second = manager.AsyncLoadAsset("panel.prefab", later.Add);
        // The second callback arrives although the first one threw, so an exception does not stop
        // the run.
        Assert.True(_world.Until(() => later.Count == 1));

        Assert.True(_world.Logged("script error"));
        Assert.IsType<GameObject>(first.obj);
        // The count equals the two live handles. A reference held by the run and not given back
        // would leave 3, and the record would survive both disposals.
        Assert.Equal(2, first.Info!.GetRefn());
        first.Dispose();
        second.Dispose();
        Assert.Equal(0, manager.InfoCount);
    }

    [Fact]
    public void A_Template_The_Bundle_Lacks_Serves_Its_Handles_With_No_Object()
    {
        var kit = Ui();
        var manager = _world.Start(kit);
        // Fails the load inside the bundle while the manifest still lists the asset, so the
        // request gets past the name lookup.
        ContentLoadHooks.FailAssetLoad = (_, asset) => asset.EndsWith("panel.prefab", StringComparison.Ordinal);
        var calls = new List<ResHandle>();

        var first = manager.AsyncLoadAsset("panel.prefab", calls.Add);
        Assert.True(_world.Until(() => calls.Count == 1));
        var second = manager.AsyncLoadAsset("panel.prefab", calls.Add);

        // The second request is served without another frame: the record remembers that its load
        // ended with no object.
        Assert.Equal(2, calls.Count);
        Assert.Null(first.obj);
        Assert.Null(second.obj);
        Assert.True(_world.Logged("Can not LoadFromAsset panel.prefab"));
        Assert.Equal(0, manager.AsyncLoadsInFlight);
    }

    [Fact]
    public void A_Request_Whose_Download_Fails_To_Start_Leaves_No_Record_Behind()
    {
        var kit = new ContentKit().Templates("late_ab", Placement.Missing, "assets/late/thing.prefab");
        var manager = _world.Start(kit);
        _world.Downloads.RefuseDownLoads = true;

        Assert.ThrowsAny<Exception>(() => manager.AsyncLoadAsset("thing.prefab"));
        // The exception leaves neither a record nor a bundle behind. A leftover record would make
        // the retry below join a load that has no download.
        Assert.Equal(0, manager.InfoCount);
        Assert.Empty(manager.GetAllAssetBundles());

        _world.Downloads.RefuseDownLoads = false;
        var handle = manager.AsyncLoadAsset("thing.prefab");
        Assert.Equal(new[] { "late_ab" }, _world.Downloads.DownLoads);
        // Deliver puts the file in place and Finish reports it; the bundle can open after both.
        kit.Deliver("late_ab");
        _world.Downloads.Finish("late_ab");
        Assert.True(_world.Until(handle.Ready));
        Assert.IsType<GameObject>(handle.obj);
    }

    [Fact]
    public void A_Missing_Bundle_Is_Downloaded_Before_It_Opens()
    {
        var kit = new ContentKit()
            .Templates("page_ab", Placement.Missing, "assets/page/page.prefab")
            .Templates("base_ab", Placement.Local, "assets/base/base.prefab")
            .Depends("page_ab", "base_ab");
        var manager = _world.Start(kit);

        var handle = manager.AsyncLoadAsset("page.prefab");
        _world.Frames(3);

        // The local dependency base_ab is not requested, and three frames do not repeat the
        // request for page_ab.
        Assert.Equal(new[] { "page_ab" }, _world.Downloads.DownLoads);
        Assert.False(handle.Ready());
        kit.Deliver("page_ab");
        _world.Downloads.Finish("page_ab");
        Assert.True(_world.Until(handle.Ready));
        Assert.Equal("page", ((GameObject)handle.obj!).name);
    }

    [Fact]
    public void A_Scene_Request_Adds_The_Scene_And_Disposing_Its_Handle_Unloads_It()
    {
        var kit = new ContentKit().Bundle("level_ab", Placement.Local,
            ("assets/scenes/level.vessa", AssetKind.Scene, ContentKit.Bytes(ContentKit.Template("Ground"))));
        var manager = _world.Start(kit);
        int before = SceneManager.sceneCount;

        var handle = manager.AsyncLoadAsset("level.vessa");
        Assert.True(_world.Until(handle.Ready));

        // A scene handle holds the scene's name as a string; its objects live in the added scene
        // and are found through the engine.
        Assert.Equal("level", handle.obj);
        Assert.NotNull(SceneManager.GetSceneByName("level"));
        Assert.Equal(before + 1, SceneManager.sceneCount);
        Assert.NotNull(GameObject.Find("Ground"));
        handle.Dispose();
        // Unloading takes frames, so the test waits for the scene to disappear instead of checking
        // right after Dispose.
        Assert.True(_world.Until(() => SceneManager.GetSceneByName("level") == null));
    }

    [Fact]
    public void Url_Request_Is_Keyed_By_The_Exact_Url_And_Asks_For_Its_Download()
    {
        var manager = _world.Start(Ui());
        const string Url = "http://127.0.0.1:1/Pics/A.png";

        var handle = manager.AsyncLoadAsset(Url, LoadType.Sprite, null, null);

        // A URL keeps its upper-case letters, unlike an asset name, because it is the key for both
        // the record and the download.
        Assert.Equal(Url, handle.GetPath());
        Assert.Null(handle.language);
        Assert.Equal(new[] { Url }, _world.Downloads.Remotes);
        Assert.IsType<RemoteInfo>(manager.FindInfo(Url));
        Assert.Equal(0, handle.GetSize());
        Assert.True(handle.IsDependsLoaded());
    }

    [Fact]
    public void Unref_Of_A_Record_Without_References_Is_Refused()
    {
        var manager = _world.Start(Ui());
        var handle = manager.AsyncLoadAsset("panel.prefab");
        var info = handle.Info!;
        handle.Dispose();

        // Disposing the handle took the count to zero, so a further release is refused with an
        // exception instead of going negative.
        var error = Assert.ThrowsAny<Exception>(() => manager.UnrefInfo(info));

        Assert.Contains("can not unrefinfo", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Bundles_Of_Live_Records_Are_Listed_Once_In_The_Order_First_Met()
    {
        var kit = new ContentKit()
            .Templates("a_ab", Placement.Local, "assets/a/one.prefab")
            .Templates("b_ab", Placement.Local, "assets/b/two.prefab")
            .Templates("c_ab", Placement.Local, "assets/c/three.prefab")
            .Depends("b_ab", "c_ab");
        var manager = _world.Start(kit);

        manager.AsyncLoadAsset("one.prefab");
        manager.AsyncLoadAsset("two.prefab");

        // a_ab comes from the first record; b_ab and its dependency c_ab come from the second. No
        // frame is stepped, so the list comes from the records and does not need the bundles to be
        // open.
        Assert.Equal(new[] { "a_ab", "b_ab", "c_ab" }, manager.GetAllAssetBundlesFromInfos());
    }
}
