/*
 * Checks which UI objects a screen point hits, and in what order, across cameras, canvases,
 * siblings, groups, masks and filters. Most tests build overlapping images around the screen
 * centre and ask HitNames for the names, front object first. HitNames uses EventSystem.current, so
 * Events() has to run before it. One test sends a real press through a stepped frame, and another
 * checks the geometry of a camera canvas.
 */
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.UI;

public sealed class RaycastOrderTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public RaycastOrderTests() => Screen.SetFramebufferSize(800, 600);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_Canvas_Of_The_Camera_Drawn_Later_Is_Hit_First_And_Overlays_Above_All()
    {
        // Depth and sorting order are set against each other: Late wins by camera depth 5 over 1
        // although its sorting order is -10 against 10.
        var late = CameraCanvas("Late", depth: 5, sortingOrder: -10);
        var early = CameraCanvas("Early", depth: 1, sortingOrder: 10);
        var lateImage = Graphic<Image>("LateImage", late.transform, Vector2.zero, new Vector2(100, 100));
        var earlyImage = Graphic<Image>("EarlyImage", early.transform, Vector2.zero, new Vector2(100, 100));
        Events();

        Assert.Equal(["LateImage", "EarlyImage"], HitNames(400, 300));

        // Even the lowest sorting order here, -100, leaves the overlay in front of the camera
        // canvases.
        var overlay = OverlayCanvas("Overlay", sortingOrder: -100);
        Graphic<Image>("OverlayImage", overlay.transform, Vector2.zero, new Vector2(50, 50));
        Assert.Equal(["OverlayImage", "LateImage", "EarlyImage"], HitNames(400, 300));
        Assert.NotNull(lateImage);
        Assert.NotNull(earlyImage);
    }

    [Fact]
    public void Inside_A_Canvas_The_Last_Drawn_Is_Hit_First_And_Sibling_Order_Changes_It()
    {
        var canvas = OverlayCanvas();
        Events();
        var back = Graphic<Image>("Back", canvas.transform, Vector2.zero, new Vector2(100, 100));
        Graphic<Image>("Front", canvas.transform, Vector2.zero, new Vector2(100, 100));
        Assert.Equal(["Front", "Back"], HitNames(400, 300));

        // Being the last sibling means being drawn last, so Back now covers Front and is hit
        // first.
        back.transform.SetAsLastSibling();
        Assert.Equal(["Back", "Front"], HitNames(400, 300));

        // Between overlay canvases the higher sorting order comes first, 3 before 1, and the first
        // canvas follows with its own sibling order unchanged.
        var high = OverlayCanvas("High", sortingOrder: 3);
        Graphic<Image>("HighImage", high.transform, Vector2.zero, new Vector2(10, 10));
        var low = OverlayCanvas("Low", sortingOrder: 1);
        Graphic<Image>("LowImage", low.transform, Vector2.zero, new Vector2(10, 10));
        Assert.Equal(["HighImage", "LowImage", "Back", "Front"], HitNames(400, 300));
    }

    [Fact]
    public void Canvas_Groups_Masks_And_Filters_Let_Hits_Fall_Through()
    {
        var canvas = OverlayCanvas();
        Events();
        Graphic<Image>("Bottom", canvas.transform, Vector2.zero, new Vector2(400, 400));
        var groupRect = Rect("Group", canvas.transform, new Vector2(400, 400));
        var group = groupRect.gameObject.AddComponent<CanvasGroup>();
        var top = Graphic<Image>("Top", groupRect, Vector2.zero, new Vector2(100, 100));
        Assert.Equal("Top", HitNames(400, 300)[0]);

        // Top drops out with its group, while Bottom, a sibling of the group, is still hit.
        group.blocksRaycasts = false;
        Assert.Equal(["Bottom"], HitNames(400, 300));

        var inner = top.gameObject.AddComponent<CanvasGroup>();
        // The inner group cuts Top off from the outer one, so it can be hit again while the outer
        // group still lets hits through.
        inner.ignoreParentGroups = true;
        Assert.Equal("Top", HitNames(400, 300)[0]);

        group.blocksRaycasts = true;
        var mask = groupRect.gameObject.AddComponent<RectMask2D>();
        // Top now covers x 530..630 and the mask 200..600, so x 560 lies in both. A padding of 100
        // on the right moves the mask's edge to 500, which leaves only Bottom at that point.
        top.rectTransform.anchoredPosition = new Vector2(180, 0);
        Assert.Equal("Top", HitNames(560, 300)[0]);
        mask.padding = new Vector4(0, 0, 100, 0);
        Assert.Equal(["Bottom"], HitNames(560, 300));

        var focus = groupRect.gameObject.AddComponent<Focus>();
        // Top returns to the centre, inside the trimmed mask, so that only the filter can reject
        // it. IsFocus starts false, and the filter on the parent applies although Top ignores
        // parent groups.
        top.rectTransform.anchoredPosition = Vector2.zero;
        Assert.Equal(["Bottom"], HitNames(400, 300));
        focus.IsFocus = true;
        Assert.Equal("Top", HitNames(400, 300)[0]);
    }

    [Fact]
    public void Only_The_Top_Hit_Receives_The_Press()
    {
        var canvas = OverlayCanvas();
        Events();
        var pressed = new List<string>();
        // Both components get the same list in place of their own, so a press that reached Under
        // too would show as a second entry.
        Graphic<Image>("Under", canvas.transform, Vector2.zero, new Vector2(100, 100)).gameObject.AddComponent<Down>().Log = pressed;
        Graphic<Image>("Over", canvas.transform, Vector2.zero, new Vector2(100, 100)).gameObject.AddComponent<Down>().Log = pressed;

        _host.Input!.MoveMouse(400, 300).Press();
        _host.Step(0.016f);

        Assert.Equal(["Over"], pressed);
    }

    [Fact]
    public void A_Camera_Canvas_Fills_The_View_At_Its_Plane_Distance()
    {
        var canvas = CameraCanvas("C", 0, 0);
        var cam = canvas.worldCamera!;
        cam.fieldOfView = 90f;
        // No frame is stepped after these changes, so the corners read next must already follow
        // the new view angle and distance. The camera is at z -10, which puts the canvas plane at
        // z 0.
        canvas.planeDistance = 10f;
        var corners = WorldCorners(canvas.GetComponent<RectTransform>()!);

        // Height at distance 10 with a 90° view is 20 units; the aspect is 800/600.
        Near(new Vector3(-13.3333f, -10f, 0f), corners[0], 1e-3f);
        Near(new Vector3(13.3333f, 10f, 0f), corners[2], 1e-3f);
        // The canvas centre maps to the middle of the screen, and z gives its distance from the
        // camera.
        Near(new Vector3(400, 300, 10), cam.WorldToScreenPoint(canvas.transform.position), 1e-2f);
    }

    /// <summary>
    /// Starts from an overlay canvas and hands it to a new camera. The cameras share one position
    /// and the canvases one plane distance, so two such canvases lie in the same place and distance
    /// cannot decide their order.
    /// </summary>
    private static Canvas CameraCanvas(string name, float depth, int sortingOrder)
    {
        var camGo = new GameObject(name + "Camera");
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.depth = depth;
        var canvas = OverlayCanvas(name, sortingOrder);
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 5;
        return canvas;
    }

    private static List<string> HitNames(float x, float y)
    {
        var es = EventSystem.current!;
        var results = new List<RaycastResult>();
        // The order of the results is kept as RaycastAll delivers it, because that order is what
        // the tests check.
        es.RaycastAll(new PointerEventData(es) { position = new Vector2(x, y) }, results);
        return results.Select(r => r.gameObject!.name).ToList();
    }

    private sealed class Focus : Behaviour, ICanvasRaycastFilter
    {
        /// <summary>
        /// False at first, so adding the component blocks hits until a test sets it.
        /// </summary>
        public bool IsFocus;

        public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => IsFocus;
    }

    private sealed class Down : Behaviour, IPointerDownHandler
    {
        public List<string> Log = new();

        public void OnPointerDown(PointerEventData eventData) => Log.Add(name);
    }
}
