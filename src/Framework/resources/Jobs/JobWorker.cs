using Framework.Foundation;

namespace Framework.Resources;

/// <summary>One long-lived background thread of the <see cref="JobManager"/>: it takes jobs, runs the step of
/// their kind, and hands them back finished or puts them back after a failure.</summary>
/// <remarks>
/// An idle worker sleeps on its own event, which the manager signals. <see cref="Stop"/> cuts off a running job
/// through cancellation (its temporary file stays for a later resume) and returns once the thread has ended.
/// </remarks>
public sealed partial class JobWorker : IDisposable
{
    /// <summary>The native script library whose <c>fsni_remove</c> and <c>fsni_rename</c> the save step uses.</summary>
    public const string PATHDLL = FileStreamNI.LIBNAME;

    private readonly Thread thread;
    private readonly int guid;
    private readonly AutoResetEvent autoEvent = new(false);
    private readonly CancellationTokenSource _stop = new();
    private readonly JobManager _owner;
    private volatile bool disposed;
    private int _stopped;

    /// <summary>The download buffer: allocated on the first download that needs it, reused for every later one.</summary>
    private byte[]? bytes;

    /// <summary>Starts the thread "worker" + <paramref name="guid"/> at once.</summary>
    internal JobWorker(int guid, JobManager owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        this.guid = guid;
        _owner = owner;
        thread = new Thread(Work)
        {
            Name = "worker" + guid.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Priority = ThreadPriority.Normal,
            IsBackground = true,
        };
        thread.Start();
    }

    /// <summary>The worker's number, from 1.</summary>
    public int Guid => guid;

    /// <summary>The name of the worker's thread.</summary>
    public string? ThreadName => thread.Name;

    /// <summary>True while the thread runs.</summary>
    public bool IsAlive => thread.IsAlive;

    /// <summary>Wakes the worker when it is idle; a signal given while it is busy stays set until its next wait.</summary>
    public void Resume()
    {
        if (!disposed)
        {
            autoEvent.Set();
        }
    }

    /// <summary>Ends the thread, cutting off a running job, and waits until it has ended.</summary>
    public void Stop()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        disposed = true;
        _stop.Cancel();
        autoEvent.Set();
        if (thread != Thread.CurrentThread)
        {
            thread.Join();
        }

        autoEvent.Dispose();
        _stop.Dispose();
    }

    public void Dispose()
    {
        disposed = true;
        Stop();
    }

    private void Work()
    {
        Logger.Log("Worker {0} Start", guid);
        try
        {
            while (true)
            {
                var job = _owner.FetchJob();
                if (job == null)
                {
                    autoEvent.WaitOne();
                }
                else
                {
                    RunJob(job);
                }

                if (disposed)
                {
                    break;
                }
            }

            Logger.Log("Worker {0} Stop", guid);
        }
        catch (OperationCanceledException e)
        {
            Logger.Log("ThreadAbortException: " + e.Message);
        }
        finally
        {
            Logger.Log("Finally:");
        }
    }

    private void RunJob(Job job)
    {
        try
        {
            switch (job.kind)
            {
                case JobKind.DOWNLOAD:
                case JobKind.COPYAPK:
                    string? failure = job.kind == JobKind.DOWNLOAD ? DownLoad(job.fileMeta!) : CopyAPK(job.fileMeta!);
                    if (failure != null)
                    {
                        Logger.Log("Work 下载失败");
                        job.state = JobState.FAIL;
                        job.result = failure;
                        _owner.Retry(job);
                    }
                    else
                    {
                        Finish(job);
                    }

                    break;
                case JobKind.DOWNEXTERN:
                    DownExtern(job.remoteMeta!);
                    Finish(job);
                    break;
                case JobKind.READFILE:
                    job.result = ReadFile(job.path!);
                    Finish(job);
                    break;
                case JobKind.SAVEFILE:
                    SaveFile(job.path!, job.cont!);
                    Finish(job);
                    break;
                case JobKind.DESFILE:
                    DesSaveFile(job.path!, job.cont!, false);
                    Finish(job);
                    break;
                default:
                    // Nothing is defined for it: the job is dropped.
                    break;
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            Logger.Log("Job [{0}] Failed. Exception {1} ", job.Info(), e.Message);
            job.state = JobState.FAIL;
            job.result = e.Message;
            _owner.Retry(job);
        }
        finally
        {
            if (job.seq)
            {
                _owner.SeqDone(job);
            }
        }
    }

    private void Finish(Job job)
    {
        job.failures = 0;
        job.state = JobState.FINISH;
        _owner.AddFinishJob(job);
    }

    private byte[] Buffer() => bytes ??= new byte[Math.Max(AppConst.DownBufferLen, 1)];
}
