namespace Engine;

/// <summary>An engine operation that finishes later: a web request, a bundle open, an asset or scene load.</summary>
/// <remarks>Completes on the main thread at a frame boundary; a routine that yields it resumes in the next routine pass.</remarks>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;

    public bool isDone { get; private set; }

    public float progress { get; protected set; }

    public int priority { get; set; }

    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Raised once when the operation finishes; a handler added afterwards runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone)
            {
                Invoke(value);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    /// <summary>Called when a routine waiting on this operation is stopped or its owner goes away.</summary>
    /// <remarks>A web request aborts, so a stopped routine leaves no transfer running behind it.</remarks>
    internal virtual void OnWaitingRoutineStopped()
    {
    }

    /// <summary>Marks the operation finished and raises <see cref="completed"/>.</summary>
    protected void SetDone()
    {
        if (isDone)
        {
            return;
        }

        progress = 1f;
        isDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers != null)
        {
            foreach (Action<AsyncOperation> h in handlers.GetInvocationList())
            {
                Invoke(h);
            }
        }
    }

    private void Invoke(Action<AsyncOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
