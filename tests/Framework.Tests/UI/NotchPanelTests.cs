/*
 * Tests panels that set their anchors from a Lua function, once when they are made and again when
 * a new notch width is broadcast. The Recorder script logs each width it is called with and
 * returns the global result, so a test changes the answer by assigning that global. Panel builds
 * the objects with known template anchors, which shows whether an answer was applied.
 */
using Engine;
using Engine.UI;
using Framework.Tests.Shell;
using Framework.UI;

namespace Framework.Tests.UI;

public sealed class NotchPanelTests
{
    private const string Recorder = """
        calls = {}
        result = CS.Engine.Vector4(0.1, 0.2, 0.9, 0.8)
        function GeAnchorInfo(w) calls[#calls + 1] = w return result end
        """;

    [Fact]
    public void Three_Panels_And_One_Broadcast_Make_Three_Calls_With_The_Width()
    {
        using var ui = new UIScene(Recorder);
        var panels = Enumerable.Range(0, 3).Select(i => Panel<AnchorAreaPanel>("P" + i)).ToArray();
        Assert.Equal(3L, ui.Eval("return #calls"));

        ui.Eval("result = CS.Engine.Vector4(0, 0, 1, 1) return 0");
        UIHelper.InvokeBangWidthChangeListeners(88);

        Assert.Equal(6L, ui.Eval("return #calls"));
        // Each panel asks once with -1 when it is made and once more with 88 on the broadcast.
        Assert.Equal("-1,-1,-1,88,88,88", ui.Eval("return table.concat(calls, ',')"));
        Assert.All(panels, p => Assert.Equal((Vector2.zero, Vector2.one), (p.anchorMin, p.anchorMax)));

        Engine.Object.DestroyImmediate(panels[0].gameObject);
        UIHelper.InvokeBangWidthChangeListeners(40);
        // Six calls plus two: the destroyed panel no longer listens.
        Assert.Equal(8L, ui.Eval("return #calls"));
    }

    /// <summary>
    /// A zero vector, nil, a string and a vector of another type are all ignored, yet the function
    /// is still called both times.
    /// </summary>
    [Theory]
    [InlineData("CS.Engine.Vector4(0, 0, 0, 0)")]
    [InlineData("nil")]
    [InlineData("'wide'")]
    [InlineData("CS.Engine.Vector2(1, 1)")]
    public void Anything_But_A_Non_Zero_Vector_Leaves_The_Template_Anchors(string result)
    {
        using var ui = new UIScene(Recorder + "\nresult = " + result);
        var rect = Panel<AnchorAreaPanel>("P");
        UIHelper.InvokeBangWidthChangeListeners(88);
        Assert.Equal((new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f)), (rect.anchorMin, rect.anchorMax));
        Assert.Equal(2L, ui.Eval("return #calls"));
    }

    [Fact]
    public void A_Panel_Made_Without_Lua_Keeps_Its_Anchors_And_Follows_Later_Broadcasts()
    {
        using var host = FrameHost.Start();
        var rect = Panel<AnchorAreaPanel>("P");
        var safe = Panel<SafeAreaPanel>("S");
        Assert.Equal((new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f)), (rect.anchorMin, rect.anchorMax));
        Assert.Equal((new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f)), (safe.anchorMin, safe.anchorMax));
        Assert.Contains(host.Log.Entries, e => e.Text.Contains("[UIResolution]New safe area applied to  anchorMin.x=0 anchorMin.y=0 anchorMax.x=0 anchorMax.y=0", StringComparison.Ordinal));

        // Lua starts only after the panels exist. The first panel must have subscribed without it,
        // so the broadcast now reaches the function, while the safe area panel keeps its anchors.
        using var lua = new ShellLua(Recorder);
        lua.Engine.Start();
        UIHelper.InvokeBangWidthChangeListeners(88);
        Assert.Equal(1L, lua.Eval("return #calls"));
        Assert.Equal((new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.8f)), (rect.anchorMin, rect.anchorMax));
        Assert.Equal(new Vector2(0.25f, 0.25f), safe.anchorMin);
    }

    /// <summary>A panel under a canvas whose template anchors are (0.25, 0.25) to (0.75, 0.75).</summary>
    private static RectTransform Panel<T>(string name)
        where T : Component, new()
    {
        var go = UIScene.Node(name);
        // The object is inactive while the anchors are set and the component added, so the
        // component is first enabled with the template anchors in place.
        go.SetActive(false);
        var rect = go.GetComponent<RectTransform>()!;
        rect.anchorMin = new Vector2(0.25f, 0.25f);
        rect.anchorMax = new Vector2(0.75f, 0.75f);
        go.AddComponent<T>();
        go.SetActive(true);
        return rect;
    }
}
