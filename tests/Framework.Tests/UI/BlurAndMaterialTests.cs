/*
 * Covers a blur renderer feature and a component that swaps the materials of UI graphics. The blur
 * tests register a UiBlur with the render pipeline, step frames with cameras present, and inspect
 * the render commands that the constructor's handler collects in _seen, along with textures and
 * pooled targets. The material test uses no rendering: it builds a small UI tree and checks which
 * materials are swapped and restored.
 */
using Engine;
using Engine.UI;
using Framework.UI;

namespace Framework.Tests.UI;

public sealed class BlurAndMaterialTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();
    /// <summary>
    /// Executed commands in order, with the textures they resolved to; source and destination may
    /// be null.
    /// </summary>
    private readonly List<(RenderCommand Command, Texture? Source, RenderTexture? Destination)> _seen = new();

    public BlurAndMaterialTests()
    {
        Screen.SetFramebufferSize(800, 600);
        // The host starts in a field initialiser, so it is running before this subscription. The
        // name check makes a command from another buffer fail the test.
        RenderContext.commandExecuted += (buffer, command, source, destination) =>
        {
            Assert.Equal("Blur", buffer.name);
            _seen.Add((command, source, destination));
        };
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a picture whose pixels reveal shifts and flips: green holds the row and red runs
    /// along it. At 64 by 32 no two pixels are equal, so the pixel comparisons below are exact.
    /// </summary>
    private static Sprite Picture(int w, int h)
    {
        var texture = new Texture2D(w, h);
        var pixels = new Color32[w * h];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)(i % 251), (byte)(i / w % 256), 40, 255);
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Fills in the settings and registers the feature. The defaults give full-size targets and one
    /// loop, that is two blur passes.
    /// </summary>
    private static UiBlur Blur(Sprite? sprite, int downSample = 1, float offset = 1f, int loop = 1)
    {
        var blur = new UiBlur();
        blur.setting.BlurTex = sprite;
        blur.setting.BlurDownSample = downSample;
        blur.setting.BlurOffset = offset;
        blur.setting.BlurLoop = loop;
        RenderPipeline.AddRendererFeature(blur);
        return blur;
    }

    [Fact]
    public void The_Blur_Shader_File_Gives_Two_Passes_And_Its_Offset_Property()
    {
        var shader = Shader.Find(UiBlur.DefaultShaderName)!;

        Assert.True(shader.fromFile);
        Assert.Equal(2, shader.passCount);
        Assert.Equal(2, new Material(shader).passCount);
        Assert.True(new Material(shader).HasProperty("_BlurOffset"));
        Assert.All(shader.passes, p => Assert.StartsWith("#version 330", p.fragment, StringComparison.Ordinal));
        // An unknown name still yields a shader, with a single pass, so a non-null result does not
        // prove that the blur shader was found; the file and pass checks above do.
        Assert.Equal(1, Shader.Find("Some/Unknown")!.passCount);
    }

    [Fact]
    public void A_512_By_256_Sprite_Halved_Blurs_In_256_By_128_Targets_With_Its_Offset_And_Passes_In_Order()
    {
        new GameObject("Cam").AddComponent<Camera>();
        var blur = Blur(Picture(512, 256), downSample: 2, offset: 1.5f, loop: 2);

        _host.Step();

        var offset = blur.Pass!.passMat!.GetVector("_BlurOffset");
        // x and y are the offset divided by the target size, 1.5 / 256 and 1.5 / 128; z and w are
        // the size itself, half of 512 by 256.
        Assert.Equal(new Vector4(0.005859375f, 0.01171875f, 256f, 128f), offset);
        // Turns a command into one line of text so that the whole sequence, order included, can be
        // compared at once.
        string Describe(RenderCommand c) => c.kind switch
        {
            RenderCommandKind.GetTemporaryRT => $"get {Shader.NameOfProperty(c.nameID)} {c.width}x{c.height} {c.filter} {c.format} {c.depthBuffer}",
            RenderCommandKind.Blit => $"blit {c.source} > {c.destination} pass {c.pass}",
            RenderCommandKind.ReleaseTemporaryRT => $"release {Shader.NameOfProperty(c.nameID)}",
            _ => c.kind.ToString(),
        };
        // Pass -1 copies the sprite into the first target. Each of the two loops then goes to
        // _Blur2 with pass 0 and back with pass 1, so the result always ends in _Blur1. Both
        // targets are released at the end.
        Assert.Equal(
            [
                "get _Blur1 256x128 Bilinear ARGB32 0", "get _Blur2 256x128 Bilinear ARGB32 0",
                $"blit texture '{blur.setting.BlurTex!.texture.name}' > _Blur1 pass -1",
                "blit _Blur1 > _Blur2 pass 0", "blit _Blur2 > _Blur1 pass 1",
                "blit _Blur1 > _Blur2 pass 0", "blit _Blur2 > _Blur1 pass 1",
                "release _Blur1", "release _Blur2",
            ],
            _seen.Select(s => Describe(s.Command)));
        Assert.All(_seen.Where(s => s.Command.pass >= 0), s => Assert.Same(blur.Pass.passMat, s.Command.material));
        Assert.All(_seen.Where(s => s.Command.kind == RenderCommandKind.GetTemporaryRT), s => Assert.Equal((256, 128), (s.Destination!.width, s.Destination.height)));
        Assert.Equal(0, RenderContext.heldTemporaryTargets);
    }

    [Fact]
    public void Loop_Zero_Leaves_An_Unblurred_Copy_Of_The_Sprite_In_The_First_Target()
    {
        new GameObject("Cam").AddComponent<Camera>();
        var sprite = Picture(64, 32);
        // With no loops the only blit left is the initial copy.
        Blur(sprite, loop: 0);

        _host.Step();

        var copies = _seen.Where(s => s.Command.kind == RenderCommandKind.Blit).ToList();
        var only = Assert.Single(copies);
        Assert.Equal("_Blur1", only.Command.destination.ToString());
        var target = only.Destination!;
        var read = new Texture2D(64, 32);
        var previous = RenderTexture.active;
        // ReadPixels reads from the active render texture, so the target is made active for the
        // read and the previous one put back afterwards.
        RenderTexture.active = target;
        read.ReadPixels(new Rect(0, 0, 64, 32), 0, 0);
        RenderTexture.active = previous;
        Assert.Equal(sprite.texture.GetPixels32(), read.GetPixels32());
    }

    /// <summary>
    /// Zero and -3 act like 1 and keep the full 512 by 256. Dividing by 1024 would round both sides
    /// down to 0, so they are held at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 512, 256)]
    [InlineData(-3, 512, 256)]
    [InlineData(1024, 1, 1)]
    public void A_Down_Sample_Below_One_Or_Past_The_Sprite_Still_Gives_Targets_Of_At_Least_One_Pixel(int downSample, int w, int h)
    {
        new GameObject("Cam").AddComponent<Camera>();
        Blur(Picture(512, 256), downSample: downSample);

        _host.Step();

        var get = _seen.First(s => s.Command.kind == RenderCommandKind.GetTemporaryRT);
        Assert.Equal((w, h), (get.Command.width, get.Command.height));
        Assert.Contains(_seen, s => s.Command.kind == RenderCommandKind.ReleaseTemporaryRT);
    }

    [Fact]
    public void Without_A_Sprite_The_Pass_Does_Nothing()
    {
        new GameObject("Cam").AddComponent<Camera>();
        Blur(null);

        _host.StepFrames(3);

        Assert.Empty(_seen);
    }

    [Fact]
    public void A_Thousand_Frames_With_Two_Cameras_Use_One_Material_And_Two_Pooled_Targets()
    {
        new GameObject("CamA").AddComponent<Camera>();
        var b = new GameObject("CamB").AddComponent<Camera>();
        b.depth = 1;
        var blur = Blur(Picture(32, 16));
        // Taken before the frames run, so that the later check proves the material was never
        // replaced.
        var material = blur.Pass!.passMat;

        _host.StepFrames(1000);

        // 1000 frames with two cameras run the feature 2000 times, and one loop makes two passes
        // each time.
        Assert.Equal(2000 * 2, _seen.Count(s => s.Command.pass >= 0));
        Assert.Single(_seen.Where(s => s.Command.material != null).Select(s => s.Command.material).Distinct());
        Assert.Same(material, blur.Pass.passMat);
        // Two distinct targets over all runs show that released ones are reused from the pool, not
        // allocated afresh.
        Assert.Equal(2, _seen.Where(s => s.Destination != null).Select(s => s.Destination).Distinct().Count());
        Assert.Equal(0, RenderContext.heldTemporaryTargets);

        Assert.True(RenderPipeline.RemoveRendererFeature(blur));
        _seen.Clear();
        _host.Step();
        Assert.Empty(_seen);
        // The equality is the engine's own: removing the feature destroyed the material, and a
        // destroyed object equals null although the reference remains.
        Assert.True(material == null);
    }

    [Fact]
    public void A_Named_Output_Keeps_The_Blur_Of_Only_The_Cameras_Of_Its_Layers_In_One_Global_Texture_Until_The_Feature_Goes()
    {
        const int UILayer = 5;
        var ui = new GameObject("UICam").AddComponent<Camera>();
        // The two masks are complements: this camera draws only layer 5, the other everything
        // except it, so cameraLayers can match just one of them.
        ui.cullingMask = 1 << UILayer;
        var main = new GameObject("MainCam").AddComponent<Camera>();
        main.cullingMask = ~(1 << UILayer);
        main.depth = 1;
        var sprite = Picture(64, 32);
        var blur = new UiBlur();
        blur.setting.BlurTex = sprite;
        // Without blur passes the output must equal the sprite pixel for pixel.
        blur.setting.BlurLoop = 0;
        blur.setting.cameraLayers = 1 << UILayer;
        blur.setting.BlurOutput = "_UiBlurTex";
        RenderPipeline.AddRendererFeature(blur);

        _host.Step();
        var output = Assert.IsType<RenderTexture>(Shader.GetGlobalTexture("_UiBlurTex"));
        Assert.Equal((64, 32), (output.width, output.height));
        // One camera ran it: one copy of the sprite, one into the output, which then holds the blurred image.
        Assert.Equal(2, _seen.Count(s => s.Command.kind == RenderCommandKind.Blit));
        var read = new Texture2D(64, 32);
        var previous = RenderTexture.active;
        RenderTexture.active = output;
        read.ReadPixels(new Rect(0, 0, 64, 32), 0, 0);
        RenderTexture.active = previous;
        Assert.Equal(sprite.texture.GetPixels32(), read.GetPixels32());

        _host.StepFrames(100);
        Assert.Same(output, Shader.GetGlobalTexture("_UiBlurTex"));
        // The first step plus 100 more make 101 frames, each with the copy and the output blit.
        // The output is not among the temporary targets, which are all returned.
        Assert.Equal(101 * 2, _seen.Count(s => s.Command.kind == RenderCommandKind.Blit));
        Assert.Equal(0, RenderContext.heldTemporaryTargets);

        Assert.True(RenderPipeline.RemoveRendererFeature(blur));
        // The global texture is cleared as soon as the feature is removed; the output itself is
        // checked for destruction only after one more step.
        Assert.Null(Shader.GetGlobalTexture("_UiBlurTex"));
        _host.Step();
        Assert.True(output == null);
    }

    [Fact]
    public void Swapping_Then_Restoring_Gives_Back_The_Remembered_Materials_And_Later_Bound_Graphics_Keep_The_Swap()
    {
        var root = new GameObject("Root", typeof(RectTransform));
        // The root stays inactive while the lists are filled, so the component first sees them
        // complete when the root is activated.
        root.SetActive(false);
        var own = new Material(Shader.Find("UI/Own")!) { name = "own" };
        var image = UIScene.Child<Image>(root, "Image");
        image.material = own;
        var text = UIScene.Child<Text>(root, "Text");
        var swap = root.AddComponent<ResetChildsMaterialComponent>();
        swap.mCacheImages.Add(image);
        swap.mCacheImages.Add(null);
        swap.mCacheTexts.Add(text);
        var textBefore = text.material;
        root.SetActive(true);
        // Activation drops the null entry and leaves only the image.
        Assert.Single(swap.mCacheImages);

        var later = UIScene.Child<Image>(root, "Later");
        var laterOwn = later.material;
        var gray = new Material(Shader.Find("UI/Gray")!) { name = "gray" };
        swap.SetMaterial(gray);
        Assert.Same(gray, image.material);
        Assert.Same(gray, text.material);
        // This image was added after activation and is not yet in the list, so the swap passes it
        // by.
        Assert.Same(laterOwn, later.material);

        // Binding adds the later image. The first image wears gray at this moment, yet it gets its
        // own material back below, so binding does not overwrite what was remembered.
        swap.Bind();
        Assert.Equal(2, swap.mCacheImages.Count);
        swap.SetMaterial(gray);
        // Null means restore. The later image has no remembered material, so it keeps gray.
        swap.SetMaterial(null);

        Assert.Same(own, image.material);
        Assert.Same(textBefore, text.material);
        Assert.Same(gray, later.material);
    }
}
