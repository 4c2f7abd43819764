using System.Diagnostics;
using Engine;
using Engine.Raylib;
using Framework.Shell;

namespace Viewer;

/// <summary>The two ways the program runs: in the window, or headless on a manual clock.</summary>
internal static class ViewerRun
{
    private const int ExitFailure = 1;
    private static readonly ConsoleLogSink s_console = new();

    /// <summary>Opens the window and runs frames until it closes, the engine quits or the frame limit is reached.</summary>
    public static int Window(ViewerOptions options)
    {
        // The window starts opening first, as the longest part of the start; then the content server and the run's
        // resource folder, the HTTP client and the scripts' binding get ready on pool threads meanwhile.
        PendingWindow pending;
        try
        {
            pending = RaylibWindow.BeginOpen(new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                Title = "Viewer",
                FixedDelta = options.FixedDelta,
                MaxFrames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
                Audio = !options.NoAudio && options.Frames is null && options.ScreenshotPath is null && options.TimelinePath is null,
            });
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine($"Viewer: {e.Message}");
            return ExitFailure;
        }

        using (pending)
        {
            WarmUpClient(options);
            var early = options.Demo ? null : ViewerBoot.BeginServer(options);
            PrepareScripts(options);
            if (pending.OpensElsewhere)
            {
                return WhileOpening(options, early, pending);
            }

            RaylibWindow window;
            try
            {
                window = pending.Finish();
            }
            catch (WindowUnavailableException e)
            {
                ViewerBoot.StopServer(early);
                Console.Error.WriteLine($"Viewer: {e.Message}");
                return ExitFailure;
            }

            return Run(options, early, window);
        }
    }

    /// <summary>The world and the app start while the window opens; the app sees the window's size until the
    /// window reports its own. The app and the world end before the window closes, as they do when the window
    /// opens first.</summary>
    private static int WhileOpening(ViewerOptions options, EarlyBoot? early, PendingWindow pending)
    {
        RaylibWindow? window = null;
        try
        {
            using var host = StartWorld(pending.Clock, pending.Input);
            Screen.SetFramebufferSize(options.Width, options.Height);
            ApplySafeArea(options);
            using var app = StartApp(options, window: true, early);
            try
            {
                window = pending.Finish();
            }
            catch (WindowUnavailableException e)
            {
                Console.Error.WriteLine($"Viewer: {e.Message}");
                return ExitFailure;
            }

            window.Attach(host);
            return Frames(window);
        }
        finally
        {
            window?.Dispose();
        }
    }

    /// <summary>The window opened first: the world and the app start in it.</summary>
    private static int Run(ViewerOptions options, EarlyBoot? early, RaylibWindow window)
    {
        using (window)
        {
            using var host = StartWorld(window.Clock, window.Input);
            ApplySafeArea(options);
            window.Attach(host);
            using var app = StartApp(options, window: true, early);
            return Frames(window);
        }
    }

    private static int Frames(RaylibWindow window)
    {
        bool screenshot = window.Run();
        EngineLog.Info($"Viewer: quit after {window.FramesDrawn} frames");
        return screenshot ? 0 : ExitFailure;
    }

    /// <summary>Steps frames with no window, paced to real time: the given count, or until the engine quits.</summary>
    public static int Headless(ViewerOptions options)
    {
        float dt = options.FixedDelta ?? (1f / 60f);
        WarmUpClient(options);
        var early = options.Demo ? null : ViewerBoot.BeginServer(options);
        PrepareScripts(options);
        using var host = StartWorld(null, null, dt);
        if (options.SizeGiven)
        {
            // The same size as the window's, so pointer commands written for the window land on the same places.
            Screen.SetFramebufferSize(options.Width, options.Height);
        }

        ApplySafeArea(options);
        using var app = StartApp(options, window: false, early);
        int frames = 0;
        var pace = Stopwatch.StartNew();
        while (!host.HasQuit)
        {
            if (options.Frames is int max && frames + 1 >= max)
            {
                Application.Quit();
            }

            host.Step();
            frames++;

            // Frames keep to real time: the app waits on servers and workers that answer in real time, and an
            // unbounded run would otherwise spin a core.
            var ahead = TimeSpan.FromSeconds(frames * dt) - pace.Elapsed;
            if (ahead > TimeSpan.Zero)
            {
                Thread.Sleep(ahead);
            }
        }

        EngineLog.Info($"Viewer: quit after {frames} headless frames");
        return 0;
    }

    /// <summary>Boots the app in the new world, or builds the demo scene; null for the demo.</summary>
    /// <exception cref="ViewerStartException">The app cannot be started as asked.</exception>
    private static ViewerBoot? StartApp(ViewerOptions options, bool window, EarlyBoot? early)
    {
        if (options.Demo)
        {
            BuiltInScene.Build();
            return null;
        }

        return ViewerBoot.Start(options, window, early ?? ViewerBoot.BeginServer(options));
    }

    /// <summary>Builds what the first Lua environment needs that no engine state feeds on a pool thread, so the
    /// start frame does not; the environment waits for it if it gets there first.</summary>
    private static void PrepareScripts(ViewerOptions options)
    {
        if (!options.Demo)
        {
            // A lambda, not the method group: the main thread does not load the scripts' assemblies to make the delegate.
            _ = Task.Run(static () => QuorvelLuaEnvironment.Prepare());
        }
    }

    /// <summary>The boot's first request is on the way to the scripts' start: the HTTP client's first use is paid
    /// on a pool thread meanwhile.</summary>
    private static void WarmUpClient(ViewerOptions options)
    {
        if (!options.Demo)
        {
            _ = WebRequest.WarmUp();
        }
    }

    private static FrameHost StartWorld(IClock? clock, IInputSource? input, float defaultDelta = 1f / 60f)
    {
        FrameHost.WorldReset -= AttachConsole;
        FrameHost.WorldReset += AttachConsole;
        var host = FrameHost.Start(new FrameHostOptions
        {
            Clock = clock,
            Input = input,
            DefaultDelta = defaultDelta,
            RecordLog = false,
        });
        Console.CancelKeyPress += (_, e) =>
        {
            // Ctrl+C quits through the engine, so quit callbacks and the settings snapshot still run.
            e.Cancel = true;
            MainThread.Post(Application.Quit);
        };
        return host;
    }

    /// <summary>Simulates a notch: the safe area leaves out the given insets, and whatever reads it follows.</summary>
    private static void ApplySafeArea(ViewerOptions options)
    {
        if (options.SafeArea is var (left, right, top, bottom))
        {
            Screen.SetSafeAreaInsets(new RectOffset(left, right, top, bottom));
        }
    }

    private static void AttachConsole()
    {
        EngineLog.RemoveSink(s_console);
        EngineLog.AddSink(s_console);
    }
}
