/*
 * Checks where the engine keeps its files: the folders derived from a data root, the device id
 * stored there, and the log file. EngineFolders and Application are static, so a test first calls
 * Configure with a path below its own temporary folder and then reads the results back through the
 * static properties or from disk. Dispose undoes that shared state after a test.
 */
namespace Engine.Tests.App;

public sealed class FolderTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose()
    {
        // The log file sits below the temporary folder, so logging to it ends before that folder
        // is disposed.
        EngineFolders.DisableLogFile();
        StoredSettings.Close();
        _host.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void Folders_Derive_From_The_Data_Root_And_The_Program_Folder()
    {
        string root = _temp.Combine("data");
        string app = _temp.Combine("app");

        // The trailing slash on the root must not show up in the derived paths, which are compared
        // with the root without it.
        EngineFolders.Configure(root + "/", app);

        Assert.Equal(Path.Combine(root, "persistent"), Application.persistentDataPath);
        Assert.Equal(Path.Combine(root, "engine"), Application.engineDataPath);
        Assert.Equal(Path.Combine(app, "StreamingAssets"), Application.streamingAssetsPath);
        Assert.Equal(Path.Combine(app, "Data"), Application.dataPath);
        Assert.True(Directory.Exists(Application.persistentDataPath));
        Assert.True(Directory.Exists(Application.engineDataPath));
        Assert.Equal(RuntimePlatform.LinuxPlayer, Application.platform);
    }

    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg/Quorvel")]
    [InlineData("", "/home/u", "/home/u/.local/share/Quorvel")]
    [InlineData(null, "/home/u", "/home/u/.local/share/Quorvel")]
    [InlineData("relative/dir", "/home/u", "/home/u/.local/share/Quorvel")]
    public void Default_Data_Root_Follows_Xdg_Data_Home(string? xdg, string home, string expected)
    {
        // A relative XDG value counts as unset: "relative/dir" gives /home/u/.local/share/Quorvel,
        // just as null does.
        Assert.Equal(expected, EngineFolders.DefaultDataRoot("Quorvel", xdg, home));
    }

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("~")]
    [InlineData("~/.local/share")]
    public void A_Data_Root_That_Is_Not_The_Apps_Own_Is_Refused(string root)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string path = root.StartsWith('~') ? home + root[1..] : root;
        // If XDG_DATA_HOME is set, that folder takes the place of ~/.local/share as the one shared
        // by many programs, so it is the one to refuse.
        if (root == "~/.local/share" && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_DATA_HOME")))
        {
            path = Environment.GetEnvironmentVariable("XDG_DATA_HOME")!;
        }

        Assert.Throws<ArgumentException>(() => EngineFolders.Configure(path));
        // An app name holding path parts is refused too, since "../x" would step out of the shared
        // data folder.
        Assert.Throws<ArgumentException>(() => EngineFolders.DefaultDataRoot("../x", null, home));
    }

    [Fact]
    public void Device_Id_Is_A_Guid_Kept_Per_Data_Root_Across_Rereads()
    {
        EngineFolders.Configure(_temp.Combine("a"));
        string first = SystemInfo.deviceUniqueIdentifier;
        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, File.ReadAllText(_temp.Combine("a", "engine", "device-id")).Trim());

        EngineFolders.Configure(_temp.Combine("b"));
        Assert.NotEqual(first, SystemInfo.deviceUniqueIdentifier);

        EngineFolders.Configure(_temp.Combine("a"));
        Assert.Equal(first, SystemInfo.deviceUniqueIdentifier);

        // Wiping the stored settings, as scripts may, leaves the id alone.
        StoredSettings.DeleteAll();
        EngineFolders.Configure(_temp.Combine("b"));
        // The bad text is written while "b" is current; going to "a" and back forces a reread,
        // which must yield a valid id instead of the text.
        File.WriteAllText(_temp.Combine("b", "engine", "device-id"), "not a guid");
        EngineFolders.Configure(_temp.Combine("a"));
        Assert.Equal(first, SystemInfo.deviceUniqueIdentifier);
        EngineFolders.Configure(_temp.Combine("b"));
        Assert.True(Guid.TryParse(SystemInfo.deviceUniqueIdentifier, out _));
    }

    [Fact]
    public void Log_File_Receives_Entries_And_Stays_On_When_A_World_Starts()
    {
        EngineFolders.Configure(_temp.Combine("data"));
        var sink = EngineFolders.EnableLogFile();
        // The colour tags are markup for display; the file is expected to hold plain "before
        // restart".
        EngineLog.Info("before <color=red>restart</color>");
        using var next = FrameHost.Start();
        EngineLog.Warning("after restart");

        // Read while the sink is still on, so entries must reach the disk without waiting for the
        // log to be closed.
        string text = File.ReadAllText(_temp.Combine("data", "engine", "logs", "engine.log"));
        Assert.Equal(sink.FilePath, _temp.Combine("data", "engine", "logs", "engine.log"));
        Assert.Contains("Info before restart", text);
        Assert.Contains("Warning after restart", text);
    }
}
