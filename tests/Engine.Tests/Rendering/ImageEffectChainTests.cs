/*
 * Checks the passes that run between a camera's drawing and its final target: OnRenderImage
 * effects on the camera's own components, then the pipeline's bloom, colour adjustments and FXAA.
 * The first class reads pixels and the textures its Stamp effects were handed, while the second
 * listens to Graphics.blitExecuted and compares the sequence of shaders and passes. Both step a
 * headless frame host once per rendered picture. Several tests end by requiring
 * RenderTexture.temporariesInUse to be 0, because the chain borrows its intermediate textures and
 * must give them back, even after an effect throws.
 */
namespace Engine.Tests.Rendering;

/// <summary>The camera's image-effect chain, headless: order, pictures handed on, temporaries and failures.</summary>
public sealed class ImageEffectChainTests : IDisposable
{
    private static readonly Color32 s_red = new(255, 0, 0, 255);
    private static readonly Color32 s_green = new(0, 255, 0, 255);
    private readonly FrameHost _host = FrameHost.Start();
    /// <summary>
    /// Shared by the Stamp effects of one test, so its count is the number of effects that ran.
    /// </summary>
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Effects_Run_In_Component_Order_Each_Reading_The_Last_And_The_Last_Writing_The_Target()
    {
        var camera = Camera(out var target);
        var first = camera.gameObject.AddComponent<Stamp>();
        first.Log = _log;
        first.Colour = s_green;
        var skipped = camera.gameObject.AddComponent<Stamp>();
        skipped.Log = _log;
        // A disabled effect must be left out of the chain, not handed a picture to pass on.
        skipped.enabled = false;
        var second = camera.gameObject.AddComponent<Stamp>();
        second.Log = _log;
        // This component has no OnRenderImage and comes last. If it counted as an effect, second
        // would be given a temporary instead of the target.
        camera.gameObject.AddComponent<NoEffect>();

        _host.Step();

        Assert.Equal(2, _log.Count);
        // The chain hands over the very same texture: what the first effect wrote is what the
        // second reads.
        Assert.Same(first.Destination, second.Source);
        Assert.Same(target, second.Destination);
        // With effects present the camera draws into a temporary of the target's size, 8x4, and
        // the target itself is written only by the last effect.
        Assert.True(first.Source!.isTemporary);
        Assert.True(first.Destination!.isTemporary);
        Assert.Equal((8, 4), (first.Source.width, first.Source.height));
        // The first effect sees the camera's red clear. The second sees green, because the first
        // overwrote its destination after copying.
        Assert.Equal(s_red, first.SeenFirstPixel);
        Assert.Equal(s_green, second.SeenFirstPixel);
        // The second effect has no Colour and only copies, so the green it read ends up in the
        // target.
        Assert.All(target.GetCpuPixels(), p => Assert.Equal(s_green, p));
        Assert.Equal(0, RenderTexture.temporariesInUse);
    }

    [Fact]
    public void Without_Effects_The_Camera_Draws_Straight_Into_Its_Target()
    {
        Camera(out var target);

        _host.Step();

        Assert.All(target.GetCpuPixels(), p => Assert.Equal(s_red, p));
        Assert.Equal(1, RenderPipeline.lastFrameCameras);
    }

    [Fact]
    public void A_Throwing_Effect_Is_Logged_And_Its_Picture_Still_Reaches_The_Target()
    {
        var camera = Camera(out var target);
        camera.gameObject.AddComponent<Throwing>();

        _host.Step();

        // The exception is caught and logged, so the step returns. The target still turns red,
        // which means the effect's source was copied on in its place.
        Assert.True(_host.Log.Contains("effect failed", LogLevel.Exception));
        Assert.All(target.GetCpuPixels(), p => Assert.Equal(s_red, p));
        Assert.Equal(0, RenderTexture.temporariesInUse);
    }

    [Fact]
    public void Overlay_Cameras_Run_No_Image_Effects()
    {
        var camera = Camera(out _);
        var overlay = new GameObject("Overlay").AddComponent<Camera>();
        overlay.GetPipelineData().renderType = CameraRenderType.Overlay;
        // The overlay is stacked and enabled, so it does draw. The empty log shows that only its
        // effects are left out.
        camera.GetPipelineData().cameraStack.Add(overlay);
        var effect = overlay.gameObject.AddComponent<Stamp>();
        effect.Log = _log;

        _host.Step();

        Assert.Empty(_log);
    }

    /// <summary>
    /// Clears to red, so red in a picture means the camera's own output and another colour means an
    /// effect wrote it. The caller gets the target to inspect.
    /// </summary>
    private static Camera Camera(out RenderTexture target)
    {
        var camera = new GameObject("Main").AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.red;
        target = new RenderTexture(8, 4, 0);
        camera.targetTexture = target;
        return camera;
    }

    /// <summary>
    /// Copies its source on and remembers what it was given. With Colour set it also repaints the
    /// destination, which makes its output distinguishable from its input.
    /// </summary>
    private sealed class Stamp : Behaviour
    {
        public List<string> Log = new();
        public Color32? Colour;
        public RenderTexture? Source;
        public RenderTexture? Destination;
        public Color32 SeenFirstPixel;

        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Log.Add("effect");
            Source = source;
            Destination = destination;
            // The pixel has to be read now: the source may be a temporary that is given back once
            // the chain ends.
            SeenFirstPixel = source.GetCpuPixels()[0];
            Graphics.Blit(source, destination);
            if (Colour is { } c && destination != null)
            {
                // This comes after the blit, which would otherwise overwrite the colour with the
                // source picture.
                destination.ClearCpu(c);
            }
        }
    }

    /// <summary>
    /// Leaves OnRenderImage alone, to show that a plain component is not taken for an effect.
    /// </summary>
    private sealed class NoEffect : Behaviour
    {
    }

    private sealed class Throwing : Behaviour
    {
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) =>
            throw new InvalidOperationException("effect failed");
    }
}

/// <summary>The pipeline's own post-processing: bloom from the active volume profile and FXAA from the camera data.</summary>
public sealed class VolumePostProcessingTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();
    private readonly List<(Texture Source, RenderTexture? Destination, string Shader, int Pass)> _blits = new();

    public VolumePostProcessingTests() =>
        Graphics.blitExecuted += (s, d, m, p) => _blits.Add((s, d, m == null ? "-" : m.shader.name, p));

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(true, true, false, "Hidden/Bloom:0,Hidden/Bloom:1,Hidden/Bloom:1,Hidden/Bloom:1,Hidden/Bloom:2,Hidden/Bloom:2,Hidden/Bloom:2,-:-1,Hidden/Bloom:5,-:-1")]
    [InlineData(true, true, true, "Hidden/Bloom:0,Hidden/Bloom:1,Hidden/Bloom:1,Hidden/Bloom:1,Hidden/Bloom:2,Hidden/Bloom:2,Hidden/Bloom:2,-:-1,Hidden/Bloom:5,Hidden/FXAA:0,-:-1")]
    [InlineData(true, false, true, "Hidden/FXAA:0,-:-1")]
    [InlineData(false, true, false, "")]
    [InlineData(false, false, false, "")]
    public void The_Active_Volumes_Bloom_And_The_Cameras_FXAA_Run_Before_A_Screen_Cameras_Picture_Reaches_The_Screen(bool volumeOn, bool bloomActive, bool fxaa, string expected)
    {
        Screen.SetFramebufferSize(128, 64);
        var camera = new GameObject("Main").AddComponent<Camera>();
        var mirror = new GameObject("Mirror").AddComponent<Camera>();
        mirror.targetTexture = new RenderTexture(16, 16, 0);
        // Mirror asks for FXAA as well, but it draws into a texture, so its request must add no
        // pass to the recorded list.
        mirror.GetPipelineData().antialiasing = AntialiasingMode.FastApproximateAntialiasing;
        camera.GetPipelineData().antialiasing = fxaa ? AntialiasingMode.FastApproximateAntialiasing : AntialiasingMode.None;
        var profile = new VolumeProfile();
        profile.components.Add(new VolumeBloom { active = bloomActive });
        var volume = new GameObject("Volume").AddComponent<Volume>();
        volume.profile = profile;
        // The third switch differs from the first two: a disabled volume turns off its whole
        // profile, whereas bloomActive turns off just the one component and FXAA does not depend
        // on the volume at all.
        volume.enabled = volumeOn;

        _host.Step();

        Assert.Equal(expected, string.Join(",", _blits.Select(b => $"{b.Shader}:{b.Pass}")));
        // The last blit writes the screen; the camera drawing into a texture gets none of it.
        if (_blits.Count > 0)
        {
            // A null destination is the screen, so the processed picture gets there in the very
            // last blit.
            Assert.Null(_blits[^1].Destination);
        }

        Assert.DoesNotContain(_blits, b => b.Source == mirror.targetTexture);

        if (volumeOn && bloomActive)
        {
            // Pass 0 writes half the 64-pixel screen height and the three blits of pass 1 halve it
            // again: 32, 16, 8, 4.
            Assert.Equal([32, 16, 8, 4], _blits.Where(b => b.Shader == "Hidden/Bloom" && b.Pass <= 1).Select(b => b.Destination!.height));
        }

        Assert.Equal(0, RenderTexture.temporariesInUse);
    }

    [Theory]
    [InlineData(true, true, true, "Hidden/Bloom:5,Hidden/ColorAdjustments:0,Hidden/FXAA:0,-:-1")]
    [InlineData(false, true, false, "Hidden/ColorAdjustments:0,-:-1")]
    [InlineData(false, false, false, "")]        // adjustments that change nothing run no pass
    public void Colour_Adjustments_Run_After_Bloom_And_Before_FXAA_With_Their_Settings(bool bloom, bool adjusting, bool fxaa, string expectedTail)
    {
        Screen.SetFramebufferSize(128, 64);
        var camera = new GameObject("Main").AddComponent<Camera>();
        camera.GetPipelineData().antialiasing = fxaa ? AntialiasingMode.FastApproximateAntialiasing : AntialiasingMode.None;
        var profile = new VolumeProfile();
        if (bloom)
        {
            profile.components.Add(new VolumeBloom());
        }

        var adjust = new VolumeColorAdjustments();
        // Without these settings the component stays at its defaults, and although it sits in the
        // active profile it must cost no pass.
        if (adjusting)
        {
            adjust.postExposure = 1f;
            adjust.contrast = 50f;
            adjust.colorFilter = new Color(1f, 0.5f, 0.25f, 1f);
            adjust.saturation = -40f;
        }

        profile.components.Add(adjust);
        new GameObject("Volume").AddComponent<Volume>().profile = profile;
        var seen = new List<(Vector4 Adjust, Color Filter)>();
        // A second listener reads the material while the blit is being reported, as its values
        // could change for a later pass.
        Graphics.blitExecuted += (_, _, m, _) =>
        {
            if (m != null && m.shader.name == "Hidden/ColorAdjustments")
            {
                seen.Add((m.GetVector("_ColorAdjust"), m.GetColor("_ColorFilter")));
            }
        };

        _host.Step();

        string all = string.Join(",", _blits.Select(b => $"{b.Shader}:{b.Pass}"));
        // Only the end of the list is compared, since the earlier bloom passes are covered by the
        // test above.
        Assert.EndsWith(expectedTail, all, StringComparison.Ordinal);
        if (adjusting)
        {
            var (factors, filter) = Assert.Single(seen);
            // The settings arrive as factors: an exposure of 1 gives 2^1 = 2, a contrast of 50
            // gives 1 + 50 / 100 = 1.5, and a saturation of -40 gives 1 - 40 / 100 = 0.6.
            Assert.Equal(new Vector4(2f, 1.5f, 0.6f, 0f), factors);
            Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), filter);
        }
        else
        {
            Assert.Empty(seen);
        }

        Assert.Equal(0, RenderTexture.temporariesInUse);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 0.4f, 0.3f, 0.2f, 0.4f, 0.3f, 0.2f)]         // the defaults change nothing
    [InlineData(1f, 0f, 0f, 1f, 1f, 1f, 0.4f, 0.3f, 0.2f, 0.8f, 0.6f, 0.4f)]         // one stop doubles
    [InlineData(1f, 0f, 0f, 1f, 1f, 1f, 0.6f, 0.3f, 0.2f, 1f, 0.6f, 0.4f)]           // and clamps at white
    [InlineData(0f, 100f, 0f, 1f, 1f, 1f, 0.6f, 0.5f, 0.3f, 0.7f, 0.5f, 0.1f)]       // twice the spread about mid grey
    [InlineData(0f, -100f, 0f, 1f, 1f, 1f, 0.9f, 0.1f, 0.3f, 0.5f, 0.5f, 0.5f)]      // flat grey
    [InlineData(0f, 0f, 0f, 1f, 0.5f, 0f, 0.4f, 0.6f, 0.8f, 0.4f, 0.3f, 0f)]         // the filter multiplies
    [InlineData(0f, 0f, -100f, 1f, 1f, 1f, 1f, 0f, 0f, 0.2126f, 0.2126f, 0.2126f)]   // no saturation: the luma
    [InlineData(0f, 0f, 100f, 1f, 1f, 1f, 0.5f, 0.4f, 0.4f, 0.5787f, 0.3787f, 0.3787f)] // twice the spread about the luma
    [InlineData(0f, 300f, 0f, 1f, 1f, 1f, 0.6f, 0.5f, 0.5f, 0.7f, 0.5f, 0.5f)]       // contrast beyond 100 counts as 100
    public void Colour_Adjustments_Follow_Their_Formula(float exposure, float contrast, float saturation, float fr, float fg, float fb,
        float r, float g, float b, float er, float eg, float eb)
    {
        var adjust = new VolumeColorAdjustments { postExposure = exposure, contrast = contrast, saturation = saturation, colorFilter = new Color(fr, fg, fb, 1f) };

        // Contrast 300 is limited to 100, a factor of 2, so 0.6 becomes 0.5 + 0.1 * 2 = 0.7. For
        // saturation 100 on (0.5, 0.4, 0.4) the luma is 0.4 + 0.1 * 0.2126 = 0.42126, and red
        // moves to 0.42126 + 0.07874 * 2 = 0.5787.
        var c = adjust.Apply(new Color(r, g, b, 0.3f));

        Assert.Equal(er, c.r, 3);
        Assert.Equal(eg, c.g, 3);
        Assert.Equal(eb, c.b, 3);
        // Alpha takes no part in the formula and comes back exactly, so it is compared without a
        // tolerance.
        Assert.Equal(0.3f, c.a);
    }
}
