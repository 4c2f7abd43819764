/*
 * Tests how LuaUIComponent turns events of buttons, sliders, dropdowns and input fields into calls
 * on a Lua table. The environment holds several handler tables that append to a global log, and
 * each test builds a page, hands one table to SetLuaTable, raises events and compares the whole
 * log. The log is not cleared within a test, so later expectations repeat the earlier entries.
 * Controls are bound when the page becomes active, or by BindClick.
 */
using Engine;
using Engine.UI;
using Framework.Shell;
using Platform.Lua;

namespace Framework.Tests.Shell.UI;

public sealed class LuaUIComponentTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();
    private readonly LuaEnv _env = new(new LuaEnvOptions { Registry = LuaExposure.Registry });

    /// <summary>
    /// T compares self with itself, so the log shows whether a handler was called with its table as
    /// first argument. Other has just the general click handler, Derived finds OnClick_Close only
    /// through its metatable, and Faulty raises an error. math.tointeger makes the index print as
    /// "2" even if it arrives as a float.
    /// </summary>
    public LuaUIComponentTests() => _env.DoString("""
        log = {}
        local function note(s) log[#log + 1] = s end
        T = {}
        function T.OnBtnClick(self, b) note((self == T and 'T' or '?') .. ':OnBtnClick:' .. tostring(b ~= nil)) end
        function T.OnClick_Close(self, b) note((self == T and 'T' or '?') .. ':OnClick_Close') end
        function T.OnValueChanged_Volume(self, s, v) note('Volume=' .. string.format('%.2f', v)) end
        function T.OnValueChanged_Pick(self, d, i) note('Pick=' .. math.tointeger(i)) end
        function T.OnEndEdit_Name(self, f, text) note('EndEdit=' .. text) end
        function T.OnValueChanged_Name(self, f, text) note('Changed=' .. text) end
        Other = {}
        function Other.OnBtnClick(self) note('Other:OnBtnClick') end
        Base = { OnClick_Close = function(self) note('inherited') end }
        Derived = setmetatable({}, { __index = Base })
        Faulty = { OnBtnClick = function() error('boom') end }
        """);

    public void Dispose()
    {
        // The Lua environment goes first, while the engine host it was used with still exists.
        _env.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_Click_Calls_OnBtnClick_Then_OnClick_Name_With_The_Table_And_The_Button()
    {
        var (ui, close) = PageWithButton("Close");
        ui.SetLuaTable(Table("T"));

        close.onClick.Invoke();
        Assert.Equal(["T:OnBtnClick:true", "T:OnClick_Close"], Log());

        // The handler name follows the button's current name, not the one it had when bound. T has
        // no OnClick_Open, so after the rename only the general handler runs.
        close.name = "Open";
        close.onClick.Invoke();
        Assert.Equal(["T:OnBtnClick:true", "T:OnClick_Close", "T:OnBtnClick:true"], Log());
    }

    [Fact]
    public void Without_A_Table_Or_A_Method_Nothing_Happens_And_A_New_Table_Takes_The_Next_Events()
    {
        var (ui, close) = PageWithButton("Close");
        // No table is set yet, so the click is dropped without a log entry or an exception.
        close.onClick.Invoke();
        Assert.Empty(Log());

        ui.SetLuaTable(Table("Other"));
        close.onClick.Invoke();
        Assert.Equal(["Other:OnBtnClick"], Log());

        // The table is looked up at each event, so the swap needs no new binding. Base has no
        // OnBtnClick, so only the inherited OnClick_Close writes to the log.
        ui.SetLuaTable(Table("Derived"));
        close.onClick.Invoke();
        Assert.Equal(["Other:OnBtnClick", "inherited"], Log());
    }

    [Fact]
    public void Bind_Click_Twice_Leaves_One_Listener_And_Replaces_The_Creation_Binding_But_Not_Stored_Ones()
    {
        var (ui, close) = PageWithButton("Close");
        var keeper = close.gameObject.AddComponent<Keeper>();
        // A stored listener is bound by target and method name, and rebinding must leave it alone.
        close.onClick.AddPersistentListener(keeper, nameof(Keeper.Hit));
        ui.SetLuaTable(Table("T"));

        ui.BindClick(ui.gameObject);
        ui.BindClick(ui.gameObject);
        // One click has to give one entry per handler: the binding from activation and two
        // BindClick calls would otherwise log up to three times.
        close.onClick.Invoke();

        Assert.Equal(["T:OnBtnClick:true", "T:OnClick_Close"], Log());
        Assert.Equal(1, keeper.Hits);
    }

    [Fact]
    public void Value_Controls_Pass_Their_Values_And_Input_Fields_Bind_By_Kind()
    {
        var page = new GameObject("Page", typeof(RectTransform));
        page.SetActive(false);
        var ui = page.AddComponent<LuaUIComponent>();
        var slider = Child<Slider>(page, "Volume");
        var dropdown = Child<Dropdown>(page, "Pick");
        dropdown.AddOptions(new List<string> { "a", "b", "c" });
        var sdf = Child<SdfInputField>(page, "Name");
        // It has the same name as the other field but is not put in ui.inputs, so activation
        // leaves it unbound.
        var plain = Child<InputField>(page, "Name");
        ui.sliders = [slider];
        // The null entry checks that an empty slot is skipped and the dropdown after it is still
        // bound.
        ui.dropdowns = [null!, dropdown];
        ui.inputs = [sdf];
        page.SetActive(true);
        ui.SetLuaTable(Table("T"));

        slider.value = 0.25f;
        dropdown.value = 2;
        sdf.text = "ab";
        sdf.onEndEdit.Invoke("ab");
        plain.text = "zz";
        // "zz" is missing because the plain field is not bound yet.
        Assert.Equal(["Volume=0.25", "Pick=2", "Changed=ab", "EndEdit=ab"], Log());

        // BindClick searches the page's children, so it picks up the plain field too. The other
        // field is bound again but still logs "cd" only once.
        ui.BindClick(page);
        plain.text = "yy";
        sdf.text = "cd";
        Assert.Equal(["Volume=0.25", "Pick=2", "Changed=ab", "EndEdit=ab", "Changed=yy", "Changed=cd"], Log());
    }

    [Fact]
    public void A_Lua_Error_Is_Logged_In_The_Dispatch_And_The_Binding_Stays()
    {
        var (ui, close) = PageWithButton("Close");
        ui.SetLuaTable(Table("Faulty"));

        close.onClick.Invoke();
        close.onClick.Invoke();

        // Two clicks give two logged exceptions: the error neither escapes Invoke nor removes the
        // listener.
        Assert.Equal(2, _host.Log.Entries.Count(e => e.Level == LogLevel.Exception && e.Text.Contains("boom", StringComparison.Ordinal)));
        ui.SetLuaTable(Table("T"));
        close.onClick.Invoke();
        Assert.Equal(["T:OnBtnClick:true", "T:OnClick_Close"], Log());
    }

    /// <summary>
    /// The page is kept inactive until its buttons are listed, because activation is what binds
    /// them. No Lua table is set, so callers choose one.
    /// </summary>
    private (LuaUIComponent Ui, Button Button) PageWithButton(string name)
    {
        var page = new GameObject("Page", typeof(RectTransform));
        page.SetActive(false);
        var ui = page.AddComponent<LuaUIComponent>();
        var button = Child<Button>(page, name);
        ui.buttons = [button];
        page.SetActive(true);
        return (ui, button);
    }

    /// <summary>
    /// The object's name matters, as it forms the end of the handler name, such as
    /// OnValueChanged_Volume for "Volume".
    /// </summary>
    private static T Child<T>(GameObject parent, string name)
        where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        return go.AddComponent<T>();
    }

    private LuaTable Table(string name) => _env.Global.Get<LuaTable>(name)!;

    private List<string> Log()
    {
        // Fetches the global again at each call and copies it into a list, counting from 1 as Lua
        // sequences do.
        var log = _env.Global.Get<LuaTable>("log")!;
        return Enumerable.Range(1, log.Length).Select(i => log.Get<string>(i)!).ToList();
    }

    /// <summary>
    /// Counts calls in .NET, so the stored listener can be checked apart from the Lua log.
    /// </summary>
    private sealed class Keeper : Behaviour
    {
        public int Hits;

        public void Hit() => Hits++;
    }
}
