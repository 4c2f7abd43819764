/*
 * Keeps the running tweens in one list and steps them from a single player-loop hook. Add puts a
 * tween in the list and installs the hook the first time; from then on StepAll advances the list
 * each frame until Remove takes a tween out. A world reset empties the list and forgets the hook,
 * so the next Add installs it again.
 */
namespace Engine;

/// <summary>The set of running tweens, stepped once a frame after routines and before LateUpdate.</summary>
public static class Tweens
{
    private const string HookKey = "Engine.Tweens";
    private static readonly List<Tweener> s_running = new();
    private static bool s_hooked;

    static Tweens() => FrameHost.WorldReset += () =>
    {
        s_running.Clear();
        s_hooked = false;
    };

    public static int TotalPlaying => s_running.Count;

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        foreach (var t in s_running.ToArray())
        {
            if (ReferenceEquals(t.Target, target) && t.IsActive)
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    public static void KillAll(bool complete = false)
    {
        foreach (var t in s_running.ToArray())
        {
            t.Kill(complete);
        }
    }

    public static bool IsTweening(object target) => s_running.Any(t => ReferenceEquals(t.Target, target) && t.IsPlaying());

    internal static void Add(Tweener tween)
    {
        s_running.Add(tween);
        if (!s_hooked)
        {
            s_hooked = true;
            PlayerLoop.SetHook(PlayerLoopPhase.PreLateUpdate, HookKey, StepAll);
        }
    }

    internal static void Remove(Tweener tween) => s_running.Remove(tween);

    private static void StepAll()
    {
        if (s_running.Count == 0)
        {
            return;
        }

        // Steps run on a copy, so one that adds or removes tweens cannot break the loop; a tween
        // added meanwhile waits for the next call.
        foreach (var t in s_running.ToArray())
        {
            t.Step(t.IsIndependentUpdate ? Time.unscaledDeltaTime : Time.deltaTime);
        }
    }
}
