/*
 * Checks global rendering state and how the engine picks among several candidates: quality levels,
 * lightmaps, shader globals and levels of detail, the main light, the active volume profile and
 * static batching. Much of this state is static, so the tests rely on a new FrameHost resetting
 * it. The shader test also changes the search folder and the shader cache, and restores them
 * itself.
 */
namespace Engine.Tests.Rendering;

public sealed class LightingAndQualityTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1, 1)]
    [InlineData(-3, 0)]
    [InlineData(7, 2)]
    public void A_Quality_Level_Outside_The_Three_Presets_Is_Clamped(int asked, int used)
    {
        // Levels run from 0 to 2, matching the three names, so -3 ends at 0 and 7 at 2.
        QualitySettings.SetQualityLevel(asked);

        Assert.Equal(used, QualitySettings.GetQualityLevel());
        Assert.Equal(["Low", "Medium", "High"], QualitySettings.names);
        Assert.Equal(ColorSpace.Gamma, QualitySettings.activeColorSpace);
    }

    [Fact]
    public void The_Installed_Lightmaps_Are_A_Copy_And_A_New_World_Starts_Without_Globals_Or_Lightmaps()
    {
        var list = new[] { new LightmapData() };
        LightmapSettings.lightmaps = list;
        // Replacing an element of the caller's array after the assignment must not reach the
        // installed lightmaps, so the setter cannot simply keep the array.
        list[0] = new LightmapData();
        Assert.NotSame(list[0], LightmapSettings.lightmaps[0]);

        Shader.EnableKeyword("_SNOW");
        Shader.SetGlobalVector("g_WindParam", Vector4.one);
        Shader.globalMaximumLOD = 100;
        RenderSettings.fog = true;
        // The globals set above belong to this world. It is ended before the next one starts, and
        // the defaults are then checked there.
        _host.Dispose();
        using var next = FrameHost.Start();

        Assert.Empty(LightmapSettings.lightmaps);
        Assert.False(Shader.IsKeywordEnabled("_SNOW"));
        Assert.False(Shader.HasGlobal("g_WindParam"));
        Assert.Equal(Shader.UnlimitedLOD, Shader.globalMaximumLOD);
        Assert.False(RenderSettings.fog);
        // A new world starts at level 2, the highest preset.
        Assert.Equal(2, QualitySettings.GetQualityLevel());
    }

    [Theory]
    [InlineData(300, 200, -1, true)]
    [InlineData(100, 200, -1, false)]
    [InlineData(Shader.UnlimitedLOD, 150, -1, true)]
    [InlineData(300, 200, 100, false)]
    [InlineData(100, 200, 300, true)]
    public void A_Shader_Runs_Its_Full_Variant_Only_Within_Its_Own_Or_The_Global_Level_Of_Detail(int global, int fileLod, int own, bool full)
    {
        var temp = new TempFolder();
        string previous = Shader.SearchFolder;
        try
        {
            Shader.SearchFolder = temp.Path;
            // Clearing the cache makes Find read the file written next, instead of returning a
            // shader named Lit that was loaded earlier.
            Shader.ClearCache();
            File.WriteAllText(System.IO.Path.Combine(temp.Path, "Lit.json"), $$"""{ "lod": {{fileLod}} }""");
            var shader = Shader.Find("Lit")!;
            Shader.globalMaximumLOD = global;
            shader.maximumLOD = own;

            Assert.Equal(fileLod, shader.lod);
            // An own limit of -1 leaves the decision to the global one; any other value here
            // replaces it in both directions. Global 300 with own 100 fails a shader of level 200,
            // while global 100 with own 300 passes it.
            Assert.Equal(full, shader.fullVariantActive);
        }
        finally
        {
            // The folder and the cache are static and would leak into other tests, so they are put
            // back even when an assertion fails, and the cached Lit goes with them.
            Shader.SearchFolder = previous;
            Shader.ClearCache();
            temp.Dispose();
        }
    }

    [Fact]
    public void The_Main_Light_Is_The_First_Enabled_Directional_Light_And_The_Active_Profile_The_First_Enabled_Volumes()
    {
        var point = new GameObject("Point").AddComponent<Light>();
        point.type = LightType.Point;
        // No type is set on these two, so a new light must be directional by default. Point was
        // made earlier and has to be passed over for its type.
        var first = new GameObject("First").AddComponent<Light>();
        var second = new GameObject("Second").AddComponent<Light>();
        Assert.Same(first, Light.MainDirectional());

        first.gameObject.SetActive(false);
        Assert.Same(second, Light.MainDirectional());
        Object.DestroyImmediate(second.gameObject);
        // The point light is still active here, so null shows that there is no fallback to other
        // types.
        Assert.Null(Light.MainDirectional());

        var a = new GameObject("A").AddComponent<Volume>();
        var b = new GameObject("B").AddComponent<Volume>();
        b.profile = new VolumeProfile { name = "b" };
        // A was made first but has no profile yet, so it is passed over in favour of B. As soon as
        // it gets one it wins, until it is disabled.
        Assert.Same(b.profile, Volume.ActiveProfile());
        a.profile = new VolumeProfile { name = "a" };
        Assert.Same(a.profile, Volume.ActiveProfile());
        a.enabled = false;
        Assert.Same(b.profile, Volume.ActiveProfile());
    }

    [Fact]
    public void Static_Batching_Marks_The_Renderers_Below_The_Root_And_Records_The_Call()
    {
        var root = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var child = GameObject.CreatePrimitive(PrimitiveType.Cube);
        child.transform.SetParent(root.transform, false);
        var off = GameObject.CreatePrimitive(PrimitiveType.Cube);
        off.transform.SetParent(root.transform, false);
        // The child is switched off before Combine, which skips inactive objects.
        off.SetActive(false);

        StaticBatchingUtility.Combine(root);

        Assert.True(root.GetComponent<MeshRenderer>()!.isPartOfStaticBatch);
        Assert.True(child.GetComponent<MeshRenderer>()!.isPartOfStaticBatch);
        Assert.False(off.GetComponent<MeshRenderer>()!.isPartOfStaticBatch);
        // The recorded count is the number of renderers marked: the root itself and the active
        // child, without the inactive one.
        Assert.Equal((root, 2), Assert.Single(StaticBatchingUtility.calls));
    }
}
