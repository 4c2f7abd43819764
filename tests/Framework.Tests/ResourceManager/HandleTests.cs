/*
 * Checks what a caller can rely on from the handles that AsyncLoadAsset returns: instances,
 * clones, language matching, tracing and failed loads. Handles for the same asset share one
 * counted record, but a handle of a template owns its own instance, while other assets are shared
 * as they are. Tests request handles, run frames until they are ready and then compare instances
 * and reference counts. The language source and the trace switches are static, so the tests put
 * them back for those that follow.
 */
using Engine;
using Framework.Foundation;
using Framework.Resources;

namespace Framework.Tests.ResourceManagement;

public sealed class HandleTests : IDisposable
{
    private readonly ManagerWorld _world = new();
    /// <summary>
    /// Captured when xUnit creates the instance, before the test body can replace the static
    /// source, so Dispose can restore it.
    /// </summary>
    private readonly Func<string?>? _language = CurrentLanguage.Source;

    public void Dispose()
    {
        CurrentLanguage.Source = _language;
        _world.Dispose();
    }

    /// <summary>
    /// Offers both delivery kinds: a template, which is instantiated per handle, and text bytes,
    /// which handles share.
    /// </summary>
    private static ContentKit Ui() => new ContentKit()
        .Templates("ui_ab", Placement.Local, "assets/ui/panel.prefab")
        .Bundle("text_ab", Placement.Local, ("assets/text/table.bytes", AssetKind.Text, ContentKit.Bytes("rows")));

    [Fact]
    public void Disposing_One_Of_Two_Template_Handles_Destroys_Only_Its_Instance()
    {
        var manager = _world.Start(Ui());
        var a = manager.AsyncLoadAsset("panel.prefab");
        var b = manager.AsyncLoadAsset("panel.prefab");
        Assert.True(_world.Until(() => a.Ready() && b.Ready()));
        var instanceA = (GameObject)a.obj!;
        var instanceB = (GameObject)b.obj!;

        a.Dispose();
        // A frame passes before the check, so the instance need not disappear inside Dispose
        // itself.
        _world.Frames(1);

        Assert.False(instanceA.IsAlive());
        Assert.True(instanceB.IsAlive());
        // The two handles held one record, so its count drops from 2 to 1 and the asset stays
        // loaded for b.
        Assert.Equal(1, b.Info!.GetRefn());
        Assert.Null(a.obj);
        Assert.Null(a.args);
    }

    [Fact]
    public void A_Clone_Of_A_Pending_Handle_Gets_Its_Own_Instance_Without_A_Callback()
    {
        var manager = _world.Start(Ui());
        int calls = 0;
        var source = manager.AsyncLoadAsset("panel.prefab", _ => calls++);

        var clone = source.Clone();

        // The clone takes its reference at once, before anything has loaded, so disposing the
        // source early could not drop the record under it.
        Assert.Equal(2, source.Info!.GetRefn());
        Assert.True(_world.Until(() => source.Ready() && clone.Ready()));
        // The callback stays with the source handle: two deliveries, one call.
        Assert.Equal(1, calls);
        Assert.NotSame(source.obj, clone.obj);
        Assert.IsType<GameObject>(clone.obj);
    }

    [Fact]
    public void A_Clone_Of_A_Delivered_Handle_Copies_The_Live_Instance_Or_Shares_The_Asset()
    {
        var manager = _world.Start(Ui());
        var template = manager.AsyncLoadAsset("panel.prefab");
        var bytes = manager.AsyncLoadAsset("table.bytes");
        Assert.True(_world.Until(() => template.Ready() && bytes.Ready()));
        ((GameObject)template.obj!).name = "changed";

        var templateClone = template.Clone();
        var bytesClone = bytes.Clone();

        // The name was changed on the live instance, not on the template, so "changed(Clone)"
        // shows that the clone copies the instance in its current state.
        Assert.Equal("changed(Clone)", ((GameObject)templateClone.obj!).name);
        Assert.Same(bytes.obj, bytesClone.obj);
        Assert.Equal("rows", System.Text.Encoding.UTF8.GetString((byte[])bytes.obj!));
        bytes.Dispose();
        // A disposed handle has given up its reference and refuses to be cloned.
        Assert.Throws<Exception>(() => bytes.Clone());
    }

    [Fact]
    public void Is_Same_Holds_For_Common_Content_And_Otherwise_Follows_The_Current_Language()
    {
        var manager = _world.Start(Ui());
        var handle = manager.AsyncLoadAsset("panel.prefab");

        Assert.Equal("common", handle.language);
        Assert.True(handle.IsSame("panel.prefab"));
        Assert.False(handle.IsSame("other.prefab"));
        // Once the handle is no longer "common", the name alone is not enough: "en" against a
        // current "zh" fails, and "en" against "en" matches.
        handle.language = "en";
        CurrentLanguage.Source = () => "zh";
        Assert.False(handle.IsSame("panel.prefab"));
        CurrentLanguage.Source = () => "en";
        Assert.True(handle.IsSame("panel.prefab"));
    }

    [Fact]
    public void Traces_And_The_Handle_Check_Follow_Live_Handles()
    {
        var manager = _world.Start(Ui());
        AppConst.LogReshandleTrace = true;
        AppConst.EnableHandleCheck = true;
        try
        {
            var handle = manager.AsyncLoadAsset("panel.prefab");

            // The trace names this test method, so it leads back to the code that asked for the
            // handle.
            Assert.Contains(nameof(Traces_And_The_Handle_Check_Follow_Live_Handles), handle.GetTrace(), StringComparison.Ordinal);
            Assert.True(manager.GetAllHandles()!.ContainsKey(handle));
            handle.Dispose();
            Assert.False(manager.GetAllHandles()!.ContainsKey(handle));
        }
        finally
        {
            AppConst.LogReshandleTrace = false;
            AppConst.EnableHandleCheck = false;
        }

        // With the check switched off there is no handle table to return, and the call throws.
        Assert.ThrowsAny<Exception>(() => manager.GetAllHandles());
    }

    [Fact]
    public void Handles_Of_A_Template_That_Fails_To_Load_Are_Ready_And_Empty_As_Those_Of_A_Missing_Name()
    {
        var kit = Ui().Bundle("bad_ab", Placement.Local, ("assets/bad/broken.prefab", AssetKind.Prefab, ContentKit.Bytes("not a template")));
        var manager = _world.Start(kit);
        var first = manager.AsyncLoadAsset("broken.prefab");
        Assert.True(_world.Until(first.Ready));
        // Requested after the first load has already failed, so a record known to be broken must
        // still complete new handles and groups instead of leaving them waiting.
        var later = manager.AsyncLoadAsset("broken.prefab");
        var group = new Loader("broken");
        group.Load("broken.prefab");
        bool finished = false;
        group.OnFinish(() => finished = true);

        Assert.True(_world.Until(() => later.Ready() && finished));
        var missing = manager.AsyncLoadAsset("nothing.prefab");
        foreach (var handle in new[] { first, later, missing })
        {
            // Cloning an empty handle gives another empty one that is ready without a frame.
            var clone = handle.Clone();
            Assert.True(clone.Ready());
            Assert.Null(clone.obj);
            Assert.Null(handle.obj);
            clone.Dispose();
        }

        group.Dispose();
    }
}
