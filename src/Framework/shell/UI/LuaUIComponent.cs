using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Platform.Lua;

namespace Framework.Shell;

/// <summary>Binds a page's UI controls to the methods of its Lua table, by the controls' object names.</summary>
/// <remarks>
/// <para>A click calls "OnBtnClick" and then "OnClick_" + the button's name; value changes call "OnValueChanged_" +
/// name, and the end of a text edit "OnEndEdit_" + name, each with the table first, then the control and the
/// value. Names and methods are looked up at every event (metatables honoured); a missing table or method ignores
/// the event. A Lua error is raised inside the UI event dispatch, which logs it; the binding stays.</para>
/// <para>The listed controls are bound when the component wakes (the signed-distance-field input fields only from
/// <see cref="inputs"/>); <see cref="BindClick"/> binds every control under an object (standard input fields there),
/// first removing the listeners added at run time. A table whose Lua environment is gone is dropped like a missing
/// one. Main thread only.</para>
/// </remarks>
public class LuaUIComponent : Behaviour
{
    public Component[] nodes = [];

    public List<Transform> canvasAndSpineroot = new();

    public Button[] buttons = [];

    public Dropdown[] dropdowns = [];

    public SdfInputField[] inputs = [];

    public Slider[] sliders = [];

    public Scrollbar[] scrollbars = [];

    public LuaUIComponent[] luaUIComponents = [];

    private LuaTable? _mLuaTable;

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType() => TypeRegistry.Register<LuaUIComponent>();

    /// <summary>The table that receives the events; none until <see cref="SetLuaTable"/>.</summary>
    public LuaTable? LuaTable => _mLuaTable;

    /// <summary>Sends the following events to <paramref name="table"/>; no listener changes.</summary>
    public void SetLuaTable(LuaTable? table) => _mLuaTable = table;

    /// <summary>Binds every button, dropdown, standard input field, slider and scrollbar at or under <paramref name="root"/>, inactive ones included.</summary>
    public void BindClick(GameObject? root)
    {
        if (root == null)
        {
            return;
        }

        foreach (var t in root.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            foreach (var c in t.gameObject.GetComponents<Component>())
            {
                switch (c)
                {
                    case Button b:
                        b.onClick.RemoveAllListeners();
                        BindButton(b);
                        break;
                    case Dropdown d:
                        d.onValueChanged.RemoveAllListeners();
                        BindDropdown(d);
                        break;
                    case InputField f when f is not SdfInputField:
                        f.onEndEdit.RemoveAllListeners();
                        f.onValueChanged.RemoveAllListeners();
                        BindInput(f);
                        break;
                    case Slider s:
                        s.onValueChanged.RemoveAllListeners();
                        BindSlider(s);
                        break;
                    case Scrollbar sb:
                        sb.onValueChanged.RemoveAllListeners();
                        BindScrollbar(sb);
                        break;
                }
            }
        }
    }

    public Component[] GetNodes() => nodes;

    public void Bind()
    {
    }

    public void BindCanvas()
    {
    }

    public string GetVarName(Component? component) => string.Empty;

    public string GetPath(Component? component) => string.Empty;

    public Button[] GetButtons() => [];

    public Dropdown[] GetDropdowns() => [];

    public SdfInputField[] GetInputs() => [];

    public Slider[] GetSliders() => [];

    public Scrollbar[] GetScrollbars() => [];

    public LuaUIComponent[] GetUIComponents() => [];

    /// <summary>Binds the listed controls; listeners already on their events stay.</summary>
    protected override void Awake()
    {
        foreach (var b in buttons ?? [])
        {
            if (b != null)
            {
                BindButton(b);
            }
        }

        foreach (var d in dropdowns ?? [])
        {
            if (d != null)
            {
                BindDropdown(d);
            }
        }

        foreach (var f in inputs ?? [])
        {
            if (f != null)
            {
                BindInput(f);
            }
        }

        foreach (var s in sliders ?? [])
        {
            if (s != null)
            {
                BindSlider(s);
            }
        }

        foreach (var sb in scrollbars ?? [])
        {
            if (sb != null)
            {
                BindScrollbar(sb);
            }
        }
    }

    /// <summary>Drops the table; its handle is released by the binding when it is finalised.</summary>
    protected override void OnDestroy() => _mLuaTable = null;

    private void BindButton(Button b) => b.onClick.AddListener(() =>
    {
        CallTableMethod("OnBtnClick", b);
        CallTableMethod("OnClick_" + b.name, b);
    });

    private void BindDropdown(Dropdown d) => d.onValueChanged.AddListener(i => CallTableMethod("OnValueChanged_" + d.name, d, i));

    private void BindInput(InputField f)
    {
        f.onEndEdit.AddListener(text => CallTableMethod("OnEndEdit_" + f.name, f, text));
        f.onValueChanged.AddListener(text => CallTableMethod("OnValueChanged_" + f.name, f, text));
    }

    private void BindSlider(Slider s) => s.onValueChanged.AddListener(v => CallTableMethod("OnValueChanged_" + s.name, s, v));

    private void BindScrollbar(Scrollbar sb) => sb.onValueChanged.AddListener(v => CallTableMethod("OnValueChanged_" + sb.name, sb, v));

    /// <summary>Calls <c>table[method](table, control)</c> when the table and the method exist.</summary>
    private void CallTableMethod(string method, Component control) => CallTableMethod(method, [control]);

    /// <summary>Calls <c>table[method](table, control, value)</c> when the table and the method exist.</summary>
    private void CallTableMethod(string method, Component control, object? value) => CallTableMethod(method, [control, value]);

    private void CallTableMethod(string method, object?[] args)
    {
        var table = _mLuaTable;
        if (table == null)
        {
            return;
        }

        if (!table.IsAlive)
        {
            // A script-only restart disposed the table's environment; the new scripts set a new table.
            _mLuaTable = null;
            return;
        }

        using var fn = table.GetFunction(method);
        if (fn == null)
        {
            return;
        }

        fn.Call([table, .. args]);
    }
}
