/*
 * Checks that UIHelper pairs each page it loads with one record and one load handle, and gives
 * both back when the page goes. The first tests hold a second handle on the same asset, the probe,
 * and read its reference count to see whether the page's own handle is still held. The later ones
 * drive the same calls from Lua, including across a script restart, with the click log and the
 * resource manager's closing report as evidence.
 */
using Engine;
using Framework.UI;

namespace Framework.Tests.UI;

public sealed class UIHelperTests : IDisposable
{
    private readonly UIWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void DestroyGameObject_Releases_The_Load_Handle_Once()
    {
        // The probe keeps the asset loaded so that the count can still be read after the page's
        // handle is gone: one for the probe and one for the page make 2.
        var probe = _ui.Manager.AsyncLoadAsset("page_a.prefab");
        Assert.True(_ui.Until(probe.Ready));
        var page = _ui.Page("page_a.prefab").gameObject;
        Assert.Equal(2, probe.Info!.GetRefn());
        Assert.True(page.activeSelf);

        UIHelper.DestroyGameObject(page);
        // The second call finds no record left; if it released again, the count below would be 0
        // instead of 1.
        UIHelper.DestroyGameObject(page);
        _ui.Frames(1);

        Assert.Equal(1, probe.Info.GetRefn());
        Assert.False(page.IsAlive());
        Assert.Equal(0, UIHelper.RecordCount);
    }

    [Fact]
    public void A_Page_Destroyed_With_Its_Parent_Frees_Its_Record_At_The_Next_Facade_Call()
    {
        var probe = _ui.Manager.AsyncLoadAsset("page_a.prefab");
        Assert.True(_ui.Until(probe.Ready));
        var page = _ui.Page("page_a.prefab").gameObject;
        var holder = new GameObject("Holder");
        page.transform.SetParent(holder.transform, false);

        // The page dies with its holder without UIHelper being told, so its handle stays counted
        // and the count is still 2.
        Engine.Object.Destroy(holder);
        _ui.Frames(1);
        Assert.Equal(2, probe.Info!.GetRefn());

        // Even a call with nothing to destroy sweeps out records whose objects are dead, and that
        // brings the count down to 1.
        UIHelper.DestroyGameObject((GameObject?)null);
        Assert.Equal(1, probe.Info.GetRefn());
        Assert.Equal(0, UIHelper.RecordCount);
    }

    [Fact]
    public void A_Template_Missing_From_The_Manifest_Gives_None_And_Records_Nothing()
    {
        var calls = new List<GameObject?>();
        UIHelper.GetGameObject("absent.prefab", calls.Add);
        _ui.Frames(2);

        // The callback still runs, once and with null, so a caller waiting for the page is not
        // left hanging.
        Assert.Equal([null], calls);
        Assert.Equal(0, UIHelper.RecordCount);
        // The content lists the file in lower case, so finding it here shows that the lookup
        // ignores case.
        Assert.True(UIHelper.HasResource("Page_A.prefab"));
        Assert.False(UIHelper.HasResource("absent.prefab"));
    }

    [Fact]
    public void The_Scripts_Load_A_Page_Show_It_With_Their_Table_And_Destroy_It()
    {
        // The page arrives in a callback, so the script leaves its results in globals for the
        // later Eval calls. The handler's name is the registered object's name, "Open", followed
        // by "OnClick".
        _ui.Eval("""
            local UI = CS.Framework.UI
            T = { OpenOnClick = function(self) note('clicked') end }
            UI.UIHelper.GetGameObject("page_a.prefab", function(go)
                page = go
                view = go:GetComponent(typeof(UI.UIView))
                view:SetShow(true, T)
                title = view:GetGameObject("Title")
            end)
            return 0
            """);
        Assert.True(_ui.Until(() => _ui.Eval("return page ~= nil") is true));
        var view = (UIView)_ui.Eval("return view")!;
        view.transform.Find("UICanvas/Open")!.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
        Assert.Equal(["clicked"], _ui.Log());
        Assert.Equal("Title", _ui.Eval("return title.name"));

        _ui.Eval("CS.Framework.UI.UIHelper.DestroyGameObject(page) return 0");
        // The record goes within the call itself, so no frame is stepped first.
        Assert.Equal(0, UIHelper.RecordCount);
    }

    [Fact]
    public void After_A_Script_Only_Restart_The_New_Scripts_Rebind_A_Shown_Page_And_Release_It_Without_A_Leak()
    {
        const string Open = """
            local UI = CS.Framework.UI
            T = { OpenOnClick = function(self) note('old') end }
            UI.UIHelper.GetGameObject("page_a.prefab", function(go) go:GetComponent(typeof(UI.UIView)):SetShow(true, T) end)
            return 0
            """;
        _ui.Eval(Open);
        Assert.True(_ui.Until(() => GameObject.Find("PageA") != null));
        // The button is held from the C# side, so it outlives the script restart and the same
        // object can be clicked afterwards.
        var button = GameObject.Find("PageA")!.transform.Find("UICanvas/Open")!.GetComponent<Engine.UI.Button>()!;

        _ui.RestartScripts();
        _ui.Eval("""
            local UI = CS.Framework.UI
            T = { OpenOnClick = function(self) note('new') end }
            page = CS.Engine.GameObject.Find("PageA")
            page:GetComponent(typeof(UI.UIView)):SetShow(true, T)
            return 0
            """);
        button.onClick.Invoke();
        // The restart ran the launch script again and so made a new, empty log; its single entry
        // comes from the new table's handler.
        Assert.Equal(["new"], _ui.Log());

        _ui.Eval("CS.Framework.UI.UIHelper.DestroyGameObject(page) return 0");
        _ui.Frames(1);
        // Destroying the resource manager reports records still held, so the missing message
        // proves the page's handle was given back even though other scripts had loaded it.
        _ui.DestroyManager();
        Assert.False(_ui.Logged("Loss Release Resource"));
    }
}
