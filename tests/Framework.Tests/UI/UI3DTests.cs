/*
 * Exercises the 3D modules in which UI pages show a model: loading and slots, the list of shown
 * modules and who takes input, camera turning, scaling and lens shift, and timed camera moves.
 * Ready loads and takes the one pooled module, Page builds a 2D graphic with its camera points,
 * and Model builds something to look at. A module goes through Init with a model, then Show, then
 * Hide or Release, and UI3DManager.ShowList keeps the order in which modules were shown.
 * UI3DManager is a singleton, so Dispose destroys it to keep its state from reaching the next
 * test.
 */
using Engine;
using Engine.UI;
using Framework.Shell;
using Framework.Tests.ResourceManagement;
using Framework.UI;

namespace Framework.Tests.UI;

public sealed class UI3DTests : IDisposable
{
    /// <summary>
    /// The extra bundle has to come in through the callback, because UIWorld starts its resource
    /// manager from the kit straight after invoking it.
    /// </summary>
    private readonly UIWorld _ui = new(more: kit => kit.Bundle("ui3d_ab", Placement.Local,
        ("assets/ui3d/ui3dmodule.prefab", AssetKind.Prefab, ContentKit.Bytes(UI3DTemplates.Module)),
        ("assets/ui3d/campoints.prefab", AssetKind.Prefab, ContentKit.Bytes(UI3DTemplates.CameraPoints))));

    public void Dispose()
    {
        // The manager goes first, while the resource manager and engine world behind its modules
        // and load handles still exist.
        UI3DManager.DestroyInstance();
        _ui.Dispose();
    }

    [Fact]
    public void A_Module_Asked_For_Before_The_Load_Is_None_And_Repeated_Asks_Start_No_Second_Load()
    {
        // The ask fails but sets the load going, which is why IsInit turns true below with no call
        // to Init.
        Assert.Null(UIHelper.CreateUI3DModule("Home"));
        Assert.Null(UIHelper.CreateUI3DModule("Home"));
        Assert.Equal(2, _ui.LogCount("[ui] UI3DModule CreateUI3DModule Error for Home"));
        Assert.True(_ui.Until(() => UI3DManager.Instance.IsInit));
        // Three more frames give a second load, had one been started, time to add another child
        // under the root.
        _ui.Frames(3);

        var root = GameObject.Find("UI3DModules")!;
        Assert.Equal(1, root.transform.childCount);
        var module = UIHelper.CreateUI3DModule("Page3D")!;
        Assert.Equal((0, "Page3D", "0"), (module.ModuleIndex, module.UIControllerName, module.name));
        // Slot 0 draws layer 10 alone, the layer that Show later puts the model on.
        Assert.Equal(1 << 10, module.GetVyx3DViewControl!.m_3d_camera!.cullingMask);
        Assert.False(module.GetVyx3DViewControl.m_3d_camera.gameObject.activeSelf);
        Assert.NotNull(module.GetVyx3DViewControl.CamCtrl!.GetModelCam());

        // Page3D holds the pool's one slot, so another name gets null even though loading is done.
        Assert.Null(UIHelper.CreateUI3DModule("Other"));
        Assert.True(_ui.Logged("[ui] UI3DModule CreateUI3DModule Error for Other"));
        module.Release();
        // Release frees the slot without destroying the object, so the next taker gets the same
        // instance.
        Assert.Same(module, UIHelper.CreateUI3DModule("Again"));
    }

    [Fact]
    public void Remove_All_Frees_Slot_Zero_So_The_Next_Create_Loads_A_Fresh_Module()
    {
        var first = Ready();
        first.Release();
        UIHelper.RemoveAllUI3DModules();
        Assert.False(UI3DManager.Instance.IsInit);
        // After the removal this ask behaves like the very first one: it returns null and starts a
        // load.
        Assert.Null(UIHelper.CreateUI3DModule("Page3D"));
        Assert.True(_ui.Until(() => UI3DManager.Instance.IsInit));

        var fresh = UIHelper.CreateUI3DModule("Page3D");
        Assert.NotNull(fresh);
        Assert.NotSame(first, fresh);
        Assert.False(first.IsAlive());
        // One record is left, for the fresh module; the removed module's record went with it.
        Assert.Equal(1, UIHelper.RecordCount);
    }

    [Fact]
    public void Only_The_Last_Shown_Module_Takes_Input_And_Releasing_It_Hands_Input_Back()
    {
        var a = Ready();
        // The copy is made before Init and Show, so it starts without a model or any shown state.
        var b = SecondModule(a);
        var (graphicA, camPfb) = Page();
        var (graphicB, _) = Page();
        var model = Model();
        a.Init(model, 30, 45);
        b.Init(Model(), -1, -1);

        a.Show(camPfb, 30, graphicA, 1, true, true, true);
        Assert.Equal(10, model.layer);
        // The child is checked too, because the cube on it is what gets drawn and a layer does not
        // pass from parent to child by itself.
        Assert.Equal(10, model.transform.GetChild(0).gameObject.layer);
        b.Show(camPfb, 30, graphicB, 1, true, true, true);
        Assert.Equal([a, b], UI3DManager.Instance.ShowList);
        Assert.Equal((false, true), (Input(a).CanHandle, Input(b).CanHandle));
        // The camera follows the input: the module underneath has its model camera switched off,
        // not just its handling.
        Assert.Equal((false, true), (Cam(a).gameObject.activeSelf, Cam(b).gameObject.activeSelf));
        // Losing input also unhooks the drag handler, so the flag is not the only thing that stops
        // a drag.
        Assert.Null(Input(a).onDrag);
        Assert.Equal((30f, 45f), (a.Params.m_LimitRotateAngle, a.Params.m_VLimitRotateAngle));

        // Shown again while listed: it keeps its place, so it does not take input.
        a.Show(camPfb, 30, graphicA, 1, true, true, true);
        Assert.Equal([a, b], UI3DManager.Instance.ShowList);
        Assert.False(Input(a).CanHandle);

        // Releasing the top module takes it off the list, and the new last entry gets back its
        // input flag, camera and drag handler.
        b.Release();
        Assert.Equal([a], UI3DManager.Instance.ShowList);
        Assert.True(Input(a).CanHandle);
        Assert.True(Cam(a).gameObject.activeSelf);
        Assert.NotNull(Input(a).onDrag);
        Assert.Null(b.Model);

        a.Hide();
        Assert.Empty(UI3DManager.Instance.ShowList);
        // Hiding moves the model from layer 10 to 11, out of the mask that the module's camera
        // draws.
        Assert.Equal(11, model.layer);
        // The anchor that Show added under the graphic stays there, only inactive.
        Assert.False(graphicA.transform.Find("3DViewAnchor")!.gameObject.activeSelf);
    }

    [Fact]
    public void A_Shown_Module_Without_An_Input_Component_Is_Skipped_With_A_Warning_When_Input_Is_Settled()
    {
        var a = Ready();
        var b = SecondModule(a);
        var (graphicA, camPfb) = Page();
        var (graphicB, _) = Page();
        // DestroyImmediate removes the component at once; a plain Destroy would leave it in place
        // until the end of the frame, and Show would still find it.
        Engine.Object.DestroyImmediate(graphicB.GetComponent<UIComponentFor3D>());
        a.Init(Model(), -1, -1);
        b.Init(Model(), -1, -1);
        a.Show(camPfb, 30, graphicA, 1, true, true, true);

        b.Show(camPfb, 30, graphicB, 1, true, true, true);

        Assert.True(_ui.Logged("UI3DModuleBase._SetViewCtrlListeners ui_component_for_3d is null"));
        // The 1 in the message is the ModuleIndex that SecondModule gives the copy.
        Assert.True(_ui.Logged("[ui] UI3DModule 1 has no input component or model camera"));
        // The module without input still counts as shown, but input passes over it to the one
        // before.
        Assert.Equal([a, b], UI3DManager.Instance.ShowList);
        Assert.True(Input(a).CanHandle);
    }

    [Fact]
    public void A_Show_Without_A_Graphic_Or_Camera_Points_Logs_And_Changes_Nothing()
    {
        var module = Ready();
        var (graphic, camPfb) = Page();
        var model = Model();
        module.Init(model, -1, -1);

        // Each of the three calls lacks one needed argument, and the model and graphic are checked
        // afterwards for traces of a half-done Show.
        module.Show(camPfb, 30, null, 1, true, true, true);
        module.Show(null, 30, graphic, 1, true, true, true);
        module.Init(null, -1, -1);

        Assert.True(_ui.Logged("[UI3DModuleBase][Show] 2d_graphic is null"));
        Assert.True(_ui.Logged("[UI3DModuleBase][Show] camPfb is null"));
        Assert.True(_ui.Logged("UI3DModuleBase Init3DModel error:"));
        Assert.Empty(UI3DManager.Instance.ShowList);
        // A Show that went through would have set layer 10 and added the anchor checked below.
        Assert.Equal(0, model.layer);
        Assert.Null(graphic.transform.Find("3DViewAnchor"));
    }

    [Fact]
    public void Drags_Turn_Pinches_Zoom_And_Only_While_The_Module_Takes_Input()
    {
        var module = Ready();
        var (graphic, camPfb) = Page();
        module.Init(Model(), -1, -1);
        module.Show(camPfb, 30, graphic, 1, true, true, true);
        var control = module.GetVyx3DViewControl!;
        var input = Input(module);
        var rig = control.CamCtrl!.CamTrans!;
        var before = rig.position;

        input.OnDrag(new PointerEventData(null) { delta = new Vector2(20, 0) });
        Assert.NotEqual(before, rig.position);
        // Equal distances to the centre, to three decimals, prove that the drag moved the rig
        // around the centre and not towards it or away.
        Assert.Equal(Vector3.Distance(before, control.CamCtrl.CenterPos), Vector3.Distance(rig.position, control.CamCtrl.CenterPos), 3);
        input.OnScroll(new PointerEventData(null) { scrollDelta = new Vector2(0, 2) });
        // The scale starts at 1, so a scroll of 2 adds 0.2.
        Assert.Equal(1.2f, control.Scale, 4);

        module.EnableHandle(false);
        // The position is read again because the first drag has already moved the rig away from
        // the earlier value.
        var held = rig.position;
        input.OnDrag(new PointerEventData(null) { delta = new Vector2(20, 0) });
        Assert.Equal(held, rig.position);
    }

    /// <summary>
    /// Each row is a command followed by its numbers. A drag with both parts under 1 does not turn
    /// the camera, and 10 units of vertical drag turn it 7 degrees. With the limit set, CurRotate
    /// stays within 0 to 90: from 85 a turn of 7 stops at 90, a change of 5, and from 3 it stops at
    /// 0, a change of -3. A positive scale step takes off 0.1 whatever its size, down to 0.8.
    /// </summary>
    [Theory]
    [InlineData("rotate 0.5 -0.9", 0f, 0f)]
    [InlineData("rotate 0 10", -7f, 0f)]
    [InlineData("limit 85 0 -10", 5f, 90f)]
    [InlineData("limit 90 0 -10", 0f, 90f)]
    [InlineData("limit 3 0 10", -3f, 0f)]
    [InlineData("scale 1", 0.9f, 0f)]
    [InlineData("scale 1 3", 0.8f, 0f)]
    [InlineData("scale 1 3 1", 0.8f, 1f)]
    [InlineData("scale -10", 1.513f, 0f)]
    [InlineData("updown 0.8 1000", -184f, 0f)]
    [InlineData("updown 0.8 -1000", 312f, 0f)]
    [InlineData("updown 1 1000", -330f, 0f)]
    [InlineData("updown 1 -1000", 350f, 0f)]
    [InlineData("lens 0 0", 0f, 0f)]
    [InlineData("lens 200 100", -0.5f, -0.3333f)]
    public void View_Control_Numbers(string steps, float expected, float second)
    {
        var module = Ready();
        var (graphic, camPfb) = Page();
        // Only the limit rows pass 45 as the last argument; the others pass -1, so their turns are
        // not cut short.
        module.Init(Model(), -1, step(0) == "limit" ? 45 : -1);
        module.Show(camPfb, 30, graphic, 1, true, true, true);
        var control = module.GetVyx3DViewControl!;
        var rig = control.CamCtrl!.CamTrans!;
        // The invariant culture keeps "0.5" readable on machines that use a decimal comma.
        var args = steps.Split(' ').Skip(1).Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Euler angles come back as 0 to 360, so values over 180 are folded to negatives. A turn
        // from 3 to 356 then reads as 3 to -4, a change of -7 and not 353.
        float Pitch() => rig.eulerAngles.x > 180 ? rig.eulerAngles.x - 360 : rig.eulerAngles.x;

        switch (step(0))
        {
            case "rotate":
                float p0 = Pitch();
                control.RotatePlayer(new Vector2(args[0], args[1]));
                Assert.Equal(expected, Pitch() - p0, 2);
                break;
            case "limit":
                // Setting CurRotate directly puts the control near its limit without moving the
                // rig, so only the change in pitch is compared.
                control.CurRotate = args[0];
                float l0 = Pitch();
                control.RotatePlayer(new Vector2(args[1], args[2]));
                Assert.Equal(expected, Pitch() - l0, 2);
                Assert.Equal(second, control.CurRotate, 3);
                break;
            case "scale":
                foreach (var d in args)
                {
                    control.ScalePlayer(d);
                }

                Assert.Equal(expected, control.Scale, 4);
                // A step refused at the limit is logged: in "1 3 1" the scale goes 1, 0.9, 0.8 and
                // the third step adds the one expected line.
                Assert.Equal((int)second, _ui.LogCount("[Vyx3DViewControl][ScalePlayer] return"));
                break;
            case "updown":
                // The travel range depends on the scale, so the scale is stepped to its target
                // first; 0.8 takes two steps from 1. The tolerance allows for float rounding.
                while (MathF.Abs(control.Scale - args[0]) > 0.001f)
                {
                    control.ScalePlayer(args[0] < control.Scale ? 1 : -1);
                }

                // A distance of 1000 goes past either end, so the result is the limit itself: -184
                // to 312 at scale 0.8, and -330 to 350 at scale 1.
                control.HandlePlayerUpDown(args[1]);
                Assert.Equal(expected, control.Graphic2D!.transform.localPosition.y, 2);
                break;
            default:
                graphic.rectTransform.anchoredPosition = new Vector2(args[0], args[1]);
                control.ResizeCamProject(false);
                var m = control.m_3d_camera!.projectionMatrix;
                // The lens shift is the offset over half the 800 × 600 screen, negated: -200 / 400
                // = -0.5 and -100 / 300 = -0.3333.
                Assert.Equal(expected, m.m02, 3);
                Assert.Equal(second, m.m12, 3);

                // The turning centre, straight ahead of the module camera, lands on the rect's centre.
                var seen = control.m_3d_camera.WorldToScreenPoint(control.CamCtrl.TargetTrans!.position);
                // Measured from the screen centre (400, 300), an offset of (200, 100) must put the
                // point at (600, 400).
                Assert.Equal(400 + args[0], seen.x, 1);
                Assert.Equal(300 + args[1], seen.y, 1);
                break;
        }

        string step(int i) => steps.Split(' ')[i];
    }

    [Fact]
    public void A_Killed_Move_Never_Completes_And_The_One_That_Replaced_It_Does()
    {
        var module = Ready();
        var (graphic, camPfb) = Page();
        module.Init(Model(), -1, -1);
        module.Show(camPfb, 30, graphic, 1, true, true, true);
        var calls = new List<string>();
        var rig = module.GetVyx3DViewControl!.CamCtrl!.CamTrans!;

        module.OrthogonalView(() => calls.Add("top"), 0.5f);
        // 25 frames of 0.05 make 1.25 seconds, well past the 0.5 asked for, so the move has ended
        // and its callback has run.
        _ui.Host.StepFrames(25, 0.05f);
        Assert.Equal(["top"], calls);
        Assert.Equal(module.GetVyx3DViewControl.CameraTopPos, rig.position);

        module.PerspectiveView(() => calls.Add("3d"), 1f);
        // Only 0.1 of the 1 second has passed when Move takes over, so the perspective move is cut
        // off midway and "3d" must never be noted.
        _ui.Host.StepFrames(2, 0.05f);
        module.Move(-100, () => calls.Add("move"));
        _ui.Host.StepFrames(20, 0.05f);

        Assert.Equal(["top", "move"], calls);
        Assert.Equal(-100f, module.GetVyx3DViewControl.Graphic2D!.transform.localPosition.y, 3);
        // The finished move clears Tweener, leaving nothing behind to be killed later.
        Assert.Null(module.GetVyx3DViewControl.Tweener);
    }

    [Fact]
    public void The_Shell_Clear_Destroys_The_Manager_And_Its_Modules_With_Their_Handles()
    {
        Ready();
        Assert.Equal(1, UIHelper.RecordCount);
        var root = GameObject.Find("UI3DModules")!;

        SingletonManagers.Instance.DestroyUI3D();
        // Destroyed objects go at the end of the frame, so one frame is needed before the root
        // counts as dead.
        _ui.Frames(1);

        Assert.False(UI3DManager.HasInstance());
        Assert.False(root.IsAlive());
        Assert.Equal(0, UIHelper.RecordCount);
    }

    private static UIComponentFor3D Input(UI3DModule m) => m.InputComponent!;

    /// <summary>
    /// Reads the model camera that CamCtrl holds, not the control's own m_3d_camera, whose lens the
    /// view tests check.
    /// </summary>
    private static Camera Cam(UI3DModule m) => m.GetVyx3DViewControl!.CamCtrl!.GetModelCam()!;

    /// <summary>
    /// Loads the pool and takes its only slot, so a second call without a Release in between would
    /// get null.
    /// </summary>
    private UI3DModule Ready()
    {
        UI3DManager.Instance.Init();
        Assert.True(_ui.Until(() => UI3DManager.Instance.IsInit));
        return UIHelper.CreateUI3DModule("Page3D")!;
    }

    /// <summary>A copy of the module in a slot of its own, as a pool of two would hold.</summary>
    private static UI3DModule SecondModule(UI3DModule a)
    {
        // The clone takes the state its source has at this moment, so call this before the source
        // is given a model or shown.
        var copy = Engine.Object.Instantiate(a.gameObject, a.transform.parent).GetComponent<UI3DModule>()!;
        copy.ModuleIndex = 1;
        copy.UIControllerName = "Second";
        return copy;
    }

    /// <summary>A page canvas on its own camera with a centred operation graphic, and the camera points.</summary>
    private (Graphic Graphic, GameObject CamPfb) Page()
    {
        var uiCam = new GameObject("PageCamera").AddComponent<Camera>();
        uiCam.transform.position = new Vector3(0, 0, -100);
        var canvas = new GameObject("PageCanvas", typeof(RectTransform));
        var c = canvas.AddComponent<Canvas>();
        c.renderMode = RenderMode.ScreenSpaceCamera;
        c.worldCamera = uiCam;
        canvas.AddComponent<GraphicRaycaster>();
        var op = UIScene.Node("Operation", canvas);
        var graphic = op.AddComponent<EmptyImage>();
        // Show looks for this component on the graphic to receive drags and scrolls; without it
        // the module is shown but gets no input.
        op.AddComponent<UIComponentFor3D>();
        var handle = _ui.Manager.AsyncLoadAsset("campoints.prefab");
        Assert.True(_ui.Until(handle.Ready));
        // The loaded prefab itself is passed on, not an instance of it.
        return (graphic, (GameObject)handle.obj!);
    }

    /// <summary>
    /// The root is an empty holder with a cube below it, so layer changes can be checked on a child
    /// as well as on the model.
    /// </summary>
    private static GameObject Model()
    {
        var model = new GameObject("Building");
        var floor = GameObject.CreatePrimitive(PrimitiveType.Cube);
        floor.transform.SetParent(model.transform, false);
        return model;
    }
}
