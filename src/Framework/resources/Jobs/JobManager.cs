using System.Collections.Concurrent;
using System.Globalization;
using Engine;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>Moves slow file work off the main thread: up to four long-lived worker threads take jobs from the
/// queues, and finished jobs are handed back on the main thread through <see cref="onfinish"/>.</summary>
/// <remarks>
/// <para>Jobs are added from any thread; <see cref="Update"/>, the finish handlers and <see cref="Dispose"/> run on
/// the main thread. Workers start on demand, one per frame at most, while more than two jobs per worker are
/// queued, and live until the manager is disposed.</para>
/// <para>Sequential jobs (saves) wait in a slot per kind and file: a newer save of a file replaces a pending one of
/// the same file only, saves of one file never run at once, and a failed save that comes back finds a newer one
/// pending and gives way to it. While one is due, every worker is woken, so it never waits behind a download.</para>
/// <para>A failed job is tried again without limit, but not before a back-off of
/// <see cref="RetryDelayBase"/> after its first failure, doubling per further failure up to
/// <see cref="RetryDelayMax"/>.</para>
/// </remarks>
public sealed class JobManager : Singleton<JobManager>
{
    private static readonly TimeSpan s_defaultRetryBase = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan s_defaultRetryMax = TimeSpan.FromSeconds(30);

    // A new world starts with the default back-off and no test hook in the save step.
    static JobManager() => FrameHost.WorldReset += static () =>
    {
        RetryDelayBase = s_defaultRetryBase;
        RetryDelayMax = s_defaultRetryMax;
        JobWorker.SaveStage = null;
    };

    /// <summary>The delay before the first retry of a failed job.</summary>
    internal static TimeSpan RetryDelayBase { get; set; } = s_defaultRetryBase;

    /// <summary>The longest delay between two attempts of a failing job.</summary>
    internal static TimeSpan RetryDelayMax { get; set; } = s_defaultRetryMax;

    /// <summary>The normal queue.</summary>
    private readonly ConcurrentQueue<Job> jobs = new();

    /// <summary>The high queue, served before the normal one.</summary>
    private readonly ConcurrentQueue<Job> highs = new();

    /// <summary>Finished jobs waiting for the main thread.</summary>
    private readonly ConcurrentQueue<Job> finishs = new();

    /// <summary>Jobs in the high and normal queues. Kept apart from the queues' own counts, which drop by one while a
    /// worker turns a job still waiting out its back-off over to the tail.</summary>
    private int _queued;

    /// <summary>The pending sequential jobs, one per kind and file; guarded by <see cref="_seqGate"/>.</summary>
    private readonly SortedDictionary<SeqKey, Job> seqs = new();

    /// <summary>The kinds and files of sequential jobs that a worker is running now.</summary>
    private readonly HashSet<SeqKey> _seqRunning = new();

    private readonly object _seqGate = new();

    private Dictionary<int, JobWorker>? workers = new();
    private int workern;
    private int guid = 1;

    public JobManager()
    {
        onfinish = LogJobFinish;
        JobHttp.EnsureCreated();
    }

    /// <summary>A callback taking a finished job.</summary>
    public delegate void OnFinish(Job job);

    /// <summary>The largest number of workers.</summary>
    public uint maxwokern { get; set; } = 4;

    /// <summary>The finish handlers, called on the main thread in the order they were added;
    /// <see cref="LogJobFinish"/> comes first.</summary>
    public OnFinish? onfinish;

    /// <summary>Told the size of every chunk a content download receives; called on the worker threads.</summary>
    public Action<long>? onDownSize;

    /// <summary>The number of workers started.</summary>
    public int WorkerCount => workern;

    /// <summary>Queues <paramref name="job"/> at the tail of the normal queue (a sequential job in its slot).</summary>
    /// <remarks>Any thread.</remarks>
    public void AddJob(Job job)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (job.seq)
        {
            AddSeqJob(job);
            return;
        }

        job.state = JobState.WAIT;
        jobs.Enqueue(job);
        Interlocked.Increment(ref _queued);
    }

    /// <summary>Queues <paramref name="job"/> at the tail of the high queue (a sequential job in its slot).</summary>
    /// <remarks>Any thread.</remarks>
    public void AddHighJob(Job job)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (job.seq)
        {
            AddSeqJob(job);
            return;
        }

        job.state = JobState.WAIT;
        highs.Enqueue(job);
        Interlocked.Increment(ref _queued);
    }

    /// <summary>Puts <paramref name="job"/> in the slot of its kind and file, replacing a pending job of the same
    /// kind and file, which is dropped.</summary>
    /// <remarks>Any thread.</remarks>
    public void AddSeqJob(Job job)
    {
        ArgumentNullException.ThrowIfNull(job);
        job.state = JobState.WAIT;
        job.seq = true;
        lock (_seqGate)
        {
            seqs[SeqKey.Of(job)] = job;
        }
    }

    /// <summary>The next job a worker should run: a sequential one first (in ascending kind order), then the head
    /// of the high queue, then of the normal queue; jobs waiting out a back-off are passed over.</summary>
    /// <remarks>Worker threads. A sequential job taken here must be handed back through <see cref="SeqDone"/>.</remarks>
    public Job? FetchJob()
    {
        long now = FrameworkClock.ElapsedMilliseconds;
        return FetchSeq(now) ?? FetchDue(highs, now) ?? FetchDue(jobs, now);
    }

    /// <summary>Hands a finished job to the main thread.</summary>
    /// <remarks>Worker threads.</remarks>
    public void AddFinishJob(Job job)
    {
        ArgumentNullException.ThrowIfNull(job);
        finishs.Enqueue(job);
    }

    /// <summary>The per-frame step: hands finished jobs to <see cref="onfinish"/> and back to the pool, starts a
    /// worker when the queues need one, and wakes workers.</summary>
    /// <remarks>Main thread.</remarks>
    public void Update()
    {
        MainThread.EnsureMainThread();
        while (finishs.TryDequeue(out var job))
        {
            RaiseFinish(job);
            ObjectPool<Job>.Push(job);
        }

        if (workers == null)
        {
            return;
        }

        int queued = Volatile.Read(ref _queued);
        if (workern == 0 || (queued > 2 * workern && workern < maxwokern))
        {
            int n = guid++;
            Logger.Info("Start Worker {0} {1} {2} {3}", n, queued, workern, maxwokern);
            workers.Add(n, new JobWorker(n, this));
            workern++;
        }

        // A save waiting in its slot is not counted as queued, and the first worker may be busy with a long
        // download: while one is due, every worker is woken, so an idle one takes it at once.
        bool seqDue = HasDueSeq(Environment.TickCount64);
        int signalled = 0;
        foreach (var worker in workers.Values)
        {
            if (signalled > 0 && !seqDue && (signalled >= queued || signalled >= maxwokern))
            {
                break;
            }

            worker.Resume();
            signalled++;
        }
    }

    /// <summary>The first finish handler: logs finished saves and downloads outside publish environments.</summary>
    public void LogJobFinish(Job job)
    {
        ArgumentNullException.ThrowIfNull(job);
        if (AppConst.IsPublishApk)
        {
            return;
        }

        if (job.kind == JobKind.SAVEFILE)
        {
            Logger.Info("SaveFile Finished: manifest");
        }
        else if (job.kind == JobKind.DOWNLOAD)
        {
            Logger.Info("DownLoad Test Finished(" + Time.realtimeSinceStartup.ToString(CultureInfo.InvariantCulture)
                + "):" + job.fileMeta?.name);
        }
    }

    /// <summary>Stops every worker (cutting off a running job, whose temporary file stays) and abandons the jobs
    /// still pending or finished.</summary>
    public override void Dispose()
    {
        var all = workers;
        workers = null;
        if (all != null)
        {
            foreach (var worker in all.Values)
            {
                worker.Dispose();
            }
        }

        base.Dispose();
    }

    /// <summary>Puts a failed job back after its back-off: a sequential one into its slot unless a newer job for its
    /// file is pending (then it is dropped), any other at the tail of the normal queue.</summary>
    internal void Retry(Job job)
    {
        job.failures++;
        double factor = Math.Pow(2, Math.Min(job.failures - 1, 30));
        double ms = Math.Min(RetryDelayBase.TotalMilliseconds * factor, RetryDelayMax.TotalMilliseconds);
        job.dueTicks = FrameworkClock.ElapsedMilliseconds + (long)ms;
        if (!job.seq)
        {
            AddJob(job);
            return;
        }

        job.state = JobState.WAIT;
        lock (_seqGate)
        {
            seqs.TryAdd(SeqKey.Of(job), job);
        }
    }

    /// <summary>Marks the file of a sequential job free for the next job of the same kind and file.</summary>
    internal void SeqDone(Job job)
    {
        lock (_seqGate)
        {
            _seqRunning.Remove(SeqKey.Of(job));
        }
    }

    private Job? FetchDue(ConcurrentQueue<Job> queue, long now)
    {
        // Jobs still waiting out a back-off go back to the tail; each is looked at once per fetch.
        int count = queue.Count;
        while (count-- > 0 && queue.TryDequeue(out var job))
        {
            if (job.dueTicks <= now)
            {
                Interlocked.Decrement(ref _queued);
                return job;
            }

            queue.Enqueue(job);
        }

        return null;
    }

    /// <summary>True when a sequential job is due and no worker runs one of its kind and file.</summary>
    private bool HasDueSeq(long now)
    {
        lock (_seqGate)
        {
            foreach (var (key, job) in seqs)
            {
                if (job.dueTicks <= now && !_seqRunning.Contains(key))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private Job? FetchSeq(long now)
    {
        lock (_seqGate)
        {
            foreach (var (key, job) in seqs)
            {
                if (job.dueTicks <= now && !_seqRunning.Contains(key))
                {
                    seqs.Remove(key);
                    _seqRunning.Add(key);
                    return job;
                }
            }
        }

        return null;
    }

    private void RaiseFinish(Job job)
    {
        var handlers = onfinish;
        if (handlers == null)
        {
            return;
        }

        // Each handler on its own, so one that throws neither loses the job for the others nor the jobs after it.
        foreach (OnFinish handler in handlers.GetInvocationList())
        {
            try
            {
                handler(job);
            }
            catch (Exception e)
            {
                Logger.LogException(e);
            }
        }
    }

    /// <summary>The slot of a sequential job: its kind and its file.</summary>
    private readonly record struct SeqKey(JobKind Kind, string Path) : IComparable<SeqKey>
    {
        public static SeqKey Of(Job job) => new(job.kind, job.path ?? string.Empty);

        public int CompareTo(SeqKey other)
        {
            int byKind = Kind.CompareTo(other.Kind);
            return byKind != 0 ? byKind : string.CompareOrdinal(Path, other.Path);
        }
    }
}
