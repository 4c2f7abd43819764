/*
 * Boots the whole app on the packed sample content and follows it from the start scene to the
 * running scripts. StartAsync packs and serves the content, Run builds a world and boots it, Pump
 * steps frames until a condition holds, and Lua reads the scripts' Sample table. Frames stays 0
 * until the scripts have run their frame function, so the tests use it as the sign of a finished
 * start. The managers are static, so each road must be disposed before the next one begins.
 */
using Engine;
using Framework.Shell;

namespace Framework.Tests.Shell;

/// <summary>The start-up from the root object to the scripts' frame function, on the real managers over loopback.</summary>
public sealed class BootRoadTests
{
    /// <summary>
    /// Has the leading slash of the logged request paths, because it is compared with them and is
    /// also the key for the injected fault.
    /// </summary>
    private const string ManifestPath = "/Android/trunk/abfiles";

    [Fact]
    public async Task The_App_Boots_The_Sample_Content_And_A_Second_Start_Asks_Only_For_The_Server_Manifest()
    {
        await using var road = await BootRoad.StartAsync();

        road.Run();
        Assert.True(road.Pump(() => road.Frames > 0), "the scripts never ran their frame function");
        Assert.Equal(EnvState.Local, AppConfig.curEnvState);
        // The constant stands on the left because Lua returns null while no scripts run.
        Assert.True(road.Pump(() => "page".Equals(road.Lua("Sample.phase"))), "the page never came up");
        var first = road.Requests();
        Assert.Contains(first, r => r.Path == ManifestPath && r.Status == 200);
        Assert.Equal(true, road.Lua("Sample.templateLoaded"));
        Assert.Contains(first, r => r.Path.EndsWith("ui.ab", StringComparison.Ordinal) && r.Status == 200);
        Assert.Contains("cVersion", first.First(r => r.Path == ManifestPath).Query, StringComparison.Ordinal);
        road.Host!.StepFrames(10);
        Assert.True(road.Host.Log.Contains("launch: page shown"));
        road.Quit();
        Assert.False(LuaEngine.HasInstance());

        // Empties the log so that it holds the second start alone. That start uses the same data
        // folder, where the content fetched by the first one already lies.
        road.Server.RequestLog.Clear();
        road.Run();
        Assert.True(road.Pump(() => road.Frames > 0), "the second start never reached the scripts");
        // Thirty more frames give a late download the chance to show up before the exact
        // comparison, which allows one manifest request and nothing else.
        road.Host!.StepFrames(30);

        Assert.Equal([ManifestPath], road.Requests().Select(r => r.Path));
    }

    [Fact]
    public async Task A_Script_Only_Restart_Runs_Launch_Again_In_A_New_Environment_And_Keeps_Every_Manager()
    {
        await using var road = await BootRoad.StartAsync();
        road.Run();
        Assert.True(road.Pump(() => "page".Equals(road.Lua("Sample.phase"))));
        // Kept from before the restart, to compare the managers by identity afterwards.
        var resources = Framework.Resources.ResourceManager.Instance;
        var precedure = GamePrecedure.Instance;
        int generation = LuaEngine.Instance.Generation;

        road.Lua("CS.Framework.Shell.LuaEngine.Instance:RequestToRestart()");
        // The changed generation has to be part of the condition: the old environment still
        // reports "page" just after the request, so the phase alone could end the wait too early.
        Assert.True(road.Pump(() => LuaEngine.Instance.Generation != generation && "page".Equals(road.Lua("Sample.phase"))));
        road.Host!.StepFrames(3);

        Assert.Same(resources, Framework.Resources.ResourceManager.Instance);
        Assert.Same(precedure, GamePrecedure.Instance);
        Assert.False(precedure.BReleased);
        Assert.False(road.Host.Log.Contains("launch: exit"));
        // One line from the first start and one from the restart; both are in the same log because
        // the host was not replaced.
        Assert.Equal(2, road.Host.Log.Entries.Count(e => e.Text == "launch: sample content"));
        Assert.Equal(7, GameObject.Find("Root")!.transform.childCount);

        // The page's interface lives in the UI root's depth 0; the earlier start's root went with its pages.
        var uiRoots = SceneManager.GetActiveScene().GetRootGameObjects().Where(g => g.name == "UIRoot").ToList();
        Assert.Single(uiRoots);
        Assert.NotNull(uiRoots[0].transform.Find("UICameras/depth_0/UI/HomePage/UICanvas/Title"));
    }

    [Fact]
    public async Task Host_Messages_Are_Handled_By_The_Bridge_Until_The_Scripts_Take_Them_Over()
    {
        await using var road = await BootRoad.StartAsync();
        road.Run();

        road.Desktop!.StartupCompleted();
        // A host message is handled in the next frame, so one step has to come before the check.
        road.Host!.Step();
        Assert.True(AppConfig.isNativeStartFinish);

        Assert.True(road.Pump(() => road.Frames > 0));
        road.Desktop.FirstOpenPlanetAnim();
        road.Host.Step();
        // The scripts have taken over by now: their own flag is set while the one in AppConfig
        // stays false, so the bridge did not handle the message as well.
        Assert.False(AppConfig.firstOpenPlanetAnim);
        Assert.Equal(true, road.Lua("Sample.firstOpenPlanetAnim"));

        // The scripts answer the host's quit themselves: unload, and the application clears in the same frame.
        road.Desktop.QuitApp();
        road.Host.Step();
        Assert.Equal(1, road.Desktop.Unloads);
        Assert.True(GamePrecedure.Instance.BReleased);
        // Passes when the engine is gone and also when it exists but is stopped.
        Assert.False(LuaEngine.HasInstance() && LuaEngine.Instance.IsStarted);
        Assert.True(road.Host.Log.Contains("android quit app unload vessa"));

        road.Desktop.ReEnter("3");
        Assert.True(road.Pump(() => road.Frames > 0), "the scripts did not start again after ReEnter");
        Assert.Equal("3", Framework.Foundation.AppConst.UniqSceneKey);
    }

    [Fact]
    public async Task With_The_Content_Server_Unreachable_The_Start_Retries_Every_Second_And_Nothing_Breaks()
    {
        await using var road = await BootRoad.StartAsync();
        // Set before Run, so the first manifest request already meets the fault.
        road.Server.Faults.Set(ManifestPath, new ContentServer.FaultSwitch { Status = 503 });
        road.Run();

        float start = Time.unscaledTime;
        // Measured in unscaled time, so the time scale cannot stretch the wait.
        Assert.True(road.Pump(() => Time.unscaledTime - start >= 3.2f));

        int attempts = road.Requests().Count(r => r.Path == ManifestPath);
        // One attempt a second gives about four in 3.2 s, at 0, 1, 2 and 3; the range leaves room
        // for a late start or a slow reply.
        Assert.InRange(attempts, 3, 5);
        Assert.Equal(0, road.Frames);
        // An unreachable server is waited out and sets no start-up error; the scripts simply do
        // not begin without the manifest.
        Assert.Equal(Framework.Shell.ErrorSystemOption.None, ErrorSystem.GetCode());
        Assert.Equal(0, road.Host!.Log.Count(LogLevel.Exception));
        Assert.False(GamePrecedure.Instance.BReleased);
    }
}
