using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using ContentServer;
using Engine;
using Framework.Foundation;
using Framework.Resources;
using Framework.Shell;
using Platform.Host;

namespace Viewer;

/// <summary>One start of the app: its content server, its built-in settings, the native host, and the start scene
/// whose root object boots the framework.</summary>
/// <remarks>
/// By default the sample content packed beside the program is served on a loopback port and the Local environment's
/// addresses point at it; <c>--content</c> serves another packed tree and <c>--server</c> uses a server that runs
/// elsewhere. Main thread only.
/// </remarks>
internal sealed class ViewerBoot : IDisposable
{
    /// <summary>The packed sample content beside the program (the build packs content/sample there).</summary>
    public const string SampleFolder = "SampleContent";

    private const string ScriptsHook = "ViewerScripts";

    private readonly ViewerOptions _options;
    private readonly EarlyBoot _early;
    private readonly UiBlurSetup _blur = new();
    private Task<ContentServerHost>? _server;
    private DesktopHost? _host;
    private int? _scriptsStartedFrame;
    private bool _reported;

    private ViewerBoot(ViewerOptions options, EarlyBoot early)
    {
        _options = options;
        _early = early;
    }

    /// <summary>The content server's base address.</summary>
    public Uri? Server { get; private set; }

    /// <summary>The native host, or null with <c>--no-activity</c>.</summary>
    public DesktopHost? Host => _host;

    /// <summary>Starts what the boot needs that no engine state feeds on pool threads, so that it is ready when the
    /// window is open: the built-in content server (unless the command line names a server elsewhere), and then the
    /// run's resource folder pointed at the server. Hand the result to <see cref="Start"/>, or to
    /// <see cref="StopServer"/> when the app does not start.</summary>
    public static EarlyBoot BeginServer(ViewerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string programResources = Path.Combine(AppContext.BaseDirectory, "Resources");
        string folder = ResourceFolder();
        if (options.ServerUrl is Uri elsewhere)
        {
            return new EarlyBoot(null, Task.Run(() => RunResources.Prepare(programResources, folder, elsewhere)));
        }

        string root = ContentRoot(options);
        Socket? listening = null;
        try
        {
            listening = ContentServerHost.ListenOnLoopback();
        }
        catch (IOException)
        {
            // The server binds a port of its own as it starts, and the boot waits for it.
        }

        var server = Task.Run(async () =>
        {
            if (!IsPackedTree(root))
            {
                listening?.Dispose();
                throw new ViewerStartException(NotPacked(root));
            }

            try
            {
                return listening != null
                    ? await ContentServerHost.StartAsync(root, listening).ConfigureAwait(false)
                    : await ContentServerHost.StartAsync(root, 0).ConfigureAwait(false);
            }
            catch (IOException e)
            {
                throw new ViewerStartException($"the content server cannot start: {e.Message}", e);
            }
        });
        if (listening != null)
        {
            // The address is known now: requests made before the server has started wait in the socket's backlog.
            var address = new Uri($"http://127.0.0.1:{((IPEndPoint)listening.LocalEndPoint!).Port}/");
            return new EarlyBoot(server, Task.Run(() => RunResources.Prepare(programResources, folder, address)), address);
        }

        return new EarlyBoot(server, Task.Run(async () =>
        {
            var host = await server.ConfigureAwait(false);
            return RunResources.Prepare(programResources, folder, host.BaseAddress);
        }));
    }

    private static bool IsPackedTree(string root) => File.Exists(Path.Combine(root, "Android", "trunk", "abfiles"));

    private static string NotPacked(string root) =>
        $"{root} is not a packed content tree (no Android/trunk/abfiles); pack one with tools/ContentPacker";

    /// <summary>Stops a server from <see cref="BeginServer"/> that no boot took over, once its resource folder is
    /// no longer being written.</summary>
    public static void StopServer(EarlyBoot? early)
    {
        if (early == null)
        {
            return;
        }

        try
        {
            early.Resources.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ViewerStartException)
        {
            // Nothing uses the folder now; a server that could not start is dealt with below.
        }

        if (early.Server == null)
        {
            return;
        }

        try
        {
            early.Server.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (ViewerStartException)
        {
            // It never started.
        }
    }

    /// <summary>Starts the app in the current engine world; the start scene's root object boots it before this returns.</summary>
    /// <param name="options">The command line.</param>
    /// <param name="window">Whether the app runs in the window.</param>
    /// <param name="early">What <see cref="BeginServer"/> started; the boot owns it from now on.</param>
    /// <exception cref="ViewerStartException">Something the command line names cannot be used.</exception>
    public static ViewerBoot Start(ViewerOptions options, bool window, EarlyBoot early)
    {
        ArgumentNullException.ThrowIfNull(early);
        var boot = new ViewerBoot(options, early);
        try
        {
            boot.StartServer();
            boot.PointSettingsAtServer();
            boot.StartHost(window);
            boot.WatchScripts();
            boot._blur.Watch();
            LoadStartScene();
            return boot;
        }
        catch
        {
            if (boot._server == null)
            {
                StopServer(early);
            }

            boot.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        LuaEngine.EnvStarted -= OnScriptsStarted;
        _blur.Unwatch();
        _host?.Dispose();
        _host = null;
        if (_server is { } server)
        {
            // Nothing asks the server for anything from now on: it stops while the window closes.
            _server = null;
            ExitWork.Run(async () =>
            {
                ContentServerHost started;
                try
                {
                    started = await server.ConfigureAwait(false);
                }
                catch (ViewerStartException)
                {
                    return;
                }

                await started.DisposeAsync().ConfigureAwait(false);
            });
        }
    }

    private static string ContentRoot(ViewerOptions options) =>
        Path.GetFullPath(options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, SampleFolder));

    private static string ResourceFolder() => Path.Combine(EngineFolders.EnginePath, "resources");

    private void StartServer()
    {
        if (_early.Server == null)
        {
            Server = _options.ServerUrl;
            return;
        }

        if (_early.Address is Uri known)
        {
            // The server may still be starting; what it serves is checked here, where a server that cannot start
            // would have stopped the boot.
            if (!IsPackedTree(ContentRoot(_options)))
            {
                throw new ViewerStartException(NotPacked(ContentRoot(_options)));
            }

            _server = _early.Server;
            Server = known;
            _ = _early.Server.ContinueWith(
                static (failed, _) => EngineLog.Error($"Viewer: {failed.Exception!.GetBaseException().Message}"),
                null, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
        else
        {
            var server = _early.Server.GetAwaiter().GetResult();
            _server = _early.Server;
            Server = server.BaseAddress;
        }

        EngineLog.Info($"Viewer: content server {Server} serves {ContentRoot(_options)}");
    }

    private void PointSettingsAtServer()
    {
        string folder = ResourceFolder();
        try
        {
            Engine.Resources.RootFolder = _early.Resources.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ViewerStartException($"the run's resource folder {folder} cannot be written: {e.Message}", e);
        }

        AppConfig.serverRootConfigTxtPath = _options.ConfigRoot ?? Server!.ToString().TrimEnd('/') + "/" + ServedPaths.ConfigRoot;
    }

    private void StartHost(bool window)
    {
        if (_options.NoActivity)
        {
            EngineLog.Info("Viewer: no native host (--no-activity)");
            return;
        }

        _host = new DesktopHost(new DesktopHostOptions
        {
            Env = _options.Env,
            Replies = ReadReplies(),
            RecordFile = Path.Combine(EngineFolders.EnginePath, "logs", "host.jsonl"),
        });
        _host.Attach();
        if (_options.TimelinePath is string timeline)
        {
            try
            {
                _host.UseTimeline(HostTimeline.Load(timeline));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                throw new ViewerStartException($"the timeline {timeline} cannot be used: {e.Message}", e);
            }
        }

        if (_options.ReadConsole)
        {
            _host.StartConsole(System.Console.In);
        }

        if (window)
        {
            HostOverlay.Create(_host);
        }
    }

    private Dictionary<string, string> ReadReplies()
    {
        if (_options.HostRepliesPath is not string path)
        {
            return new Dictionary<string, string>();
        }

        try
        {
            return DesktopHostOptions.ParseReplies(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            throw new ViewerStartException($"the host replies {path} cannot be used: {e.Message}", e);
        }
    }

    private static void LoadStartScene()
    {
        ShellTypes.Register();
        string path = Path.Combine(AppContext.BaseDirectory, "Scenes", "start.vessa");
        if (SceneManager.LoadSceneFromFile(path) == null)
        {
            throw new ViewerStartException($"the start scene {path} cannot be loaded");
        }
    }

    /// <summary>Reports the first frame in which the scripts' frame function has run (and quits with <c>--until-scripts</c>).</summary>
    private void WatchScripts()
    {
        LuaEngine.EnvStarted -= OnScriptsStarted;
        LuaEngine.EnvStarted += OnScriptsStarted;
        PlayerLoop.SetHook(PlayerLoopPhase.PostLateUpdate, ScriptsHook, () =>
        {
            if (_reported && _options.UntilDownloaded && DownloadsEnded())
            {
                System.Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Viewer: downloads ended by frame {Time.frameCount}"));
                Application.Quit();
            }

            if (_reported || _scriptsStartedFrame is not int started || Time.frameCount <= started)
            {
                return;
            }

            _reported = true;
            double seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            System.Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Viewer: first GameMain_Update in frame {Time.frameCount}, {seconds:F3} s after the process started"));
            QuorvelLuaEnvironment.SaveMemberList();
            if (_options.UntilScripts)
            {
                Application.Quit();
            }
        });
    }

    /// <summary>Nothing in flight, and nothing waiting that background downloading would still fetch.</summary>
    private static bool DownloadsEnded()
    {
        var downloads = ResourceManager.Instance.dmanager;
        return downloads == null || (downloads.LoadingCount == 0 && (!AppConst.BackDownLoad || downloads.PendingCount == 0));
    }

    private void OnScriptsStarted(int generation) => _scriptsStartedFrame ??= Time.frameCount;
}
