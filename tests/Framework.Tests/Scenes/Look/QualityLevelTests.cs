/*
 * Checks the static quality level and the components that respond to its change event. Setting a
 * different level applies a shader detail limit and a quality preset and raises the event; a post
 * controller answers it by switching profile, antialiasing, shadows, detail groups and screen
 * resolution. The controller does not look at the level when enabled, so tests create it first and
 * change the level afterwards. The last tests drive an on-screen debug panel with simulated mouse
 * clicks, spread over frames because input is read once per step.
 */
using Engine;
using Framework.Scenes;

namespace Framework.Tests.Scenes.Look;

/// <summary>The quality level, and the post settings, resolution caps and debug panel that follow it.</summary>
public sealed class QualityLevelTests : IDisposable
{
    private readonly WorldScope _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(ShaderLevel.Level.High, 300, 2)]
    [InlineData(ShaderLevel.Level.Medium, 200, 1)]
    [InlineData(ShaderLevel.Level.Low, 100, 0)]
    public void Each_Level_Sets_The_Shader_Detail_And_The_Quality_Preset_And_Is_Announced(ShaderLevel.Level level, int lod, int preset)
    {
        // Starts from a preset other than the expected one, 0 for High and 2 for the others, so
        // the check cannot pass on a value that was already there.
        QualitySettings.SetQualityLevel(level == ShaderLevel.Level.High ? 0 : 2);
        int events = 0;
        ShaderLevel.LevelChanged += () => events++;

        ShaderLevel.CurrentLevel = level;

        Assert.Equal(1, events);
        Assert.Equal(lod, Shader.globalMaximumLOD);
        Assert.Equal(preset, QualitySettings.GetQualityLevel());
        Assert.Equal(level, ShaderLevel.currentLevel);
    }

    [Fact]
    public void Setting_The_Same_Level_Again_Applies_Nothing_And_Raises_Nothing()
    {
        ShaderLevel.CurrentLevel = ShaderLevel.Level.High;
        int events = 0;
        ShaderLevel.LevelChanged += () => events++;
        // A marker no level would set: it survives only if the second assignment does not apply
        // the settings again.
        Shader.globalMaximumLOD = 999;

        ShaderLevel.CurrentLevel = ShaderLevel.Level.High;

        Assert.Equal(0, events);
        Assert.Equal(999, Shader.globalMaximumLOD);
    }

    /// <summary>
    /// Going to None counts as a change and raises the event, but None has no settings of its own,
    /// so the detail limit 100 and preset 0 of Low remain in force.
    /// </summary>
    [Fact]
    public void None_After_Low_Is_Announced_But_Leaves_Low_Settings_And_Reading_None_Applies_Nothing()
    {
        ShaderLevel.CurrentLevel = ShaderLevel.Level.Low;
        int events = 0;
        ShaderLevel.LevelChanged += () => events++;

        ShaderLevel.CurrentLevel = ShaderLevel.Level.None;

        Assert.Equal(1, events);
        Assert.Equal(100, Shader.globalMaximumLOD);
        Assert.Equal(0, QualitySettings.GetQualityLevel());

        // Reading the property normally applies the settings again. The marker 7 shows that this
        // read does nothing while the level is None.
        Shader.globalMaximumLOD = 7;
        Assert.Equal(ShaderLevel.Level.None, ShaderLevel.CurrentLevel);
        Assert.Equal(7, Shader.globalMaximumLOD);
    }

    [Fact]
    public void Reading_The_Level_Applies_Its_Settings_Again()
    {
        ShaderLevel.CurrentLevel = ShaderLevel.Level.Medium;
        // Both settings are moved away from Medium behind the level's back; the getter alone has
        // to restore 200 and 1. Reading the property is therefore not free of side effects.
        Shader.globalMaximumLOD = 5;
        QualitySettings.SetQualityLevel(2);

        Assert.Equal(ShaderLevel.Level.Medium, ShaderLevel.CurrentLevel);

        Assert.Equal(200, Shader.globalMaximumLOD);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void A_Removed_Handler_Is_Not_Called_And_The_Level_Starts_At_None_In_Every_World()
    {
        // Reads the lower-case member, which returns the stored level without applying anything,
        // unlike the property.
        Assert.Equal(ShaderLevel.Level.None, ShaderLevel.currentLevel);
        int calls = 0;
        // The delegate is kept in a variable so that the same instance is added and removed; a
        // second, identical lambda would not be recognised as this one.
        ShaderLevel.LevelHandler handler = () => calls++;
        ShaderLevel.LevelChanged += handler;
        ShaderLevel.LevelChanged -= handler;

        ShaderLevel.CurrentLevel = ShaderLevel.Level.Low;

        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(ShaderLevel.Level.High, "Tiles")]
    [InlineData(ShaderLevel.Level.Medium, "Tiles")]
    [InlineData(ShaderLevel.Level.Low, "Plain")]
    public void The_Level_Picks_The_Variant_A_Shader_File_Draws_With(ShaderLevel.Level level, string pass)
    {
        // The sample's tiled wall shader: tiles at level of detail 200, a plain cheaper variant at 100.
        var material = new Material(Shader.Find("Scene/Tiles")!);
        Assert.True(material.shader.drawsMeshes);
        // Moves to a different level first, so the assignment below is a real change in each row;
        // setting the current level again would do nothing.
        ShaderLevel.CurrentLevel = level == ShaderLevel.Level.Low ? ShaderLevel.Level.High : ShaderLevel.Level.Low;

        ShaderLevel.CurrentLevel = level;

        // The material and its shader were obtained before the change, so the pass list must
        // follow the level on a shader already in use.
        Assert.Equal(pass, material.shader.passes[0].name);
    }

    /// <summary>
    /// The long side is capped at 1920, 1496 or 1280 and the short side scales with it: 1080 * 1496
    /// / 2400 = 673.2, cut to 673. A screen already within the cap keeps its size. Portrait input
    /// is swapped first, so 1080 by 2400 gives the same result as 2400 by 1080.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, ShaderLevel.Level.Medium, 1496, 673)]
    [InlineData(2400, 1080, ShaderLevel.Level.High, 1920, 864)]
    [InlineData(2400, 1080, ShaderLevel.Level.Low, 1280, 576)]
    [InlineData(1280, 720, ShaderLevel.Level.Low, 1280, 720)]
    [InlineData(1080, 2400, ShaderLevel.Level.High, 1920, 864)]
    [InlineData(1080, 2400, ShaderLevel.Level.Medium, 1496, 673)]
    public void A_Level_Caps_The_Long_Side_Of_The_Screen_Read_At_Creation_Landscape_Ordered(int w, int h, ShaderLevel.Level level, int expectedW, int expectedH)
    {
        // Must come before the controller is made, because the controller remembers the screen
        // size at creation and scales from that.
        Screen.SetFramebufferSize(w, h);
        var post = MakeController(out _);

        ShaderLevel.CurrentLevel = level;

        Assert.Equal((w > h ? w : h, w > h ? h : w), (post.m_DefualtScreenWidth, post.m_DefualtScreenHeight));
        var request = Assert.Single(Screen.ResolutionRequests);
        Assert.Equal(new ResolutionRequest(expectedW, expectedH, true), request);
        Assert.Equal((expectedW, expectedH), (Screen.width, Screen.height));

        // The window keeps its size while the frame renders at the capped one, even as the window reports itself again.
        Screen.SetFramebufferSize(w, h);
        Assert.Equal((w, h), (Screen.windowWidth, Screen.windowHeight));
        Assert.Equal((expectedW, expectedH), (Screen.width, Screen.height));
    }

    [Theory]
    [InlineData(ShaderLevel.Level.High, "high", AntialiasingMode.FastApproximateAntialiasing, true, false)]
    [InlineData(ShaderLevel.Level.Medium, "medium", AntialiasingMode.FastApproximateAntialiasing, true, true)]
    [InlineData(ShaderLevel.Level.Low, "low", AntialiasingMode.None, false, true)]
    public void A_Level_Switches_Profile_Antialiasing_Shadows_And_The_Building_Detail_Groups(
        ShaderLevel.Level level, string profile, AntialiasingMode aa, bool shadows, bool lodGroups)
    {
        var post = MakeController(out var building);
        // Antialiasing, shadows and detail groups all start opposite to the expected result, so
        // each check proves that the level change really switched them.
        post.cameraData!.antialiasing = level == ShaderLevel.Level.Low ? AntialiasingMode.FastApproximateAntialiasing : AntialiasingMode.None;
        post.cameraData.renderShadows = !shadows;
        foreach (var g in building)
        {
            g.enabled = !lodGroups;
        }

        ShaderLevel.CurrentLevel = level;

        Assert.Equal(profile, post.volume!.profile!.name);
        Assert.Equal(aa, post.cameraData.antialiasing);
        Assert.Equal(shadows, post.cameraData.renderShadows);
        // The second group sits below the first, not directly under the building, so finding two
        // shows that the search covers deeper levels of the hierarchy.
        Assert.Equal(2, post.lODGroups.Length);
        Assert.All(building, g => Assert.Equal(lodGroups, g.enabled));
    }

    [Theory]
    [InlineData(ShaderLevel.Level.High, 2048, 60f)]
    [InlineData(ShaderLevel.Level.Medium, 1024, 30f)]
    [InlineData(ShaderLevel.Level.Low, 0, 0f)]
    public void The_Level_Decides_The_Cameras_Shadow_Map_Size_And_Reach_And_Low_Draws_None(ShaderLevel.Level level, int size, float distance)
    {
        var post = MakeController(out _);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.Euler(60f, 0f, 0f);
        sun.shadows = LightShadows.Soft;
        var block = GameObject.CreatePrimitive(PrimitiveType.Cube);
        // Placed 5 units in front of the camera, well within both shadow distances, so the one
        // caster is found at High and at Medium.
        block.transform.position = new Vector3(0f, 0f, 5f);

        ShaderLevel.CurrentLevel = level;
        _world.Host.Step(0.02f);

        var passes = RenderPipeline.lastFrameShadowPasses;
        // A size of 0 marks the row without shadows: no pass may run at all, so there is no pass
        // to inspect.
        if (size == 0)
        {
            Assert.Empty(passes);
            Assert.False(post.cameraData!.renderShadows);
            return;
        }

        var pass = Assert.Single(passes);
        Assert.Same(post.cameraData!.GetComponent<Camera>(), pass.camera);
        Assert.Equal((size, distance), (pass.resolution, pass.distance));
        Assert.Equal([block.GetComponent<MeshRenderer>()!], pass.casters);
    }

    /// <summary>
    /// The two results have different causes. Bloom depends on the profile the level selects, since
    /// only the High profile is given a bloom component, while FXAA depends on the antialiasing
    /// mode set on the camera.
    /// </summary>
    [Theory]
    [InlineData(ShaderLevel.Level.High, true, true)]
    [InlineData(ShaderLevel.Level.Low, false, false)]
    public void The_Level_Decides_Whether_The_Frame_Runs_Volume_Bloom_And_FXAA(ShaderLevel.Level level, bool bloom, bool fxaa)
    {
        var post = MakeController(out _);
        post.highLevelProfile!.components.Add(new VolumeBloom());
        post.lowLevelProfile!.components.Add(new VolumeColorAdjustments());
        var shaders = new List<string>();
        // A plain copy has no material, so it is recorded as "-" to avoid reading a shader from
        // null.
        Graphics.blitExecuted += (_, _, m, _) => shaders.Add(m == null ? "-" : m.shader.name);

        ShaderLevel.CurrentLevel = level;
        _world.Host.Step(0.02f);

        Assert.Equal(bloom, shaders.Contains("Hidden/Bloom"));
        Assert.Equal(fxaa, shaders.Contains("Hidden/FXAA"));
    }

    [Fact]
    public void Enabling_Applies_Nothing_Until_The_First_Change()
    {
        // The level is set before the controller exists, so the controller never hears this change
        // and must not catch up on enabling.
        ShaderLevel.CurrentLevel = ShaderLevel.Level.High;
        var post = MakeController(out _);

        Assert.Null(post.volume!.profile);
        Assert.Empty(Screen.ResolutionRequests);
    }

    /// <summary>
    /// One missing reference is enough to stop the whole reaction. The Low profile counts even when
    /// another level is asked for in real use, so a partly configured controller changes nothing at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("cameraData")]
    [InlineData("volume")]
    [InlineData("lowLevelProfile")]
    [InlineData("disabled")]
    public void A_Controller_Missing_A_Setting_Or_Disabled_Never_Reacts(string missing)
    {
        var post = MakeController(out _, missing);

        ShaderLevel.CurrentLevel = ShaderLevel.Level.Low;

        Assert.Empty(Screen.ResolutionRequests);
        // In the "volume" row there is no volume to inspect, so only the missing resolution
        // request is checked.
        if (post.volume != null)
        {
            Assert.Null(post.volume.profile);
        }
    }

    [Fact]
    public void The_Scripts_Switch_The_Volume_On_And_Off()
    {
        var post = MakeController(out _);

        post.SetVolumeEnable(false);
        Assert.False(post.volume!.enabled);
        post.SetVolumeEnable(true);
        Assert.True(post.volume.enabled);
    }

    [Theory]
    [InlineData("Toggle GUI", 100f, 540f, "Root/UIRoot")]
    [InlineData("Toggle HUD", 290f, 540f, "Hidden")]
    public void A_Click_On_A_Switcher_Button_Flips_Its_Object(string label, float x, float y, string path)
    {
        // The object to be flipped must exist under the expected path before the switcher starts.
        // "UIRoot" is placed below "Root", while "Hidden" stands at the top level.
        var root = new GameObject("Root");
        var target = path == "Hidden" ? new GameObject("Hidden") : new GameObject("UIRoot");
        if (path != "Hidden")
        {
            target.transform.SetParent(root.transform, false);
        }

        new GameObject("Switcher").AddComponent<MobileSwitcher>();
        var input = _world.Host.Input!;
        // Moving, pressing and releasing each get a frame of their own, so the button sees the
        // pointer arrive, go down and come up in turn.
        input.MoveMouse(x, y);
        _world.Host.Step(0.016f);
        input.Press();
        _world.Host.Step(0.016f);
        input.Release();
        _world.Host.Step(0.016f);
        _world.Host.Step(0.016f);

        Assert.False(target.activeSelf);
        Assert.Contains(Engine.UI.GUI.Commands, c => c.Text == label);
    }

    [Fact]
    public void The_Switcher_Flips_The_Batcher_The_Statistics_And_A_Profile_Component()
    {
        var stats = new GameObject("Stats").AddComponent<RenderStatisticsDisplay>();
        var profile = new VolumeProfile { name = "p" };
        profile.components.Add(new VolumeBloom());
        var volume = new GameObject("Volume").AddComponent<Volume>();
        volume.profile = profile;
        var switcher = new GameObject("Switcher").AddComponent<MobileSwitcher>();
        switcher.m_srpProfiler = stats;
        switcher.volume = volume;

        // Mouse positions count from the bottom while the panel is laid out from the top, so a
        // point 306 + 75 = 381 below the top edge becomes 1080 - 381 = 699. The next click hits
        // the neighbouring button in the same row.
        Click(100f, 1080f - 306f - 75f);
        Click(290f, 1080f - 306f - 75f);

        // The profile's first component sits at the bottom, 2 widths and 400 px left of the right edge.
        Click(1920f - 240f - 400f + 60f, 60f);

        Assert.False(GraphicsSettings.useScriptableRenderPipelineBatching);
        Assert.False(switcher.br);
        Assert.False(stats.enabled);
        Assert.False(profile.components[0].active);
    }

    /// <summary>
    /// Performs one full click in three frames. It ends with a step, so the effect of the release
    /// can be checked as soon as it returns.
    /// </summary>
    private void Click(float x, float y)
    {
        var input = _world.Host.Input!;
        input.MoveMouse(x, y);
        _world.Host.Step(0.016f);
        input.Press();
        _world.Host.Step(0.016f);
        input.Release();
        _world.Host.Step(0.016f);
    }

    /// <summary>
    /// Builds a complete controller with three named profiles and a building with two nested detail
    /// groups. The optional name leaves out one reference or disables the component, so each
    /// failure case differs from the working setup in a single point.
    /// </summary>
    private static PostController MakeController(out LODGroup[] building, string? missing = null)
    {
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>();
        var data = cam.AddComponent<CameraPipelineData>();
        var volume = new GameObject("Volume").AddComponent<Volume>();
        var b = new GameObject("Building");
        var part1 = new GameObject("Part1");
        part1.transform.SetParent(b.transform, false);
        var part2 = new GameObject("Part2");
        part2.transform.SetParent(part1.transform, false);
        building = [part1.AddComponent<LODGroup>(), part2.AddComponent<LODGroup>()];

        var go = new GameObject("Post");
        // Kept inactive until the references are assigned and the component is disabled where
        // asked, so enabling happens once and sees the final setup.
        go.SetActive(false);
        var post = go.AddComponent<PostController>();
        post.volume = missing == "volume" ? null : volume;
        post.cameraData = missing == "cameraData" ? null : data;
        post.highLevelProfile = new VolumeProfile { name = "high" };
        post.mediumLevelProfile = new VolumeProfile { name = "medium" };
        post.lowLevelProfile = missing == "lowLevelProfile" ? null : new VolumeProfile { name = "low" };
        post.Budding = b;
        if (missing == "disabled")
        {
            post.enabled = false;
        }

        go.SetActive(true);
        return post;
    }
}
