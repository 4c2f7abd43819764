/*
 * Checks a mirror surface that renders the scene through its own reflection camera into a texture
 * for its material. A recording backend notes each camera render with its target, culling state
 * and drawn objects, so the tests can compare order and content without looking at pixels. Most
 * tests place a tilted main camera and a water plane through the two helpers, step the host and
 * then read the surface's matrices, counters and textures. The quality level is shared static
 * state that decides whether the mirror renders, so the constructor sets it to High before each
 * test.
 */
using Engine;
using Framework.Scenes;

namespace Framework.Tests.Scenes.Look;

/// <summary>The water surface's mirror image: its matrices, when it renders, its texture and its camera.</summary>
public sealed class PlanarReflectionTests : IDisposable
{
    private readonly WorldScope _world = new();
    private readonly RecordingBackend _backend;

    public PlanarReflectionTests()
    {
        _backend = RecordingBackend.Install();
        // Below High the surface renders no mirror image, so without this line the tests that
        // expect a render would find none.
        ShaderLevel.CurrentLevel = ShaderLevel.Level.High;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// In the second row the plane lies at y = 1 and the offset lifts it to 1.5, so a point at y =
    /// 3 lands at 1.5 - 1.5 = 0. The third row mirrors across x = 2, which takes 5 to -1 and leaves
    /// y and z alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 0f, 0f, 0f, 2f, 3f, 4f, 2f, -3f, 4f)]
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f, 0.5f, 2f, 3f, 4f, 2f, 0f, 4f)]
    [InlineData(1f, 0f, 0f, 2f, 0f, 0f, 0f, 5f, 1f, 1f, -1f, 1f, 1f)]
    public void A_Point_Maps_To_Its_Mirror_In_The_Shifted_Plane(
        float nx, float ny, float nz, float px, float py, float pz, float offset, float x, float y, float z, float ex, float ey, float ez)
    {
        var n = new Vector3(nx, ny, nz);
        // The plane is stored as a normal and a distance, with dot(n, p) + w = 0 for points on it.
        // Subtracting the offset from w moves the plane along its normal: for the second row w =
        // -1 - 0.5 = -1.5.
        var plane = new Vector4(nx, ny, nz, -Vector3.Dot(n, new Vector3(px, py, pz)) - offset);

        var mirrored = PlanarReflection.ReflectionAbout(plane).MultiplyPoint(new Vector3(x, y, z));

        Assert.Equal(ex, mirrored.x, 4);
        Assert.Equal(ey, mirrored.y, 4);
        Assert.Equal(ez, mirrored.z, 4);
    }

    [Fact]
    public void The_Oblique_Near_Plane_Clips_What_Lies_Below_The_Surface_And_Keeps_What_Lies_Above()
    {
        var camera = MainCamera(new Vector3(0f, 3f, -8f), 15f);
        var water = Water("Water");

        _world.Host.Step(0.02f);

        var toClip = water.projection * water.worldToCameraMatrix;
        // The points lie on both sides of the surface at y = 0. One kept point is just 0.2 above
        // it and one clipped point just 0.3 below, so a near plane in clearly the wrong place
        // would fail.
        foreach (var (point, kept) in new[] { (new Vector3(0f, 1f, 4f), true), (new Vector3(0f, 0.2f, 10f), true), (new Vector3(0f, -1f, 4f), false), (new Vector3(1f, -0.3f, 6f), false) })
        {
            var clip = toClip * new Vector4(point.x, point.y, point.z, 1f);
            // After the divide by w, the visible depth range is -1 to 1; a point outside it is
            // clipped.
            float depth = clip.z / clip.w;
            Assert.True(kept == (depth >= -1f && depth <= 1f), $"{point}: depth {depth}");
        }

        // The plain mirrored projection would keep the point below the surface: the oblique plane is what clips it.
        var plain = camera.projectionMatrix * water.worldToCameraMatrix * new Vector4(0f, -1f, 4f, 1f);
        Assert.InRange(plain.z / plain.w, -1f, 1f);
        Assert.Equal(PlanarReflection.ReflectionAbout(water.reflectionPlane), water.reflectionMatrix);
    }

    [Fact]
    public void Each_Camera_Gets_One_Mirror_Render_Per_Surface_Drawn_Inverted_Into_The_Texture_Before_It()
    {
        var first = MainCamera(new Vector3(0f, 3f, -8f), 15f);
        var second = MainCamera(new Vector3(2f, 4f, -8f), 20f);
        // The higher depth makes this camera render after the first, which fixes the order
        // expected below.
        second.depth = 1f;
        var a = Water("WaterA");
        var b = Water("WaterB");
        b.transform.position = new Vector3(20f, 0f, 0f);

        _world.Host.Step(0.02f);

        // Translates the recorded cameras into short labels, so a wrong order reads clearly in a
        // failure message; "?" marks a camera the test does not know.
        var order = _backend.Cameras.Select(c => c.Camera == first ? "first" : c.Camera == second ? "second" : c.Camera == a.reflectionCamera ? "A" : c.Camera == b.reflectionCamera ? "B" : "?").ToArray();
        Assert.Equal(["A", "B", "first", "A", "B", "second"], order);
        // Both main cameras share one texture per surface. The mirror must therefore be rendered
        // again directly before each camera, or the second would see the image made for the first.
        Assert.All(_backend.Cameras.Where(c => c.Camera == a.reflectionCamera), c => Assert.Same(a.reflectionTexture, c.Target));
        // Mirroring reverses the winding of triangles, so culling has to be inverted for the
        // reflection cameras and normal for the main ones.
        Assert.All(_backend.Cameras, c => Assert.Equal(c.Camera == first || c.Camera == second ? false : true, c.InvertedCulling));
        Assert.Equal((2, 2), (a.renderCount, b.renderCount));
        // Both flags are static and must be reset after the mirror render, or they would affect
        // whatever is drawn next.
        Assert.False(PlanarReflection.isRendering);
        Assert.False(GL.invertCulling);
    }

    [Fact]
    public void The_Surface_Goes_On_Layer_4_And_Never_Shows_In_A_Mirror_Image()
    {
        MainCamera(new Vector3(0f, 3f, -8f), 15f);
        var box = GameObject.CreatePrimitive(PrimitiveType.Cube);
        box.name = "Box";
        var water = Water("Water");
        // All layers are asked for, including the surface's own, so only the surface's own masking
        // can keep it out of its image.
        water.LayersToReflect = -1;

        _world.Host.Step(0.02f);

        Assert.Equal(4, water.gameObject.layer);
        var mirror = Assert.Single(_backend.Cameras, c => c.Camera == water.reflectionCamera);
        Assert.Equal(["Box"], mirror.Drawn);
        // Clearing bit 4 from a mask of all ones leaves -17: every layer but number 4.
        Assert.Equal(-1 & ~(1 << 4), water.reflectionCamera!.cullingMask);
        Assert.Contains("Water", _backend.Cameras.Single(c => c.Camera == Camera.main).Drawn);
    }

    /// <summary>
    /// Two frames are run, so a mirror that merely started one frame late would also be caught.
    /// </summary>
    [Fact]
    public void An_Orthographic_Camera_Never_Gets_A_Mirror_Image()
    {
        var camera = MainCamera(new Vector3(0f, 3f, -8f), 15f);
        camera.orthographic = true;
        var water = Water("Water");

        _world.Host.StepFrames(2, 0.02f);

        Assert.Equal(0, water.renderCount);
        Assert.Null(water.reflectionTexture);
        Assert.DoesNotContain(_backend.Cameras, c => c.Camera == water.reflectionCamera);
    }

    [Fact]
    public void High_Renders_The_Full_Edge_And_Below_High_The_Edge_Halves_Without_A_Render_Keeping_The_Texture()
    {
        MainCamera(new Vector3(0f, 3f, -8f), 15f);
        var water = Water("Water", PlanarReflection.TextureSize.large);

        _world.Host.Step(0.02f);
        var texture = water.reflectionTexture!;
        Assert.Equal((1024, 1024, 16), (texture.width, texture.height, texture.depth));
        Assert.True(texture.isPowerOfTwo);
        Assert.Equal(PlanarReflection.rtName, texture.name);

        // The level change updates the wanted edge from 1024 to 512, but nothing renders at this
        // level, so the existing 1024 texture stays alive and the count stays at 1.
        ShaderLevel.CurrentLevel = ShaderLevel.Level.Medium;
        _world.Host.StepFrames(2, 0.02f);

        Assert.Equal(512, water.textureSize);
        Assert.Equal(1, water.renderCount);
        Assert.Same(texture, water.reflectionTexture);
        Assert.True(texture);
        var material = water.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.False(material.IsKeywordEnabled("_REFLECTION_TEXTURE"));

        ShaderLevel.CurrentLevel = ShaderLevel.Level.High;
        // No frame is stepped after the change: the keyword follows the level event itself.
        Assert.True(material.IsKeywordEnabled("_REFLECTION_TEXTURE"));
        ShaderLevel.CurrentLevel = ShaderLevel.Level.Medium;

        ShaderLevel.CurrentLevel = ShaderLevel.Level.Low;
        // Low and None give 512 as well, so the edge is halved once from the chosen size and not
        // again with each lower level.
        Assert.Equal(512, water.textureSize);
        ShaderLevel.CurrentLevel = ShaderLevel.Level.None;
        Assert.Equal(512, water.textureSize);
    }

    [Fact]
    public void Disabling_Destroys_Camera_And_Texture_And_Enabling_Makes_New_Ones()
    {
        MainCamera(new Vector3(0f, 3f, -8f), 15f);
        var water = Water("Water");
        var material = water.GetComponent<MeshRenderer>()!.sharedMaterial!;
        _world.Host.Step(0.02f);
        var firstCamera = water.reflectionCamera!;
        var firstTexture = water.reflectionTexture!;
        Assert.True(material.IsKeywordEnabled("_REFLECTION_TEXTURE"));
        Assert.Same(firstTexture, material.GetTexture("_ReflectionTex"));
        Assert.Equal(0.6f, material.GetFloat("_ReflectionTransparent"));

        water.enabled = false;
        _world.Host.Step(0.02f);
        // The references are kept from before, so a false value here means the engine objects were
        // destroyed, not just dropped by the component.
        Assert.False(firstCamera);
        Assert.False(firstTexture);
        Assert.False(material.IsKeywordEnabled("_REFLECTION_TEXTURE"));
        // With the remembered size back at 0, no earlier size can match the wanted one when the
        // surface is enabled again.
        Assert.Equal(0, water.oldSize);

        water.enabled = true;
        _world.Host.Step(0.02f);
        Assert.NotSame(firstCamera, water.reflectionCamera);
        Assert.True(water.reflectionCamera!);
        Assert.NotSame(firstTexture, water.reflectionTexture);
        Assert.Equal(water.GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture), water.reflectionCamera!.name);
        // The camera stays disabled so the normal camera loop does not render it; its images come
        // from the surface's own render calls.
        Assert.False(water.reflectionCamera!.enabled);
        Assert.False(water.reflectionCamera.GetComponent<CameraPipelineData>()!.renderShadows);
    }

    [Theory]
    [InlineData(true, RenderTextureFormat.ARGB2101010)]
    [InlineData(false, RenderTextureFormat.ARGB32)]
    public void The_Texture_Is_10_Bit_Where_The_Device_Has_It_And_8_Bit_Otherwise(bool supported, RenderTextureFormat expected)
    {
        // Support must be set before the first frame, because the format is chosen when the
        // texture is made.
        SystemInfo.SetRenderTextureFormatSupport(RenderTextureFormat.ARGB2101010, supported);
        MainCamera(new Vector3(0f, 3f, -8f), 15f);
        var water = Water("Water");

        _world.Host.Step(0.02f);

        Assert.Equal(expected, water.reflectionTexture!.format);
    }

    private static Camera MainCamera(Vector3 position, float pitch)
    {
        // The tag is what lets Camera.main find this object.
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.SetPositionAndRotation(position, Quaternion.Euler(pitch, 0f, 0f));
        var camera = go.AddComponent<Camera>();
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 100f;
        return camera;
    }

    private static PlanarReflection Water(string name, PlanarReflection.TextureSize size = PlanarReflection.TextureSize.medium)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Plane);
        go.name = name;
        // A separate material for each surface keeps one surface's keyword and texture from
        // showing up on another.
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Scene/Water")!);
        // The object is inactive while the component is added and set up, so the component is
        // first enabled with its size and transparency already in place.
        go.SetActive(false);
        var water = go.AddComponent<PlanarReflection>();
        water.userTextureSize = size;
        water.transparent = 0.6f;
        go.SetActive(true);
        return water;
    }
}
