using Engine;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>A pooled record of one background job; a per-frame task may wait on it until it has finished.</summary>
/// <remarks>
/// Made by the factories on the main thread, owned by a queue while pending, by a worker while it runs, and by the
/// finished queue until <c>JobManager.Update</c> hands it to the finish handlers and back to the pool. A
/// handler must not keep the record. <see cref="state"/> is shared between threads.
/// </remarks>
public sealed class Job : CustomYieldInstruction, IPool
{
    public JobKind kind;

    /// <summary>The file of a DOWNLOAD or COPYAPK job.</summary>
    public FileMeta? fileMeta;

    /// <summary>The URL file of a DOWNEXTERN job.</summary>
    public RemoteMeta? remoteMeta;

    /// <summary>The text a SAVEFILE or DESFILE job writes.</summary>
    public string? cont;

    /// <summary>The file of a READFILE, SAVEFILE or DESFILE job.</summary>
    public string? path;

    /// <summary>Set by the DESFILE factory; nothing reads it.</summary>
    public bool des;

    /// <summary>The long name of a COPYAPK job.</summary>
    public string? longName;

    /// <summary>The bytes a READFILE job read, or the text of the job's last failure.</summary>
    public object? result;

    /// <summary>Sequential: waits in the slot of its kind and file instead of a queue.</summary>
    public bool seq;

    /// <summary>Set while the record lies in the pool.</summary>
    public bool disposed;

    private int _state;

    /// <summary>Failures since the job was made; each one makes it wait longer before its next attempt.</summary>
    internal int failures;

    /// <summary>When the job may run again (<see cref="FrameworkClock.ElapsedMilliseconds"/>); 0 for at once.</summary>
    internal long dueTicks;

    ~Job()
    {
        try
        {
            Logger.LogWarning("{0} finalize", nameof(Job));
            Dispose();
        }
        catch (Exception)
        {
            // A finaliser must never throw: that would end the process.
        }
    }

    /// <summary>Read and written by the main thread and the workers; every write is a full memory barrier.</summary>
    public JobState state
    {
        get => (JobState)Volatile.Read(ref _state);
        set => Interlocked.Exchange(ref _state, (int)value);
    }

    /// <summary>True until the job has finished.</summary>
    public override bool keepWaiting => state != JobState.FINISH;

    /// <summary>A content download with resume.</summary>
    public static Job DownLoad(FileMeta fm)
    {
        ArgumentNullException.ThrowIfNull(fm);
        var job = Make(JobKind.DOWNLOAD, seq: false);
        job.fileMeta = fm;
        job.cont = null;
        job.path = null;
        return job;
    }

    /// <summary>A download of a file fetched by URL.</summary>
    public static Job DownExtern(RemoteMeta meta)
    {
        ArgumentNullException.ThrowIfNull(meta);
        var job = Make(JobKind.DOWNEXTERN, seq: false);
        job.remoteMeta = meta;
        job.cont = null;
        return job;
    }

    /// <summary>A sequential save of <paramref name="cont"/> into <paramref name="path"/> through a temporary file.</summary>
    public static Job SaveFile(string path, string cont)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(cont);
        var job = Make(JobKind.SAVEFILE, seq: true);
        job.path = path;
        job.cont = cont;
        job.fileMeta = null;
        return job;
    }

    /// <summary>A copy of a content file that the app package ships into its slot folder; it finishes like a download.</summary>
    public static Job CopyAPK(FileMeta fm)
    {
        ArgumentNullException.ThrowIfNull(fm);
        var job = Make(JobKind.COPYAPK, seq: false);
        job.fileMeta = fm;
        job.longName = fm.GetLongName();
        return job;
    }

    /// <summary>A read of the whole file at <paramref name="path"/>.</summary>
    public static Job ReadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var job = Make(JobKind.READFILE, seq: false);
        job.path = path;
        return job;
    }

    /// <summary>A sequential write of <paramref name="cont"/> into the des folder.</summary>
    public static Job DesFile(string path, string cont, bool des)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(cont);
        var job = Make(JobKind.DESFILE, seq: true);
        job.path = path;
        job.cont = cont;
        job.des = des;
        return job;
    }

    /// <summary>The job's name in log lines: the long name of a download, the file of a read or save.</summary>
    public string Info() => kind switch
    {
        JobKind.DOWNLOAD => fileMeta?.GetLongName() ?? string.Empty,
        JobKind.READFILE or JobKind.SAVEFILE or JobKind.DESFILE => path ?? string.Empty,
        JobKind.COPYAPK => longName ?? string.Empty,
        _ => string.Empty,
    };

    /// <summary>Makes the record ready again when the pool hands it out.</summary>
    public void Revive()
    {
        disposed = false;
        GC.ReRegisterForFinalize(this);
    }

    /// <summary>Marks the record idle when it goes back into the pool; a second call only warns.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            Logger.LogWarning("{0} Disposed", nameof(Job));
            return;
        }

        disposed = true;
        GC.SuppressFinalize(this);
    }

    private static Job Make(JobKind kind, bool seq)
    {
        MainThread.EnsureMainThread();
        var job = ObjectPool<Job>.Pop();
        job.kind = kind;
        job.seq = seq;
        job.state = JobState.WAIT;
        job.result = null;
        job.failures = 0;
        job.dueTicks = 0;
        return job;
    }
}
