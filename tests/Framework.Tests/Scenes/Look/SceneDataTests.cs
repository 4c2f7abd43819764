/*
 * Checks how scene components carry their stored look over to the engine: lightmaps, render
 * settings, renderer records, static batches, decal meshes and named materials. A test builds its
 * objects with the private helpers at the end of the class, calls the component, then reads back
 * LightmapSettings, RenderSettings, StaticBatchingUtility.calls or mesh vertices. Much of that
 * state is static, so each test runs inside its own WorldScope, which Dispose ends. Components
 * that act on activation are filled while their object is inactive and switched on afterwards.
 */
using Engine;
using Framework.Foundation;
using Framework.Scenes;

namespace Framework.Tests.Scenes.Look;

/// <summary>Scene data: lightmaps, render settings, renderer records, static batching, decals and named materials.</summary>
public sealed class SceneDataTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the scope opens before the test
    /// body and Dispose closes it afterwards, even when an assertion fails.
    /// </summary>
    private readonly WorldScope _world = new();

    public void Dispose()
    {
        // This flag is static and one test turns it on. Resetting it here keeps decals in later
        // tests from following their ground.
        AppConst._isDecalUp = false;
        _world.Dispose();
    }

    [Fact]
    public void An_Offset_Keeps_The_First_Current_Lightmaps_And_Appends_The_Scenes_Own_In_Order()
    {
        var current = Lightmaps(3);
        LightmapSettings.lightmaps = current;
        var scene = Scene(4, out var own);

        // Offset 2 keeps current[0] and current[1], drops current[2] and appends the scene's own
        // four, so the returned total is 2 + 4 = 6.
        int count = scene.ApplyRendererInfo(2);

        var installed = LightmapSettings.lightmaps;
        Assert.Equal(6, count);
        Assert.Equal(new[] { current[0].lightmapColor, current[1].lightmapColor }.Concat(own), installed.Select(l => l.lightmapColor));
        // The scene's first entry lands at the index equal to the offset, and it is the same
        // object as in lightmapDatas, not a copy.
        Assert.Same(scene.lightmapDatas[0], installed[2]);
        // The count covers the scene's own lightmaps alone: 4, not the 6 installed.
        Assert.Equal(4, scene.GetLightMapCount());
    }

    [Fact]
    public void Offset_0_Replaces_Every_Lightmap_And_Applying_Again_Gives_The_Same()
    {
        LightmapSettings.lightmaps = Lightmaps(5);
        var scene = Scene(2, out var own);

        Assert.Equal(2, scene.ApplyRendererInfo(0));
        // Offset 0 keeps nothing of what is installed, so the second call replaces the two entries
        // of the first instead of growing the list to four.
        Assert.Equal(2, scene.ApplyRendererInfo(0));

        Assert.Equal(own, LightmapSettings.lightmaps.Select(l => l.lightmapColor));
    }

    /// <summary>
    /// With three lightmaps installed the offset may run from 0 to 3, since 3 simply appends after
    /// the last. The cases 4 and -1 are the nearest values outside that range.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void An_Offset_Outside_The_Current_Lightmaps_Fails_Clearly_And_Changes_Nothing(int offset)
    {
        var current = Lightmaps(3);
        LightmapSettings.lightmaps = current;
        var scene = Scene(2, out _);
        var renderer = LightmappedRenderer("R", 7, new Vector4(1f, 1f, 0f, 0f));
        // The record differs from the renderer in both index and scale-offset, so a partial
        // application before the range check would show in the assertions below.
        scene.m_RendererInfo = [new RendererInfo { renderer = renderer, lightmapIndex = 1, lightmapOffsetScale = new Vector4(2f, 2f, 0.5f, 0.5f) }];

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => scene.ApplyRendererInfo(offset));

        Assert.Contains("lightmap offset", e.Message, StringComparison.Ordinal);
        Assert.Equal(current, LightmapSettings.lightmaps);
        Assert.Equal(7, renderer.lightmapIndex);
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), renderer.lightmapScaleOffset);
    }

    [Fact]
    public void Lightmap_Arrays_Of_Unequal_Length_Fail_Clearly_And_Change_Nothing()
    {
        var current = Lightmaps(1);
        LightmapSettings.lightmaps = current;
        var go = new GameObject("Scene");
        // The arrays are set while the object is inactive, so activation sees the final mismatch:
        // two colours, one direction map, two shadow masks.
        go.SetActive(false);
        var scene = go.AddComponent<SceneData>();
        scene.lightmapColors = [new Texture2D(1, 1), new Texture2D(1, 1)];
        scene.lightmapDirs = [new Texture2D(1, 1)];
        scene.shadowMasks = [null, null];
        go.SetActive(true);

        var e = Assert.Throws<InvalidOperationException>(() => scene.ApplyRendererInfo(0));

        Assert.Contains("differ in length", e.Message, StringComparison.Ordinal);
        Assert.Equal(current, LightmapSettings.lightmaps);
        // The lengths have to be compared before any LightmapData is built: neither the scene's
        // own list nor the installed one may be half filled.
        Assert.Empty(scene.lightmapDatas);
        Assert.True(_world.Log.Contains("differ in length"));
    }

    /// <summary>
    /// The offset is added to the index in each record: with offset 3, index 1 becomes 4 and index
    /// 0 becomes 3. Only the plain renderer also takes the record's scale-offset.
    /// </summary>
    [Fact]
    public void Records_Shift_Their_Lightmap_Index_And_A_Statically_Batched_Renderer_Keeps_Its_Coordinates()
    {
        LightmapSettings.lightmaps = Lightmaps(3);
        var scene = Scene(2, out _);
        var plain = LightmappedRenderer("Plain", 0, new Vector4(1f, 1f, 0f, 0f));
        var batched = LightmappedRenderer("Batched", 0, new Vector4(0.5f, 0.5f, 0.1f, 0.1f));
        // Batching has to come before ApplyRendererInfo, because the renderer's batched state
        // decides whether its scale-offset is overwritten.
        StaticBatchingUtility.Combine(batched.gameObject);
        scene.m_RendererInfo =
        [
            new RendererInfo { renderer = plain, lightmapIndex = 1, lightmapOffsetScale = new Vector4(0.25f, 0.25f, 0.5f, 0f) },
            new RendererInfo { renderer = batched, lightmapIndex = 0, lightmapOffsetScale = new Vector4(0.25f, 0.25f, 0f, 0.5f) },
        ];

        scene.ApplyRendererInfo(3);

        Assert.Equal((4, new Vector4(0.25f, 0.25f, 0.5f, 0f)), (plain.lightmapIndex, plain.lightmapScaleOffset));
        Assert.Equal((3, new Vector4(0.5f, 0.5f, 0.1f, 0.1f)), (batched.lightmapIndex, batched.lightmapScaleOffset));
    }

    [Fact]
    public void Render_Settings_Are_Applied_And_The_Stored_Only_Fields_Are_Not()
    {
        var scene = Scene(0, out _);
        var sky = new Material(Shader.Find("Skybox/Gradient")!);
        scene.skybox = sky;
        scene.fog = true;
        scene.fogColor = Color.red;
        scene.fogMode = FogMode.Linear;
        scene.fogStartDistance = 5f;
        scene.fogEndDistance = 50f;
        scene.ambientIntensity = 0.5f;
        scene.reflectionIntensity = 0.25f;
        scene.haloStrength = 0.1f;
        scene.lightMapModes = LightmapsMode.CombinedDirectional;
        scene.ambientLight = Color.green;
        // Ambient light is stored in the scene but not applied. The current value is kept here to
        // show that the green set above does not reach RenderSettings.
        var before = RenderSettings.ambientLight;

        scene.ApplyInfo();

        Assert.Same(sky, RenderSettings.skybox);
        Assert.Equal((true, Color.red, FogMode.Linear, 5f, 50f), (RenderSettings.fog, RenderSettings.fogColor, RenderSettings.fogMode, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance));
        Assert.Equal((0.5f, 0.25f, 0.1f), (RenderSettings.ambientIntensity, RenderSettings.reflectionIntensity, RenderSettings.haloStrength));
        Assert.Equal(LightmapsMode.CombinedDirectional, LightmapSettings.lightmapsMode);
        Assert.Equal(before, RenderSettings.ambientLight);

        scene.Dispose();
        // Dispose makes the scene let go of its sky material.
        Assert.Null(scene.skybox);
    }

    /// <summary>
    /// Of the three renderers just Lit is recorded: Unlit has index -1, and Hidden has a valid
    /// index but sits on an inactive object.
    /// </summary>
    [Fact]
    public void A_Scene_Part_Records_Its_Lightmapped_Renderers_And_Applies_Them_At_Creation()
    {
        var root = new GameObject("Part");
        var lit = LightmappedRenderer("Lit", 2, new Vector4(0.5f, 0.5f, 0f, 0f));
        lit.transform.SetParent(root.transform, false);
        var unlit = LightmappedRenderer("Unlit", -1, new Vector4(1f, 1f, 0f, 0f));
        unlit.transform.SetParent(root.transform, false);
        var hidden = LightmappedRenderer("Hidden", 1, new Vector4(1f, 1f, 0f, 0f));
        hidden.transform.SetParent(root.transform, false);
        hidden.gameObject.SetActive(false);

        var holder = new GameObject("Holder");
        // The holder stays inactive until the records exist, because the chunk applies them when
        // it is activated.
        holder.SetActive(false);
        var chunk = holder.AddComponent<SceneChunk>();
        chunk.GenerateLightmapInfo(root);
        var record = Assert.Single(chunk.m_RendererInfo);
        Assert.Same(lit, record.renderer);
        Assert.Equal((2, new Vector4(0.5f, 0.5f, 0f, 0f)), (record.lightmapIndex, record.lightmapOffsetScale));

        // Both values are spoiled on purpose, so the final assertion can pass only if activation
        // wrote the recorded ones back.
        lit.lightmapIndex = 9;
        lit.lightmapScaleOffset = Vector4.zero;
        holder.SetActive(true);

        Assert.Equal((2, new Vector4(0.5f, 0.5f, 0f, 0f)), (lit.lightmapIndex, lit.lightmapScaleOffset));
    }

    /// <summary>
    /// With no Animator below the scene, one Combine call on the scene object itself is enough, and
    /// it covers both cubes.
    /// </summary>
    [Fact]
    public void Combining_Without_Animators_Batches_The_Whole_Object()
    {
        var scene = Scene(0, out _);
        Child(scene.gameObject, "A");
        Child(scene.gameObject, "B");

        scene.Combine();

        var call = Assert.Single(StaticBatchingUtility.calls);
        Assert.Same(scene.gameObject, call.Root);
        Assert.Equal(2, call.Renderers);
    }

    /// <summary>
    /// Exclusion by an Animator reaches the animated object and its direct children, no deeper:
    /// GrandChild, two levels below, is batched again. Still and GrandChild therefore make the
    /// expected two renderers.
    /// </summary>
    [Fact]
    public void Combining_Around_Animators_Leaves_Out_Water_Animated_Objects_And_Their_Children()
    {
        var root = new GameObject("Root");
        var still = Child(root, "Still");
        var water = Child(root, "Water");
        water.layer = LayerMask.NameToLayer("Water");
        var animated = Child(root, "Animated");
        animated.AddComponent<Animator>();
        var animatedChild = Child(animated, "AnimatedChild");
        var grandChild = Child(animatedChild, "GrandChild");
        var scene = Scene(0, out _);

        // The object to combine is passed in and need not belong to the scene: root is a separate
        // hierarchy here.
        scene.CombineObj(root);

        var call = Assert.Single(StaticBatchingUtility.calls);
        Assert.Same(root, call.Root);
        Assert.Equal(2, call.Renderers);
        Assert.True(still.GetComponent<MeshRenderer>()!.isPartOfStaticBatch);
        Assert.True(grandChild.GetComponent<MeshRenderer>()!.isPartOfStaticBatch);
        Assert.All(new[] { water, animated, animatedChild }, g => Assert.False(g.GetComponent<MeshRenderer>()!.isPartOfStaticBatch));
    }

    /// <summary>
    /// The cases cover a start size other than 1, which scales the authored heights when drawn, and
    /// a ground below zero, which must not be mistaken for missing ground.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(2f, 2f)]
    [InlineData(1f, -3f)]
    public void A_Decal_Settles_0_1_Above_Its_Ground_With_Higher_Vertices_Raised_By_Their_Authored_Height(float startSize, float groundY)
    {
        var ground = Ground(groundY);
        var decal = DecalAt(new Vector3(1f, 5f, 1f), startSize, [0f, 1f, 0.5f, 0f]);
        var scene = Scene(0, out _);
        // Keeping the world position while parenting leaves the ground at groundY and the decal at
        // height 5, which the sums below rely on.
        ground.transform.SetParent(scene.transform, true);
        decal.transform.SetParent(scene.transform, true);

        scene.InitDecal();

        // The particle system draws the mesh scaled by its start size: drawn heights are the object's plus size × z.
        var drawn = decal.GetComponent<MeshFilter>()!.mesh!.vertices.Select(v => 5f + (startSize * v.z)).ToArray();
        // For size 2 on ground 2, the lowest vertex must be drawn at 2.1, so its z becomes (2.1 -
        // 5) / 2 = -1.45. The vertex authored 1 higher gets z = -0.45 and is drawn at 5 - 0.9 =
        // 4.1, which is ground + 0.1 + size.
        Assert.Equal(groundY + 0.1f, drawn[0], 3);
        Assert.Equal(groundY + 0.1f + startSize, drawn[1], 3);
        Assert.Equal(groundY + 0.1f + (startSize * 0.5f), drawn[2], 3);
        Assert.Equal(groundY + 0.1f, drawn[3], 3);
        // Vertices 0 and 3 share the lowest authored height, and the first index wins.
        Assert.Equal(0, decal.lowestI);
        Assert.Equal(0f, decal.lowestY);
        // With decals up switched off the collider is dropped after settling; the test that
        // follows a moving ground expects it to be kept.
        Assert.Null(decal.heightcollider);
    }

    [Fact]
    public void A_Decal_With_Unit_Start_Size_Ends_At_Ground_Plus_0_1_And_Plus_1_1_For_A_Vertex_1_Higher()
    {
        var ground = Ground(2f);
        var decal = DecalAt(new Vector3(0f, 5f, 0f), 1f, [0f, 1f, 0f, 0f]);

        decal.Adpat(ground.GetComponent<MeshCollider>(), false);
        // The second call must give the same heights as the first: they are worked out from the
        // authored values, not added to the mesh already moved.
        decal.Adpat(ground.GetComponent<MeshCollider>(), false);

        var world = decal.GetComponent<MeshFilter>()!.mesh!.vertices.Select(v => decal.transform.TransformPoint(v)).ToArray();
        Assert.Equal(2.1f, world[0].y, 3);
        Assert.Equal(3.1f, world[1].y, 3);
        Assert.Equal(2.1f, world[2].y, 3);
    }

    [Fact]
    public void With_Decals_Up_The_Decal_Follows_Its_Ground_Every_Frame()
    {
        AppConst._isDecalUp = true;
        var ground = Ground(2f);
        var decal = DecalAt(new Vector3(0f, 5f, 0f), 1f, [0f, 1f, 0f, 0f]);
        decal.Adpat(ground.GetComponent<MeshCollider>(), false);

        ground.transform.position = new Vector3(0f, 4f, 0f);
        // The ground rose from 2 to 4 after the decal had settled, and nothing but the frame step
        // moves it on: 4 + 0.1 = 4.1, and 5.1 for the vertex 1 higher.
        _world.Host.Step(0.02f);

        var world = decal.GetComponent<MeshFilter>()!.mesh!.vertices.Select(v => decal.transform.TransformPoint(v)).ToArray();
        Assert.Equal(4.1f, world[0].y, 3);
        Assert.Equal(5.1f, world[1].y, 3);
        Assert.NotNull(decal.heightcollider);
    }

    /// <summary>
    /// Each case takes away one thing InitDecal needs and leaves the others in place, so each check
    /// is tested alone.
    /// </summary>
    [Theory]
    [InlineData("no height child")]
    [InlineData("no particle system")]
    [InlineData("no mesh")]
    public void A_Decal_Without_Ground_Particle_System_Or_Mesh_Stays_Unchanged(string missing)
    {
        var scene = Scene(0, out _);
        var ground = Ground(2f);
        if (missing != "no height child")
        {
            ground.transform.SetParent(scene.transform, true);
        }

        var decal = DecalAt(new Vector3(0f, 5f, 0f), 1f, [0f, 1f, 0f, 0f], withSystem: missing != "no particle system");
        decal.transform.SetParent(scene.transform, true);
        var filter = decal.GetComponent<MeshFilter>()!;
        // Read before the mesh may be removed. Without a mesh there are no vertices to compare,
        // and that case rests on ys alone.
        var before = filter.sharedMesh!.vertices;
        if (missing == "no mesh")
        {
            filter.sharedMesh = null;
        }

        scene.InitDecal();

        if (missing != "no mesh")
        {
            Assert.Equal(before, filter.sharedMesh!.vertices);
        }

        // A null ys shows that the authored heights were not even stored, so the decal was skipped
        // before any work on its mesh.
        Assert.Null(decal.ys);
    }

    /// <summary>
    /// GetHeight takes the collider from heightGo when none is set and keeps it in heightcollider.
    /// A point that misses the ground gives 0, not the last height found.
    /// </summary>
    [Fact]
    public void The_Ground_Height_Comes_From_The_Height_Object_Without_A_Collider_And_Is_0_Off_The_Ground()
    {
        var ground = Ground(2f);
        var decal = DecalAt(Vector3.zero, 1f, [0f]);
        decal.heightGo = ground;

        Assert.Equal(2f, decal.GetHeight(1f, 1f), 4);
        Assert.Same(ground.GetComponent<MeshCollider>(), decal.heightcollider);
        Assert.Equal(0f, decal.GetHeight(100f, 100f));
    }

    /// <summary>
    /// Lookup stops at the first match and is case-sensitive. An unknown name gives null, not an
    /// exception.
    /// </summary>
    [Fact]
    public void A_Material_Name_That_Occurs_Twice_Gives_The_First_Entry_And_Names_Match_Exactly()
    {
        var first = new Material(Shader.Default);
        var second = new Material(Shader.Default);
        var cache = new GameObject("Cache").AddComponent<MaterialCacheComponent>();
        cache.mCache =
        [
            new MaterialCacheComponent.MaterialInfo { MatName = "Stone", MatRes = first },
            new MaterialCacheComponent.MaterialInfo { MatName = "Stone", MatRes = second },
        ];

        Assert.Same(first, cache.GetMaterial("Stone"));
        Assert.True(cache.HasMaterial("Stone"));
        Assert.False(cache.HasMaterial("stone"));
        Assert.Null(cache.GetMaterial("stone"));
    }

    /// <summary>
    /// Each entry has its own texture, so comparing references shows both which lightmaps survived
    /// and their order.
    /// </summary>
    private static LightmapData[] Lightmaps(int n) =>
        Enumerable.Range(0, n).Select(i => new LightmapData { lightmapColor = new Texture2D(1, 1) { name = "current" + i } }).ToArray();

    /// <summary>
    /// Builds a scene whose three lightmap arrays have equal length, as ApplyRendererInfo demands;
    /// the shadow masks may be null entries. Tests that only need the component pass 0.
    /// </summary>
    private static SceneData Scene(int ownLightmaps, out Texture2D[] own)
    {
        var go = new GameObject("Scene");
        go.SetActive(false);
        var scene = go.AddComponent<SceneData>();
        own = Enumerable.Range(0, ownLightmaps).Select(i => new Texture2D(1, 1) { name = "own" + i }).ToArray();
        scene.lightmapColors = own;
        scene.lightmapDirs = own.Select(_ => (Texture2D?)new Texture2D(1, 1)).ToArray();
        scene.shadowMasks = own.Select(_ => (Texture2D?)null).ToArray();
        go.SetActive(true);
        return scene;
    }

    private static MeshRenderer LightmappedRenderer(string name, int index, Vector4 scaleOffset)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.name = name;
        var r = go.GetComponent<MeshRenderer>()!;
        r.lightmapIndex = index;
        r.lightmapScaleOffset = scaleOffset;
        return r;
    }

    /// <summary>
    /// A cube brings its own MeshRenderer, so each child counts as one renderer in the batching
    /// tests.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.name = name;
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// InitDecal finds this object once a test has parented it below the scene. The collider uses
    /// the plane's own mesh, so the measured height equals y.
    /// </summary>
    private static GameObject Ground(float y)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Plane);
        go.name = "height";
        go.transform.position = new Vector3(0f, y, 0f);
        go.AddComponent<MeshCollider>().sharedMesh = go.GetComponent<MeshFilter>()!.sharedMesh;
        return go;
    }

    /// <summary>A decal whose mesh's z axis points up in the world: its vertices' z are the authored heights.</summary>
    private static Decal DecalAt(Vector3 position, float startSize, float[] heights, bool withSystem = true)
    {
        var go = new GameObject("Decal");
        // Turning -90 degrees about x points local z upwards, so world height is position.y + z:
        // at height 5, a vertex with z = 1 lies at 6.
        go.transform.SetPositionAndRotation(position, Quaternion.Euler(-90f, 0f, 0f));
        var mesh = new Mesh();
        mesh.SetVertices(heights.Select((h, i) => new Vector3(i * 0.5f - 0.5f, (i % 2) * 0.5f, h)).ToArray());
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        if (withSystem)
        {
            var main = go.AddComponent<ParticleSystem>().main;
            main.startSizeMultiplier = startSize;
        }

        // The decal is added last, so its mesh and particle system are already present when the
        // component is created.
        return go.AddComponent<Decal>();
    }
}
