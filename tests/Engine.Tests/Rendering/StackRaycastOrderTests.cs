/*
 * Checks which canvas the pointer reaches first when each canvas belongs to a different camera and
 * overlay cameras are stacked on a base camera. The panels share one centre, so the hit list at
 * that point shows ordering and nothing else. HitNames reads the order, then the test restacks,
 * disables and removes cameras and reads it again. A scripted press adds the name of the pressed
 * panel to the shared _pressed list, which ties raycast order to event delivery.
 */
using Engine.UI;
using static Engine.Tests.UI.UITestKit;

namespace Engine.Tests.Rendering;

public sealed class StackRaycastOrderTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();
    private readonly List<string> _pressed = new();

    public StackRaycastOrderTests() => Screen.SetFramebufferSize(800, 600);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_UI_Of_An_Overlay_Camera_Is_Hit_Before_Its_Base_Camera_Whatever_Depths_And_Sorting_Say()
    {
        var main = MakeCamera("Main", depth: 0f);
        var upper = MakeCamera("Upper", depth: -20f);
        upper.GetPipelineData().renderType = CameraRenderType.Overlay;
        var lower = MakeCamera("Lower", depth: 20f);
        lower.GetPipelineData().renderType = CameraRenderType.Overlay;
        var later = MakeCamera("Later", depth: 1f);
        // The stack runs from bottom to top: Upper is added last, so its UI precedes Lower's
        // despite a smaller depth (-20 against 20) and sorting order (-100 against 0).
        main.GetPipelineData().cameraStack.AddRange([lower, upper]);

        Events();
        Panel("MainUI", main, sortingOrder: 100);
        Panel("UpperUI", upper, sortingOrder: -100);
        Panel("LowerUI", lower, sortingOrder: 0);
        Panel("LaterUI", later, sortingOrder: -5);

        // LaterUI leads with camera depth 1 against Main's 0, although MainUI has the higher
        // sorting order (100 against -5).
        Assert.Equal(["LaterUI", "UpperUI", "LowerUI", "MainUI"], HitNames());

        // Restacking changes what is on top, and only the top hit is pressed.
        main.GetPipelineData().cameraStack.Remove(lower);
        main.GetPipelineData().cameraStack.Add(lower);
        Assert.Equal(["LaterUI", "LowerUI", "UpperUI", "MainUI"], HitNames());
        // LaterUI would otherwise stay on top and take the press meant for the stack.
        later.enabled = false;
        _host.Input!.MoveMouse(400, 300).Press();
        _host.Step(0.016f);
        Assert.Equal(["LowerUI"], _pressed);

        // An overlay camera taken out of every stack is not drawn, nor is a disabled camera: their UI takes no hits.
        main.GetPipelineData().cameraStack.Remove(lower);
        Assert.Equal(["UpperUI", "MainUI"], HitNames());
        later.enabled = true;
        Assert.Equal(["LaterUI", "UpperUI", "MainUI"], HitNames());
    }

    private static Camera MakeCamera(string name, float depth)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0f, 0f, -10f);
        var camera = go.AddComponent<Camera>();
        camera.depth = depth;
        return camera;
    }

    private void Panel(string name, Camera camera, int sortingOrder)
    {
        var canvas = OverlayCanvas(name + "Canvas", sortingOrder);
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        canvas.planeDistance = 5f;
        // Every Down handler writes to the same list, so a press that reached more than one panel
        // would show as extra names.
        Graphic<Image>(name, canvas.transform, Vector2.zero, new Vector2(200, 200)).gameObject.AddComponent<Down>().Log = _pressed;
    }

    private static List<string> HitNames()
    {
        var es = EventSystem.current!;
        var results = new List<RaycastResult>();
        es.RaycastAll(new PointerEventData(es) { position = new Vector2(400, 300) }, results);
        return results.Select(r => r.gameObject!.name).ToList();
    }

    private sealed class Down : Behaviour, IPointerDownHandler
    {
        public List<string> Log = new();

        public void OnPointerDown(PointerEventData eventData) => Log.Add(name);
    }
}
