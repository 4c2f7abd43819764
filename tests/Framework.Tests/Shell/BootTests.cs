/*
 * Exercises the shell's frame host from scene start to quit, reading back the calls that
 * FakeManagers recorded. A test builds a ShellWorld, starts the scene, usually clears the calls
 * made during start, then steps the host and compares what is left with the expected order. One
 * host step runs the update half and then the late half, so tests that look at one half cut the
 * list at "touch.late". Hooks in During run inside a named call, which lets a test ask for a
 * restart or throw in the middle of a frame.
 */
using Engine;
using Framework.Foundation;
using Framework.Shell;

namespace Framework.Tests.Shell;

public sealed class BootTests
{
    [Fact]
    public void Local_Start_Adds_The_Scheduler_And_Http_Manager_And_Enters_Before_The_First_Frame()
    {
        using var world = new ShellWorld();
        // With Ready true before the start, entering goes straight to "lua.start" and never
        // subscribes a ready handler.
        world.Managers.Ready = true;

        var boot = world.StartScene();

        Assert.Same(boot, Boot.GetInstance());
        Assert.NotNull(boot.GetComponent<CoroutineManager>());
        Assert.Same(boot.GetComponent<QuorvelHttpManager>(), QuorvelHttpManager._Instance);
        // The unsubscribe is recorded although no handler was added; removing an absent handler
        // from the fake's list does nothing.
        Assert.Equal(["resources.ready", "resources.unsubscribe", "lua.start"], world.Managers.TakeNames());
        Assert.Equal(0, Time.frameCount);
    }

    [Fact]
    public void Frame_Step_Runs_Touch_Lua_Jobs_Then_Resources_With_The_Frame_Time_In_Milliseconds()
    {
        using var world = new ShellWorld();
        world.StartScene();
        world.Managers.Calls.Clear();
        world.Managers.HasResources = true;

        // The same frame time reaches two managers in different units: touch gets 0.025 seconds,
        // resources get 0.025 * 1000 = 25 milliseconds.
        world.Host.Step(0.025f);

        string[] update = world.Managers.Calls.Take().TakeWhile(c => !c.StartsWith("touch.late", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["touch.update 0.025", "lua.update", "jobs.update", "resources.update 25"], update);
    }

    [Fact]
    public void Frame_Step_Skips_The_Resource_Step_While_No_Resource_Manager_Exists()
    {
        using var world = new ShellWorld();
        world.StartScene();
        world.Managers.Calls.Clear();

        // HasResources is still false here, so the step must leave out the resource call rather
        // than make it and fail.
        world.Host.Step();

        Assert.DoesNotContain("resources.update", world.Managers.TakeNames());
    }

    [Fact]
    public void Late_Step_Runs_Touch_Lua_Camera_Then_Both_Restart_Checks_Then_The_Error_Check()
    {
        using var world = new ShellWorld();
        world.StartScene();
        world.Host.Step();
        world.Managers.Calls.Clear();

        // A restart asked for during the frame is performed after the camera's late step; the error request that the
        // release resets is no longer sent.
        world.Managers.During["camera.late"] = () =>
        {
            world.Precedure.Restart(RestartOption.Update);
            ErrorSystem.Set(ErrorSystemOption.ManifestParseErr, "broken");
        };
        world.Host.Step(0.02f);

        string[] late = world.Managers.Calls.Take().SkipWhile(c => !c.StartsWith("touch.late", StringComparison.Ordinal)).ToArray();
        // The hook runs before "camera.late" is recorded, yet "camera.destroy" comes after it, so
        // the restart request only marks work for later in the same late step. Only the first
        // release call is compared here.
        Assert.Equal(["touch.late", "lua.late", "camera.late 0.02", "camera.destroy"], late[..4]);
        Assert.True(world.Precedure.BReleased);
        Assert.Equal(0, world.Desktop!.Count("error"));
    }

    [Fact]
    public void While_Released_Both_Steps_Do_Nothing_But_Pause_And_Resume_Still_Reach_The_Lua_Engine()
    {
        using var world = new ShellWorld();
        world.StartScene();
        // Restart only stores the request; the release happens in the step that follows, and its
        // calls are cleared before the part under test.
        world.Precedure.Restart(RestartOption.Clear);
        world.Host.Step();
        world.Managers.Calls.Clear();

        world.Host.StepFrames(3);
        world.Host.SetPause(true);
        world.Host.Step();
        world.Host.SetPause(false);
        world.Host.Step();

        // Five frames passed with no update or late call, so the two pause calls are the whole
        // list.
        Assert.Equal(["lua.pause True", "lua.pause False"], world.Managers.Calls.Take());
    }

    [Fact]
    public void An_Error_In_The_Lua_Step_Skips_The_Rest_Of_That_Frame_Step_And_Recurs_Next_Frame()
    {
        using var world = new ShellWorld();
        world.StartScene();
        world.Managers.HasResources = true;
        // The hook throws before the fake records the call, so "lua.update" itself is missing from
        // the list as well.
        world.Managers.During["lua.update"] = () => throw new InvalidOperationException("script failed");
        world.Managers.Calls.Clear();

        world.Host.StepFrames(2);

        string[] calls = world.Managers.TakeNames();
        Assert.DoesNotContain("jobs.update", calls);
        Assert.DoesNotContain("resources.update", calls);
        // Two frames give two touch updates and two late Lua steps: the failure ends only the
        // update half of its own frame, and the next frame tries again.
        Assert.Equal(2, calls.Count(c => c == "touch.update"));
        Assert.Equal(2, calls.Count(c => c == "lua.late"));
    }

    [Fact]
    public void Quit_Destroys_Jobs_Resources_Logs_And_Lua_Then_Runs_The_Full_Release_And_Logs_Game_End()
    {
        using var world = new ShellWorld();
        world.StartScene();
        world.Host.Step();
        world.Managers.Calls.Clear();

        world.Host.Quit();

        // Calls recorded ahead of the first "jobs.destroy" are dropped, so the comparison starts
        // at the quit sequence.
        string[] calls = world.Managers.TakeNames().SkipWhile(c => c != "jobs.destroy").ToArray();
        // Jobs, resources, Lua and the file stream appear twice, first from the quit itself and
        // then from the full release, so destroying them must tolerate a second call.
        Assert.Equal(
            ["jobs.destroy", "resources.destroy", "alloclogs.off", "lua.destroy", "filestream.destroy",
             "camera.destroy", "touch.destroy", "lua.destroy", "jobs.destroy", "resources.destroy", "versions.destroy",
             "languages.destroy", "filestream.destroy"],
            calls);
        Assert.False(GamePrecedure.HasInstance());
        Assert.Equal(1, world.LogCount("Game End"));
    }
}
