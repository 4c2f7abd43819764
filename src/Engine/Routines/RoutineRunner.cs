/*
 * Steps enumerators held in one static list until they finish, throw or are stopped. Start runs a
 * routine at once up to its first yield; after that RunPass, RunAfterFixedStep and RunEndOfFrame
 * each resume the entries whose wait belongs to them. Step advances the enumerator, then either
 * hands the yielded value to Accept, which records what to wait for, or calls End, which marks the
 * routine done and disposes it. Done entries stay listed until RunPass finishes, so the loops test
 * isDone.
 */
using System.Collections;

namespace Engine;

/// <summary>Runs routines: resumes each in start order at the phase its wait value names, at most once a pass.</summary>
/// <remarks>Main thread only. An exception ends only the routine that threw; it is logged.</remarks>
internal static class RoutineRunner
{
    private static readonly List<Coroutine> s_routines = new();
    private static long s_nextOrder;
    private static int s_fixedSteps;
    private static bool s_inEndOfFrame;

    internal static int Count => s_routines.Count(r => !r.isDone);

    /// <summary>
    /// Forgets the routines without ending them: neither Dispose nor OnWaitingRoutineStopped runs
    /// here.
    /// </summary>
    internal static void Reset()
    {
        s_routines.Clear();
        s_nextOrder = 0;
        s_fixedSteps = 0;
        s_inEndOfFrame = false;
    }

    internal static Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine, s_nextOrder++);
        s_routines.Add(co);
        // The routine may finish within this call, so the returned handle can already be done.
        Step(co);
        return co;
    }

    internal static void Stop(Coroutine co)
    {
        if (co.isDone)
        {
            return;
        }

        if (co.Stepping)
        {
            // The routine is stopping itself from inside MoveNext, where its enumerator must not
            // be disposed; Step sees the flag once MoveNext returns.
            co.Stopping = true;
            return;
        }

        End(co);
    }

    internal static void Stop(Behaviour owner, IEnumerator routine)
    {
        foreach (var co in s_routines.ToArray())
        {
            if (!co.isDone && ReferenceEquals(co.Owner, owner) && ReferenceEquals(co.Routine, routine))
            {
                Stop(co);
            }
        }
    }

    internal static void StopAll(Behaviour owner)
    {
        // Iterates a copy, because ending a routine runs its finally blocks, and those may start
        // routines and change the list.
        foreach (var co in s_routines.ToArray())
        {
            if (!co.isDone && ReferenceEquals(co.Owner, owner))
            {
                Stop(co);
            }
        }
    }

    /// <summary>The routine pass of the frame: every wait but fixed-step and end-of-frame ones.</summary>
    internal static void RunPass()
    {
        int frame = Time.frameCount;
        // Routines started during the pass land beyond this count; Start has already given them
        // their first step.
        int count = s_routines.Count;
        for (int i = 0; i < count; i++)
        {
            var co = s_routines[i];
            if (co.isDone || co.LastStepFrame == frame || !IsReady(co))
            {
                continue;
            }

            Step(co);
        }

        // Removal waits until the loop is over so that indexes stay valid while routines run.
        s_routines.RemoveAll(r => r.isDone);
    }

    /// <summary>Resumes routines waiting for a fixed step; called after each fixed step.</summary>
    internal static void RunAfterFixedStep()
    {
        // Counting comes before the test: a routine that yielded at count 4 resumes when this
        // makes it 5, and if it yields again it is stamped 5 and waits for 6.
        s_fixedSteps++;
        int count = s_routines.Count;
        for (int i = 0; i < count; i++)
        {
            var co = s_routines[i];
            if (!co.isDone && co.Child == null && co.Wait is WaitForFixedUpdate && s_fixedSteps > co.WaitFixedCount)
            {
                Step(co);
            }
        }
    }

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    internal static void RunEndOfFrame()
    {
        s_inEndOfFrame = true;
        try
        {
            int frame = Time.frameCount;
            int count = s_routines.Count;
            for (int i = 0; i < count; i++)
            {
                var co = s_routines[i];
                if (!co.isDone && co.Child == null && co.Wait is WaitForEndOfFrame && co.WaitEndFrame <= frame)
                {
                    Step(co);
                }
            }
        }
        finally
        {
            s_inEndOfFrame = false;
        }
    }

    private static bool IsReady(Coroutine co)
    {
        if (co.Child != null)
        {
            if (!co.Child.isDone)
            {
                return false;
            }

            // A child that threw or was stopped counts as done too, so the parent carries on after
            // it.
            co.Child = null;
            return true;
        }

        switch (co.Wait)
        {
            case null:
                return true;
            case WaitForSeconds:
                return Time.time >= co.WaitUntil;
            case WaitForSecondsRealtime:
                return Time.realtimeSinceStartup >= co.WaitUntil;
            // These belong to RunAfterFixedStep and RunEndOfFrame, so RunPass must leave them
            // alone.
            case WaitForFixedUpdate or WaitForEndOfFrame:
                return false;
            case AsyncOperation op:
                return op.isDone;
            case Coroutine other:
                return other.isDone;
            case CustomYieldInstruction custom:
                return !SafeKeepWaiting(co, custom);
            default:
                return true;
        }
    }

    private static bool SafeKeepWaiting(Coroutine co, CustomYieldInstruction custom)
    {
        try
        {
            return custom.keepWaiting;
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            End(co);
            // Reporting "still waiting" keeps RunPass from stepping the routine just ended.
            return true;
        }
    }

    private static void Step(Coroutine co)
    {
        if (co.isDone)
        {
            return;
        }

        co.LastStepFrame = Time.frameCount;
        co.Stepping = true;
        bool more;
        try
        {
            more = co.Routine.MoveNext();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            more = false;
        }
        finally
        {
            co.Stepping = false;
        }

        // A value yielded by a stopped routine is dropped here, so a nested enumerator in it never
        // starts.
        if (!more || co.Stopping || co.Owner.IsDestroyed)
        {
            End(co);
            return;
        }

        Accept(co, co.Routine.Current);
    }

    private static void Accept(Coroutine co, object? wait)
    {
        co.Wait = wait;
        switch (wait)
        {
            case WaitForSeconds w:
                co.WaitUntil = Time.time + w.seconds;
                break;
            case WaitForSecondsRealtime r:
                co.WaitUntil = Time.realtimeSinceStartup + r.waitTime;
                break;
            case WaitForFixedUpdate:
                co.WaitFixedCount = s_fixedSteps;
                break;
            case WaitForEndOfFrame:
                // A yield during frame 10 resumes at the end of frame 10, but one made inside that
                // end-of-frame pass waits for frame 11.
                co.WaitEndFrame = s_inEndOfFrame ? Time.frameCount + 1 : Time.frameCount;
                break;
            // Must precede the IEnumerator case, so that an instruction which is also an
            // enumerator is polled by IsReady, not run as a child.
            case CustomYieldInstruction:
                break;
            case IEnumerator nested:
                // A nested routine starts at once and belongs to this one: stopping the parent stops it.
                var child = new Coroutine(co.Owner, nested, s_nextOrder++);
                s_routines.Add(child);
                co.Child = child;
                // Even if the child ends within this call, LastStepFrame holds the parent until a
                // later frame's pass.
                Step(child);
                break;
        }
    }

    private static void End(Coroutine co)
    {
        // Set first, so that a Stop call made by the callbacks below returns at once.
        co.isDone = true;
        if (co.Wait is AsyncOperation op && !op.isDone)
        {
            op.OnWaitingRoutineStopped();
        }
        if (co.Child != null)
        {
            End(co.Child);
            co.Child = null;
        }

        // Disposing a suspended iterator runs its pending finally blocks.
        if (co.Routine is IDisposable d)
        {
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }
}
