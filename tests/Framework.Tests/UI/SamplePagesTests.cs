/*
 * Runs the sample's home page and checks opening and closing pages, the notch header, button
 * events, the long press and the input lock. Each test begins with Started(), which boots the
 * shell and returns once the home page and the lock panel exist; the test owns the returned
 * BootRoad and disposes it. Input comes in three ways: host messages, keys through Press, and
 * handlers called directly on a component. State is read from the scene and from the Lua table
 * Sample.
 */
using Engine;
using Engine.UI;
using Framework.Tests.Shell;
using Framework.UI;
using Platform.Host;

namespace Framework.Tests.UI;

/// <summary>The sample content's page switch, lock and notch header, run headless through the shell.</summary>
public sealed class SamplePagesTests
{
    [Fact]
    public async Task A_Host_Message_Opens_The_3D_Page_Above_The_Dimmed_Home_Page_And_Another_Closes_It()
    {
        await using var road = await Started();
        // Taken before the page loads, so that the count after closing shows what was left behind.
        int records = UIHelper.RecordCount;

        road.Desktop!.Send(HostNames.BridgeObject, HostNames.CommonMethod, """{"actionCode":"OpenPage","page":"model3d"}""");
        Assert.True(road.Pump(() => road.Host!.Log.Contains("model3d: shown")));

        var layers = (UILayerManagerHelper)road.Lua("Sample.layers")!;
        var page = GameObject.Find("Model3DPage")!;
        Assert.Same(layers.GetUICameraByDepth(1)!.m_ui_parent, page.transform.parent);
        // The dimming belongs to the upper layer: depth 1's mask at 0.75 covers the home page
        // below, while depth 0's own mask stays clear.
        Assert.Equal(0.75f, layers.GetUICameraByDepth(1)!.m_mask_texture!.color.a);
        Assert.Equal(0f, layers.GetUICameraByDepth(0)!.m_mask_texture!.color.a);
        Assert.True(layers.GetCameraByDepth(0)!.gameObject.activeSelf);
        // A layer's camera is active only while the layer holds a page; depth 1's goes off again
        // after the close.
        Assert.False(layers.GetCameraByDepth(2)!.gameObject.activeSelf);
        var building = GameObject.Find("Building")!;
        Assert.Equal(10, building.transform.Find("Model")!.gameObject.layer);
        Assert.Single(UI3DManager.Instance.ShowList);

        road.Desktop.Send(HostNames.BridgeObject, HostNames.CommonMethod, """{"actionCode":"ClosePage","page":"model3d"}""");
        road.Host!.StepFrames(2);
        // The references were taken while the page was open, so they can still be asked whether
        // their objects live.
        Assert.False(page.IsAlive());
        Assert.False(building.IsAlive());
        Assert.False(layers.GetCameraByDepth(1)!.gameObject.activeSelf);
        Assert.Empty(UI3DManager.Instance.ShowList);
        // The module stays loaded in the pool for the next 3D page; everything else the page loaded is released.
        Assert.Equal(records + 1, UIHelper.RecordCount);
        Assert.Equal(1, UI3DManager.Instance.PoolCount);
    }

    [Fact]
    public async Task The_Keys_Open_A_Page_And_Close_It_And_Announce_A_Notch_To_The_Header()
    {
        await using var road = await Started();
        var header = (RectTransform)GameObject.Find("UIRoot")!.transform.Find("UICameras/depth_0/UI/HomePage/UICanvas/Header")!;
        Assert.Equal(new Vector2(0.25f, 0.89f), header.anchorMin);

        Press(road, KeyCode.N);
        // Lua integers arrive in C# as long, hence 88L.
        Assert.Equal(88L, road.Lua("Sample.bangWidth"));
        // The notch width is taken as a share of 1280: 88 / 1280 = 0.06875, so the header shrinks
        // from both sides to 0.31875 and 0.68125.
        Assert.Equal(0.25f + (88f / 1280f), header.anchorMin.x, 5);
        Assert.Equal(0.75f - (88f / 1280f), header.anchorMax.x, 5);

        Press(road, KeyCode.Alpha1);
        Assert.True(road.Pump(() => GameObject.Find("AboutPage") != null));
        Press(road, KeyCode.Escape);
        road.Host!.StepFrames(1);
        Assert.Null(GameObject.Find("AboutPage"));
        Assert.Equal(false, road.Lua("package.loaded['pages'].IsOpen('about')"));
    }

    [Fact]
    public async Task The_Home_Page_Buttons_Shrink_While_Pressed_And_Print_Their_Pointer_Events()
    {
        await using var road = await Started();
        var button = GameObject.Find("LockButton")!.GetComponent<QuorvelButton>()!;
        var scale = button.transform.localScale;
        var data = new PointerEventData(EventSystem.current) { button = PointerEventData.InputButton.Left };

        // Handlers are called in the order the event system would use, without any ray having to
        // hit the button.
        button.OnPointerEnter(data);
        button.OnPointerDown(data);
        Assert.Equal(scale * 0.95f, button.transform.localScale);
        button.OnPointerUp(data);
        button.OnPointerExit(data);

        Assert.Equal(scale, button.transform.localScale);
        foreach (string name in new[] { "OnPointerEnter", "OnPointerDown", "OnPointerUp", "OnPointerExit" })
        {
            Assert.True(road.Host!.Log.Contains("LockButton: " + name), name);
        }

        // Both the script's field and the label keep only the latest event.
        Assert.Equal("LockButton OnPointerExit", road.Lua("Sample.page.lastEvent"));
        Assert.Equal("LockButton OnPointerExit", GameObject.Find("EventLabel")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public async Task A_Press_Held_Past_Half_A_Second_Flashes_The_Badge_And_Counts_No_Click_And_A_Click_Hides_It()
    {
        await using var road = await Started();
        var press = GameObject.Find("PressButton")!;
        var hold = press.GetComponent<UILongPressTriggerListener>()!;
        var badge = GameObject.Find("UIRoot")!.transform.Find("UICameras/depth_0/UI/HomePage/UICanvas/LongPressBadge")!.gameObject;
        var data = new PointerEventData(EventSystem.current) { button = PointerEventData.InputButton.Left };
        Assert.False(badge.activeSelf);

        hold.OnPointerDown(data);
        // 25 frames of 1/60 s are about 0.42 s, short of half a second; the next 10 bring the hold
        // to about 0.58 s.
        road.Host!.StepFrames(25, 1 / 60f);
        Assert.False(badge.activeSelf);
        road.Host.StepFrames(10, 1 / 60f);
        Assert.True(badge.activeSelf);
        // The badge now sits beside the button's parent and is the last child there, so it is
        // drawn over its siblings.
        Assert.Equal(press.transform.parent!.parent, badge.transform.parent);
        Assert.Equal(badge.transform.parent!.childCount - 1, badge.transform.GetSiblingIndex());
        var image = badge.GetComponent<Image>()!;
        float before = image.color.a;
        road.Host.StepFrames(30, 1 / 60f);
        Assert.NotEqual(before, image.color.a);
        // The flash turns only after passing 0.2, so alpha can dip slightly below it; 0.15 leaves
        // room for that.
        Assert.InRange(image.color.a, 0.15f, 1f);
        hold.OnPointerUp(data);
        // A click follows the release here as with a real mouse, but after a long press it must
        // not be counted.
        hold.OnPointerClick(data);
        Assert.Equal(0L, road.Lua("Sample.page.presses"));
        Assert.Equal(1L, road.Lua("Sample.page.longPresses"));
        Assert.True(road.Host.Log.Contains("launch: long press ended"));

        hold.OnPointerDown(data);
        // Three frames are 0.05 s, so this press stays a plain click.
        road.Host.StepFrames(3, 1 / 60f);
        hold.OnPointerUp(data);
        hold.OnPointerClick(data);
        Assert.Equal(1L, road.Lua("Sample.page.presses"));
        Assert.False(badge.activeSelf);
    }

    [Fact]
    public async Task The_Lock_Button_Blocks_Input_For_Two_Seconds()
    {
        await using var road = await Started();
        var lockPanel = GameObject.Find("LockPanel")!;
        // While enabled, the panel's raycaster catches the pointer; unlocking means switching it
        // off.
        var raycaster = lockPanel.transform.Find("LockCanvas")!.GetComponent<GraphicRaycaster>()!;
        Assert.False(raycaster.enabled);

        GameObject.Find("LockButton")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(raycaster.enabled);
        Assert.Equal(true, road.Lua("Sample.locked"));
        road.Host!.StepFrames(60, 1 / 60f);
        Assert.True(raycaster.enabled);
        // One second has passed so far; 70 more frames make about 2.17 s, just beyond the
        // two-second lock.
        road.Host.StepFrames(70, 1 / 60f);
        Assert.False(raycaster.enabled);
        Assert.True(road.Host.Log.Contains("launch: input unlocked"));
    }

    /// <summary>
    /// Waits for the script's phase first and for LockPanel second, as the panel may appear some
    /// frames later.
    /// </summary>
    private static async Task<BootRoad> Started()
    {
        var road = await BootRoad.StartAsync();
        road.Run();
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.True(road.Pump(() => "page".Equals(road.Lua("Sample.phase"))), "the page never came up");
        Assert.True(road.Pump(() => GameObject.Find("LockPanel") != null));
        return road;
    }

    /// <summary>
    /// Key down and key up each get a frame of their own, so the press is seen and the key is free
    /// again for the next call.
    /// </summary>
    private static void Press(BootRoad road, KeyCode key)
    {
        road.Host!.Input!.Key(key, true);
        road.Host.Step();
        road.Host.Input.Key(key, false);
        road.Host.Step();
    }
}
