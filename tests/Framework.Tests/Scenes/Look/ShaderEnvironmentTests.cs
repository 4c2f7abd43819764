/*
 * Checks components that publish scene values as global shader properties and keywords, or write
 * them to the sky material. Some work each frame and need a Host step before the values are read;
 * others react on activation or when ValuesEdited is called, and are checked straight away.
 * Shader, RenderSettings, DynamicGI and LightProbes are static, so each test holds a WorldScope,
 * and several plant known values first to detect unwanted writes.
 */
using Engine;
using Framework.Scenes;

namespace Framework.Tests.Scenes.Look;

/// <summary>The scene components that write the global shader environment.</summary>
public sealed class ShaderEnvironmentTests : IDisposable
{
    private readonly WorldScope _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_Main_Light_Writes_Its_Reversed_Forward_And_Its_Linear_Colour_Times_Intensity()
    {
        var lightGo = new GameObject("Sun");
        // A quarter turn about x points the light straight down, so its reversed forward is (0, 1,
        // 0).
        lightGo.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        var light = lightGo.AddComponent<Light>();
        light.color = new Color(1f, 0.5f, 0f);
        light.intensity = 2f;
        new GameObject("Env").AddComponent<SceneMainLight>().mainLight = light;

        _world.Host.Step(0.02f);

        var color = Shader.GetGlobalVector("g_MainLightColor");
        Assert.Equal(2f, color.x, 5);
        // Conversion comes before the intensity: 0.5 is about 0.214 in linear space, and times 2
        // gives about 0.428. Alpha stays 1, untouched by intensity.
        Assert.Equal(Mathf.GammaToLinearSpace(0.5f) * 2f, color.y, 5);
        Assert.Equal(0f, color.z, 5);
        Assert.Equal(1f, color.w, 5);
        Assert.True(Mathf.GammaToLinearSpace(0.5f) < 0.25f, "the colour is converted, not passed as stored");
        var dir = Shader.GetGlobalVector("g_MainLightDir");
        Assert.Equal(new Vector4(0f, 1f, 0f, 0f), Round(dir));
    }

    [Fact]
    public void Noise_Runs_Its_Offset_On_By_Speed_Times_Frame_Time()
    {
        var noise = new GameObject("Noise").AddComponent<SceneNoise>();

        _world.Host.StepSeconds(5f, 0.1f);

        // Fifty steps of 0.1 seconds move the offset by 1, which is 0.2 per second with the
        // component's default values.
        Assert.Equal(1f, noise._noiseOffset, 3);
        var param = Shader.GetGlobalVector("g_NoiseParam");
        Assert.Equal(0.05f, param.x, 5);
        Assert.Equal(1f, param.y, 5);
        Assert.Equal(noise._noiseOffset, param.z, 5);
        Assert.Equal(0f, param.w);
    }

    [Fact]
    public void Wind_Writes_Direction_Speed_And_Scale()
    {
        var wind = new GameObject("Wind").AddComponent<Wind>();
        wind.directionX = 1f;
        wind.directionY = -0.5f;
        wind.speed = 3f;
        wind.scale = 0.25f;

        _world.Host.Step(0.02f);

        Assert.Equal(new Vector4(1f, -0.5f, 3f, 0.25f), Shader.GetGlobalVector("g_WindParam"));
    }

    /// <summary>
    /// Four slots are filled from any number of keys from two up. Two keys add points at 0.333 and
    /// 0.667 of the way, so times 0 and 0.5 give 0.1665 and 0.3335. Three keys add the midpoint of
    /// the last two: (0.4 + 1) / 2 = 0.7. Beyond four keys, the fifth is left out. The first
    /// position, 0 in these cases, is written as 0.05.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 1f }, new[] { 0.05f, 0.333f, 0.667f, 1f })]
    [InlineData(new[] { 0f, 0.5f }, new[] { 0.05f, 0.1665f, 0.3335f, 0.5f })]
    [InlineData(new[] { 0f, 0.4f, 1f }, new[] { 0.05f, 0.4f, 0.7f, 1f })]
    [InlineData(new[] { 0f, 0.2f, 0.6f, 1f }, new[] { 0.05f, 0.2f, 0.6f, 1f })]
    [InlineData(new[] { 0f, 0.1f, 0.3f, 0.7f, 1f }, new[] { 0.05f, 0.1f, 0.3f, 0.7f })]
    public void The_Sky_Colours_Carry_Their_Positions_In_Alpha(float[] times, float[] alphas)
    {
        var skybox = new Material(Shader.Find("Skybox/Gradient")!);
        RenderSettings.skybox = skybox;
        // Key i has red equal to i, so the red of a result tells where it was taken: 1.5 is
        // halfway between keys 1 and 2, and 0.333 a third of the way from key 0 to key 1.
        var keys = times.Select((t, i) => new GradientColorKey(new Color(i, 0f, 1f - i, 1f), t)).ToArray();
        var sky = new GameObject("Sky").AddComponent<Sky>();
        sky.skyColor = new Gradient();
        sky.skyColor.SetKeys(keys, [new GradientAlphaKey(1f, 0f)]);

        sky.ValuesEdited();

        var got = Enumerable.Range(0, 4).Select(i => skybox.GetColor("_SkyColors" + i)).ToArray();
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(alphas[i], got[i].a, 4);
        }

        Assert.Equal(keys[0].color.r, got[0].r);
        if (times.Length == 3)
        {
            Assert.Equal(1.5f, got[2].r, 4);
        }
        else if (times.Length == 2)
        {
            Assert.Equal(0.333f, got[1].r, 4);
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_Sky_Sets_Nothing_With_Fewer_Than_Two_Keys_Or_Without_A_Skybox(int keyCount, bool withSkybox)
    {
        var skybox = new Material(Shader.Find("Skybox/Gradient")!);
        RenderSettings.skybox = withSkybox ? skybox : null;
        var sky = new GameObject("Sky").AddComponent<Sky>();
        sky.skyColor = new Gradient { colorKeys = Enumerable.Range(0, keyCount).Select(i => new GradientColorKey(Color.red, i)).ToArray() };
        // Taken after the set-up, so a difference can only come from ValuesEdited.
        uint writes = skybox.writeCount;

        sky.ValuesEdited();

        Assert.Equal(writes, skybox.writeCount);
    }

    /// <summary>
    /// The first frame installs the sky and rebuilds the light probes; the environment refresh
    /// waits for the second frame.
    /// </summary>
    [Fact]
    public void The_Skybox_Setting_Installs_The_Sky_And_Refreshes_The_Environment_One_Frame_Later_And_Clears_On_Destroy()
    {
        var material = new Material(Shader.Find("Skybox/Gradient")!);
        var go = new GameObject("SkySetting");
        go.SetActive(false);
        go.AddComponent<SkyBoxSetting>().skybox = material;
        go.SetActive(true);
        // Fog is switched on so that the end of the test can show that destroying the setting
        // turns it off along with the sky.
        RenderSettings.fog = true;

        _world.Host.Step(0.02f);
        Assert.Same(material, RenderSettings.skybox);
        Assert.Equal(0, DynamicGI.environmentUpdates);
        Assert.Equal(1, LightProbes.tetrahedralizeCount);

        _world.Host.Step(0.02f);
        Assert.Equal(1, DynamicGI.environmentUpdates);

        Engine.Object.Destroy(go);
        _world.Host.Step(0.02f);
        Assert.Null(RenderSettings.skybox);
        Assert.False(RenderSettings.fog);
    }

    [Fact]
    public void A_Skybox_Setting_Without_A_Sky_Removes_The_Sky_And_Refreshes_Nothing()
    {
        RenderSettings.skybox = new Material(Shader.Find("Skybox/Gradient")!);
        new GameObject("SkySetting").AddComponent<SkyBoxSetting>();

        // Three frames leave time for the delayed refresh, so a count of 0 means it was skipped,
        // not merely pending. The probes are still rebuilt once.
        _world.Host.StepFrames(3, 0.02f);

        Assert.Null(RenderSettings.skybox);
        Assert.Equal(0, DynamicGI.environmentUpdates);
        Assert.Equal(1, LightProbes.tetrahedralizeCount);
    }

    /// <summary>
    /// The keyword and both globals are planted first. Creating the component with snow off must
    /// clear the keyword alone, and it does so without a frame step.
    /// </summary>
    [Fact]
    public void Snow_Off_Disables_The_Keyword_And_Leaves_The_Snow_Globals()
    {
        Shader.EnableKeyword("_SNOW");
        Shader.SetGlobalColor("_SnowColor", Color.red);
        Shader.SetGlobalVector("_SnowAreaParam", new Vector4(9f, 9f, 9f, 9f));

        new GameObject("Snow").AddComponent<SnowController>();

        Assert.False(Shader.IsKeywordEnabled("_SNOW"));
        Assert.Equal(Color.red, Shader.GetGlobalColor("_SnowColor"));
        Assert.Equal(new Vector4(9f, 9f, 9f, 9f), Shader.GetGlobalVector("_SnowAreaParam"));
    }

    [Fact]
    public void Snow_On_Writes_Mask_Linear_Colour_And_Area_And_Enables_The_Keyword()
    {
        var mask = new Texture2D(2, 2);
        var go = new GameObject("Snow");
        go.SetActive(false);
        var snow = go.AddComponent<SnowController>();
        snow.snow = true;
        snow.snowMask = mask;
        snow.snowColor = new Color(0.5f, 1f, 0f, 1f);
        snow.range = 3f;
        snow.smooth = 0.25f;
        // The first two components are placeholders that range and smooth overwrite, in the field
        // as well as in the global; 7 and 8 pass through unchanged.
        snow.snowAreaParam = new Vector4(0f, 0f, 7f, 8f);
        go.SetActive(true);

        Assert.True(Shader.IsKeywordEnabled("_SNOW"));
        Assert.Same(mask, Shader.GetGlobalTexture("_SnowMaskMap"));
        Assert.Equal(Mathf.GammaToLinearSpace(0.5f), Shader.GetGlobalColor("_SnowColor").r, 5);
        Assert.Equal(new Vector4(3f, 0.25f, 7f, 8f), Shader.GetGlobalVector("_SnowAreaParam"));
        Assert.Equal(new Vector4(3f, 0.25f, 7f, 8f), snow.snowAreaParam);

        snow.snow = false;
        // Changing the field alone does nothing here; ValuesEdited applies it to the keyword.
        snow.ValuesEdited();
        Assert.False(Shader.IsKeywordEnabled("_SNOW"));
    }

    [Fact]
    public void Characters_In_UI_Get_The_Cube_Map_And_Its_Mip_Count_While_The_Config_Is_Enabled()
    {
        var cube = new Texture2D(16, 16, TextureFormat.RGBA32, true);
        var go = new GameObject("CharacterUI");
        go.SetActive(false);
        var config = go.AddComponent<CharacterUIConfig>();
        config.environmentTexture = cube;
        go.SetActive(true);

        Assert.True(Shader.IsKeywordEnabled("_CHARACTER_IN_UI"));
        Assert.Same(cube, Shader.GetGlobalTexture("_CharacterEnvironmentCube"));
        // The alpha channel carries the mip count: a 16 by 16 texture halves through 8, 4 and 2
        // down to 1, which makes 5 levels.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, cube.mipmapCount), Shader.GetGlobalColor("_CharacterEnvironmentColor"));
        Assert.Equal(5, cube.mipmapCount);

        config.enabled = false;
        Assert.False(Shader.IsKeywordEnabled("_CHARACTER_IN_UI"));
    }

    /// <summary>
    /// Rounding removes the small errors left by the rotation, and adding 0 turns a negative zero
    /// into a plain one.
    /// </summary>
    private static Vector4 Round(Vector4 v) =>
        new(MathF.Round(v.x, 4) + 0f, MathF.Round(v.y, 4) + 0f, MathF.Round(v.z, 4) + 0f, MathF.Round(v.w, 4) + 0f);
}
