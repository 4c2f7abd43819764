namespace Engine;

/// <summary>Owns the engine world and runs the player loop one frame at a time, for tests and for the window.</summary>
/// <remarks>
/// Starting a host resets every piece of engine state, so each test begins from an empty world. With a
/// <see cref="ManualClock"/> time moves only by the deltas the caller steps. Main thread only.
/// </remarks>
public sealed class FrameHost : IDisposable
{
    private static FrameHost? s_current;
    private readonly float _defaultDelta;
    private bool _disposed;

    private FrameHost(FrameHostOptions options)
    {
        Clock = options.Clock ?? new ManualClock();
        _defaultDelta = options.DefaultDelta;
        Input = options.Input as ScriptedInput;
        Log = new MemoryLogSink(100_000);
        if (options.RecordLog)
        {
            EngineLog.AddSink(Log);
        }
    }

    /// <summary>Raised whenever a new world starts, so subsystems with static state can clear it.</summary>
    public static event Action? WorldReset;

    /// <summary>The host that owns the current world, if any.</summary>
    public static FrameHost? Current => s_current;

    public IClock Clock { get; }

    /// <summary>The scripted input of this host, when it uses one.</summary>
    public ScriptedInput? Input { get; }

    /// <summary>Every log entry since the host started.</summary>
    public MemoryLogSink Log { get; }

    public bool HasQuit => PlayerLoop.HasQuit;

    public static FrameHost Start(FrameHostOptions? options = null)
    {
        options ??= new FrameHostOptions();
        s_current?.Dispose();
        EngineLog.Reset();
        MainThread.Reset();
        HostMessages.Reset();
        RoutineRunner.Reset();
        World.Reset();
        SceneManager.Reset();
        Time.Reset();
        Application.ResetLifecycle();
        var inputSource = options.Input ?? new ScriptedInput();
        Engine.Input.Reset();
        Engine.Input.Source = inputSource;
        var host = new FrameHost(new FrameHostOptions
        {
            Clock = options.Clock,
            Input = inputSource,
            DefaultDelta = options.DefaultDelta,
            RecordLog = options.RecordLog,
        });
        PlayerLoop.Reset(host.Clock);
        s_current = host;
        try
        {
            WorldReset?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }

        return host;
    }

    /// <summary>Runs one frame. With a manual clock the clock first moves by <paramref name="dt"/> (or the default).</summary>
    public void Step(float? dt = null)
    {
        ThrowIfDisposed();
        if (Clock is ManualClock manual)
        {
            float d = dt ?? _defaultDelta;
            manual.Advance(d);
            PlayerLoop.RunFrame(d);
        }
        else
        {
            PlayerLoop.RunFrame(dt);
        }
    }

    public void StepFrames(int frames, float? dt = null)
    {
        for (int i = 0; i < frames && !HasQuit; i++)
        {
            Step(dt);
        }
    }

    /// <summary>Steps default-length frames until at least <paramref name="seconds"/> of clock time have passed.</summary>
    public void StepSeconds(float seconds, float? dt = null)
    {
        float d = dt ?? _defaultDelta;
        int frames = (int)Math.Ceiling((seconds / d) - 1e-4);
        StepFrames(Math.Max(frames, 1), d);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float? dt = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (HasQuit)
            {
                return false;
            }

            Step(dt);
        }

        return condition();
    }

    /// <summary>Focus lost: focus(false) then pause(true) at the start of the next frame; regained reverses both.</summary>
    public void SetFocus(bool focus)
    {
        PlayerLoop.RequestFocus(focus);
        Application.RaiseFocusChanged(focus);
    }

    public void SetPause(bool pause) => PlayerLoop.RequestPause(pause);

    /// <summary>Asks to quit and runs the frame that performs it.</summary>
    public void Quit()
    {
        if (HasQuit)
        {
            return;
        }

        Application.Quit();
        Step();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!PlayerLoop.HasQuit)
        {
            World.DestroyEverything();
        }

        EngineLog.RemoveSink(Log);
        if (s_current == this)
        {
            s_current = null;
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
