/*
 * Checks what rendering does when no window is present: which backend the camera events receive,
 * how blits work on CPU pixels, how failed reads report themselves, and which clipboard is in use.
 * PlayerLoop.Renderer is left unset here, so stepping the host or calling Camera.Render goes
 * through HeadlessRenderBackend.Instance. The blit test chains its passes inside
 * endCameraRendering, where the camera's cleared picture is ready to read. The clipboard test
 * swaps GUIUtility.ClipboardBackend and then starts a second world to see the stored text vanish.
 */
namespace Engine.Tests.Rendering;

public sealed class HeadlessRenderBackendTests : IDisposable
{
    private static readonly Color32 s_red = new(255, 0, 0, 255);
    private static readonly Color32 s_blue = new(0, 0, 255, 255);
    private readonly FrameHost _host = FrameHost.Start();

    public HeadlessRenderBackendTests() => Screen.SetFramebufferSize(64, 32);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_Headless_Frame_Hands_The_Headless_Back_End_To_Every_Camera_Event()
    {
        var camera = new GameObject("Main").AddComponent<Camera>();
        var mirror = new GameObject("Mirror").AddComponent<Camera>();
        // Mirror is disabled, so the stepped frame does not draw it by itself; it renders through
        // the nested call and later through Render.
        mirror.enabled = false;
        mirror.targetTexture = new RenderTexture(4, 4, 0);
        var seen = new List<(string Event, IRenderBackend Backend)>();
        RenderPipeline.beginCameraRendering += (context, c) =>
        {
            seen.Add(("begin " + c.name, context.Backend));
            if (c == camera)
            {
                RenderPipeline.RenderSingleCamera(context, mirror);
            }
        };
        RenderPipeline.endCameraRendering += (context, c) => seen.Add(("end " + c.name, context.Backend));

        _host.Step();
        mirror.Render();

        // Only the explicit mirror.Render() raises events for Mirror. The nested
        // RenderSingleCamera call adds none, or Mirror would also appear between Main's two
        // entries.
        Assert.Equal(["begin Main", "end Main", "begin Mirror", "end Mirror"], seen.Select(s => s.Event));
        Assert.All(seen, s => Assert.Same(HeadlessRenderBackend.Instance, s.Backend));
        // A default context, built without a backend, still answers with the headless instance
        // rather than null.
        Assert.Same(HeadlessRenderBackend.Instance, default(RenderContext).Backend);
    }

    [Fact]
    public void An_Image_Effect_Chain_In_The_Camera_Events_Runs_Headless_On_The_Cleared_Pixels()
    {
        var camera = new GameObject("Main").AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.red;
        var target = new RenderTexture(4, 2, 0);
        camera.targetTexture = target;
        var half = new RenderTexture(2, 1, 0);
        var result = new RenderTexture(4, 2, 0);
        var mark = new Texture2D(2, 1);
        // The 2x1 mark is blue on the left and red on the right, the same size as half, so it
        // replaces the down-sampled red picture texel for texel.
        mark.SetPixels32([s_blue, s_red]);
        mark.Apply();
        RenderPipeline.endCameraRendering += (context, c) =>
        {
            // Down-sample the camera's picture, stamp the left half, then scale back up: each pass reads the last.
            context.Backend.Blit(target, half, null, -1);
            Graphics.Blit(mark, half);
            Graphics.Blit(half, result);
        };

        _host.Step();

        Assert.All(target.GetCpuPixels(), p => Assert.Equal(s_red, p));
        // Scaling 2x1 up to 4x2 turns each texel into a 2x2 block, so both rows read blue, blue,
        // red, red. The camera's own target stays red because the passes write only to the other
        // textures.
        Assert.Equal([s_blue, s_blue, s_red, s_red, s_blue, s_blue, s_red, s_red], result.GetCpuPixels());
        // The last blit leaves its destination as the active texture.
        Assert.Equal(result, RenderTexture.active);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reading_What_Has_No_Colour_Fails_Logged_And_Leaves_The_Block_Alone(bool depthTexture)
    {
        var log = new MemoryLogSink();
        EngineLog.AddSink(log);
        // A null source stands for the screen, which does not exist headless. The other case is a
        // texture that holds depth only.
        var source = depthTexture ? new RenderTexture(2, 2, 24, RenderTextureFormat.Depth) : null;
        var block = new Color32[] { s_blue };

        bool read = HeadlessRenderBackend.Instance.ReadPixels(source, 0, 0, 1, 1, block);

        // Failure is a false result plus a log entry, an error for the depth texture and a warning
        // for the missing screen. The caller's block must keep its old blue value.
        Assert.False(read);
        Assert.Equal(s_blue, block[0]);
        Assert.True(log.Contains(depthTexture ? "no colour to read" : "no screen to read", depthTexture ? LogLevel.Error : LogLevel.Warning));
    }

    [Fact]
    public void The_Clipboard_Is_Headless_Until_A_Window_Installs_One_And_A_New_World_Empties_It()
    {
        var window = new WindowClipboard();
        Assert.Same(HeadlessClipboard.Instance, GUIUtility.ClipboardBackend);
        GUIUtility.systemCopyBuffer = "headless";

        GUIUtility.ClipboardBackend = window;
        GUIUtility.systemCopyBuffer = "window";
        Assert.Equal("window", window.Text);
        // Setting null brings the headless clipboard back. It kept its own text while the window's
        // was installed, since the write of "window" went only to the latter.
        GUIUtility.ClipboardBackend = null;

        Assert.Equal("headless", GUIUtility.systemCopyBuffer);
        // Starting another world is what clears the headless text; no clipboard call happens in
        // between.
        using var next = FrameHost.Start();
        Assert.Equal("", GUIUtility.systemCopyBuffer);
    }

    /// <summary>
    /// Keeps the text in a property so the test can see that a write through systemCopyBuffer
    /// reached the installed clipboard.
    /// </summary>
    private sealed class WindowClipboard : IClipboard
    {
        public string? Text { get; private set; }

        public string? GetText() => Text;

        public void SetText(string text) => Text = text;
    }
}
