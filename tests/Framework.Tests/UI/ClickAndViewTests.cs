/*
 * Checks how button clicks reach Lua tables, and how a view manages its table, its click bindings
 * and its named objects. A binding joins a button to the method whose name is the registered name
 * plus OnClick, and the Lua functions record their calls through note, which the tests read back
 * with _ui.Log. The View helper builds an inactive page, fills its registrations and then
 * activates it; SetShow supplies the Lua table before any click is invoked. The log accumulates
 * over a test, so expected lists hold all the calls made so far.
 */
using Engine;
using Engine.UI;
using Framework.UI;

namespace Framework.Tests.UI;

public sealed class ClickAndViewTests : IDisposable
{
    /// <summary>
    /// T1, T2 and T3 differ only in their tag, so a log line shows which table got the click. Late
    /// starts without a method, and Faulty has one that raises an error.
    /// </summary>
    private readonly UIScene _ui = new("""
        local function page(tag)
            local t = { tag = tag }
            function t.CloseOnClick(self, b) note(self.tag .. ':Close:' .. b.name) end
            return t
        end
        T1, T2, T3 = page('t1'), page('t2'), page('t3')
        Late = { tag = 'late' }
        Faulty = { CloseOnClick = function() error('boom') end }
        """);

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_Registration_Without_A_Button_Binds_Nothing_And_One_With_A_Button_Calls_Name_OnClick()
    {
        var page = UIScene.Node("Page");
        var plain = UIScene.Node("Plain", page);
        var close = UIScene.Child<Button>(page, "CloseBtn");

        // The method name is built even when the object has no Button, so MethodName can be
        // checked although nothing was bound.
        var none = new InputClickListenerContext(_ui.Table("T1"), "Close", plain, null, true, true, first: false);
        var bound = new InputClickListenerContext(_ui.Table("T1"), "Close", close.gameObject, null, true, true, first: false);
        close.onClick.Invoke();

        Assert.Equal("CloseOnClick", none.MethodName);
        Assert.Equal(["t1:Close:CloseBtn"], _ui.Log());
        Assert.Equal(1, close.onClick.GetRuntimeListenerCount());
        // Dispose does not take the listener off the button: the click after it still reaches T1
        // and brings the log to two entries.
        bound.Dispose();
        close.onClick.Invoke();
        Assert.Equal(2, _ui.Log().Count);
    }

    [Fact]
    public void A_Method_Defined_After_Binding_Gets_The_Next_Click_And_A_Lua_Error_Leaves_The_Binding()
    {
        var close = UIScene.Child<Button>(UIScene.Node("Page"), "Close");
        // Binding succeeds although Late has no CloseOnClick yet. The method is looked up at click
        // time, so the first click does nothing and one made after the definition reaches it.
        _ = new InputClickListenerContext(_ui.Table("Late"), "Close", close.gameObject, null, true, true, false);
        close.onClick.Invoke();
        Assert.Empty(_ui.Log());

        _ui.Eval("function Late.CloseOnClick(self, b) note('late:' .. b.name) end return 0");
        close.onClick.Invoke();
        Assert.Equal(["late:Close"], _ui.Log());

        // This second binding on the same button replaces the first, which keeps the runtime
        // listener count at 1. Both clicks log the exception, so an error in Lua does not unbind
        // the button.
        _ = new InputClickListenerContext(_ui.Table("Faulty"), "Close", close.gameObject, null, true, true, false);
        close.onClick.Invoke();
        close.onClick.Invoke();
        Assert.Equal(2, _ui.Host.Log.Entries.Count(e => e.Level == LogLevel.Exception && e.Text.Contains("boom", StringComparison.Ordinal)));
        Assert.Equal(1, close.onClick.GetRuntimeListenerCount());
    }

    [Fact]
    public void Shows_With_T1_T2_T3_Keep_T1_And_Each_Show_Leaves_One_Code_Listener_Beside_Stored_Ones()
    {
        var (view, close) = View();
        var keeper = close.gameObject.AddComponent<Keeper>();
        // A persistent listener is stored apart from those added in code, so the replacement of
        // bindings on each show must leave it alone.
        close.onClick.AddPersistentListener(keeper, nameof(Keeper.Hit));

        // Hiding with a table before any show stores nothing. The first show stores T1, and T2 and
        // T3 are ignored afterwards.
        view.SetShow(false, _ui.Table("T2"));
        Assert.Null(view.LuaScript);

        view.SetShow(true, _ui.Table("T1"));
        view.SetShow(false, _ui.Table("T2"));
        Assert.False(view.gameObject.activeSelf);
        view.SetShow(true, _ui.Table("T3"));
        close.onClick.Invoke();

        Assert.Equal(["t1:Close:Close"], _ui.Log());
        Assert.Equal(1, close.onClick.GetRuntimeListenerCount());
        Assert.Equal(1, keeper.Hits);
    }

    [Fact]
    public void After_A_Script_Only_Restart_A_Shown_View_Takes_The_New_Table_And_Its_Clicks_Reach_It()
    {
        var (view, close) = View();
        view.SetShow(true, _ui.Table("T1"));

        // After the restart the view's old table no longer answers, so the click logs nothing. The
        // next show may then store a new table, and Fresh is kept in turn when another table is
        // passed.
        _ui.Lua.Engine.Restart();
        close.onClick.Invoke();
        Assert.Empty(_ui.Log());
        _ui.Eval("Fresh = { CloseOnClick = function(self) note('fresh') end } return 0");
        view.SetShow(true, _ui.Table("Fresh"));
        close.onClick.Invoke();
        view.SetShow(true, _ui.Table("T1"));
        close.onClick.Invoke();

        Assert.Equal(["fresh", "fresh"], _ui.Log());
    }

    [Fact]
    public void Object_Table_Keeps_The_First_Of_A_Repeated_Name_And_Component_Lookups_Are_Cached_Once_Found()
    {
        var page = UIScene.Node("Page");
        page.SetActive(false);
        var view = page.AddComponent<UIView>();
        var title = UIScene.Node("Title", page);
        var other = UIScene.Node("Other", page);
        // An entry without m_name uses its object's name as the key. The first three entries all
        // get the key Title: the first wins and the other two log an error each, so the object
        // Other cannot be found under any name.
        view.m_objectList = [new() { m_gameobject = title }, new() { m_gameobject = title }, new() { m_name = "Title", m_gameobject = other }, new()];
        page.SetActive(true);

        Assert.Same(title, view.GetGameObject("Title"));
        Assert.Null(view.GetGameObject("Other"));
        Assert.Equal(2, _ui.LogCount("CreateObjectTable Contains Same Key ->Title<-  , Please Check!"));

        // A failed lookup is not remembered: this one gives null, yet the same request succeeds
        // once the Image has been added.
        Assert.Null(view.GetUIComponent("Image", "Title"));
        var image = title.AddComponent<Image>();
        Assert.Same(image, view.GetUIComponent("Image", "Title"));
        title.AddComponent<Text>();
        Assert.Same(image, view.GetUIComponent("Image", "Title"));
        Assert.Null(view.GetUIComponent("Image", "Missing"));
    }

    [Fact]
    public void A_Repeated_Click_Registration_Is_Bound_Once_With_An_Error()
    {
        // The extra list holds an unnamed and a named entry that both resolve to Close, so the
        // second is refused and one click gives one log line.
        var (view, close) = View(extra: true);
        view.SetShow(true, _ui.Table("T1"));
        close.onClick.Invoke();
        Assert.True(_ui.Logged("[UI] AddUIInputClickListeners Contains Same Key ->Close<-  , Please Check!"));
        Assert.Equal(["t1:Close:Close"], _ui.Log());
    }

    [Fact]
    public void GetGameObject_On_A_Destroyed_View_Logs_Its_Name()
    {
        var (view, _) = View();
        // The managed reference outlives the destroyed object, so the method can still be called.
        // The message is the object's name, Page, joined directly to the rest of the text.
        Engine.Object.DestroyImmediate(view.gameObject);
        Assert.Null(view.GetGameObject());
        Assert.True(_ui.Logged("PageGetGameObject null"));
    }

    [Fact]
    public void GetBounds_Spans_The_Rect_Corners()
    {
        var rect = UIScene.Node("Box").GetComponent<RectTransform>()!;
        // With the pivot at the lower left corner the rect runs from (0, 0) to (3, 2), which puts
        // the centre at (1.5, 1). A null rect gives bounds of zero size.
        rect.pivot = Vector2.zero;
        rect.sizeDelta = new Vector2(3, 2);
        var bounds = UIHelper.GetBounds(rect);
        Assert.Equal(new Vector3(1.5f, 1, 0), bounds.center);
        Assert.Equal(new Vector3(3, 2, 0), bounds.size);
        Assert.Equal(Vector3.zero, UIHelper.GetBounds(null).size);
    }

    private static (UIView View, Button Close) View(bool extra = false)
    {
        var page = UIScene.Node("Page");
        // The page stays inactive until its listeners are filled in, so start-up work tied to
        // activation finds the complete list.
        page.SetActive(false);
        var view = page.AddComponent<UIView>();
        var close = UIScene.Child<Button>(page, "Close");
        view.m_onClickListeners = extra
            ? [new() { m_gameobject = close.gameObject }, new() { m_name = "Close", m_gameobject = close.gameObject }, new()]
            : [new() { m_gameobject = close.gameObject }];
        page.SetActive(true);
        return (view, close);
    }

    /// <summary>
    /// Counts the calls made through a stored listener; Hit is public because the listener finds it
    /// by name.
    /// </summary>
    private sealed class Keeper : Behaviour
    {
        public int Hits;

        public void Hit() => Hits++;
    }
}
