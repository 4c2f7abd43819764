/*
 * Checks two camera image effects by running whole frames and reading the trail of draws they
 * leave. The constructor points the shader search at a temporary folder holding two small shader
 * files and subscribes to the blit event, so the draws land in one list in the order they happen.
 * A typical test builds a camera with its own target, adds an effect, steps the host by 0.02 s and
 * then compares the list, the material values and the target's pixels. The search folder and the
 * shader cache are static state, so Dispose has to put them back for the tests that follow.
 */
using Engine;
using Framework.Scenes;

namespace Framework.Tests.Scenes.Look;

/// <summary>The camera image effects: the post effect's passes, fades, freezes and parameters, and the bloom pyramid.</summary>
public sealed class ImageEffectTests : IDisposable
{
    private static readonly Color32 s_red = new(255, 0, 0, 255);
    private static readonly Color32 s_blue = new(0, 0, 255, 255);
    private readonly TempFolder _shaders = new();
    /// <summary>
    /// Read in a field initializer, which runs before the constructor body replaces the static
    /// folder; reading it any later would save the temporary path instead.
    /// </summary>
    private readonly string _previousFolder = Shader.SearchFolder;
    private readonly WorldScope _world = new();
    /// <summary>
    /// One entry per blit in execution order, so an index is also a step of the effect. Tests that
    /// run several phases clear the list between them to count only the later draws.
    /// </summary>
    private readonly List<(Texture Source, RenderTexture? Destination, Material? Material, int Pass)> _blits = new();

    public ImageEffectTests()
    {
        Shader.SearchFolder = _shaders.Path;
        // Shaders already cached from the earlier folder must go, or a lookup by name could return
        // one that was not read from the files written below.
        Shader.ClearCache();
        // Three passes make the effect use its temporaries, and the declared properties give the
        // parameter test one name for each type. "_NotDeclared" is left out on purpose, as that
        // test needs a name the shader lacks.
        File.WriteAllText(System.IO.Path.Combine(_shaders.Path, "Three.json"), """
            { "properties": ["_Alpha", "_Black", "_SrcTex", "_Int", "_Float", "_Tex", "_Vec", "_Mat"],
              "passes": [ { "name": "A", "fragment": "f" }, { "name": "B", "fragment": "f" }, { "name": "C", "fragment": "f" } ] }
            """);
        File.WriteAllText(System.IO.Path.Combine(_shaders.Path, "One.json"), """
            { "properties": ["_Alpha", "_Black"], "passes": [ { "name": "A", "fragment": "f" } ] }
            """);
        Graphics.blitExecuted += (s, d, m, p) => _blits.Add((s, d, m, p));
    }

    public void Dispose()
    {
        // The folder is restored before the cache is cleared, so lookups made afterwards start
        // from the previous folder. The temporary folder goes last, when the search no longer
        // points at it.
        Shader.SearchFolder = _previousFolder;
        Shader.ClearCache();
        _world.Dispose();
        _shaders.Dispose();
    }

    /// <summary>
    /// The chain is picture to t0 with pass 0, t0 to t1 with pass 1, and t1 to the target with pass
    /// 2. The sizes and the identity checks prove that two separate temporaries of the camera's 8
    /// by 4 size are used.
    /// </summary>
    [Fact]
    public void Three_Passes_Go_From_The_Picture_Through_Two_Temporaries_To_The_Target_And_Release_Both()
    {
        var camera = Camera(8, 4, Color.red);
        var effect = Effect(camera, "Three");

        _world.Host.Step(0.02f);

        Assert.Equal(3, _blits.Count);
        // Nothing else exposes the intermediate textures, so they are picked out of the recorded
        // draws: the first source is the picture and the first two destinations are the
        // temporaries.
        var (picture, t0, t1) = (_blits[0].Source, _blits[0].Destination!, _blits[1].Destination!);
        Assert.Equal([0, 1, 2], _blits.Select(b => b.Pass));
        Assert.All(_blits, b => Assert.Same(effect.mainMaterial, b.Material));
        Assert.Same(t0, _blits[1].Source);
        Assert.Same(t1, _blits[2].Source);
        Assert.Same(camera.targetTexture, _blits[2].Destination);
        Assert.NotSame(t0, t1);
        Assert.True(t0.isTemporary && t1.isTemporary);
        Assert.Equal((8, 4), (t0.width, t0.height));
        Assert.NotSame(picture, camera.targetTexture);
        // The untouched picture stays bound on the material, so later passes can still sample it
        // while their own source is the previous pass's output.
        Assert.Same(picture, effect.mainMaterial!.GetTexture("_SrcTex"));
        Assert.Equal(0, RenderTexture.temporariesInUse);
        // The red background must arrive unchanged, which shows the chain carries the image
        // through and does not merely issue the right calls.
        Assert.All(camera.targetTexture!.GetCpuPixels(), p => Assert.Equal(s_red, p));
    }

    /// <summary>
    /// With one pass there is nothing to hand on, so no temporary is needed. "NoFile" matches no
    /// file in the folder; its shader has no passes and the single blit is then issued with pass
    /// -1.
    /// </summary>
    [Theory]
    [InlineData("One", 1, 0)]
    [InlineData("NoFile", 1, -1)]
    public void One_Pass_Or_A_Shader_Without_Passes_Draws_Straight_Into_The_Target(string shader, int blits, int pass)
    {
        var camera = Camera(4, 4, Color.red);
        Effect(camera, shader);

        _world.Host.Step(0.02f);

        Assert.Equal(blits, _blits.Count);
        Assert.Equal(pass, _blits[0].Pass);
        Assert.Same(camera.targetTexture, _blits[0].Destination);
        Assert.Equal(0, RenderTexture.temporariesInUse);
    }

    [Fact]
    public void Without_A_Shader_The_Default_Snapshot_Shader_Is_Found_At_Start()
    {
        // The constructor redirected the search to a folder without the default shader. The
        // earlier folder must be back, and the cache empty, before the effect starts and looks the
        // shader up by name.
        Shader.SearchFolder = _previousFolder;
        Shader.ClearCache();
        var camera = Camera(4, 4, Color.red);
        var effect = camera.gameObject.AddComponent<QuorvelPostEffect>();

        _world.Host.Step(0.02f);

        Assert.Equal(QuorvelPostEffect.DefaultShaderName, effect.shader!.name);
        Assert.True(effect.shader.fromFile);
        Assert.Equal(1, effect.mainMaterial!.passCount);
    }

    /// <summary>
    /// Alpha falls by 0.08 in a 0.02 s frame. After 12 frames 1 - 12 * 0.08 = 0.04 is left; the
    /// 13th would reach -0.04, so alpha stops at exactly 0, the fade flag clears and the effect
    /// switches itself off.
    /// </summary>
    [Fact]
    public void A_Fade_From_Full_Alpha_Disables_The_Effect_In_The_13th_Frame()
    {
        var camera = Camera(4, 4, Color.red);
        var effect = Effect(camera, "One");
        // One ordinary frame runs first so the material exists before the fade starts; the loop
        // counts only fading frames.
        _world.Host.Step(0.02f);
        effect.fading = true;

        int frames = 0;
        // The limit of 100 ends the loop if the fade never finishes, so a failure shows up as a
        // wrong count and not as a hang.
        while (effect.enabled && frames < 100)
        {
            _world.Host.Step(0.02f);
            frames++;
            if (frames == 12)
            {
                Assert.Equal(0.04f, effect.alpha, 4);
                Assert.Equal(0.04f, effect.mainMaterial!.GetFloat("_Alpha"), 4);
            }
        }

        Assert.Equal(13, frames);
        Assert.Equal(0f, effect.alpha);
        Assert.False(effect.fading);
    }

    [Fact]
    public void Freeze_Processes_One_Frame_Then_Repeats_It_Until_Freeze_Ends()
    {
        // The screen is deliberately given another size than the 4 by 4 camera target, so the
        // check below can tell that the frozen frame takes its size from the screen.
        Screen.SetFramebufferSize(16, 8);
        var camera = Camera(4, 4, Color.red);
        var effect = Effect(camera, "Three");
        effect.isStatic = true;

        _world.Host.Step(0.02f);
        var frozen = effect.activeFrame!;
        Assert.Equal((16, 8, 0, RenderTextureFormat.ARGB32), (frozen.width, frozen.height, frozen.depth, frozen.format));
        // The first frozen frame runs the three passes into the kept texture, then a plain copy,
        // pass -1, brings it to the target.
        Assert.Equal([0, 1, 2, -1], _blits.Select(b => b.Pass));
        Assert.Same(frozen, _blits[2].Destination);

        _blits.Clear();
        // A new background colour would show at once if the effect still processed the live
        // picture. The target staying red for three frames proves that the kept frame is repeated,
        // at one copy per frame.
        camera.backgroundColor = Color.blue;
        _world.Host.StepFrames(3, 0.02f);

        Assert.Equal(3, _blits.Count);
        Assert.All(_blits, b => Assert.Same(frozen, b.Source));
        Assert.All(camera.targetTexture!.GetCpuPixels(), p => Assert.Equal(s_red, p));

        effect.isStatic = false;
        _world.Host.Step(0.02f);

        Assert.Null(effect.activeFrame);
        // The variable still holds a reference, but an engine object converts to false once
        // destroyed. This therefore checks that the texture was released, which a null check on
        // the variable could not show.
        Assert.False(frozen);
        Assert.All(camera.targetTexture!.GetCpuPixels(), p => Assert.Equal(s_blue, p));
        Assert.Equal(0, RenderTexture.temporariesInUse);
    }

    [Fact]
    public void Disabling_Or_Enabling_Drops_The_Frozen_Frame()
    {
        var camera = Camera(4, 4, Color.red);
        var effect = Effect(camera, "One");
        effect.isStatic = true;
        _world.Host.Step(0.02f);
        var frozen = effect.activeFrame!;

        // The frozen frame goes as soon as the component is disabled, with no step in between.
        // After enabling, the freeze flag is still set, so the next frame captures a fresh
        // texture.
        effect.enabled = false;

        Assert.Null(effect.activeFrame);
        Assert.False(frozen);

        effect.enabled = true;
        _world.Host.Step(0.02f);
        Assert.NotNull(effect.activeFrame);
        Assert.NotSame(frozen, effect.activeFrame);
    }

    /// <summary>
    /// The array is filled with 1, 2, 3 and so on up to the given count. A vector needs 4 values
    /// and a matrix 16; with 3 or 15 nothing is written and the material keeps its default. INT
    /// drops the fraction, so 3.7 arrives as 3.
    /// </summary>
    [Theory]
    [InlineData(FilterParameter.ParaType.INT, "_Int", 3.7f, 0, true)]
    [InlineData(FilterParameter.ParaType.FLOAT, "_Float", 0.25f, 0, true)]
    [InlineData(FilterParameter.ParaType.VECTOR, "_Vec", 0f, 4, true)]
    [InlineData(FilterParameter.ParaType.VECTOR, "_Vec", 0f, 3, false)]
    [InlineData(FilterParameter.ParaType.MATRIX, "_Mat", 0f, 16, true)]
    [InlineData(FilterParameter.ParaType.MATRIX, "_Mat", 0f, 15, false)]
    [InlineData(FilterParameter.ParaType.TEXTURE, "_Tex", 0f, 0, true)]
    [InlineData(FilterParameter.ParaType.FLOAT, "_NotDeclared", 0.25f, 0, false)]
    public void A_Parameter_Is_Written_By_Its_Type_Once_And_Not_Again_While_Unchanged(
        FilterParameter.ParaType type, string name, float number, int values, bool written)
    {
        var camera = Camera(4, 4, Color.red);
        var effect = Effect(camera, "Three");
        var texture = new Texture2D(1, 1);
        var p = new FilterParameter { name = name, type = type, numberValue = number, array = Enumerable.Range(1, values).Select(i => (float)i).ToArray(), textureValue = texture };
        effect.parameters = [p];
        _world.Host.Step(0.02f);
        var m = effect.mainMaterial!;

        switch (type)
        {
            case FilterParameter.ParaType.INT:
                Assert.Equal(3, m.GetInt(name));
                break;
            // The guard lets the undeclared FLOAT row match no case at all; that row is checked
            // after the switch, by asking whether the property exists.
            case FilterParameter.ParaType.FLOAT when written:
                Assert.Equal(0.25f, m.GetFloat(name));
                break;
            case FilterParameter.ParaType.VECTOR:
                Assert.Equal(written ? new Vector4(1f, 2f, 3f, 4f) : default, m.GetVector(name));
                break;
            case FilterParameter.ParaType.MATRIX:
                // The array fills the matrix column by column: values 1 to 4 form the first
                // column, so 5 lands in row 0 of column 1, which is m01. A row-wise fill would put
                // 2 there.
                var expected = written
                    ? new Matrix4x4(new Vector4(1f, 2f, 3f, 4f), new Vector4(5f, 6f, 7f, 8f), new Vector4(9f, 10f, 11f, 12f), new Vector4(13f, 14f, 15f, 16f))
                    : Matrix4x4.identity;
                Assert.Equal(expected, m.GetMatrix(name));
                if (written)
                {
                    Assert.Equal(5f, m.GetMatrix(name).m01);
                }

                break;
            case FilterParameter.ParaType.TEXTURE:
                Assert.Same(texture, m.GetTexture(name));
                break;
        }

        if (name == "_NotDeclared")
        {
            Assert.False(m.HasProperty(name));
        }

        // Unchanged values are not written again: the next frame sets only the picture ("_SrcTex").
        uint writes = m.writeCount;
        // Called directly as well as through the frame, so an update that rewrote unchanged
        // parameters would raise the count by more than the one write allowed.
        effect.UpdateMaterial();
        _world.Host.Step(0.02f);
        Assert.Equal(writes + 1, m.writeCount);
    }

    [Fact]
    public void Darkening_Writes_Black_At_Once_And_A_New_Shader_Makes_A_New_Material()
    {
        var camera = Camera(4, 4, Color.red);
        var effect = Effect(camera, "One");
        _world.Host.Step(0.02f);
        var first = effect.mainMaterial!;

        // No frame is stepped before the check: the setter itself writes to the existing material.
        effect.Black = 0.3f;
        Assert.Equal(0.3f, first.GetFloat("_Black"));

        // The replacement material appears in the next frame and must take over the darkening
        // value, although nothing sets it again after the change of shader.
        effect.shader = Shader.Find("Three");
        _world.Host.Step(0.02f);
        Assert.NotSame(first, effect.mainMaterial);
        Assert.Equal(0.3f, effect.mainMaterial!.GetFloat("_Black"));
        Assert.Equal(3, effect.mainMaterial.passCount);
    }

    /// <summary>
    /// Heights halve with integer division, so 135 gives 67. From 16 the chain is 8, 4 and then
    /// stops, because 2 is below 4, even though four levels are wanted. The tall case asks for 20
    /// levels and ends at 8 after 16 of them, although 4 would still be high enough, which shows
    /// the upper limit.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 4, new[] { 540, 270, 135, 67 })]
    [InlineData(32, 16, 4, new[] { 8, 4 })]
    [InlineData(32, 16, 1, new[] { 8 })]
    [InlineData(2, 1 << 19, 20, new[] { 1 << 18, 1 << 17, 1 << 16, 1 << 15, 1 << 14, 1 << 13, 1 << 12, 1 << 11, 1 << 10, 512, 256, 128, 64, 32, 16, 8 })]
    public void Bloom_Halves_While_Levels_Are_Wanted_And_The_Halved_Height_Is_At_Least_4_At_Most_16(int w, int h, int iterations, int[] heights)
    {
        var camera = Camera(w, h, Color.red);
        var bloom = camera.gameObject.AddComponent<BloomEffect>();
        bloom.bloomShader = Shader.Find("Three");
        bloom.iterations = iterations;

        _world.Host.Step(0.02f);

        int levels = heights.Length;
        // For n levels the draws are one prefilter, n - 1 steps down, n - 1 steps up and one final
        // apply, 2n in total. Four levels thus give eight blits.
        var passes = new[] { BloomEffect.BoxDownPrefilterPass }
            .Concat(Enumerable.Repeat(BloomEffect.BoxDownPass, levels - 1))
            .Concat(Enumerable.Repeat(BloomEffect.BoxUpPass, levels - 1))
            .Append(BloomEffect.ApplyBloomPass);
        Assert.Equal(passes, _blits.Select(b => b.Pass));
        Assert.Equal(heights, _blits.Take(levels).Select(b => b.Destination!.height));
        for (int i = 0; i < levels - 1; i++)
        {
            // Walking up: each level is drawn into the next larger one.
            var up = _blits[levels + i];
            // With four levels and i = 0, blit 4 reads what blit 3 wrote and draws into the
            // destination of blit 2. The textures of the way down are reused on the way up, so
            // none may be released before its step up is done.
            Assert.Same(_blits[levels - 1 - i].Destination, up.Source);
            Assert.Same(_blits[levels - 2 - i].Destination, up.Destination);
        }

        Assert.Same(camera.targetTexture, _blits[^1].Destination);
        Assert.Same(_blits[0].Source, bloom.bloom!.GetTexture("_SourceTex"));
        Assert.Equal(0, RenderTexture.temporariesInUse);
        // The effect's own array must be emptied too, or it would keep references to temporaries
        // already handed back.
        Assert.All(bloom.textures, t => Assert.Null(t));
    }

    /// <summary>
    /// The soft knee is 0.8 * 0.5 = 0.4. The filter then holds the threshold 0.8, threshold minus
    /// knee 0.4, twice the knee 0.8, and 0.25 / (0.4 + 0.00001), where the small term keeps a zero
    /// knee from dividing by zero.
    /// </summary>
    [Fact]
    public void Bloom_Writes_Its_Filter_And_Linear_Intensity_And_Draws_Bloom_Alone_In_Debug()
    {
        var camera = Camera(64, 32, Color.red);
        var bloom = camera.gameObject.AddComponent<BloomEffect>();
        bloom.bloomShader = Shader.Find("Three");
        bloom.threshold = 0.8f;
        bloom.softThreshold = 0.5f;
        bloom.intensity = 0.5f;
        bloom.debug = true;

        _world.Host.Step(0.02f);

        var f = bloom.bloom!.GetVector("_Filter");
        Assert.Equal(0.8f, f.x, 5);
        Assert.Equal(0.4f, f.y, 5);
        Assert.Equal(0.8f, f.z, 5);
        Assert.Equal(0.25f / 0.40001f, f.w, 4);
        Assert.Equal(Mathf.GammaToLinearSpace(0.5f), bloom.bloom.GetFloat("_Intensity"), 5);
        Assert.Equal(BloomEffect.DebugBloomPass, _blits[^1].Pass);
    }

    /// <summary>
    /// Gives each camera its own render texture, so tests can read the pixels back and recognise
    /// the final destination. A solid background makes the expected picture a single colour.
    /// </summary>
    private static Camera Camera(int w, int h, Color background)
    {
        var go = new GameObject("Effect Camera");
        var camera = go.AddComponent<Engine.Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = background;
        camera.targetTexture = new RenderTexture(w, h, 0);
        return camera;
    }

    /// <summary>
    /// Sets the shader before any frame is stepped, so the effect starts with it and has no need to
    /// look up the default one.
    /// </summary>
    private static QuorvelPostEffect Effect(Camera camera, string shader)
    {
        var effect = camera.gameObject.AddComponent<QuorvelPostEffect>();
        effect.shader = Shader.Find(shader);
        return effect;
    }
}
