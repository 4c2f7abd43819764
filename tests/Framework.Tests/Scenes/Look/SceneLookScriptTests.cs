/*
 * Runs Lua code against the scene look types and checks the result from the C# side. The
 * constructor starts the Lua engine once the world scope and the shell exist, and tests then pass
 * chunks to Eval, whose return value comes back as a C# object. Scripts reach scene objects by
 * name through GameObject.Find, so the names used in C# and Lua must agree.
 */
using Engine;
using Framework.Scenes;
using Framework.Tests.Shell;

namespace Framework.Tests.Scenes.Look;

/// <summary>What scripts reach of the scene look: the quality level, the post effect with typed parameters, and scene data's errors.</summary>
public sealed class SceneLookScriptTests : IDisposable
{
    private readonly WorldScope _world = new();
    private readonly ShellLua _lua = new("log = {}\n");

    public SceneLookScriptTests() => _lua.Engine.Start();

    public void Dispose()
    {
        // The script side closes first, while the world its objects belong to still exists.
        _lua.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void A_Script_Sets_And_Reads_The_Level_But_Cannot_Hook_Its_Change_Event()
    {
        _lua.Eval("CS.ShaderLevel.CurrentLevel = CS.ShaderLevel.Level.Medium return 0");

        Assert.Equal(200, Shader.globalMaximumLOD);
        Assert.Equal(ShaderLevel.Level.Medium, ShaderLevel.currentLevel);
        Assert.Equal(true, _lua.Eval("return CS.ShaderLevel.CurrentLevel == CS.ShaderLevel.Level.Medium"));
        // pcall turns the refused event access into a plain false, so the test fails if a script
        // can subscribe.
        Assert.Equal(false, _lua.Eval("return pcall(function() CS.ShaderLevel.LevelChanged('+', function() end) end)"));
    }

    [Fact]
    public void A_Script_Adds_The_Post_Effect_By_Its_Documented_Name_And_Feeds_It_Typed_Parameters()
    {
        var cam = new GameObject("Cam");
        cam.AddComponent<Camera>().targetTexture = new RenderTexture(4, 4, 0);
        _lua.Eval("""
            local go = CS.Engine.GameObject.Find('Cam')
            effect = go:AddComponent(typeof(CS.Quorvel.QuorvelPostEffect))
            local p = CS.Quorvel.FilterParameter()
            p.name = '_Black'
            p.type = CS.Quorvel.FilterParameter.ParaType.FLOAT
            p.numberValue = 0.5
            effect.parameters = { p }
            return 0
            """);

        // Assigning parameters does not itself fill the material. The effect has to run in a frame
        // before _Black can be read back.
        _world.Host.StepFrames(2, 0.02f);
        var effect = cam.GetComponent<QuorvelPostEffect>()!;

        // The script sets no shader, so the effect falls back to its default one.
        Assert.Equal(QuorvelPostEffect.DefaultShaderName, effect.shader!.name);
        Assert.Equal(0.5f, effect.mainMaterial!.GetFloat("_Black"));
    }

    [Fact]
    public void A_Lightmap_Offset_Past_The_Installed_Ones_Is_A_Clear_Script_Error()
    {
        var scene = new GameObject("Scene").AddComponent<SceneData>();
        scene.name = "Scene";

        // No lightmaps are installed, so 0 is the only valid offset and 3 must fail. pcall catches
        // the C# exception and hands its text back.
        var message = _lua.Eval("""
            local data = CS.Engine.GameObject.Find('Scene'):GetComponent(typeof(CS.SceneData))
            local ok, err = pcall(function() return data:ApplyRendererInfo(3) end)
            return tostring(err)
            """) as string;

        Assert.Contains("lightmap offset must be between 0 and the 0 lightmaps installed", message, StringComparison.Ordinal);
        Assert.Empty(LightmapSettings.lightmaps);
    }
}
