using Engine;
using Framework.Foundation;
using Framework.Shell;
using Platform.Host;

namespace Framework.Tests.Shell;

/// <summary>A fresh engine world with recording managers and a desktop host; builds the start scene on request and
/// puts every static holder of the shell back afterwards.</summary>
internal sealed class ShellWorld : IDisposable
{
    public ShellWorld(bool activity = true, string env = "", IReadOnlyDictionary<string, string>? replies = null)
    {
        Host = FrameHost.Start();
        EngineFolders.Configure(Data.Path);
        DeletePending();
        AppConst.Refill();
        AppConfig.Reset();
        AppConst.IsPublishApk = false;
        EngineLog.Enabled = true;
        Logger.Reinitialize();
        Host.Log.Clear();
        ErrorSystem.Reset();
        ShellManagers.Current = Managers;
        if (activity)
        {
            Desktop = new DesktopHost(new DesktopHostOptions { Env = env, Replies = replies ?? new Dictionary<string, string>() });
            Desktop.Attach();
        }
    }

    private static readonly List<TempFolder> s_pending = [];

    public FrameHost Host { get; }

    /// <summary>The data root of this world (persistent and engine folders).</summary>
    public TempFolder Data { get; } = new("shell-data-");

    public FakeManagers Managers { get; } = new();

    /// <summary>The host, or null for a world without one.</summary>
    public DesktopHost? Desktop { get; }

    public GameObject? MaskCamera { get; private set; }

    public GameObject? RootObject { get; private set; }

    public PlatformManager? Bridge { get; private set; }

    public Boot? Boot { get; private set; }

    /// <summary>The start scene: the mask camera, "Root", the bridge and last the root object, whose creation boots.</summary>
    public Boot StartScene(bool bridge = true, bool mask = true)
    {
        if (mask)
        {
            MaskCamera = new GameObject("MaskCamera", typeof(Camera));
        }

        RootObject = new GameObject("Root");
        if (bridge)
        {
            Bridge = new GameObject(HostNames.BridgeObject).AddComponent<PlatformManager>();
        }

        Boot = new GameObject(HostNames.RootObject).AddComponent<Boot>();
        Boot.Root = RootObject.transform;
        return Boot;
    }

    public GamePrecedure Precedure => GamePrecedure.Instance;

    public bool LogContains(string text, LogLevel? level = null) =>
        Host.Log.Entries.Any(e => e.Text.Contains(text, StringComparison.Ordinal) && (level == null || e.Level == level));

    public int LogCount(string text) => Host.Log.Entries.Count(e => e.Text == text);

    /// <summary>Deletes a world's data root once the stored settings have closed their files in it, so that nothing
    /// recreates it: now on the main thread, else when the next world has moved the folders on (async tests end on
    /// another thread).</summary>
    public static void Release(TempFolder data)
    {
        s_pending.Add(data);
        if (MainThread.IsMainThread)
        {
            StoredSettings.Close();
            DeletePending();
        }
    }

    private static void DeletePending()
    {
        foreach (var folder in s_pending)
        {
            folder.Dispose();
        }

        s_pending.Clear();
    }

    /// <summary>Steps frames on the manual clock while the loopback network answers in real time.</summary>
    public bool Pump(Func<bool> done, int maxMilliseconds = 10_000) => Host.PumpUntil(done, maxMilliseconds / 1000.0);

    public void Dispose()
    {
        try
        {
            GamePrecedure.IsDisposing = false;
            GamePrecedure.DestroyInstance();
        }
        finally
        {
            GamePrecedure.IsDisposing = false;
            ShellManagers.Current = null;
            ErrorSystem.Reset();
            AppConfig.Reset();
            // A publish environment turned the log switch off: later tests start with it on.
            AppConst.IsPublishApk = false;
            AppConst.UniqSceneKey = "1";
            Desktop?.Dispose();
            Host.Dispose();
            EngineLog.Enabled = true;

            Release(Data);
        }
    }
}
