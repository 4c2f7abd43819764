using System.Collections;
using Engine;

namespace Framework.Foundation;

/// <summary>Throttled scheduler of per-frame resumable tasks: at most <see cref="MaxNumber"/> run at once, the rest
/// wait in request order; every task gets a 64-bit id by which it can be stopped.</summary>
/// <remarks>The first step of a requested task runs inside the request. A slot freed by a task that ends or is
/// stopped is refilled at the next per-frame update. Main thread only.</remarks>
public sealed class CoroutineManager : Behaviour
{
    /// <summary>The most tasks started at once.</summary>
    public const int MaxNumber = 20;

    private static long _id;
    private static CoroutineManager? _instance;

    private readonly List<CoroutineHandler> _watting = ListPool<CoroutineHandler>.Pop(MaxNumber);
    private readonly List<CoroutineHandler> _running = ListPool<CoroutineHandler>.Pop(MaxNumber);
    private readonly Dictionary<long, CoroutineHandler> _mapping = DictionaryPool<long, CoroutineHandler>.Pop(MaxNumber);

    static CoroutineManager()
    {
        // A new engine world is a new run: its tasks count from 1 again.
        FrameHost.WorldReset += () =>
        {
            _id = 0;
            _instance = null;
        };
    }

    /// <summary>The scheduler component, or null before the root object has added it.</summary>
    public static CoroutineManager? Instance => _instance;

    /// <summary>The number of started tasks.</summary>
    public int Number => _running.Count;

    /// <summary>The number of tasks waiting for a slot.</summary>
    internal int WaitingCount => _watting.Count;

    /// <summary>Requests a task: its first step runs now; a task that did not finish there is registered and started
    /// when a slot is free, otherwise queued (at the head when <paramref name="front"/> is true).</summary>
    /// <exception cref="ArgumentNullException">No routine was given.</exception>
    public CoroutineHandler StartCoroutineRequestInternal(IEnumerator enumerator, bool front = false)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        long id = idIncrement();
        var handler = new CoroutineHandler(id, enumerator) { manager = this };
        if (!enumerator.MoveNext())
        {
            handler.isFinish = true;
            return handler;
        }

        _mapping.Add(id, handler);
        if (_running.Count < MaxNumber)
        {
            _StartCoroutine(handler);
        }
        else if (front)
        {
            _watting.Insert(0, handler);
        }
        else
        {
            _watting.Add(handler);
        }

        return handler;
    }

    /// <summary>Stops a registered task, waiting or started; an unknown id is ignored.</summary>
    public void KillCoroutine(long id)
    {
        if (!_mapping.TryGetValue(id, out CoroutineHandler? handler))
        {
            return;
        }

        // A handler is in exactly one of the two lists; the waiting list is long, so it is searched only when needed.
        if (!_running.Remove(handler))
        {
            _watting.Remove(handler);
        }

        _StopCoroutine(handler);
    }

    /// <summary>Stops every registered task.</summary>
    public void KillAllCoroutine()
    {
        foreach (CoroutineHandler handler in _mapping.Values.ToArray())
        {
            handler.Dispose();
        }
    }

    /// <summary>Stops every registered task.</summary>
    public void Dispose() => KillAllCoroutine();

    protected override void Awake()
    {
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    protected override void Update()
    {
        // One at a time, checking the limit and the list again before each: a started task's first step can request
        // a task of its own (which takes a slot at once) or kill one that is still waiting.
        while (_running.Count < MaxNumber && _watting.Count > 0)
        {
            CoroutineHandler handler = _watting[0];
            _watting.RemoveAt(0);
            if (!handler.isFinish)
            {
                _StartCoroutine(handler);
            }
        }
    }

    private static long idIncrement() => ++_id;

    private void _StartCoroutine(CoroutineHandler handler)
    {
        handler.isFinish = false;
        _running.Add(handler);
        handler.Start();
    }

    private void _StopCoroutine(CoroutineHandler handler)
    {
        if (handler.isFinish)
        {
            return;
        }

        handler.isFinish = true;
        _mapping.Remove(handler.id);
        if (handler.self != null)
        {
            StopCoroutine(handler.self);
        }
    }
}
