/*
 * Starts the Viewer as a separate process for each scenario and judges the start by what it leaves
 * behind: exit code, printed lines, the host's record file, a screenshot, and the requests a
 * test-run server saw. Each test passes its own temporary folder as --data, so nothing cached by
 * one test reaches another. Runs use the Viewer's built-in content server unless --server names
 * another address, usually that of a ServedSample whose request log the test can read.
 * ViewerProcess.Run returns after the process ends, and only then are the record file and the
 * screenshot read, through HostRecords and Texture2D.
 */
using System.Text.Json.Nodes;
using Engine;

namespace Viewer.Tests;

/// <summary>The Viewer boots the app as a user starts it: environment, configuration, server manifest, the start
/// script and its frame function, over real HTTP.</summary>
public sealed class ViewerBootTests
{
    /// <summary>
    /// Printed once the scripts' frame function runs, so its presence proves the whole start
    /// succeeded and its absence that the start stopped earlier.
    /// </summary>
    private const string FirstUpdate = "first GameMain_Update";
    /// <summary>
    /// Compared with whole request paths, not fragments, so it must match the served path exactly,
    /// leading slash included.
    /// </summary>
    private const string Manifest = "/Android/trunk/abfiles";

    [Fact]
    public void Headless_The_Built_In_Server_Serves_The_Sample_And_The_Scripts_Show_Their_Page()
    {
        using var folder = new TempFolder();

        var result = ViewerProcess.Run(["--headless", "--frames", "150", "--data", folder.Combine("data")], display: false);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("GetEnvState FromServer But Return None:local", result.Output);
        Assert.Contains(FirstUpdate, result.Output);
        Assert.Contains("launch: page shown", result.Output);
        Assert.Contains("launch: exit after", result.Output);
        Assert.DoesNotContain("[Exception]", result.Output);
        // The records are in file order, so index 0 checks that asking for the environment is the
        // first thing the host was called for.
        var host = HostRecords(folder.Combine("data"));
        Assert.Equal("GetEnvState", (string)host[0]["actionCode"]!);
    }

    [WindowFact]
    public void Under_The_Virtual_Screen_The_Screenshot_Shows_The_Sample_Page()
    {
        using var folder = new TempFolder();
        string shotPath = folder.Combine("page.png");

        var result = ViewerProcess.Run(
            ["--frames", "150", "--fixed-dt", "0.0166667", "--size", "640x360", "--screenshot", shotPath, "--data", folder.Combine("data")],
            display: true);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("launch: page shown", result.Output);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(shotPath)));

        // The red cube in the middle, the blue header above it, the camera's background in the top corners.
        Color32 centre = shot.GetPixel(320, 180);
        // Ratios rather than exact values let the lighting vary: (150, 40, 40) passes since 150 >
        // 120, (150, 60, 60) fails since 150 < 180. The products are computed as int, so they
        // cannot wrap around as bytes.
        Assert.True(centre.r > 100 && centre.r > 3 * centre.g && centre.r > 3 * centre.b, $"centre is {centre}, not the red cube");
        // Rows count from the bottom, so 272 lies 92 rows above the centre row 180, and 355 below
        // is five rows under the top edge of the 360.
        Color32 header = shot.GetPixel(320, 272);
        Assert.True(header.b > 120 && header.b > 2 * header.r, $"({320}, {272}) is {header}, not the blue header");
        Color32 corner = shot.GetPixel(4, 355);
        Assert.True(Math.Abs(corner.r - 26) <= 3 && Math.Abs(corner.b - 46) <= 3, $"top left corner is {corner}, not the background");
    }

    [Fact]
    public async Task A_Second_Start_Asks_The_Server_For_The_Manifest_Only()
    {
        await using var served = await ServedSample.StartAsync();
        using var folder = new TempFolder();
        // Both runs share these arguments, and above all the data folder: what the first run
        // stores there is what spares the second its downloads.
        string[] args = ["--headless", "--frames", "120", "--server", served.Url, "--data", folder.Combine("data")];

        var first = ViewerProcess.Run(args, display: false);
        Assert.Contains("launch: page shown", first.Output);
        Assert.Contains(Manifest, served.RequestedPaths());
        // Without clearing, the first run's downloads would still be in the log and the exact
        // comparison after the second run would fail.
        served.Server.RequestLog.Clear();

        var second = ViewerProcess.Run(args, display: false);

        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Error}");
        Assert.Contains(FirstUpdate, second.Output);
        // Equality on the whole list also fixes the count: a second manifest request would fail as
        // surely as any other file's.
        Assert.Equal([Manifest], served.RequestedPaths());
    }

    [Fact]
    public async Task Another_Environment_Takes_Its_Addresses_From_Its_Config_File_On_The_Server()
    {
        await using var served = await ServedSample.StartAsync();
        // The file can only be written once the server is up, because its three addresses contain
        // the server's own. The folder name "test" has to agree with --env 4 below.
        served.PublishConfig("1.0.6", "test");
        using var folder = new TempFolder();

        var result = ViewerProcess.Run(
            ["--headless", "--until-scripts", "--env", "4", "--server", served.Url, "--data", folder.Combine("data")], display: false);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("GetEnvState FromServer Return:test", result.Output);
        // PublishConfig writes the address without its trailing slash, so the expected text is
        // trimmed the same way.
        Assert.Contains("热更资源地址:" + served.Url.TrimEnd('/'), result.Output);
        Assert.Contains(FirstUpdate, result.Output);
        Assert.Contains("/quorvel-product-center/serverconfig/1.0.6/test/config.txt", served.RequestedPaths());
    }

    [Fact]
    public async Task A_Malformed_Config_File_Asks_The_Host_For_Its_Error_Popup_Every_Frame()
    {
        await using var served = await ServedSample.StartAsync();
        // The body replaces the default one and breaks off after the colon, so it is not valid
        // JSON although the file itself is found and served.
        served.PublishConfig("1.0.6", "debug", "{\"accessinterface\": ");
        using var folder = new TempFolder();

        var result = ViewerProcess.Run(
            ["--headless", "--frames", "60", "--env", "1", "--server", served.Url, "--data", folder.Combine("data")], display: false);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.DoesNotContain(FirstUpdate, result.Output);
        int errors = HostRecords(folder.Combine("data")).Count(r => (string?)r["actionCode"] == "error");
        // One request per frame gives at most 60 in 60 frames; the lower bound leaves up to 40
        // frames for the start to reach the broken file.
        Assert.InRange(errors, 20, 60);
        Assert.Contains("ShowErrorPopUnkown", result.Output);
    }

    [Fact]
    public void With_The_Content_Server_Unreachable_The_Start_Retries_Every_Second_And_Nothing_Breaks()
    {
        using var folder = new TempFolder();

        var result = ViewerProcess.Run(
            ["--headless", "--frames", "200", "--server", "http://127.0.0.1:9/", "--data", folder.Combine("data")], display: false);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.DoesNotContain(FirstUpdate, result.Output);
        int attempts = CountLines(result.Output, "Begin DownLoad mainfest");
        // The range rules out both giving up after one attempt and retrying on each of the 200
        // frames.
        Assert.InRange(attempts, 3, 5);
        Assert.DoesNotContain("[Exception]", result.Output);
        Assert.Contains("Game End", result.Output);
    }

    [Fact]
    public void A_Timeline_Drives_The_Hosts_Messages_Before_And_After_The_Scripts_Take_Over()
    {
        using var folder = new TempFolder();
        string timeline = folder.Combine("timeline.txt");
        // The suffix f gives a frame number, the other times are seconds. The order matters:
        // quitapp has to come before reenter, which starts the content again.
        File.WriteAllText(timeline, """
            1f    startup
            1.6   firstopen
            1.8   quitapp
            2.2   reenter 5
            """);

        var result = ViewerProcess.Run(
            ["--headless", "--frames", "200", "--timeline", timeline, "--data", folder.Combine("data")], display: false);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("m_CommonNativeCallQx5Launch has actioncode StartupCompleted", result.Output);
        Assert.Contains("launch: host start-up message FirstOpenPlanetAnim", result.Output);
        Assert.Contains("launch: host message QuitApp", result.Output);
        Assert.Contains("android quit app unload vessa", result.Output);
        // One line from the first start and one from the re-entry, while the single quitapp
        // accounts for the one unload record below.
        Assert.Equal(2, CountLines(result.Output, "launch: sample content"));
        Assert.Single(HostRecords(folder.Combine("data")), r => (string)r["call"]! == "unload");
    }

    [Fact]
    public void Without_A_Host_The_App_Starts_In_The_Local_Environment()
    {
        using var folder = new TempFolder();

        var result = ViewerProcess.Run(["--headless", "--until-scripts", "--no-activity", "--data", folder.Combine("data")], display: false);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("AndroidChannel CallMessageReturnString 1:", result.Output);
        Assert.DoesNotContain("AndroidChannel CallMessageReturnString 2:", result.Output);
        Assert.Contains(FirstUpdate, result.Output);
    }

    [Fact]
    public void Another_Packed_Tree_Is_Served_With_Content()
    {
        using var folder = new TempFolder();
        string tree = folder.Combine("tree");
        ContentPacker.Packer.Run(ServedSample.SampleSource, tree);

        var ok = ViewerProcess.Run(["--headless", "--until-scripts", "--content", tree, "--data", folder.Combine("data")], display: false);
        // The folder "nothing" is never created. This run has no frame limit since it should end
        // by itself with exit code 1, and its own data folder keeps it apart from what the first
        // run stored.
        var missing = ViewerProcess.Run(["--headless", "--content", folder.Combine("nothing"), "--data", folder.Combine("data2")], display: false);

        Assert.True(ok.ExitCode == 0, $"exit {ok.ExitCode}: {ok.Error}");
        Assert.Contains("serves " + tree, ok.Output);
        Assert.Contains(FirstUpdate, ok.Output);
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("is not a packed content tree", missing.Error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_Resource_Folder_That_Cannot_Be_Written_Stops_The_Start_Clearly(bool serverElsewhere)
    {
        await using var served = await ServedSample.StartAsync();
        using var folder = new TempFolder();
        string data = folder.Combine("data");

        // A file where the run's resource folder goes: the folder cannot be made.
        Directory.CreateDirectory(Path.Combine(data, "engine"));
        // A plain file under the folder's name makes creating the directory fail.
        File.WriteAllText(Path.Combine(data, "engine", "resources"), "in the way");
        string[] args = serverElsewhere
            ? ["--headless", "--until-scripts", "--server", served.Url, "--data", data]
            : ["--headless", "--until-scripts", "--data", data];

        var result = ViewerProcess.Run(args, display: false);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("the run's resource folder " + Path.Combine(data, "engine", "resources") + " cannot be written", result.Error);
        Assert.DoesNotContain(FirstUpdate, result.Output);
        Assert.DoesNotContain("GetEnvState", result.Output);
        // Checks both cases at once: with true the built-in server's line must be missing, with
        // false it must be there, so the folder is checked after that server starts.
        Assert.Equal(serverElsewhere, !result.Output.Contains("Viewer: content server", StringComparison.Ordinal));
        Assert.Empty(served.RequestedPaths());
    }

    /// <summary>
    /// Expects one JSON object per line; a missing file or a blank line throws and fails the
    /// calling test.
    /// </summary>
    private static JsonNode[] HostRecords(string data) =>
        File.ReadAllLines(Path.Combine(data, "engine", "logs", "host.jsonl")).Select(l => JsonNode.Parse(l)!).ToArray();

    /// <summary>
    /// Counts lines, not occurrences: a fragment printed twice on one line counts once.
    /// </summary>
    private static int CountLines(string text, string fragment) =>
        text.Split('\n').Count(l => l.Contains(fragment, StringComparison.Ordinal));
}
