/*
 * Drives the pointer widgets from Lua instead of C#: each test puts a button "B" and a plain node
 * "T" in the rig, lets a script attach callbacks, then steps mouse frames. The callbacks append
 * text through the Lua function note to the global table log, which Log() reads back for the
 * assertions. The engine world is built before the Lua engine starts, and disposal runs the other
 * way round.
 */
using Engine;
using Framework.Tests.Shell;
using Framework.UI;
using Platform.Lua;

namespace Framework.Tests.UI;

public sealed class PointerWidgetScriptTests : IDisposable
{
    private readonly PointerWidgetRig _rig = new();
    private readonly ShellLua _lua = new("log = {}\nfunction note(s) log[#log + 1] = s end\n");

    public PointerWidgetScriptTests() => _lua.Engine.Start();

    public void Dispose()
    {
        _lua.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void Scripts_Hear_The_Button_Names_And_The_Trigger_Callbacks_And_Read_The_Flags()
    {
        var button = _rig.Node("B", new Vector2(-200, 0), new Vector2(100, 100)).AddComponent<QuorvelButton>();
        _rig.Node("T", new Vector2(200, 0), new Vector2(100, 100));
        _lua.Eval("""
            local b = CS.Engine.GameObject.Find('B'):GetComponent(typeof(CS.QuorvelButton))
            b.clickScale = 0.5
            b:SetPointerEventListener(function(btn, name) note(btn.name .. ':' .. name) end)
            t = CS.UIEventTriggerListener.Get(CS.Engine.GameObject.Find('T'))
            t.onClick = function(go) note('click:' .. go.name .. ':' .. tostring(t.IsPressd)) end
            t.onDown = function(go) note('down:' .. tostring(t.IsPressd)) end
            return 0
            """);

        _rig.Frame(200, 300, false);
        _rig.Frame(200, 300, true);
        Assert.Equal(0.5f, button.transform.localScale.x);
        _rig.Frame(200, 300, false);
        // The click's first frame carries the pointer off B, which produces the OnPointerExit. T's
        // IsPressd is already false again by the time onClick runs.
        _rig.Click(600, 300);

        Assert.Equal(["B:OnPointerEnter", "B:OnPointerDown", "B:OnPointerUp", "B:OnPointerExit", "down:true", "click:T:false"], Log());
        Assert.Equal(false, _lua.Eval("return t.IsPressd"));
    }

    [Fact]
    public void A_Script_Clears_The_Listener_With_Nil_And_Sets_The_Dragging_Flag()
    {
        _rig.Node("B", Vector2.zero, new Vector2(100, 100)).AddComponent<QuorvelButton>();
        _rig.Node("T", new Vector2(200, 0), new Vector2(100, 100));
        _lua.Eval("""
            local b = CS.Engine.GameObject.Find('B'):GetComponent(typeof(CS.QuorvelButton))
            b:SetPointerEventListener(function(btn, name) note(name) end)
            b:SetPointerEventListener(nil)
            t = CS.UIEventTriggerListener.Get(CS.Engine.GameObject.Find('T'))
            t.onClick = function(go) note('click') end
            t.IsDragging = true
            return 0
            """);

        _rig.Click(400, 300);
        _rig.Click(600, 300);
        Assert.Empty(Log());
        _lua.Eval("t.IsDragging = false return 0");
        // Eight frames of 1/16 s put 0.5 s between the clicks. Counted as a double click, the next
        // one would call nothing, because T has no onDoubleClick.
        _rig.Host.StepFrames(8, 0.0625f);
        _rig.Click(600, 300);
        Assert.Equal(["click"], Log());
    }

    private List<string> Log()
    {
        // Lua arrays start at 1, so indices 1 to log.Length give the entries in the order they
        // were noted.
        var log = _lua.Engine.GetEnv()!.Global.Get<LuaTable>("log")!;
        return Enumerable.Range(1, log.Length).Select(i => log.Get<string>(i)!).ToList();
    }
}
