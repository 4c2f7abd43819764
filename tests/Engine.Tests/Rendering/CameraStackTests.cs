/*
 * Checks the order in which the render pipeline draws base cameras and the overlays stacked on
 * them, and what those cameras clear, cull and report. Tests build cameras with MakeCamera and
 * MakeOverlay, put overlays into a base camera's cameraStack, then step the frame host, ask for
 * the draw sequence or render a camera directly. What happened is read from the recording
 * backend's Log and Begun lists, from events raised by the pipeline, or from a target's CPU pixels
 * once PlayerLoop.Renderer is null. The host, screen size and renderer are shared by the steps of
 * one test and set up again for the next.
 */
namespace Engine.Tests.Rendering;

public sealed class CameraStackTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();
    private readonly RecordingBackend _backend = new();

    /// <summary>
    /// Field initialisers run before this body, so the host has already started when the screen
    /// size and the renderer are set.
    /// </summary>
    public CameraStackTests()
    {
        Screen.SetFramebufferSize(400, 300);
        PlayerLoop.Renderer = _backend;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Base_Cameras_Draw_By_Depth_Each_Followed_By_Its_Stack_And_The_Events_Fire_In_That_Order()
    {
        var late = MakeCamera("Late", 5f);
        var early = MakeCamera("Early", -1f);
        // The overlay depths run against the stack order: Second has -50 and First has 50, yet
        // First must draw before Second, because the position in the list decides and not the
        // depth.
        var second = MakeOverlay("Second", depth: -50f);
        var first = MakeOverlay("First", depth: 50f);
        var stray = MakeOverlay("Stray", depth: 0f);
        var off = MakeOverlay("Off", depth: 0f);
        off.enabled = false;
        var mirror = MakeCamera("Mirror", 0f);
        mirror.enabled = false;

        var stack = early.GetPipelineData().cameraStack;
        stack.Add(first);
        stack.Add(off);
        // A base camera in a stack is passed over there, so Late draws once, at its own turn by
        // depth.
        stack.Add(late);
        // Inserting at index 2 makes the list First, Off, Second, Late. Off is disabled and Late
        // is a base camera, which leaves First and then Second.
        stack.Insert(2, second);
        // Stray is an enabled overlay in no stack, so it must be missing from the events, the log
        // and the sequence below.
        Assert.NotNull(stray);

        var events = new List<string>();
        RenderPipeline.beginCameraRendering += (context, camera) =>
        {
            events.Add(camera.name);
            _backend.Log.Add($"begin {camera.name}");
            if (camera == early)
            {
                // Mirror is disabled and draws only through this nested call. It lands between
                // Early's begin event and Early's own draw, and raises no begin event itself,
                // since the handler would otherwise have logged "begin Mirror".
                RenderPipeline.RenderSingleCamera(context, mirror);
            }
        };

        _host.Step();

        Assert.Equal(["Early", "First", "Second", "Late"], events);
        Assert.Equal(
            [
                "begin Early", "draw Mirror", "objects Mirror: ", "canvases Mirror", "end Mirror",
                "draw Early", "objects Early: ", "canvases Early", "end Early",
                "begin First", "draw First", "objects First: ", "canvases First", "end First",
                "begin Second", "draw Second", "objects Second: ", "canvases Second", "end Second",
                "begin Late", "draw Late", "objects Late: ", "canvases Late", "end Late",
                "overlay canvases",
            ],
            _backend.Log);
        Assert.Equal([early, first, second, late], RenderPipeline.DrawSequence());
    }

    [Fact]
    public void The_Same_Order_Of_Events_Runs_Headless()
    {
        PlayerLoop.Renderer = null;
        var b = MakeCamera("B", 1f);
        var a = MakeCamera("A", 0f);
        var o = MakeOverlay("O", 0f);
        // The overlay has the same depth as A but follows it through the stack, so one frame gives
        // A, O, B and two frames give that twice.
        a.GetPipelineData().cameraStack.Add(o);
        var events = new List<string>();
        RenderPipeline.beginCameraRendering += (_, camera) => events.Add(camera.name);

        _host.StepFrames(2);

        Assert.Equal(["A", "O", "B", "A", "O", "B"], events);
        Assert.NotNull(b);
    }

    [Fact]
    public void An_Overlay_Clears_Depth_Only_Into_The_Target_And_Viewport_Of_Its_Base()
    {
        var target = new RenderTexture(64, 32, 24);
        var b = MakeCamera("Base", 0f);
        b.targetTexture = target;
        b.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        b.clearFlags = CameraClearFlags.SolidColor;
        b.backgroundColor = Color.red;
        var o = MakeOverlay("Overlay", 0f);
        o.clearFlags = CameraClearFlags.SolidColor;
        o.backgroundColor = Color.green;
        b.GetPipelineData().cameraStack.Add(o);

        _host.Step();

        Assert.Equal(2, _backend.Begun.Count);
        // The base's rect (0.5, 0, 0.5, 1) on the 64x32 target becomes x 32, width 32 and height
        // 32 in pixels.
        Assert.Equal((b, target, new Rect(32f, 0f, 32f, 32f), CameraClearFlags.SolidColor), _backend.Begun[0]);
        // The overlay was given neither a target nor a rect, so both come from its base, and its
        // SolidColor flag is reduced to Depth so that the base's picture survives.
        Assert.Equal((o, target, new Rect(32f, 0f, 32f, 32f), CameraClearFlags.Depth), _backend.Begun[1]);

        // Headless the overlay's own colour never reaches the texture: only the base clears colour.
        PlayerLoop.Renderer = null;
        _host.Step();
        // The left half lies outside the base's viewport and is red as well, so the headless clear
        // covers the whole texture.
        Assert.All(target.GetCpuPixels(), p => Assert.Equal(new Color32(255, 0, 0, 255), p));
    }

    [Fact]
    public void Each_Stacked_Camera_Draws_Only_The_Layers_In_Its_Own_Culling_Mask()
    {
        Shape("world", 0);
        Shape("ui", 5);
        Shape("background", 9);
        var main = MakeCamera("Main", 0f);
        main.cullingMask = 1 << 0;
        var ui = MakeOverlay("UI", 0f);
        ui.cullingMask = 1 << 5;
        var bg = MakeOverlay("BG", 0f);
        // Two bits are set, so BG lists the shapes on layers 5 and 9, while the "ui" shape is
        // drawn again by the UI camera.
        bg.cullingMask = (1 << 9) | (1 << 5);
        var hidden = MakeOverlay("Hidden", 0f);
        // An empty mask does not drop the camera from the stack: it still takes its turn and logs
        // an empty object list.
        hidden.cullingMask = 0;
        main.GetPipelineData().cameraStack.AddRange([bg, ui, hidden]);

        _host.Step();

        Assert.Equal(
            ["objects Main: world", "objects BG: ui,background", "objects UI: ui", "objects Hidden: "],
            _backend.Log.Where(l => l.StartsWith("objects", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_Stack_Skips_Base_Cameras_Destroyed_Cameras_And_Itself_But_Draws_A_Repeated_Overlay_Twice()
    {
        var main = MakeCamera("Main", 0f);
        var other = MakeCamera("Other", 1f);
        var gone = MakeOverlay("Gone", 0f);
        var twice = MakeOverlay("Twice", 0f);
        main.GetPipelineData().cameraStack.AddRange([main, other, gone, twice, twice]);
        // Destroying the overlay after it was stacked leaves a dead entry in the list, which the
        // sequence has to step over.
        Object.DestroyImmediate(gone.gameObject);

        Assert.Equal([main, twice, twice, other], RenderPipeline.DrawSequence());
    }

    [Fact]
    public void A_Camera_Asked_To_Render_While_It_Renders_Is_Skipped_With_A_Warning()
    {
        var log = new MemoryLogSink();
        EngineLog.AddSink(log);
        var main = MakeCamera("Main", 0f);
        int nested = 0;
        // Both nested calls ask for the camera whose event is being raised. Each is refused with
        // one warning, giving two, and neither raises the event again, so nested stays at 1 and
        // the recursion ends.
        RenderPipeline.beginCameraRendering += (context, camera) =>
        {
            nested++;
            main.Render();
            RenderPipeline.RenderSingleCamera(context, main);
        };

        _host.Step();

        Assert.Equal(1, nested);
        Assert.Equal(["draw Main", "objects Main: ", "canvases Main", "end Main", "overlay canvases"], _backend.Log);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("already rendering", StringComparison.Ordinal)));
    }

    [Fact]
    public void Camera_Render_Draws_Into_Its_Target_At_Once_And_Raises_The_Camera_Events()
    {
        PlayerLoop.Renderer = null;
        var camera = MakeCamera("Shot", 0f);
        // Render is an explicit request, so it works although the camera is disabled and no frame
        // is stepped.
        camera.enabled = false;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0f, 0f, 1f, 0.5f);
        var target = RenderTexture.GetTemporary(8, 4, 1);
        camera.targetTexture = target;
        var seen = new List<string>();
        RenderPipeline.beginCameraRendering += (_, c) => seen.Add("begin " + c.name);
        RenderPipeline.endCameraRendering += (_, c) => seen.Add("end " + c.name);

        // Size and aspect come from the 8x4 target, not from the 400x300 screen: 8 / 4 = 2.
        Assert.Equal(new Rect(0f, 0f, 8f, 4f), camera.pixelRect);
        Assert.Equal(2f, camera.aspect);
        camera.Render();

        Assert.Equal(["begin Shot", "end Shot"], seen);
        // Index 31 is the last of the 8 * 4 = 32 pixels. The alpha of 0.5 is 127.5 out of 255 and
        // is stored as 128.
        Assert.Equal(new Color32(0, 0, 255, 128), target.GetCpuPixels()[31]);
        Assert.Null(RenderTexture.active);
    }

    private static Camera MakeCamera(string name, float depth)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.depth = depth;
        return camera;
    }

    /// <summary>
    /// An overlay is an ordinary camera whose pipeline data says Overlay. It draws only after being
    /// added to a base camera's cameraStack.
    /// </summary>
    private static Camera MakeOverlay(string name, float depth)
    {
        var camera = MakeCamera(name, depth);
        camera.GetPipelineData().renderType = CameraRenderType.Overlay;
        return camera;
    }

    /// <summary>
    /// The cube sits 5 units along +z, in front of the cameras that MakeCamera leaves at the
    /// origin, so only its layer decides which of them list it.
    /// </summary>
    private static void Shape(string name, int layer)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.name = name;
        go.layer = layer;
        go.transform.position = new Vector3(0f, 0f, 5f);
    }
}
