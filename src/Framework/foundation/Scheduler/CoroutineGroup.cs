using System.Collections;

namespace Framework.Foundation;

/// <summary>The tasks of one owner, stopped together when the owner is disposed.</summary>
/// <remarks>A disposed group must not be used again. Main thread only.</remarks>
public sealed class CoroutineGroup : IDisposable
{
    private static readonly Predicate<CoroutineHandler> s_ended = handler => handler.isFinish;

    private List<CoroutineHandler>? _AliveIds = ListPool<CoroutineHandler>.Pop(CoroutineManager.MaxNumber);

    /// <summary>Requests a task from the scheduler and keeps its handler, unless the task ended in its first step.</summary>
    /// <exception cref="InvalidOperationException">The scheduler component does not exist.</exception>
    public CoroutineHandler StartCoroutine(IEnumerator enumerator, bool front = false)
    {
        CoroutineManager manager = CoroutineManager.Instance
            ?? throw new InvalidOperationException("The task scheduler component does not exist.");
        CoroutineHandler handler = manager.StartCoroutineRequestInternal(enumerator, front);
        if (handler.isFinish)
        {
            return handler;
        }

        List<CoroutineHandler> alive = AliveIds;

        // Tasks that ended by themselves stay listed until here, so the list stays bounded by the live tasks.
        alive.RemoveAll(s_ended);
        handler.Finish = OnFinish;
        alive.Add(handler);
        return handler;
    }

    /// <summary>Drops the handler from the group and stops its task.</summary>
    public void StopCoroutine(CoroutineHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        AliveIds.Remove(handler);
        CoroutineManager.Instance?.KillCoroutine(handler.id);
    }

    /// <summary>Stops every task of the group, in request order, and empties the group.</summary>
    public void StopAllCoroutine()
    {
        List<CoroutineHandler> alive = AliveIds;
        CoroutineManager? manager = CoroutineManager.Instance;
        if (manager != null)
        {
            foreach (CoroutineHandler handler in alive)
            {
                manager.KillCoroutine(handler.id);
            }
        }

        alive.Clear();
    }

    /// <summary>A copy of the group's handlers in request order, ended tasks not yet dropped included.</summary>
    public CoroutineHandler[] GetAliveHandles() => AliveIds.ToArray();

    public void Dispose()
    {
        if (_AliveIds == null)
        {
            return;
        }

        StopAllCoroutine();
        ListPool<CoroutineHandler>.Push(_AliveIds);
        _AliveIds = null;
    }

    private List<CoroutineHandler> AliveIds =>
        _AliveIds ?? throw new ObjectDisposedException(nameof(CoroutineGroup));

    private void OnFinish(CoroutineHandler handler) => StopCoroutine(handler);
}
