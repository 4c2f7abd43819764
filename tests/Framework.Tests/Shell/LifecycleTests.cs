/*
 * Follows GamePrecedure through entering, releasing and restarting, with FakeManagers recording
 * the order in which managers are started and destroyed. A restart request is only stored; the
 * late step carries it out, and depending on the option the shell then enters again after a wait
 * or stays released until the host enters with a scene key. Entering starts the scripts at once
 * when the resources are ready, and otherwise subscribes a handler and waits for the ready event.
 * Tests that need real scripts add a ShellLua next to the world, because the fake managers run no
 * Lua.
 */
using Engine;
using Framework.Foundation;
using Framework.Shell;
using Platform.Host;

namespace Framework.Tests.Shell;

public sealed class LifecycleTests
{
    /// <summary>
    /// The full release sequence, shared by the tests that compare a whole release. The comparison
    /// is exact, so a new, missing or moved destroy call fails them.
    /// </summary>
    private static readonly string[] s_releaseOrder =
    [
        "camera.destroy", "touch.destroy", "lua.destroy", "jobs.destroy", "resources.destroy", "versions.destroy",
        "languages.destroy", "filestream.destroy",
    ];

    [Fact]
    public void Release_Destroys_The_Managers_In_Order_Under_The_Disposing_Flag_And_Keeps_The_Rest()
    {
        using var world = new ShellWorld();
        world.StartScene();
        world.Host.Step();
        var page = new GameObject("Page");
        // Being a child of the root object is what dooms the page; the object made next has no
        // parent and must survive the release.
        page.transform.SetParent(world.RootObject!.transform);
        var outside = new GameObject("Outside");
        bool disposingDuringRelease = false;
        // The flag is sampled from inside the fourth destroy call, because it is already cleared
        // again when Release returns.
        world.Managers.During["jobs.destroy"] = () => disposingDuringRelease = GamePrecedure.IsDisposing;
        ErrorSystem.Set(ErrorSystemOption.JobErr, "download");
        int ends = 0;
        world.Precedure.OnReleaseEnd = () => ends++;
        world.Managers.Calls.Clear();

        world.Precedure.Release();

        Assert.Equal(s_releaseOrder, world.Managers.TakeNames());
        Assert.True(disposingDuringRelease);
        Assert.False(GamePrecedure.IsDisposing);
        Assert.True(world.Precedure.BReleased);
        Assert.True(world.MaskCamera!.activeSelf);
        Assert.Equal(ErrorSystemOption.None, ErrorSystem.GetCode());
        Assert.False(page.IsAlive());
        Assert.True(outside.IsAlive() && world.Bridge!.IsAlive() && world.Boot!.GetComponent<CoroutineManager>() != null);
        Assert.Equal(1, ends);
        // The callback is cleared after it ran, so it serves one release and must be set again for
        // the next.
        Assert.Null(world.Precedure.OnReleaseEnd);
        Assert.True(world.LogContains(HostNames.TraceTag + "platformmanager dispose"));
    }

    [Fact]
    public void An_End_Of_Release_Callback_Set_By_A_Script_Runs_Before_Its_Environment_Goes()
    {
        using var world = new ShellWorld();
        using var lua = new ShellLua("function GameMain_Exit() end");
        world.StartScene();
        lua.Engine.Start();
        // The fake only records calls, so this hook makes its Lua step dispose the real engine at
        // the point where a release would.
        world.Managers.During["lua.destroy"] = LuaEngine.DestroyInstance;
        // The delegate belongs to the Lua environment, so it has to run and be let go before that
        // environment is disposed. A callback run after "lua.destroy" would call into a state that
        // is gone.
        lua.Eval("CS.Framework.Shell.GamePrecedure.Instance.OnReleaseEnd = function() print('the scripts saw the release end') end return 0");

        world.Precedure.Release();

        Assert.True(world.LogContains("the scripts saw the release end"));
        Assert.Null(world.Precedure.OnReleaseEnd);
        Assert.False(LuaEngine.HasInstance());
        // An exception on the release path ends up in the log rather than in the test, so its
        // absence has to be checked there.
        Assert.DoesNotContain(world.Host.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void Creating_A_Singleton_During_The_Release_Stops_It_There_With_The_Destroying_Period_Error()
    {
        using var world = new ShellWorld();
        world.StartScene();
        world.Host.Step();
        world.Managers.Calls.Clear();

        // A script's exit function that reaches for a manager the release has not got (or already destroyed).
        world.Managers.During["lua.destroy"] = () => _ = NeverMade.Instance;
        world.Precedure.Release();

        // The hook throws inside "lua.destroy" before the call is recorded, so the list ends at
        // touch and the managers after Lua are not reached.
        Assert.Equal(["camera.destroy", "touch.destroy"], world.Managers.TakeNames());
        // Even a release that broke off clears the disposing flag and counts as released. A flag
        // left set would keep refusing new singletons when the shell enters again.
        Assert.False(GamePrecedure.IsDisposing);
        Assert.True(world.Precedure.BReleased);
        Assert.False(NeverMade.HasInstance());
        Assert.True(world.LogContains("Bad calling during instances destroying period", LogLevel.Exception));
    }

    [Fact]
    public void A_Start_Scene_Without_The_Bridge_Still_Releases_Completely()
    {
        using var world = new ShellWorld();
        // With no bridge object in the scene, the release must still go through the whole sequence
        // instead of stopping at the missing object.
        world.StartScene(bridge: false);
        world.Host.Step();
        world.Managers.Calls.Clear();

        world.Precedure.Release();

        Assert.Equal(s_releaseOrder, world.Managers.TakeNames());
    }

    [Fact]
    public void Update_Restart_Releases_In_The_Late_Step_And_Enters_Again_After_Three_Real_Seconds_Even_At_Time_Scale_Zero()
    {
        using var world = new ShellWorld();
        world.StartScene();
        // Raising the event runs the handler that the start subscribed and leaves Ready true, so
        // the later entry finds the resources ready at once.
        world.Managers.RaiseReady();
        world.Host.Step();
        // At scale zero, scaled game time stands still, so the wait can only end if it is counted
        // in real time.
        Time.timeScale = 0f;
        world.Precedure.Restart(RestartOption.Update);
        // The second request before the late step must not cause a second release; the single
        // "lua.destroy" below shows that.
        world.Precedure.Restart(RestartOption.Update);
        world.Managers.Calls.Clear();

        world.Host.Step(0.1f);
        Assert.Equal(1, world.Managers.TakeNames().Count(c => c == "lua.destroy"));
        Assert.True(world.LogContains("Restart with option: Update"));

        // After 2.8 seconds the wait of three seconds is still running: no manager is called and
        // the option stays pending. The next 0.3 seconds bring the total to 3.1, which passes the
        // limit.
        world.Host.StepSeconds(2.8f, 0.1f);
        Assert.Empty(world.Managers.TakeNames());
        Assert.Equal(RestartOption.Update, world.Precedure.RestartOption);

        world.Host.StepSeconds(0.3f, 0.1f);
        Assert.False(world.Precedure.BReleased);
        Assert.Equal(RestartOption.None, world.Precedure.RestartOption);
        Assert.True(world.Managers.LuaStarted);
    }

    [Fact]
    public void An_Update_Restart_Whose_Launch_Fails_Enters_Once_And_Reports_A_Start_Up_Error()
    {
        using var world = new ShellWorld();
        world.StartScene();
        world.Managers.RaiseReady();
        world.Host.Step();
        int starts = 0;
        world.Managers.During["lua.start"] = () =>
        {
            starts++;
            // Throwing here also keeps the fake from setting LuaStarted, as a launch that broke
            // halfway would.
            throw new InvalidOperationException("launch broke");
        };
        world.Precedure.Restart(RestartOption.Update);
        world.Managers.Calls.Clear();

        // 3.5 seconds cover the release in the first step and the wait of three seconds, so
        // exactly one new entry falls into this span.
        world.Host.StepSeconds(3.5f, 0.1f);
        Assert.Equal(RestartOption.None, world.Precedure.RestartOption);
        // A launch that throws is turned into an error code with the exception's message, and the
        // option is already None, so the failure is shown to the player and not retried.
        Assert.Equal(ErrorSystemOption.Unkown, ErrorSystem.GetCode());
        Assert.Equal("launch broke", ErrorSystem.GetMsg());
        Assert.True(world.Desktop!.Count("error") > 0);
        Assert.True(world.MaskCamera!.activeSelf);

        // Seven more seconds would hold two further waits of three seconds; the counts of one
        // release and one start prove that no restart loop follows a failed launch.
        world.Host.StepSeconds(7f, 0.1f);
        var calls = world.Managers.TakeNames();
        Assert.Equal(1, calls.Count(c => c == "lua.destroy"));
        Assert.Equal(1, starts);
        // The entry counts as done although its launch failed, so the late step keeps running and
        // can go on asking for the error popup.
        Assert.False(world.Precedure.BReleased);
    }

    [Theory]
    [InlineData(RestartOption.SwitchUser)]
    [InlineData(RestartOption.SwitchServer)]
    public void Switch_Options_Stay_Pending_Without_Effect_Until_ChangeScene_Replaces_Them(RestartOption option)
    {
        using var world = new ShellWorld();
        world.StartScene();
        world.Precedure.Restart(option);
        // Three late steps pass without a release, because neither of these options is acted on
        // there; the request just stays stored.
        world.Host.StepFrames(3);
        Assert.False(world.Precedure.BReleased);
        Assert.Equal(option, world.Precedure.RestartOption);

        string? keyAtRelease = null;
        // "camera.destroy" is the first call of a release, so reading the key here shows that it
        // was set before anything was torn down.
        world.Managers.During["camera.destroy"] = () => keyAtRelease = AppConst.UniqSceneKey;
        // This replaces the pending option with one that the next late step acts on.
        world.Precedure.ChangeScene("42");
        world.Host.Step();

        Assert.True(world.Precedure.BReleased);
        Assert.Equal("42", keyAtRelease);
    }

    [Fact]
    public void Clear_Releases_And_Stays_Released_Until_The_Host_Enters_Again_With_A_Scene_Key()
    {
        using var world = new ShellWorld();
        world.StartScene();
        world.Managers.RaiseReady();
        world.Precedure.Restart(RestartOption.Clear);
        world.Host.Step();
        Assert.True(world.Precedure.BReleased);

        // Five seconds is longer than the wait of an update restart, so this shows that Clear has
        // no timed entry of its own.
        world.Host.StepSeconds(5f);
        Assert.True(world.Precedure.BReleased);
        Assert.Equal(RestartOption.Clear, world.Precedure.RestartOption);
        world.Managers.Calls.Clear();

        // Entering from the host sets the scene key and also ends the pending Clear; if that
        // option stayed, the next late step would release again.
        world.Desktop!.ReEnter("7");
        world.Host.Step();

        Assert.Equal("7", AppConst.UniqSceneKey);
        Assert.False(world.Precedure.BReleased);
        Assert.Equal(RestartOption.None, world.Precedure.RestartOption);
        // Only the first three calls are compared, because the step goes on to record ordinary
        // frame calls after the entry.
        Assert.Equal(["resources.ready", "resources.unsubscribe", "lua.start"], world.Managers.TakeNames()[..3]);
    }

    [Fact]
    public void Enter_Before_The_Content_Is_Ready_Starts_The_Scripts_Once_The_Ready_Event_Comes()
    {
        using var world = new ShellWorld();
        world.StartScene();
        // Ready is false on a new fake, so the entry asks once, subscribes and starts nothing.
        Assert.Equal(["resources.ready", "resources.subscribe"], world.Managers.TakeNames());
        world.Host.StepFrames(2);
        Assert.False(world.Managers.LuaStarted);

        world.Managers.RaiseReady();

        Assert.True(world.Managers.LuaStarted);
        // The handler removes itself while the event is being raised. That works because
        // RaiseReady walks a copy of the list, and it keeps a second ready event from starting the
        // scripts again.
        Assert.Equal(0, world.Managers.ReadyHandlerCount);
        Assert.True(world.LogContains("startlua:"));
        Assert.False(world.MaskCamera!.activeSelf);
    }

    [Fact]
    public void Clear_From_The_Scripts_Destroys_The_UI_Managers_And_The_Root_Children_Only()
    {
        using var world = new ShellWorld();
        world.StartScene();
        world.Host.Step();
        var page = new GameObject("Page");
        page.transform.SetParent(world.RootObject!.transform);
        world.Managers.Calls.Clear();

        world.Precedure.Clear();

        // Unlike a release, this leaves Lua, jobs and resources alone, since the scripts that call
        // it must keep running; it also destroys the 3D UI, which is not part of the release
        // sequence.
        Assert.Equal(["ui3d.destroy", "camera.destroy", "touch.destroy"], world.Managers.TakeNames());
        Assert.False(page.IsAlive());
        Assert.False(world.Precedure.BReleased);
    }

    [Fact]
    public void The_Mask_Camera_Is_Hidden_At_Construction_And_Shown_By_A_Release()
    {
        using var world = new ShellWorld();
        world.StartScene();
        // The mask has to be off before the release, or the check after it would prove nothing.
        Assert.False(world.MaskCamera!.activeSelf);

        world.Precedure.Release();

        Assert.True(world.MaskCamera.activeSelf);
    }

    [Theory]
    [InlineData("CS.Framework.Shell.GamePrecedure.Instance:Release()")]
    [InlineData("CS.Framework.Shell.GamePrecedure.Instance:TryRestart()")]
    [InlineData("CS.Framework.Shell.GamePrecedure.Instance:TryClear()")]
    [InlineData("CS.Framework.Shell.GamePrecedure.Instance:Dispose()")]
    [InlineData("CS.Framework.Shell.GamePrecedure.DestroyInstance()")]
    public void A_Script_Cannot_Release_The_State_It_Runs_In_But_Can_Ask_For_A_Restart(string call)
    {
        using var world = new ShellWorld();
        using var lua = new ShellLua("x = 1");
        world.StartScene();
        lua.Engine.Start();
        world.Managers.Calls.Clear();

        // pcall turns the refusal into a returned value, so the script survives and the test can
        // read the message.
        string err = (string)lua.Eval($"local ok, e = pcall(function() {call} end) return e")!;
        // Asking for a restart is allowed from a script because it only stores the option; the
        // release comes in a later step, when no script is running.
        lua.Eval("CS.Framework.Shell.GamePrecedure.Instance:Restart(CS.Framework.Shell.RestartOption.Clear) return 0");

        // Only the end of the message is compared, which leaves room for text in front of it.
        Assert.EndsWith(HostNames.TraceTag + LuaEngine.RefusedFromScript, err);
        // The refusal must come before any work: a single recorded destroy call would mean that
        // the running state was already partly torn down.
        Assert.Empty(world.Managers.TakeNames());
        Assert.False(world.Precedure.BReleased);
        Assert.Equal(RestartOption.Clear, world.Precedure.RestartOption);
    }

    /// <summary>A manager nobody creates before the release.</summary>
    private sealed class NeverMade : Singleton<NeverMade>
    {
    }
}
