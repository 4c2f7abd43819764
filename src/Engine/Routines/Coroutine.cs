using System.Collections;

namespace Engine;

/// <summary>The handle of a running routine; yield it to wait until the routine ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(Behaviour owner, IEnumerator routine, long order)
    {
        Owner = owner;
        Routine = routine;
        Order = order;
    }

    /// <summary>True once the routine has ended, been stopped, or thrown.</summary>
    public bool isDone { get; internal set; }

    internal Behaviour Owner { get; }

    internal IEnumerator Routine { get; }

    internal long Order { get; }

    internal object? Wait { get; set; }

    internal float WaitUntil { get; set; }

    internal int WaitFixedCount { get; set; }

    internal int WaitEndFrame { get; set; }

    internal int LastStepFrame { get; set; } = -1;

    internal bool Stopping { get; set; }

    internal bool Stepping { get; set; }

    /// <summary>A nested routine this one waits on and owns.</summary>
    internal Coroutine? Child { get; set; }

    internal static Coroutine Finished(Behaviour owner) =>
        new(owner, Enumerable.Empty<object>().GetEnumerator(), -1) { isDone = true };
}
