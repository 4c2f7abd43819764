using Raylib_cs;

namespace Engine.Raylib;

/// <summary>The desktop window: it opens Raylib, draws the engine's frames and feeds it input and window events.</summary>
/// <remarks>
/// One engine frame runs per drawn frame. Losing focus (or minimising) pauses the engine and regaining it
/// resumes; F9 toggles the pause; closing the window quits. The window keeps its size when the engine sets a
/// resolution: the frame renders at that size and is scaled to the window. Only one window exists per process;
/// window thread only.
/// </remarks>
public sealed class RaylibWindow : IDisposable
{
    private readonly WindowOptions _options;
    private readonly RaylibInput _input = new();
    private RaylibRenderer? _renderer;
    private readonly RaylibClipboard _clipboard = new();
    private RaylibAudio? _audio;
    private FrameHost? _host;
    private bool _wasFocused = true;
    private bool _sawFocus;
    private bool _closed;

    private RaylibWindow(WindowOptions options) => _options = options;

    /// <summary>The input source to start the engine's host with.</summary>
    public IInputSource Input => _input;

    /// <summary>The clock to start the engine's host with: real time.</summary>
    public IClock Clock { get; } = new StopwatchClock();

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Engine textures that have a copy on the GPU now.</summary>
    public int TexturesOnGpu => _renderer?.TexturesOnGpu ?? 0;

    /// <exception cref="WindowUnavailableException">There is no display or no usable GL context.</exception>
    public static RaylibWindow Open(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        RequireDisplay();
        var window = new RaylibWindow(options);
        window.Show();
        return window;
    }

    /// <summary>Starts opening the window and returns at once: where the window's GL context can be handed between
    /// threads (GLX), the window opens on a thread of its own while the caller goes on, and
    /// <see cref="PendingWindow.Finish"/> makes its context current on the caller; elsewhere it opens in Finish.</summary>
    /// <exception cref="WindowUnavailableException">There is no display.</exception>
    public static PendingWindow BeginOpen(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        RequireDisplay();
        return new PendingWindow(new RaylibWindow(options), GlxContext.CanHandOver);
    }

    private static void RequireDisplay()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new WindowUnavailableException("no display (DISPLAY is not set); run under xvfb-run -a, or use --headless");
        }
    }

    /// <summary>Opens the Raylib window on the calling thread, whose GL context is then current there.</summary>
    internal void Show()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);

        // The audio device shares nothing with the window and its GL context: it opens on a pool thread meanwhile.
        var audio = _options.Audio ? Task.Run(RaylibAudio.TryOpen) : null;
        Raylib_cs.Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            audio?.GetAwaiter().GetResult()?.Dispose();
            throw new WindowUnavailableException("the window could not be opened (no usable display or GL 3.3)");
        }

        // Escape belongs to the content (it is "back"); only closing the window quits.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        if (_options.TargetFps > 0)
        {
            Raylib_cs.Raylib.SetTargetFPS(_options.TargetFps);
        }

        _renderer = new RaylibRenderer();
        _audio = audio?.GetAwaiter().GetResult();
    }

    /// <summary>Closes what <see cref="Show"/> opened, on the same thread, so that it can be shown again elsewhere.</summary>
    internal void Unshow()
    {
        _audio?.Dispose();
        _audio = null;
        _renderer?.Dispose();
        _renderer = null;
        Raylib_cs.Raylib.CloseWindow();
    }

    /// <summary>Draws the host's frames from now on: installs the renderer, the clipboard and the audio device (when open) and reports the window size to the screen.</summary>
    /// <remarks>Call after <see cref="FrameHost.Start"/>, which clears the renderer of the previous world.</remarks>
    public void Attach(FrameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        ObjectDisposedException.ThrowIf(_closed, this);
        _host = host;
        PlayerLoop.Renderer = _renderer;
        GUIUtility.ClipboardBackend = _clipboard;
        if (_audio != null)
        {
            Audio.Backend = _audio;
        }
        ReportSize();
    }

    /// <summary>Runs frames until the window closes, the engine quits, or the frame limit is reached; then the host has quit.</summary>
    /// <returns>Whether the requested screenshot was written (true when none was asked for).</returns>
    public bool Run()
    {
        var host = _host ?? throw new InvalidOperationException("attach a frame host before running the window");
        bool screenshotWritten = _options.ScreenshotPath == null;
        while (!host.HasQuit)
        {
            bool last = _options.MaxFrames is int max && FramesDrawn + 1 >= max;
            if (Raylib_cs.Raylib.WindowShouldClose() || last)
            {
                // The quit runs inside this frame, after it has been drawn.
                Application.Quit();
            }

            TrackFocus(host);
            if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F9))
            {
                host.SetPause(!PlayerLoop.IsPaused);
            }

            ReportSize();
            Raylib_cs.Raylib.BeginDrawing();
            host.Step(_options.FixedDelta);
            DrawEmulatedFingers();
            FramesDrawn++;
            if (host.HasQuit && _options.ScreenshotPath is string path)
            {
                screenshotWritten = SaveScreenshot(path);
            }

            Raylib_cs.Raylib.EndDrawing();
        }

        return screenshotWritten;
    }

    /// <summary>Marks the fingers that touch emulation adds, so a Ctrl-drag or a wheel pinch shows where they are.</summary>
    private void DrawEmulatedFingers()
    {
        if (_input.Emulation.Fingers.Count == 0)
        {
            return;
        }

        // Drawn over the window (bottom-left origin) after the frame; the fingers are in the rendered picture's pixels.
        int width = Raylib_cs.Raylib.GetRenderWidth();
        int height = Raylib_cs.Raylib.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(Matrix4x4.Ortho(0f, width, 0f, height, -1f, 1f).ToRaylib());
        Rlgl.SetMatrixModelView(Matrix4x4.identity.ToRaylib());
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        foreach (var (_, finger) in _input.Emulation.Fingers)
        {
            var pos = Screen.ToWindowPoint(finger);
            var centre = new System.Numerics.Vector2(pos.x, pos.y);
            Raylib_cs.Raylib.DrawCircleLinesV(centre, 14f, new Raylib_cs.Color(255, 255, 255, 200));
            Raylib_cs.Raylib.DrawCircleV(centre, 5f, new Raylib_cs.Color(255, 255, 255, 140));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        if (ReferenceEquals(PlayerLoop.Renderer, _renderer))
        {
            PlayerLoop.Renderer = null;
        }

        if (ReferenceEquals(GUIUtility.ClipboardBackend, _clipboard))
        {
            GUIUtility.ClipboardBackend = null;
        }

        if (_audio != null)
        {
            if (ReferenceEquals(Audio.Backend, _audio))
            {
                Audio.Backend = NullAudio.Instance;
            }

            _audio.Dispose();
        }

        _renderer?.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }

    /// <summary>Writes what has been drawn so far this frame as an upright PNG; false, logged, when it fails.</summary>
    private static unsafe bool SaveScreenshot(string path)
    {
        try
        {
            Rlgl.DrawRenderBatchActive();

            // Raylib's screen capture reads GL's bottom-up rows and returns them top row first, as a file wants.
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            try
            {
                int size = 0;
                byte* png;
                fixed (byte* type = ".png\0"u8)
                {
                    png = Raylib_cs.Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
                }

                if (png == null || size <= 0)
                {
                    EngineLog.Log(LogLevel.Error, $"Window: the screenshot could not be encoded ({image.Width}x{image.Height}).");
                    return false;
                }

                try
                {
                    string full = Path.GetFullPath(path);
                    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                    File.WriteAllBytes(full, new ReadOnlySpan<byte>(png, size).ToArray());
                    EngineLog.Log(LogLevel.Info, $"Window: screenshot written to {full}");
                    return true;
                }
                finally
                {
                    Raylib_cs.Raylib.MemFree(png);
                }
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Log(LogLevel.Error, $"Window: the screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>Reports the window's framebuffer; a set resolution keeps the render size, and the window its own size.</summary>
    private static void ReportSize() =>
        Screen.SetFramebufferSize(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());

    /// <summary>Reports focus changes; a window that has never had focus (a virtual screen without a window manager) is not paused.</summary>
    private void TrackFocus(FrameHost host)
    {
        bool focused = Raylib_cs.Raylib.IsWindowFocused() && !Raylib_cs.Raylib.IsWindowMinimized();
        if (focused)
        {
            _sawFocus = true;
        }

        if (_sawFocus && focused != _wasFocused)
        {
            _wasFocused = focused;
            host.SetFocus(focused);
        }
    }
}
