/*
 * Checks the stack of UI layers: which depths are enabled, how pages are moved into them, how
 * masks and focus follow, and how cameras, the input lock and the black bars attach to them.
 * UIWorld supplies the scene, the pages and simulated clicks, and _ui.Layers gives the manager
 * that most tests drive. A page is first placed with ChangeUIDepth, and SetTopDepth then decides
 * which layers are active. The lock and bar panels arrive some frames after their helpers are
 * created, so tests wait for them with _ui.Until.
 */
using Engine;
using Engine.UI;
using Framework.UI;

namespace Framework.Tests.UI;

public sealed class LayerTests : IDisposable
{
    /// <summary>
    /// The handler climbs four parents from the button to reach the node of the layer holding the
    /// page, so a log entry such as open:depth_7 tells which layer got the click.
    /// </summary>
    private readonly UIWorld _ui = new("""
        Page = { OpenOnClick = function(self, b) note('open:' .. b.transform.parent.parent.parent.parent.name) end }
        """);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Each character stands for one layer, starting at depth 0. Top depth 7 enables 2 to 7, and
    /// top depth 2 has only 0 to 2 to enable.
    /// </summary>
    [Theory]
    [InlineData(7, "--EEEEEE")]
    [InlineData(2, "EEE-----")]
    [InlineData(5, "EEEEEE--")]
    [InlineData(8, "--EEEEEE")]
    [InlineData(-1, "--EEEEEE")]
    public void SetTopDepth_Enables_The_Top_And_Five_Below_And_Out_Of_Range_Changes_Nothing(int depth, string expected)
    {
        var layers = _ui.Layers();
        // Starting from 7 gives a known state, so the rejected depths 8 and -1 must leave exactly
        // the pattern of 7.
        layers.SetTopDepth(7);
        layers.SetTopDepth(depth);

        Assert.Equal(expected, new string(Enumerable.Range(0, 8).Select(i => State(layers, i)).ToArray()));
        Assert.Equal(depth is < 0 or >= 8 ? 1 : 0, _ui.LogCount("[UI] UILayerManagerHelper:SetTopDepth, depth " + depth));
    }

    [Fact]
    public void A_Chosen_Mask_Shows_Only_When_Its_Layer_Is_Next_Enabled_And_Depth_Zero_Never_Dims()
    {
        var layers = _ui.Layers();
        var a = _ui.Page("page_a.prefab");
        var b = _ui.Page("page_b.prefab");
        layers.SetTopDepth(7);

        // Both pages ask for the default mask, but depth 0 stores alpha 0 while depth 3 stores
        // 0.75. The stored value reaches the mask image only when SetTopDepth next enables the
        // layer.
        layers.ChangeUIDepth(a, "PageA", MaskType.MT_Default, 0);
        layers.ChangeUIDepth(b, "PageB", MaskType.MT_Default, 3);
        Assert.Equal(0f, layers.GetUICameraByDepth(0)!.m_alpha);
        Assert.Equal(0.75f, layers.GetUICameraByDepth(3)!.m_alpha);
        Assert.Equal(0f, Mask(layers, 3).color.a);
        Assert.Same(layers.GetCameraByDepth(3), b.transform.Find("UICanvas")!.GetComponent<Canvas>()!.worldCamera);
        Assert.Same(layers.GetUICameraByDepth(3)!.m_ui_parent, b.transform.parent);

        layers.SetTopDepth(3);
        Assert.Equal(0.75f, Mask(layers, 3).color.a);
        Assert.True(layers.GetUICameraByDepth(3)!.m_mask_root_focus!.enabled);

        // The value 9 is passed first and MT_LessBlackMask straight after it, so the later choice
        // decides the alpha of 0.35.
        layers.ChangeUIDepth(b, "PageB", (MaskType)9, 3);
        layers.ChangeUIDepth(b, "PageB", MaskType.MT_LessBlackMask, 3);
        // Top depth 2 disables layer 3, which clears its mask and turns off the mask's focus. Top
        // depth 4 enables it again and applies the stored 0.35.
        layers.SetTopDepth(2);
        Assert.Equal(0f, Mask(layers, 3).color.a);
        Assert.False(layers.GetUICameraByDepth(3)!.m_mask_root_focus!.enabled);
        layers.SetTopDepth(4);
        Assert.Equal(0.35f, Mask(layers, 3).color.a);
    }

    [Fact]
    public void Bad_Input_Gets_Its_Error_And_Changes_Nothing()
    {
        var layers = _ui.Layers();
        var a = _ui.Page("page_a.prefab");
        var parent = a.transform.parent;

        layers.ChangeUIDepth(null, "None", MaskType.MT_Default, 1);
        layers.ChangeUIDepth(a, "PageA", MaskType.MT_Default, 8);
        layers.ShowLayer(9, true);
        Assert.False(layers.IsLayerShow(8));
        // Renaming the canvas makes the lookup in the next call fail. The error is logged, but the
        // page is still moved: it had no parent at the start and has one afterwards.
        a.transform.Find("UICanvas")!.name = "Other";
        layers.ChangeUIDepth(a, "PageA", MaskType.MT_Default, 1);

        Assert.True(_ui.Logged("[UI] UILayerManagerHelper:ChangeUIDepth, view is null"));
        Assert.True(_ui.Logged("[UI] UILayerManagerHelper:ChangeUIDepth, cant find depth camera 8"));
        Assert.True(_ui.Logged("[UI] UILayerManagerHelper:ShowLayer Error, depth=9"));
        Assert.True(_ui.Logged("[UI] UILayerManager:IsLayerShow Error, depth=8"));
        Assert.True(_ui.Logged("[UI] UILayerManagerHelper:SetParent, UIController Prefab PageA Cannot Find UICanvas!"));
        Assert.NotSame(parent, a.transform.parent);
        Assert.Null(parent);

        // No blur mask exists in this root: refreshing it either way does nothing.
        layers.RefreshBlurMask(3);
        layers.RefreshBlurMask(0);
        Assert.Equal(0f, Mask(layers, 3).color.a);
    }

    [Fact]
    public void ShowLayer_Sets_Both_Culling_Masks_And_The_Focus()
    {
        var layers = _ui.Layers();
        layers.ShowLayer(4, true);
        Assert.True(layers.IsLayerShow(4));
        Assert.True(layers.GetUICameraByDepth(4)!.m_ui_focus!.IsFocus);
        // This mask lets the background camera see object layer 8 only. ShowUIBackgroundCanvas
        // relies on it: a shown canvas is put on layer 8 and a hidden one on layer 9.
        Assert.Equal(1 << 8, layers.GetUICameraByDepth(4)!.m_bg_camera!.cullingMask);

        layers.ShowLayer(4, false);
        Assert.False(layers.IsLayerShow(4));
        Assert.Equal(0, layers.GetCameraByDepth(4)!.cullingMask);
        Assert.False(layers.GetUICameraByDepth(4)!.m_ui_focus!.IsFocus);

        var canvas = new GameObject("Background");
        var raycaster = canvas.AddComponent<GraphicRaycaster>();
        UILayerManagerHelper.ShowUIBackgroundCanvas(canvas, raycaster, false);
        Assert.Equal((9, false), (canvas.layer, raycaster.enabled));
        UILayerManagerHelper.ShowUIBackgroundCanvas(canvas, raycaster, true);
        Assert.Equal((8, true), (canvas.layer, raycaster.enabled));
        // Without a canvas the call returns before it touches the raycaster, which stays enabled
        // although false was passed.
        UILayerManagerHelper.ShowUIBackgroundCanvas(null, raycaster, false);
        Assert.True(raycaster.enabled);
    }

    [Fact]
    public void Stacking_Puts_The_Depth_Cameras_In_Order_Then_High_Top_Invisible_And_Message_Box_And_Dispose_Empties_It()
    {
        var layers = _ui.Layers();
        // Kept as a reference to the camera's own list, so the same variable shows it filled after
        // stacking and emptied after Dispose.
        var stack = _ui.MainCamera.GetPipelineData().cameraStack;

        layers.AdditonalCameraStack();

        var names = stack.Select(c => c.transform.parent!.name).ToList();
        // Later cameras in the stack draw over earlier ones, so the order matters: the message box
        // must come last to appear above everything else.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "depth_" + i).Concat(["depth_high", "depth_top", "depth_notsee", "depth_message_box"]), names);
        Assert.Same(layers.GetMessageBoxCamera(), stack[^1]);
        Assert.Equal("UIRoot", UILayerManagerHelper.UIRoot!.name);
        Assert.Null(UILayerManagerHelper.UIRoot.parent);

        // The root object is taken before Dispose, and a frame is run afterwards so that its
        // destruction has finished when it is checked.
        var root = UILayerManagerHelper.UIRoot.gameObject;
        layers.Dispose();
        _ui.Frames(1);
        Assert.Empty(stack);
        Assert.False(root.IsAlive());
    }

    [Fact]
    public void Camera_Stack_Operations_Without_A_Main_Camera_Log_And_Do_Nothing()
    {
        var extra = new GameObject("Extra").AddComponent<Camera>();
        EngineGameHelper.AdditonalCameraStack(extra);
        EngineGameHelper.AdditonalOneCameraStack(extra);
        // Both methods append without looking for duplicates, so the same camera is listed twice.
        Assert.Equal([extra, extra], _ui.MainCamera.GetPipelineData().cameraStack);

        // Deactivating the object is enough for the main camera not to be found. Three calls
        // follow but two messages are expected, so one of them returns without logging.
        _ui.MainCamera.gameObject.SetActive(false);
        EngineGameHelper.AdditonalCameraStack(extra);
        EngineGameHelper.RemoveCameraStack(extra);
        EngineGameHelper.ClearCameraStack();
        Assert.Equal(2, _ui.LogCount("EngineGameHelper: there is no main camera"));
    }

    [Fact]
    public void Input_Reaches_An_Enabled_Layer_In_Focus_Is_Stopped_By_The_Lock_And_Passes_Again_After_Unlocking()
    {
        var layers = _ui.Layers();
        layers.AdditonalCameraStack();
        var lockHelper = new UILockManagerHelper(layers);
        var top = _ui.Page("page_a.prefab");
        var low = _ui.Page("page_b.prefab");
        layers.ChangeUIDepth(top, "PageA", MaskType.MT_Default, 7);
        layers.ChangeUIDepth(low, "PageB", MaskType.MT_None, 0);
        top.SetShow(true, _ui.Table("Page"));
        low.SetShow(true, _ui.Table("Page"));
        layers.SetTopDepth(7);
        // The lock panel is loaded over several frames; clicking or locking before it exists would
        // not test the lock.
        Assert.True(_ui.Until(() => lockHelper.LockPanel != null));
        Assert.Same(layers.HighDepthUICamera.m_ui_parent, lockHelper.LockPanel!.transform.parent);

        _ui.Click(400, 300);
        Assert.Equal(["open:depth_7"], _ui.Log());

        lockHelper.Lock();
        // Locks are not counted: after two calls to Lock a single UnLock must let clicks through
        // again.
        lockHelper.Lock();
        _ui.Click(400, 300);
        Assert.Single(_ui.Log());
        lockHelper.UnLock();
        Assert.False(lockHelper.IsLocked);
        _ui.Click(400, 300);
        Assert.Equal(["open:depth_7", "open:depth_7"], _ui.Log());

        // Layer 0 is disabled with top depth 7; with the top page's layer out of focus its click reaches nothing.
        layers.GetUICameraByDepth(7)!.m_ui_focus!.IsFocus = false;
        _ui.Click(400, 300);
        Assert.Equal(2, _ui.Log().Count);
        // Top depth 5 enables layers 0 to 5 and disables 7, so the lower page, which was out of
        // reach before, now gets the click.
        layers.SetTopDepth(5);
        _ui.Click(400, 300);
        Assert.Equal(["open:depth_7", "open:depth_7", "open:depth_0"], _ui.Log());
        lockHelper.Dispose();
    }

    [Fact]
    public void A_Lock_Asked_Before_The_Panel_Arrives_Is_Lost_And_The_Bars_Wait_For_Their_Panel()
    {
        var layers = _ui.Layers();
        var lockHelper = new UILockManagerHelper(layers);
        var bars = new UIResolutionHelper(layers);
        // Called before the panel exists, so there is nothing to lock yet and the request is not
        // kept: IsLocked is still false once the panel has arrived.
        lockHelper.Lock();
        bars.SetBlackSideVisible(false);
        Assert.Null(bars.GetRTOfLeftBlackImage());

        Assert.True(_ui.Until(() => lockHelper.LockPanel != null && bars.GetRTOfBottomBlackImage() != null));
        Assert.False(lockHelper.IsLocked);
        lockHelper.UnLockAll();
        Assert.False(lockHelper.IsLocked);
        Assert.Same(layers.HighDepthUICamera.m_ui_camera, lockHelper.LockPanel!.transform.Find("LockCanvas")!.GetComponent<Canvas>()!.worldCamera);
        // The four bars share one parent, the panel. It is reached through a bar because the
        // helper is only asked for the bars here.
        var panel = bars.GetRTOfTopBlackImage()!.parent!.gameObject;
        Assert.Same(layers.TopDepthUICamera.m_ui_camera, panel.GetComponent<Canvas>()!.worldCamera);
        Assert.Same(layers.TopDepthUICamera.m_ui_parent, panel.transform.parent);
        Assert.Equal(["imgLeft", "imgRight", "imgTop", "imgBottom"],
            new[] { bars.GetRTOfLeftBlackImage(), bars.GetRTOfRightBlackImage(), bars.GetRTOfTopBlackImage(), bars.GetRTOfBottomBlackImage() }.Select(r => r!.name));
        bars.SetBlackSideVisible(false);
        Assert.False(panel.activeSelf);

        bars.Dispose();
        lockHelper.Dispose();
        // Destruction finishes in the next frame. The record count of 0 shows that disposing both
        // helpers also gave up their loaded panels.
        _ui.Frames(1);
        Assert.False(panel.IsAlive());
        Assert.Equal(0, UIHelper.RecordCount);
    }

    /// <summary>
    /// Looks at the camera object's own active flag, which is what SetTopDepth switches for a
    /// layer.
    /// </summary>
    private static char State(UILayerManagerHelper layers, int depth) =>
        layers.GetCameraByDepth(depth)!.gameObject.activeSelf ? 'E' : '-';

    private static Image Mask(UILayerManagerHelper layers, int depth) => layers.GetUICameraByDepth(depth)!.m_mask_texture!;
}

/// <summary>
/// Uses a root built without the node depth_2, to show that a position in the layer list and the
/// number in a node's name can differ.
/// </summary>
public sealed class MissingDepthTests : IDisposable
{
    private readonly UIWorld _ui = new(skip: 2);

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_Root_Missing_A_Depth_Node_Shifts_The_Later_Layers_Down_And_Negative_Depths_Mean_Layer_Zero()
    {
        var layers = _ui.Layers();

        // Seven layers remain at positions 0 to 6. Position 2 now holds depth_3, which keeps its
        // own m_index of 3, so position and m_index must not be used interchangeably.
        Assert.Equal(7, layers.DepthCount);
        Assert.True(_ui.Logged("[UI] UILayerManagerHelper, Cannot Finddepth_2 in GlobalUIRoot"));
        Assert.Equal("depth_3", layers.GetCameraByDepth(2)!.transform.parent!.name);
        Assert.Equal(3, layers.GetUICameraByDepth(2)!.m_index);
        // Reading a camera treats a negative depth as 0, whereas a depth past the end gives null.
        Assert.Same(layers.GetCameraByDepth(0), layers.GetCameraByDepth(-5));
        Assert.Null(layers.GetCameraByDepth(7));
        Assert.Equal(8, layers.HighDepthUICamera.m_index);
        Assert.Equal(-1, layers.MsgBoxUICamera.m_index);

        // Depth 7 is valid in a full root, but here the last position is 6, so the limit follows
        // the number of layers found.
        layers.SetTopDepth(7);
        Assert.True(_ui.Logged("[UI] UILayerManagerHelper:SetTopDepth, depth 7 is out of range"));
    }
}
