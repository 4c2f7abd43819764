namespace Engine;

/// <summary>Finishes asynchronous content operations at the start of a later frame, never in the frame that asked.</summary>
/// <remarks>
/// The work itself runs on the main thread when the operation is due, so a routine that yields the operation resumes
/// in the routine pass of that frame. Main thread only.
/// </remarks>
internal static class ContentScheduler
{
    private const string HookKey = "Engine.Content";
    private static readonly List<(int Due, long Order, Action Run)> s_pending = new();
    private static long s_order;

    static ContentScheduler() => FrameHost.WorldReset += () => s_pending.Clear();

    internal static int PendingCount => s_pending.Count;

    /// <summary>Runs <paramref name="complete"/> at the early update of the frame <see cref="ContentLoadHooks.LatencyFrames"/> ahead.</summary>
    internal static void Schedule(Action complete) => ScheduleIn(ContentLoadHooks.LatencyFrames, complete);

    internal static void ScheduleIn(int frames, Action complete)
    {
        MainThread.EnsureMainThread();
        PlayerLoop.SetHook(PlayerLoopPhase.EarlyUpdate, HookKey, RunDue);
        s_pending.Add((Time.frameCount + Math.Max(1, frames), s_order++, complete));
    }

    private static void RunDue()
    {
        int now = Time.frameCount;
        var due = s_pending.Where(p => p.Due <= now).OrderBy(p => p.Order).ToArray();
        if (due.Length == 0)
        {
            return;
        }

        s_pending.RemoveAll(p => p.Due <= now);
        foreach (var (_, _, run) in due)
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
}
