/*
 * Advances the engine by one frame per RunFrame call, always in the same order: timing, input,
 * focus and pause, queued work, fixed steps, Start, Update, routines, LateUpdate, rendering,
 * end-of-frame work and destruction. Behaviours are reached through Pass and Broadcast, which walk
 * World.Behaviours with different filters, while subsystems join in through hooks keyed by phase.
 * All state is static, so Reset must give it a clock and clear the previous run before a new one
 * starts. A quit request takes effect only at the end of a frame, after which RunFrame refuses to
 * run.
 */
namespace Engine;

/// <summary>The frame: clock, input, host messages, fixed steps, the callback passes, routines, rendering, destruction.</summary>
/// <remarks>Main thread only. <see cref="FrameHost"/> drives it one frame at a time.</remarks>
public static class PlayerLoop
{
    /// <summary>
    /// Hooks run in list order within a phase, which is the order their keys were first added.
    /// </summary>
    private static readonly Dictionary<PlayerLoopPhase, List<(string Key, Action Run)>> s_hooks = new();
    private static double s_lastNow;
    /// <summary>
    /// Scaled time not yet used up by fixed steps; it carries over from frame to frame.
    /// </summary>
    private static float s_fixedAccumulator;
    /// <summary>
    /// Null means nothing was requested since the last frame, which differs from a request for
    /// false.
    /// </summary>
    private static bool? s_requestedFocus;
    private static bool? s_requestedPause;
    private static bool s_focused = true;
    private static bool s_paused;

    internal static IClock Clock { get; private set; } = new ManualClock();

    internal static double StartRealtime { get; private set; }

    internal static bool QuitRequested { get; set; }

    internal static bool HasQuit { get; private set; }

    /// <summary>Draws the frame; null headless.</summary>
    public static IFrameRenderer? Renderer { get; set; }

    public static bool IsFocused => s_focused;

    public static bool IsPaused => s_paused;

    /// <summary>Adds per-frame work at <paramref name="phase"/>; a second hook with the same key replaces the first.</summary>
    public static void SetHook(PlayerLoopPhase phase, string key, Action run)
    {
        if (!s_hooks.TryGetValue(phase, out var list))
        {
            s_hooks[phase] = list = new();
        }

        int i = list.FindIndex(h => h.Key == key);
        if (i >= 0)
        {
            // Replacing in place keeps the hook's position, so hooks that rely on running after it
            // still do.
            list[i] = (key, run);
        }
        else
        {
            list.Add((key, run));
        }
    }

    public static void RemoveHook(PlayerLoopPhase phase, string key)
    {
        if (s_hooks.TryGetValue(phase, out var list))
        {
            list.RemoveAll(h => h.Key == key);
        }
    }

    /// <summary>
    /// Drops the hooks and the renderer too, so both must be set after this call. The last reading
    /// is taken from the new clock, so the first delta does not span the switch.
    /// </summary>
    internal static void Reset(IClock clock)
    {
        Clock = clock;
        StartRealtime = clock.Now;
        s_lastNow = clock.Now;
        s_fixedAccumulator = 0f;
        s_hooks.Clear();
        s_requestedFocus = s_requestedPause = null;
        s_focused = true;
        s_paused = false;
        QuitRequested = false;
        HasQuit = false;
        Renderer = null;
    }

    /// <summary>
    /// Only stores the wish; the next frame applies it, and the last of several requests wins.
    /// </summary>
    internal static void RequestFocus(bool focus) => s_requestedFocus = focus;

    internal static void RequestPause(bool pause) => s_requestedPause = pause;

    /// <summary>Runs one frame. <paramref name="dt"/> overrides the clock's delta (headless steps).</summary>
    internal static void RunFrame(float? dt)
    {
        if (HasQuit)
        {
            throw new InvalidOperationException("the player has quit");
        }

        // Timing comes first because all later steps of the frame read the deltas set here.
        BeginFrame(dt);
        Input.Sample();
        RaiseFocusAndPause();

        HostMessages.Deliver();
        MainThread.Drain();
        RunHooks(PlayerLoopPhase.EarlyUpdate);

        RunFixedSteps();

        StartPass();
        RunHooks(PlayerLoopPhase.EventSystem);
        Pass(static b => b.Update());
        World.RunInvokes();
        RoutineRunner.RunPass();
        RunHooks(PlayerLoopPhase.PreLateUpdate);
        Pass(static b => b.LateUpdate());
        RunHooks(PlayerLoopPhase.PostLateUpdate);

        RunHooks(PlayerLoopPhase.Render);
        SafeRender();
        Pass(static b => b.OnGUI());
        RoutineRunner.RunEndOfFrame();
        World.RunDeferredDestroy();

        // Checked last, so a frame in which quitting is requested still renders and runs its
        // deferred destruction.
        if (QuitRequested)
        {
            RunQuit();
        }
    }

    private static void BeginFrame(float? dt)
    {
        double now = Clock.Now;
        float real = (float)(now - s_lastNow);
        // Updated even when dt overrides the delta, so a later clock-driven frame does not count
        // this span again.
        s_lastNow = now;
        // The cap applies to dt as well. With the default maximum of 1/3, a two-second stall
        // advances the game by only a third of a second.
        float delta = Math.Min(dt ?? real, Time.maximumDeltaTime);
        if (delta < 0f)
        {
            delta = 0f;
        }

        Time.frameCount++;
        Time.unscaledDeltaTime = delta;
        Time.deltaTime = delta * Time.timeScale;
        Time.unscaledTime += delta;
        Time.time += Time.deltaTime;
        // The first frame seeds the average; later ones blend in a fifth of the new delta. From
        // 0.020, a delta of 0.030 gives 0.016 + 0.006 = 0.022.
        Time.smoothDeltaTime = Time.frameCount == 1 ? Time.deltaTime : (Time.smoothDeltaTime * 0.8f) + (Time.deltaTime * 0.2f);
    }

    private static void RaiseFocusAndPause()
    {
        // The two directions mirror each other: losing focus reports focus and then pause,
        // regaining it lifts the pause and then reports focus.
        if (s_requestedFocus is bool focus && focus != s_focused)
        {
            s_focused = focus;
            if (!focus)
            {
                Broadcast(b => b.OnApplicationFocus(false));
                SetPaused(true);
            }
            else
            {
                SetPaused(false);
                Broadcast(b => b.OnApplicationFocus(true));
            }
        }

        // Applied after focus, so an explicit request overrides the pause state that a focus
        // change in the same frame implied.
        if (s_requestedPause is bool pause)
        {
            SetPaused(pause);
        }

        s_requestedFocus = s_requestedPause = null;
    }

    private static void SetPaused(bool pause)
    {
        if (pause == s_paused)
        {
            return;
        }

        s_paused = pause;
        Broadcast(b => b.OnApplicationPause(pause));
    }

    private static void RunFixedSteps()
    {
        float step = Time.fixedDeltaTime;
        // A step of zero or less would never drain the accumulator, and the loop below would not
        // end.
        if (step <= 0f)
        {
            return;
        }

        // With a step of 0.02 and a delta of 0.05, two steps run and about 0.01 waits for the next
        // frame.
        s_fixedAccumulator += Time.deltaTime;
        float frameDelta = Time.deltaTime;
        while (s_fixedAccumulator >= step)
        {
            s_fixedAccumulator -= step;
            Time.inFixedTimeStep = true;
            // Callbacks inside the step read deltaTime, so it holds the step while they run.
            Time.deltaTime = step;
            Time.fixedTime += step;
            // At a time scale of 0.5 a step of 0.02 covers 0.04 unscaled seconds. The floor avoids
            // dividing by zero when a callback sets the scale to 0 between steps.
            Time.fixedUnscaledTime += step / Math.Max(Time.timeScale, 1e-6f);
            Pass(static b => b.FixedUpdate());
            RunHooks(PlayerLoopPhase.FixedStep);
            Time.inFixedTimeStep = false;
            // Restored before the routines run, so they see the frame's delta rather than the
            // step.
            Time.deltaTime = frameDelta;
            RoutineRunner.RunAfterFixedStep();
        }

        Time.deltaTime = frameDelta;
    }

    private static void StartPass()
    {
        var list = World.Behaviours;
        // The count is read on each turn, so a behaviour that a Start call appends to this list is
        // started in the same pass.
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Started && b.EnableCalled && !b.IsDestroyed)
            {
                // Set before the call, so a Start that fails is not tried again next frame.
                b.Started = true;
                World.Call(b, static x => x.Start());
            }
        }
    }

    private static void Pass(Action<Behaviour> callback)
    {
        var list = World.Behaviours;
        // Fixing the count leaves out behaviours appended during the pass; the second loop test
        // covers a list that shrinks.
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var b = list[i];
            if (b.EnableCalled && b.Started && !b.IsDestroyed)
            {
                World.Call(b, callback);
            }
        }
    }

    /// <summary>
    /// Unlike Pass, this does not ask for Started, so behaviours still waiting for Start also hear
    /// of focus, pause and quit.
    /// </summary>
    private static void Broadcast(Action<Behaviour> callback)
    {
        var list = World.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.EnableCalled && !b.IsDestroyed)
            {
                World.Call(b, callback);
            }
        }
    }

    private static void RunHooks(PlayerLoopPhase phase)
    {
        if (!s_hooks.TryGetValue(phase, out var list))
        {
            return;
        }

        // Iterates over a copy so that a hook may add or remove hooks; such changes count from the
        // phase's next run. A hook that throws is logged and the rest still run.
        foreach (var (_, run) in list.ToArray())
        {
            try
            {
                run();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    private static void SafeRender()
    {
        try
        {
            Renderer?.Render();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    /// <summary>OnApplicationQuit in registration order, the quitting event, destroy everything, then the after-quit hooks.</summary>
    private static void RunQuit()
    {
        // Set first, so the quit callbacks already see it and a failure further down cannot let
        // another frame run.
        HasQuit = true;
        Broadcast(static b => b.OnApplicationQuit());
        Application.RaiseQuitting();
        World.DestroyEverything();
        Application.RaiseAfterQuit();
    }
}
