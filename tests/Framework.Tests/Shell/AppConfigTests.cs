/*
 * Checks how SetAppConfig picks an environment from the host's reply and where the three service
 * addresses come from. The env text given to ShellWorld plays the reply: the local environment
 * reads the packed build settings, the others download a config file, here from a loopback content
 * server. The download needs a QuorvelHttpManager in the world and pumped frames, and the callback
 * runs once the addresses are set. AppConfig is static, so each test sets the root address or
 * version after making its world and before calling SetAppConfig.
 */
using ContentServer;
using Engine;
using Framework.Foundation;
using Framework.Shell;

namespace Framework.Tests.Shell;

public sealed class AppConfigTests
{
    [Theory]
    [InlineData("", EnvState.Local, "GetEnvState FromServer But Return None:local")]
    [InlineData("1", EnvState.Debug, "GetEnvState FromServer Return:debug")]
    [InlineData("2", EnvState.Release, "GetEnvState FromServer Return:release")]
    [InlineData("3", EnvState.Prepare, "GetEnvState FromServer Return:prepare")]
    [InlineData(" 4 ", EnvState.Test, "GetEnvState FromServer Return:test")]
    [InlineData("5", EnvState.ReleaseBackup, "GetEnvState FromServer Return:releasebackup")]
    [InlineData("6", EnvState.Local, "GetEnvState FromServer Return:local")]
    [InlineData("7", EnvState.Local, "GetEnvState FromLocal Return:Local")]
    [InlineData("0", EnvState.Local, "GetEnvState FromLocal Return:Local")]
    [InlineData("junk", EnvState.Local, "GetEnvState FromLocal Return:Local")]
    public void The_Host_Reply_Chooses_The_Environment(string reply, EnvState expected, string logLine)
    {
        using var world = new ShellWorld(env: reply);

        AppConfig.SetAppConfig(null);

        Assert.Equal(expected, AppConfig.curEnvState);
        Assert.Equal(1, world.LogCount(logLine));
        // The publish flag is set for Release and ReleaseBackup alone, and engine logging is its
        // inverse: reply 2 gives a published build with the log off, reply 1 the opposite.
        Assert.Equal(expected is EnvState.Release or EnvState.ReleaseBackup, AppConst.IsPublishApk);
        Assert.Equal(!AppConst.IsPublishApk, EngineLog.Enabled);
        // Single also proves that the host is asked just once.
        Assert.Equal("{\"actionCode\": \"GetEnvState\"}", world.Desktop!.Records.Single().Message);
    }

    [Fact]
    public void Without_A_Host_The_Environment_Is_Local_And_The_Start_Continues_At_Once()
    {
        using var world = new ShellWorld(activity: false);
        int calls = 0;

        AppConfig.SetAppConfig(() => calls++);

        Assert.Equal(EnvState.Local, AppConfig.curEnvState);
        // No frame has been stepped, so the callback must have run inside SetAppConfig.
        Assert.Equal(1, calls);
        Assert.True(world.LogContains("AndroidChannel CallMessageReturnString 1:"));
        // The channel's first log line appears but not its second, so the call to the absent host
        // is given up between the two.
        Assert.False(world.LogContains("AndroidChannel CallMessageReturnString 2:"));
    }

    [Fact]
    public void Local_Takes_The_Three_Addresses_From_The_Packed_Build_Settings()
    {
        using var world = new ShellWorld();
        using var resources = new TempFolder("shell-resources-");
        // The key hopUpdateIp is the one that ends up in hotUpdateResIP.
        File.WriteAllText(resources.Combine("BuildSettingsAsset.json"),
            """{"IsPublishApk": false, "accessInterfaceIp": "http://api.local", "serverResIp": "http://res.local", "hopUpdateIp": "http://hot.local"}""");
        string oldRoot = Engine.Resources.RootFolder;
        Engine.Resources.RootFolder = resources.Path;
        // Reads the settings again from the new folder; without it AppConst would keep the values
        // it already holds. The finally does the same after putting the old folder back, so later
        // tests do not see these addresses.
        AppConst.Refill();
        try
        {
            AppConfig.SetAppConfig(null);
        }
        finally
        {
            Engine.Resources.RootFolder = oldRoot;
            AppConst.Refill();
        }

        Assert.Equal(("http://api.local", "http://res.local", "http://hot.local"),
            (AppConfig.accessInterfaceIP, AppConfig.serverResIP, AppConfig.hotUpdateResIP));
        Assert.Equal(1, world.LogCount("Local 热更资源地址:http://hot.local"));
    }

    [Fact]
    public async Task Another_Environment_Fetches_Its_Config_File_Retrying_Every_Second_Until_It_Arrives()
    {
        using var world = new ShellWorld(env: "2");
        using var served = new TempFolder("shell-config-");
        string path = ServedPaths.ConfigFile("1.0.6", "release");
        // hotupdate is a bare number here and must arrive as the text "8080"; the unknown member
        // "other" is ignored.
        WriteServed(served, path, """{"accessinterface": "http://api.rel", "serverres": "http://res.rel", "hotupdate": 8080, "other": 1}""");
        await using var server = await ContentServerHost.StartAsync(served.Path);
        // The first two requests get a 503 and the third the file, which gives the statuses 503,
        // 503, 200 checked below.
        server.Faults.Set("/" + path, new FaultSwitch { Status = 503, Times = 2 });
        new GameObject("Boot").AddComponent<QuorvelHttpManager>();
        // BaseAddress ends in a slash, which is trimmed so that the joined address has no double
        // one.
        AppConfig.serverRootConfigTxtPath = server.BaseAddress.ToString().TrimEnd('/') + "/" + ServedPaths.ConfigRoot;
        int calls = 0;

        AppConfig.SetAppConfig(() => calls++);
        // The download is still open when SetAppConfig returns, so the callback must wait for the
        // pumped frames.
        Assert.Equal(0, calls);
        Assert.EndsWith("/quorvel-product-center/serverconfig/1.0.6/release/config.txt", AppConfig.serverConfigTxtPath);

        Assert.True(world.Pump(() => calls > 0));
        var attempts = server.RequestLog.ForPath("/" + path);
        Assert.Equal([503, 503, 200], attempts.Select(r => r.Status));
        Assert.Equal(("http://api.rel", "http://res.rel", "8080"),
            (AppConfig.accessInterfaceIP, AppConfig.serverResIP, AppConfig.hotUpdateResIP));
        Assert.False(EngineLog.Enabled);
    }

    [Fact]
    public async Task A_Config_File_That_Repeats_A_Member_Takes_Its_Last_Value_And_Continues()
    {
        using var world = new ShellWorld(env: "2");
        using var served = new TempFolder("shell-config-");
        string path = ServedPaths.ConfigFile("1.0.6", "release");
        // accessinterface occurs twice, first with old.rel and then with api.rel; the later one
        // must win without raising a start-up error.
        WriteServed(served, path,
            """{"accessinterface": "http://old.rel", "serverres": "http://res.rel", "hotupdate": "http://hot.rel", "accessinterface": "http://api.rel"}""");
        await using var server = await ContentServerHost.StartAsync(served.Path);
        new GameObject("Boot").AddComponent<QuorvelHttpManager>();
        AppConfig.serverRootConfigTxtPath = server.BaseAddress.ToString().TrimEnd('/') + "/" + ServedPaths.ConfigRoot;
        int calls = 0;

        AppConfig.SetAppConfig(() => calls++);

        Assert.True(world.Pump(() => calls > 0));
        Assert.Equal(("http://api.rel", "http://res.rel", "http://hot.rel"),
            (AppConfig.accessInterfaceIP, AppConfig.serverResIP, AppConfig.hotUpdateResIP));
        Assert.Equal(ErrorSystemOption.None, ErrorSystem.GetCode());
    }

    /// <summary>
    /// The bodies cover text that is no JSON, roots that are an array or null, a member that is
    /// null and a member that is missing (hotupdate).
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("""{"accessinterface": null, "serverres": "http://res.rel", "hotupdate": "http://hot.rel"}""")]
    [InlineData("""{"accessinterface": "http://api.rel", "serverres": "http://res.rel"}""")]
    public async Task A_Malformed_Config_File_Sets_A_Start_Up_Error_And_Does_Not_Continue(string body)
    {
        using var world = new ShellWorld(env: "4");
        using var served = new TempFolder("shell-config-");
        string path = ServedPaths.ConfigFile("1.0.6", "test");
        WriteServed(served, path, body);
        await using var server = await ContentServerHost.StartAsync(served.Path);
        new GameObject("Boot").AddComponent<QuorvelHttpManager>();
        AppConfig.serverRootConfigTxtPath = server.BaseAddress.ToString().TrimEnd('/') + "/" + ServedPaths.ConfigRoot;
        int calls = 0;

        AppConfig.SetAppConfig(() => calls++);

        Assert.True(world.Pump(() => ErrorSystem.GetCode() != ErrorSystemOption.None));
        Assert.Equal(ErrorSystemOption.Unkown, ErrorSystem.GetCode());
        // Two seconds are longer than the one-second retry interval, so a retry would show as a
        // second request. A failed status is retried, but a file that arrives and cannot be used
        // ends the start for good.
        world.Host.StepSeconds(2f);
        Assert.Equal(0, calls);
        Assert.Single(server.RequestLog.ForPath("/" + path));
    }

    [Fact]
    public void A_New_Version_Fetches_The_Config_File_Of_That_Version_Folder()
    {
        using var world = new ShellWorld(env: "3");
        new GameObject("Boot").AddComponent<QuorvelHttpManager>();
        // Nothing has to answer at this address: the path is put together inside SetAppConfig and
        // no frame is pumped. It joins root, version and environment, so reply 3 with version
        // 2.0.1 gives /2.0.1/prepare/config.txt.
        AppConfig.serverRootConfigTxtPath = "http://127.0.0.1:9/root";
        AppConfig.Version = "2.0.1";

        AppConfig.SetAppConfig(null);

        Assert.Equal("http://127.0.0.1:9/root/2.0.1/prepare/config.txt", AppConfig.serverConfigTxtPath);
    }

    [Fact]
    public void The_Sound_Switches_Are_Stored_As_One_Or_Zero_And_Default_To_On()
    {
        using var world = new ShellWorld();
        // The switches live in stored settings, so values left from before would hide the default.
        StoredSettings.DeleteKey("musiceffect");
        StoredSettings.DeleteKey("soundeffect");
        Assert.True(AppConfig.isMusicOn && AppConfig.isSoundEffectOn);

        AppConfig.isMusicOn = false;

        // The fallback of -1 tells a stored 0 from a key that was not written.
        Assert.Equal(0, StoredSettings.GetInt("musiceffect", -1));
        Assert.False(AppConfig.isMusicOn);
        Assert.True(AppConfig.isSoundEffectOn);
        // Removes the stored "off" again so that it does not outlive the test.
        StoredSettings.DeleteKey("musiceffect");
    }

    private static void WriteServed(TempFolder root, string relative, string text)
    {
        // The relative path uses URL slashes; splitting it lets Combine join the parts the
        // platform's way. The folders are made first because WriteAllText does not create them.
        string file = root.Combine(relative.Split('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }
}
