namespace Engine;

/// <summary>Where the engine keeps its files: the program's folder and the per-user data root.</summary>
/// <remarks>
/// Layout: <c>&lt;appdir&gt;/StreamingAssets</c> (read-only content beside the program), <c>&lt;appdir&gt;/Data</c>,
/// <c>&lt;root&gt;/persistent</c> (the app's writable data, swept by content clean-up) and <c>&lt;root&gt;/engine</c>
/// (settings, device id and logs, kept apart so the sweep cannot reach them). The Viewer calls
/// <see cref="Configure"/> at start with its <c>--data</c> folder; tests call it with a temporary folder. A path read
/// before any call configures the default root. Main thread only.
/// </remarks>
public static class EngineFolders
{
    public const string PersistentFolderName = "persistent";
    public const string EngineFolderName = "engine";

    private static string? s_dataRoot;
    private static string? s_appDirectory;
    private static bool s_logFileEnabled;
    private static FileLogSink? s_logFile;

    static EngineFolders()
    {
        FrameHost.WorldReset += () =>
        {
            // Starting a world removes every log sink; the log file stays on for the whole run.
            if (s_logFile != null)
            {
                EngineLog.AddSink(s_logFile);
            }
        };
    }

    public static bool IsConfigured => s_dataRoot != null;

    /// <summary>The per-user root that holds the persistent and engine folders.</summary>
    public static string DataRoot => EnsureConfigured().DataRoot;

    /// <summary>The program's folder (the parent of StreamingAssets and Data).</summary>
    public static string AppDirectory => EnsureConfigured().AppDirectory;

    public static string PersistentPath => Path.Combine(DataRoot, PersistentFolderName);

    public static string EnginePath => Path.Combine(DataRoot, EngineFolderName);

    public static string StreamingAssetsPath => Path.Combine(AppDirectory, "StreamingAssets");

    public static string DataPath => Path.Combine(AppDirectory, "Data");

    /// <summary>The log file, when <see cref="EnableLogFile"/> was called.</summary>
    public static FileLogSink? LogFile => s_logFile;

    /// <summary>Sets the data root (and the program folder) and creates the persistent and engine folders.</summary>
    /// <exception cref="ArgumentException">The root is empty, or a folder that is not the app's own (a file-system
    /// root, the home folder, the shared data folder), whose persistent folder content clean-up could empty.</exception>
    public static void Configure(string dataRoot, string? appDirectory = null)
    {
        MainThread.EnsureMainThread();
        string root = CheckDataRoot(dataRoot);
        string app = Path.TrimEndingDirectorySeparator(Path.GetFullPath(appDirectory ?? AppContext.BaseDirectory));
        if (s_dataRoot == root && s_appDirectory == app)
        {
            return;
        }

        // Files of the previous root are closed first, so nothing it held is written into the new one.
        StoredSettings.Close();
        SystemInfo.ForgetDeviceId();
        s_dataRoot = root;
        s_appDirectory = app;
        Directory.CreateDirectory(PersistentPath);
        Directory.CreateDirectory(EnginePath);
        if (s_logFileEnabled)
        {
            OpenLogFile();
        }
    }

    /// <summary>The default data root: <c>$XDG_DATA_HOME/&lt;app&gt;</c>, else <c>~/.local/share/&lt;app&gt;</c>.</summary>
    public static string DefaultDataRoot(string appName) =>
        DefaultDataRoot(appName, Environment.GetEnvironmentVariable("XDG_DATA_HOME"), HomeFolder());

    public static string DefaultDataRoot(string appName, string? xdgDataHome, string home)
    {
        if (string.IsNullOrWhiteSpace(appName) || appName is "." or ".."
            || appName.IndexOfAny(['/', '\\', '\0']) >= 0)
        {
            throw new ArgumentException($"\"{appName}\" is not a folder name", nameof(appName));
        }

        return Path.Combine(SharedDataHome(xdgDataHome, home), appName);
    }

    /// <summary>Adds the rolling log file <c>&lt;engine&gt;/logs/engine.log</c> (10 MiB) to the engine log.</summary>
    /// <remarks>It stays attached when a new world starts and follows a later <see cref="Configure"/>.</remarks>
    public static FileLogSink EnableLogFile()
    {
        s_logFileEnabled = true;
        EnsureConfigured();
        return s_logFile ?? OpenLogFile();
    }

    /// <summary>Detaches and closes the log file.</summary>
    public static void DisableLogFile()
    {
        s_logFileEnabled = false;
        if (s_logFile != null)
        {
            EngineLog.RemoveSink(s_logFile);
            s_logFile.Dispose();
            s_logFile = null;
        }
    }

    private static FileLogSink OpenLogFile()
    {
        if (s_logFile != null)
        {
            EngineLog.RemoveSink(s_logFile);
            s_logFile.Dispose();
        }

        s_logFile = new FileLogSink(Path.Combine(EnginePath, "logs", "engine.log"));
        EngineLog.AddSink(s_logFile);
        return s_logFile;
    }

    private static (string DataRoot, string AppDirectory) EnsureConfigured()
    {
        if (s_dataRoot == null || s_appDirectory == null)
        {
            Configure(DefaultDataRoot(Application.productName));
            EngineLog.Info($"[Folders] data root {s_dataRoot}");
        }

        return (s_dataRoot!, s_appDirectory!);
    }

    private static string CheckDataRoot(string dataRoot)
    {
        if (string.IsNullOrWhiteSpace(dataRoot))
        {
            throw new ArgumentException("the data root is empty", nameof(dataRoot));
        }

        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataRoot));
        string home = HomeFolder();
        string? reason =
            Path.GetPathRoot(root) == root || root.Length <= 1 ? "a file-system root"
            : home.Length > 0 && root == Path.TrimEndingDirectorySeparator(home) ? "the home folder"
            : root == SharedDataHome(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home) ? "the shared data folder"
            : null;
        if (reason != null)
        {
            throw new ArgumentException($"the data root {root} is {reason}, not a folder of this app", nameof(dataRoot));
        }

        return root;
    }

    private static string SharedDataHome(string? xdgDataHome, string home) =>
        Path.TrimEndingDirectorySeparator(
            !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
                ? xdgDataHome
                : Path.Combine(home, ".local", "share"));

    private static string HomeFolder() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
}
