/*
 * Tests how messages from the desktop host reach PlatformManager and who handles them: a global
 * Lua function named after the message method if the scripts define one, otherwise the bridge's
 * own code. Each test builds a ShellWorld, starts the scene that holds the bridge, sends through
 * world.Desktop and steps the host before it looks at the effects. Those effects are static flags,
 * the log and the desktop host's counters. The last two tests go the other way and send from the
 * shell to the host.
 */
using Engine;
using Framework.Shell;
using Platform.Host;

namespace Framework.Tests.Shell;

public sealed class PlatformManagerTests
{
    private const string Tag = HostNames.TraceTag;
    /// <summary>
    /// The exact JSON text the host sends for a quit, compared below both in the log and as the Lua
    /// handler's argument.
    /// </summary>
    private const string Quit = "{\"actionCode\":\"QuitApp\"}";

    [Fact]
    public void The_Hosts_Quit_Before_The_Scripts_Unloads_And_Clears_In_The_Next_Late_Step()
    {
        using var world = new ShellWorld();
        world.StartScene();
        world.Host.Step();

        world.Desktop!.QuitApp();
        // QuitApp only sends the message; its effects are checked after this frame has run.
        world.Host.Step();

        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Assert.Equal(1, world.Desktop.Unloads);
        Assert.True(world.Desktop.ReEnterOffered);
        Assert.True(world.Precedure.BReleased);
        Assert.Equal(RestartOption.Clear, world.Precedure.RestartOption);
        Assert.Equal(1, world.LogCount("no lua init and QuitApp"));
        Assert.Equal(1, world.LogCount(Tag + "CommonNativeCallQx5:" + Quit));
        Assert.Equal(1, world.LogCount("android quit app unload vessa"));

        // The world is already released here, so a second Release must not unload again, and the
        // log count stays at 1.
        world.Precedure.Release();
        Assert.Equal(1, world.LogCount("android quit app unload vessa"));
    }

    [Fact]
    public void Once_The_Scripts_Define_The_Handler_The_Message_Goes_To_Them_Unparsed()
    {
        using var world = new ShellWorld();
        // The handler is defined by launch.lua, so it exists once the engine has started and
        // before the message is sent.
        using var lua = new ShellLua("function CommonNativeCallQx5(m) received = m end");
        world.StartScene();
        lua.Engine.Start();

        world.Desktop!.QuitApp();
        world.Host.Step();

        // The script receives the whole JSON text, not just the action code, and the bridge then
        // leaves its own quit undone.
        Assert.Equal(Quit, lua.Eval("return received"));
        Assert.Equal(0, world.Desktop.Unloads);
        Assert.False(world.Precedure.BReleased);
        Assert.True(world.LogContains(Tag + "CommonNativeCallQx5 call lua method"));
    }

    [Fact]
    public void The_Lookup_Is_Repeated_At_Every_Message_Until_The_Scripts_Define_The_Handler()
    {
        using var world = new ShellWorld();
        // The launch script defines no handler, so the first message falls to the bridge, which
        // sets its flag.
        using var lua = new ShellLua("n = 0");
        world.StartScene();
        lua.Engine.Start();

        world.Desktop!.StartupCompleted();
        world.Host.Step();
        Assert.True(AppConfig.isNativeStartFinish);
        Assert.False(AppConfig.firstOpenPlanetAnim);

        // Eval reads the first result of the chunk, so a chunk that only defines a function
        // returns a dummy 0.
        lua.Eval("function m_CommonNativeCallQx5Launch(m) n = n + 1 end return 0");
        world.Desktop.FirstOpenPlanetAnim();
        world.Desktop.StartupCompleted();
        world.Host.Step();

        // Lua integers arrive as long, hence 2L. Both later messages went to the script, so the
        // bridge did not set firstOpenPlanetAnim.
        Assert.Equal(2L, lua.Eval("return n"));
        Assert.False(AppConfig.firstOpenPlanetAnim);
        Assert.Equal(2, world.LogCount(Tag + "m_CommonNativeCallQx5Launch has env"));
    }

    [Fact]
    public void A_Lua_Engine_Without_An_Environment_Leaves_The_Message_To_The_Bridge()
    {
        using var world = new ShellWorld();
        using var lua = new ShellLua("x = 1");
        world.StartScene();
        // Reading the property creates the engine, but without Start it has no Lua environment.
        _ = lua.Engine;

        world.Desktop!.FirstOpenPlanetAnim();
        world.Host.Step();

        Assert.Equal(1, world.LogCount(Tag + "m_CommonNativeCallQx5Launch no lua env"));
        Assert.True(AppConfig.firstOpenPlanetAnim);
    }

    [Theory]
    [InlineData("{\"actionCode\":\"\"}", false)]
    [InlineData("{\"actionCode\":\"Other\"}", false)]
    [InlineData("not json", true)]
    [InlineData("{\"code\":\"QuitApp\"}", true)]
    public void Messages_Without_A_Known_Code_Change_Nothing(string message, bool reported)
    {
        using var world = new ShellWorld();
        world.StartScene();

        // The same text goes to both bridge methods, so a malformed message is reported twice. An
        // empty or unknown actionCode is ignored quietly, while text that is not JSON, or lacks
        // actionCode, logs an exception.
        world.Desktop!.Send(HostNames.BridgeObject, HostNames.CommonMethod, message);
        world.Desktop.Send(HostNames.BridgeObject, HostNames.LaunchMethod, message);
        world.Host.StepFrames(2);

        Assert.Equal(0, world.Desktop.Unloads);
        Assert.False(AppConfig.isNativeStartFinish || AppConfig.firstOpenPlanetAnim);
        Assert.False(world.Precedure.BReleased);
        Assert.Equal(reported ? 2 : 0, world.Host.Log.Count(LogLevel.Exception));
    }

    [Fact]
    public void After_A_Script_Only_Restart_Messages_Reach_The_New_Scripts_Handler()
    {
        using var world = new ShellWorld();
        // The script counts its own runs in a global: had the old environment survived the
        // restart, generation would become 2, so the 1 checked at the end shows a fresh one.
        using var lua = new ShellLua("generation = (generation or 0) + 1 function CommonNativeCallQx5(m) got = m end");
        world.StartScene();
        lua.Engine.Start();
        world.Desktop!.Send(HostNames.BridgeObject, HostNames.CommonMethod, "first");
        world.Host.Step();
        Assert.Equal("first", lua.Eval("return got"));

        lua.Engine.RequestToRestart();
        // The request alone is followed by an Update, which carries out the restart before the
        // second message is sent.
        lua.Engine.Update();
        world.Desktop.Send(HostNames.BridgeObject, HostNames.CommonMethod, "second");
        world.Host.Step();

        Assert.Equal("second", lua.Eval("return got"));
        Assert.Equal(1L, lua.Eval("return generation"));
        Assert.Equal(0, world.Host.Log.Count(LogLevel.Exception));
    }

    [Fact]
    public void Without_A_Host_Activity_A_Waiting_Send_Returns_Empty_Text_And_Sends_Do_Nothing()
    {
        // With activity false no DesktopHost is attached, so there is nobody to answer and
        // world.Desktop is null.
        using var world = new ShellWorld(activity: false);

        Assert.Equal(string.Empty, PlatformManager.CallMessageReturnString("{\"actionCode\": \"Anything\"}"));
        PlatformManager.CallMessage("{\"actionCode\": \"error\"}");
        Assert.True(world.LogContains(Tag + "CallMessage{\"actionCode\": \"error\"}"));
    }

    [Fact]
    public void A_Waiting_Send_Gets_The_Hosts_Canned_Reply()
    {
        // Replies are keyed by the actionCode in the message, so "GetToken" yields "abc", and the
        // host records the exchange once.
        using var world = new ShellWorld(replies: new Dictionary<string, string> { ["GetToken"] = "abc" });

        Assert.Equal("abc", PlatformManager.CallMessageReturnString("{\"actionCode\": \"GetToken\"}"));
        Assert.Equal("abc", world.Desktop!.Records.Single().Reply);
    }
}
