/*
 * Checks when the pipeline draws a shadow map, what goes into it and how it is placed. Scene sets
 * up a camera, a light pointing straight down and two cubes; a test changes one or more things,
 * steps a frame and reads RenderPipeline.lastFrameShadowPasses. That list describes the most
 * recent frame, so every change has to come before the step. Each pass records its camera, light,
 * casters and the matrix from world space to the map.
 */
namespace Engine.Tests.Rendering;

public sealed class ShadowPassTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The columns are the quality level, whether shadows are drawn, the shadow distance and the
    /// map's width in texels.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0f, 0)]
    [InlineData(1, true, 30f, 1024)]
    [InlineData(2, true, 60f, 2048)]
    public void Each_Quality_Level_Draws_Its_Shadow_Map_At_Its_Size_And_Distance_And_Low_Draws_None(int level, bool drawn, float distance, int size)
    {
        var scene = Scene();
        QualitySettings.SetQualityLevel(level);

        _host.Step();

        // The settings are checked before the pass, so a failure tells a wrong quality table from
        // a pipeline that ignores it.
        Assert.Equal((drawn, distance, size), (QualitySettings.shadows, QualitySettings.shadowDistance, QualitySettings.shadowResolution));
        var passes = RenderPipeline.lastFrameShadowPasses;
        if (!drawn)
        {
            Assert.Empty(passes);
            return;
        }

        var pass = Assert.Single(passes);
        Assert.Same(scene.Camera, pass.camera);
        Assert.Same(scene.Sun, pass.light);
        Assert.Equal(size, pass.resolution);
        Assert.Equal(distance, pass.distance);

        // The near cube casts at both levels; the far one lies beyond Medium's distance but within High's.
        var expected = level == 2 ? new[] { scene.Near, scene.Far } : new[] { scene.Near };
        Assert.Equal(expected.Select(r => r.name), pass.casters.Select(r => r.name));
    }

    /// <summary>
    /// Each extra object breaks a single condition and would otherwise be a candidate, so a name
    /// too many in the result points to the check that failed.
    /// </summary>
    [Fact]
    public void Only_Opaque_Mesh_Renderers_Seen_By_Camera_And_Light_With_Casting_On_Are_Casters()
    {
        var scene = Scene();
        var off = Cube("off", new Vector3(1f, 0.5f, 4f));
        off.shadowCastingMode = ShadowCastingMode.Off;
        var glass = Cube("glass", new Vector3(-1f, 0.5f, 4f));
        // Cube gives every object its own material, so the transparent queue number affects this
        // one alone.
        glass.sharedMaterial!.renderQueue = 3000;
        var hidden = Cube("hidden from the camera", new Vector3(2f, 0.5f, 5f));
        hidden.gameObject.layer = 9;
        // All layers except 9. The light's mask below leaves out layer 10 in the same way, which
        // tests the two masks separately.
        scene.Camera.cullingMask = ~(1 << 9);
        var unlit = Cube("outside the light's mask", new Vector3(-2f, 0.5f, 5f));
        unlit.gameObject.layer = 10;
        scene.Sun.cullingMask = ~(1 << 10);
        // The camera is at z = -2 looking along +z, so this cube is 58 units behind it.
        var behind = Cube("behind the camera", new Vector3(0f, 0.5f, -60f));
        // A renderer that draws no mesh, so it cannot be a caster.
        new GameObject("particles").AddComponent<ParticleSystemRenderer>();

        _host.Step();

        var pass = Assert.Single(RenderPipeline.lastFrameShadowPasses);
        Assert.Equal(["near", "far"], pass.casters.Select(r => r.name));
    }

    [Fact]
    public void A_Caster_Between_The_Light_And_The_Shown_Ground_Casts_And_Lies_Inside_The_Lights_Depth_Range()
    {
        var scene = Scene();

        // High above the view, but on the light's way to the ground the camera sees.
        var tower = Cube("overhead", new Vector3(0f, 40f, 6f));

        _host.Step();

        var pass = Assert.Single(RenderPipeline.lastFrameShadowPasses);
        Assert.Contains(tower, pass.casters);
        foreach (var point in new[] { tower.bounds.center, scene.Near.bounds.center, new Vector3(0f, 0f, 6f) })
        {
            // Positions in the map run from -1 to 1 on each axis. A caster outside that range in z
            // would be cut off and cast nothing, even if it were on the list.
            var clip = pass.worldToShadow.MultiplyPoint(point);
            Assert.InRange(clip.z, -1f, 1f);
            Assert.InRange(clip.x, -1f, 1f);
            Assert.InRange(clip.y, -1f, 1f);
        }

        // The light looks down: the tower is nearer to it than the ground below.
        Assert.True(pass.worldToShadow.MultiplyPoint(tower.bounds.center).z < pass.worldToShadow.MultiplyPoint(new Vector3(0f, 0f, 6f)).z);
    }

    [Theory]
    [InlineData("light casts none")]
    [InlineData("light off")]
    [InlineData("camera data says no")]
    [InlineData("no caster in reach")]
    public void No_Shadow_Pass_Is_Drawn_When_Something_Asks_For_None(string why)
    {
        var scene = Scene();
        // Each case removes one requirement and leaves the others met, so any one of them must be
        // enough to stop the pass.
        switch (why)
        {
            case "light casts none":
                scene.Sun.shadows = LightShadows.None;
                break;
            case "light off":
                scene.Sun.enabled = false;
                break;
            case "camera data says no":
                scene.Camera.gameObject.AddComponent<CameraPipelineData>().renderShadows = false;
                break;
            case "no caster in reach":
                // Both cubes have to go: one is switched off, and the other moves to z = 500, past
                // the camera's far plane of 200 and the largest shadow distance tested above, 60.
                scene.Near.gameObject.SetActive(false);
                scene.Far.transform.position = new Vector3(0f, 0.5f, 500f);
                break;
        }

        _host.Step();

        Assert.Empty(RenderPipeline.lastFrameShadowPasses);
    }

    [Fact]
    public void A_Camera_Moving_Less_Than_A_Texel_Moves_The_Shadow_Map_By_Whole_Texels_Only()
    {
        var scene = Scene();
        // A fixed point in the world; its place in the map changes only when the map itself moves.
        var point = new Vector3(0.3f, 0f, 5f);
        var texels = new List<Vector2>();
        for (int i = 0; i < 12; i++)
        {
            // Over the twelve frames the camera drifts 0.143 units along x and 0.077 along z.
            scene.Camera.transform.position = new Vector3(0.013f * i, 2f, -2f + (0.007f * i));
            _host.Step();
            var pass = Assert.Single(RenderPipeline.lastFrameShadowPasses);
            var clip = pass.worldToShadow.MultiplyPoint(point);
            // Positions in the map span 2 units over the full resolution, so half the resolution
            // converts them to texels: at 2048, a shift of 0.5 is 512 texels.
            texels.Add(new Vector2(clip.x, clip.y) * (pass.resolution / 2f));
        }

        foreach (var t in texels)
        {
            var step = t - texels[0];
            // The shift from the first frame has to be a whole number to two decimals. Fractions
            // would make shadow edges shimmer as the camera moves.
            Assert.Equal(MathF.Round(step.x), step.x, 2);
            Assert.Equal(MathF.Round(step.y), step.y, 2);
        }

        // A map that never moved would pass the loop with steps of 0, so this makes sure that it
        // did follow the camera.
        Assert.NotEqual(texels[0], texels[^1]);
    }

    [Fact]
    public void Every_Camera_That_Draws_Shadows_Gets_Its_Own_Pass_In_Drawing_Order()
    {
        var scene = Scene();
        var second = new GameObject("Second").AddComponent<Camera>();
        second.transform.position = new Vector3(0f, 2f, 2f);
        // The higher depth puts this camera second in drawing order, which the list of passes must
        // follow.
        second.depth = 5f;

        _host.Step();

        Assert.Equal([scene.Camera, second], RenderPipeline.lastFrameShadowPasses.Select(p => p.camera));
    }

    /// <summary>
    /// Needs the host to be running, which the field initialiser ensures. The returned objects are
    /// the ones the tests change or compare.
    /// </summary>
    private static (Camera Camera, Light Sun, MeshRenderer Near, MeshRenderer Far) Scene()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 2f, -2f);
        // Far enough to keep the cube at z = 75 in view.
        camera.farClipPlane = 200f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        // A quarter turn about x points the light's forward axis straight down.
        sun.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        sun.shadows = LightShadows.Soft;
        var near = Cube("near", new Vector3(0f, 0.5f, 4f));
        var far = Cube("far", new Vector3(0f, 0.5f, 75f));
        return (camera, sun, near, far);
    }

    private static MeshRenderer Cube(string name, Vector3 position)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.name = name;
        go.transform.position = position;
        var renderer = go.GetComponent<MeshRenderer>()!;
        // A new material for each cube, so that a test can change one without affecting the rest.
        renderer.sharedMaterial = new Material(Shader.Find("Standard")!);
        return renderer;
    }
}
