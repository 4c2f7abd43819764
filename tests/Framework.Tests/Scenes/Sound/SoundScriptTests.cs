/*
 * Runs Lua against a live sound controller to check what the binding lets scripts call, read and
 * set. Each test gets a ready SoundWorld, whose first frame has already filled
 * CS.SoundController.instance, and a Lua environment with its data folders in that world's
 * temporary folder. Scripts act through DoString, the test steps frames, and a later DoString
 * reads the outcome back.
 */
using Framework.Scenes;
using Framework.Shell;
using Platform.Lua;

namespace Framework.Tests.Scenes.Sound;

/// <summary>What the scripts reach of the sound controller through the binding.</summary>
public sealed class SoundScriptTests : IDisposable
{
    private readonly SoundWorld _world = new();
    private readonly LuaEnv _env;

    public SoundScriptTests()
    {
        _env = new LuaEnv(new LuaEnvOptions
        {
            Registry = LuaExposure.Registry,
            PersistentDataPath = _world.Manager.Res.Temp.Combine("lua-data"),
            StreamingAssetsPath = _world.Manager.Res.Temp.Combine("lua-streaming"),
        });
    }

    public void Dispose()
    {
        // The environment goes first, because its folders lie in the temporary folder that belongs
        // to the world.
        _env.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void A_Script_Callback_Runs_Once_After_Its_Clip_And_The_Settings_Read_Back()
    {
        _world.Preload("one.wav");
        _env.DoString("""
            calls = 0
            local sc = CS.SoundController.instance
            sc:SetMusicVolume(0.25)
            sc:PlaySoundForCallback("one.wav", function() calls = calls + 1 end)
            sc:PlaySound(CS.SoundData("two.wav"))
            """);

        // Long enough for the 0.2 s clip to end and for a second, unwanted callback to be counted.
        _world.Seconds(1f);
        var results = _env.DoString("""
            local sc = CS.SoundController.instance
            return calls, sc:GetMusicVolume(), sc.musicVolume, CS.SoundController.musickey, CS.SoundType.Loop
            """);

        // Converted before comparing, so the test does not depend on which numeric type the
        // binding returns.
        Assert.Equal(1L, Convert.ToInt64(results[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0.25, Convert.ToDouble(results[1], System.Globalization.CultureInfo.InvariantCulture), 4);
        Assert.Equal(0.25, Convert.ToDouble(results[2], System.Globalization.CultureInfo.InvariantCulture), 4);
        Assert.Equal("MusicVolume", results[3]);
        Assert.Equal((long)SoundType.Loop, Convert.ToInt64(results[4], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_Read_Only_Values_And_Internal_State_Are_Not_The_Scripts_To_Set()
    {
        Assert.Throws<LuaException>(() => _env.DoString("CS.SoundController.instance.musicVolume = 0.9"));
        // Setting a read-only value raises an error, but reading a member that is not exposed
        // gives nil, which arrives here as null.
        var hidden = _env.DoString("local sc = CS.SoundController.instance return sc.currentMusic, sc.playCallback, sc.audioSourceDic");

        Assert.All(hidden, Assert.Null);
        Assert.Equal(0.5f, _world.Controller.musicVolume);
    }
}
