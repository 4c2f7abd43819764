/*
 * Checks that restarting the Lua engine releases the asset handles its scripts held, while a
 * handle taken from C# stays valid. A fake script source replaces the static one for the test; its
 * launch.lua loads the same panel twice at each engine start. The test reads those handles out of
 * Lua, restarts the engine and compares the reference count of the record they share.
 */
using Framework.Resources;
using Framework.Shell;
using Framework.Tests.Shell.Lua;

namespace Framework.Tests.ResourceManagement;

/// <summary>What a script-only restart does with the resource handles the old scripts held.</summary>
public sealed class ScriptRestartTests : IDisposable
{
    private readonly ManagerWorld _world = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the source that was set
    /// before the fake one replaces it.
    /// </summary>
    private readonly ILuaScriptSource? _previousSource = QuorvelLuaEnvironment.ScriptSource;
    private readonly FakeScripts _scripts = new();

    public ScriptRestartTests() => QuorvelLuaEnvironment.ScriptSource = _scripts;

    public void Dispose()
    {
        try
        {
            if (LuaEngine.HasInstance())
            {
                LuaEngine.DestroyInstance();
            }
        }
        finally
        {
            QuorvelLuaEnvironment.Dispose();
            QuorvelLuaEnvironment.ScriptSource = _previousSource;
            _world.Dispose();
        }
    }

    [Fact]
    public void A_Script_Only_Restart_Disposes_The_Handles_The_Old_Scripts_Held_And_Keeps_The_Others()
    {
        var manager = _world.Start(new ContentKit().Templates("ui_ab", Placement.Local, "assets/ui/panel.prefab"));
        _scripts["launch.lua"] = """
            function GameMain_Exit() end
            local rm = CS.Framework.Resources.ResourceManager.Instance
            held = { rm:AsyncLoadAsset("panel.prefab"), rm:AsyncLoadAsset("panel.prefab") }
            """;
        var engine = LuaEngine.Instance;
        engine.Start();
        var env = engine.GetEnv()!;
        var old = new[] { (ResHandle)env.DoString("return held[1]")[0]!, (ResHandle)env.DoString("return held[2]")[0]! };
        var kept = manager.AsyncLoadAsset("panel.prefab");
        Assert.True(_world.Until(() => old.All(h => h.Ready()) && kept.Ready()));
        var record = kept.Info!;
        Assert.Equal(3, record.GetRefn());

        engine.Restart();

        Assert.All(old, h => Assert.True(h.Disposed()));
        Assert.False(kept.Disposed());
        var renewed = (ResHandle)engine.GetEnv()!.DoString("return held[1]")[0]!;
        Assert.False(renewed.Disposed());
        // Still three: the two old handles gave up their references, the rerun launch.lua took two
        // new ones, and kept holds the third.
        Assert.Equal(3, record.GetRefn());
    }
}
