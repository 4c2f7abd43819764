/*
 * Checks the records behind the handles: how their reference counts end them, what they hand out
 * for scripts, atlases and sliced pictures, and how callback nodes are numbered. Tests build a
 * small content kit, start the manager through ManagerWorld, and read the record from a handle's
 * Info or make one directly. With drive set to false no manager step runs between frames, so the
 * counts and open bundles stay as the test's own calls leave them. xUnit constructs the class anew
 * for each test, and Dispose then takes down the manager instance it used.
 */
using System.Text.Json;
using Engine;
using Framework.Foundation;
using Framework.Resources;

namespace Framework.Tests.ResourceManagement;

public sealed class RecordTests : IDisposable
{
    private readonly ManagerWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Gives page_ab two dependencies in a fixed order, base_ab then font_ab, which the release
    /// order test relies on.
    /// </summary>
    private static ContentKit Layered() => new ContentKit()
        .Templates("page_ab", Placement.Local, "assets/page/page.prefab")
        .Templates("base_ab", Placement.Local, "assets/base/base.prefab")
        .Templates("font_ab", Placement.Local, "assets/font/font.prefab")
        .Depends("page_ab", "base_ab", "font_ab")
        .Plain("launch.lua", "return 1");

    [Fact]
    public void Counting_Disposes_At_Zero_Once_And_Releases_Own_Bundle_Then_Dependencies_In_Order()
    {
        // Without the driver the request stays pending, so the counts below come from the handle
        // and the explicit AddRef and DecRef calls.
        var manager = _world.Start(Layered(), drive: false);
        var handle = manager.AsyncLoadAsset("page.prefab");
        var info = (AssetInfo)handle.Info!;
        var released = new List<string>();
        // Both observers are attached after the request and before the dispose, so they see the
        // whole release but none of the set-up.
        manager.onDelInfo += i => released.Add(i.GetPath());
        var drops = new List<int>();
        manager.OnDescRefInfo(i => drops.Add(i.GetRefn()));
        handle.Dispose();
        // The asset record goes first, then its own bundle, then the dependencies in declared
        // order.
        Assert.Equal(new[] { "assets/page/page.prefab", "page_ab", "base_ab", "font_ab" }, released);
        released.Clear();

        // A new request after the release makes a new record with count 1; two AddRef calls raise
        // it to 3 and two DecRef calls bring it to 2 and then 1. DecRef returns false both times
        // because zero is not reached.
        var again = (AssetInfo)manager.AsyncLoadAsset("page.prefab").Info!;
        again.AddRef();
        again.AddRef();
        Assert.False(again.DecRef());
        Assert.False(again.DecRef());

        Assert.Empty(released);
        // The observer gets the count after the decrement: 0 from disposing the first handle, then
        // 2 and 1 from the second record.
        Assert.Equal(new[] { 0, 2, 1 }, drops);
        Assert.Equal(1, again.refn);
        Assert.NotSame(info, again);
        // The first record was already disposed when its count reached zero, so disposing it again
        // throws.
        Assert.Throws<Exception>(info.Dispose);
    }

    [Fact]
    public void A_Bundle_Record_Released_Below_Zero_Logs_And_Stays_Alive()
    {
        var manager = _world.Start(Layered(), drive: false);
        // A directly made record starts at count 0, so one DecRef takes it to -1. Disposal belongs
        // to reaching exactly zero, hence it is logged and the record stays alive.
        var bundle = new ABInfo(manager, "page_ab");

        Assert.False(bundle.DecRef());

        Assert.Equal(-1, bundle.refn);
        Assert.False(bundle.Disposed());
        Assert.True(_world.Logged("ABInfo Count Less 0"));
        Assert.Equal("can not GetObject direct from abinfo", Assert.Throws<Exception>(() => bundle.GetObject("x", LoadType.Asset)).Message);
        Assert.Throws<NotImplementedException>(() => bundle.GetLoaderType());
    }

    [Fact]
    public void A_Script_Record_Takes_No_Bundle_And_Is_Ready_With_Its_Marker_Once_Its_File_Is_Present()
    {
        var manager = _world.Start(Layered());
        ResHandle? called = null;

        var handle = manager.AsyncLoadAsset("Launch.lua", h => called = h);

        // No frame has been stepped, so the callback ran inside AsyncLoadAsset, before the handle
        // was returned, and got that same handle.
        Assert.Same(handle, called);
        // The object of a script handle is the marker string "lua", not the script's text; the
        // text is read through LoadStringFromFile.
        Assert.Equal("lua", handle.obj);
        Assert.Empty(manager.GetAllAssetBundles());
        Assert.Equal(0, _world.Assets.GetWeight());
        handle.Dispose();
        Assert.Equal(0, manager.InfoCount);
    }

    [Fact]
    public void A_Script_Not_Yet_Downloaded_Is_Served_When_Its_Download_Finishes()
    {
        var kit = new ContentKit().Plain("page.lua", "return 2", Placement.Missing);
        var manager = _world.Start(kit);
        bool called = false;

        var handle = manager.AsyncLoadAsset("page.lua", _ => called = true);
        Assert.True(_world.Logged("page.lua no ready"));
        Assert.Equal(new[] { "page.lua" }, _world.Downloads.DownLoads);
        // The file has to be in place before Finish reports the download, since the callback is
        // served during that call, with no frame stepped.
        kit.Deliver("page.lua");
        _world.Downloads.Finish("page.lua");

        Assert.True(called);
        Assert.Equal("lua", handle.obj);
        Assert.Equal("return 2", manager.LoadStringFromFile("page.lua"));
    }

    [Fact]
    public void Sprite_Atlas_Files_Its_Sprites_Without_The_Copy_Suffix()
    {
        string atlas = JsonSerializer.Serialize(new
        {
            texture = "assets/ui/sheet.png",
            sprites = new[] { new { name = "Star", rect = new[] { 0, 0, 2, 2 } }, new { name = "Moon", rect = new[] { 2, 0, 2, 2 } } },
        });
        // The atlas table maps both picture names to the one atlas file, so a request for star.png
        // resolves to the record of icons.spriteatlas.
        var kit = new ContentKit()
            .Bundle("icons_ab", Placement.Local,
                ("assets/ui/sheet.png", AssetKind.Texture, ContentKit.Png(4, 2)),
                ("assets/ui/icons.spriteatlas", AssetKind.SpriteAtlas, ContentKit.Bytes(atlas)))
            .Atlas("icons.spriteatlas", "star.png", "moon.png");
        var manager = _world.Start(kit);

        var star = manager.LoadSprite("star.png", null);
        bool wholeServed = false;
        var whole = manager.AsyncLoadAsset("icons.spriteatlas", _ => wholeServed = true);
        Assert.True(_world.Until(() => star.Ready() && wholeServed));

        var info = (AssetInfo)star.Info!;
        // Sprites are filed in lower case with the "(Clone)" suffix removed, so "Star(Clone)" is
        // found under "star" while the sprite object keeps its full name.
        Assert.Equal(new[] { "moon", "star" }, info.sprites!.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("Star(Clone)", ((Sprite)star.obj!).name);
        // Asking for the atlas itself is served with no object, though it shares the record that
        // holds the sprites.
        Assert.Null(whole.obj);
        Assert.Same(info, whole.Info);
    }

    [Fact]
    public void Atlas_Picture_Hands_Out_Its_Sliced_Sprites_By_File_Name()
    {
        var meta = JsonSerializer.SerializeToElement(new
        {
            sprites = new[] { new { name = "play", rect = new[] { 0, 0, 2, 2 } }, new { name = "stop", rect = new[] { 2, 0, 2, 2 } } },
        });
        var writer = new BundleWriter("btn_ab");
        // The slices travel as metadata of the texture entry: two 2x2 rectangles side by side fill
        // the 4x2 picture.
        writer.Add("assets/ui/buttons_atlas.png", AssetKind.Texture, ContentKit.Png(4, 2), meta);
        var kit = new ContentKit().Raw("btn_ab", writer.ToArray(), Placement.Local, "assets/ui/buttons_atlas.png")
            .Atlas("buttons_atlas.png", "play.png", "stop.png");
        var manager = _world.Start(kit);

        var play = manager.LoadSprite("play.png", null);
        var stop = manager.LoadSprite("stop.png", null);
        Assert.True(_world.Until(() => play.Ready() && stop.Ready()));

        Assert.Equal("play", ((Sprite)play.obj!).name);
        Assert.Equal("stop", ((Sprite)stop.obj!).name);
        // Two picture names lead to one record, which picks the sprite for each handle by the
        // requested file name.
        Assert.Same(play.Info, stop.Info);
    }

    [Fact]
    public void Bundle_Cache_Finds_The_Asset_Name_By_File_Name_And_Warns_Once_For_A_Missing_Asset()
    {
        // bigicon.png comes first and also ends in "icon.png", so a lookup by bare suffix would
        // return the wrong asset. The whole file name must match.
        var kit = new ContentKit().Bundle("mix_ab", Placement.Local,
            ("assets/a/bigicon.png", AssetKind.Texture, ContentKit.Png(2, 2)),
            ("assets/b/icon.png", AssetKind.Texture, ContentKit.Png(2, 2)));
        var manager = _world.Start(kit, drive: false);
        manager.LoadAssetBundle("mix_ab");
        // No driver steps the manager here, so the test runs the bundle loader itself before
        // reading the bundle.
        _world.Bundles.LoadSynNum(0);
        var bundle = _world.Bundles.GetABInfo("mix_ab");

        // The requested folder and letter case are ignored: "ui/Icon.png" matches the asset filed
        // under assets/b.
        Assert.Equal("assets/b/icon.png", bundle.GetAssetPath("ui/Icon.png"));
        Assert.Null(bundle.LoadAsset<Sprite>("assets/c/none.png"));
        Assert.Null(bundle.LoadAsset<Sprite>("assets/c/none.png"));
        // Two failed loads leave one log entry, so a repeated request for a missing asset does not
        // flood the log.
        Assert.Equal(1, _world.Count("LoadAsset assets/c/none.png Failed"));
        Assert.Same(bundle.LoadAsset<Sprite>("assets/b/icon.png"), bundle.GetAsset("assets/b/icon.png"));
    }

    [Fact]
    public void Callback_Nodes_Get_Fresh_Ids_From_One_In_A_New_World()
    {
        var first = ObjectPool<AssetBack>.Pop();
        var second = ObjectPool<AssetBack>.Pop();
        ObjectPool<AssetBack>.Push(first);
        var reused = ObjectPool<AssetBack>.Pop();

        // The first half of the pair shows that the pool gave back the same object. Its old id
        // cannot be compared, because Pop has already renumbered it from 1 to 3.
        Assert.Equal((1u, 2u), (first == reused ? 1u : 0u, second.guid));
        Assert.Equal(3u, reused.guid);
        Assert.Null(reused.resHandle);
        // The pool is static, so both nodes are returned to it before the test ends.
        ObjectPool<AssetBack>.Push(second);
        ObjectPool<AssetBack>.Push(reused);
    }
}
