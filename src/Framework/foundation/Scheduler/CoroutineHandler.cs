using System.Collections;
using Engine;

namespace Framework.Foundation;

/// <summary>The handle of one task requested from the <see cref="CoroutineManager"/>.</summary>
public sealed class CoroutineHandler
{
    /// <summary>A callback taking the handler of a task.</summary>
    public delegate void OnFinish(CoroutineHandler handler);

    /// <summary>The task's id, unique for the process (from 1).</summary>
    public long id;

    /// <summary>The task itself.</summary>
    public IEnumerator? it;

    /// <summary>The wrapper routine started on the scheduler component; null until the task starts.</summary>
    public Coroutine? self;

    /// <summary>Set by a group to its own finish handling.</summary>
    public OnFinish? Finish;

    /// <summary>True once the task has ended or was stopped, and for a task that ended in its first step.</summary>
    public bool isFinish;

    internal CoroutineManager? manager;

    public CoroutineHandler(long id, IEnumerator it)
    {
        this.id = id;
        this.it = it;
        isFinish = false;
    }

    /// <summary>Starts the wrapper routine on the scheduler component.</summary>
    public void Start()
    {
        CoroutineManager owner = manager ?? CoroutineManager.Instance
            ?? throw new InvalidOperationException("The task scheduler component does not exist.");
        manager = owner;
        self = owner.StartCoroutine(Run(owner));
    }

    /// <summary>Stops the wrapper routine when it was started, then unregisters the task.</summary>
    public void Dispose()
    {
        if (self != null && manager != null && manager.IsAlive())
        {
            manager.StopCoroutine(self);
        }

        (manager ?? CoroutineManager.Instance)?.KillCoroutine(id);
    }

    // The first step hands back the wait the task's first step produced at request time, so no frame is lost and
    // a task that waited in the list begins that wait only now. A task that throws later is logged and frees its
    // slot like one that ended.
    private IEnumerator Run(CoroutineManager owner)
    {
        yield return it?.Current;
        while (true)
        {
            bool more;
            try
            {
                more = it != null && it.MoveNext();
            }
            catch (Exception e)
            {
                Logger.LogException(e);
                more = false;
            }

            if (!more)
            {
                owner.KillCoroutine(id);
                yield break;
            }

            yield return it!.Current;
        }
    }
}
