using Engine;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>The hot-update client: asks the content server for its manifest at construction, then fetches changed
/// content files and files addressed by URL as background jobs, reporting each finished file through
/// <see cref="onfinish"/>.</summary>
/// <remarks>
/// Content files are keyed by their long name, URL files by their URL. A file asked for on demand
/// (<see cref="DownLoad"/>, <see cref="ReDownLoad"/>, <see cref="DownRemote"/>) does not continue the background
/// list when it finishes; every finished background file starts the next registered one. Main thread only.
/// </remarks>
public sealed partial class DLoadingManager : IDisposable
{
    /// <summary>The most downloads <see cref="DownBack"/> starts at once.</summary>
    private const int BackStartLimit = 8;

    private Dictionary<string, bool>? hload;
    private Dictionary<string, bool>? loading;
    private List<FileMeta>? files;
    private Dictionary<string, int>? filehs;
    private Dictionary<string, bool>? streamAssets;
    private int loadResn;
    private bool ready;
    private CoroutineHandler? _prepare;
    private WebRequest? _request;
    private JobManager? _jobs;

    /// <summary>Starts the server-manifest exchange and listens to the job manager's finished jobs.</summary>
    /// <param name="streamAssets">Long names of the files the app package ships; owned by the caller.</param>
    /// <exception cref="InvalidOperationException">The task scheduler component does not exist yet.</exception>
    public DLoadingManager(Dictionary<string, bool> streamAssets)
    {
        ArgumentNullException.ThrowIfNull(streamAssets);
        Logger.Info("Create DLoadManager");
        if (AppConst.UseResources)
        {
            ready = true;
        }
        else
        {
            var scheduler = CoroutineManager.Instance
                ?? throw new InvalidOperationException("the task scheduler must exist before the download manager");
            _prepare = scheduler.StartCoroutineRequestInternal(Prepare());
            ready = false;
        }

        hload = DictionaryPool<string, bool>.Pop();
        loading = DictionaryPool<string, bool>.Pop();
        filehs = DictionaryPool<string, int>.Pop();
        files = ListPool<FileMeta>.Pop();
        this.streamAssets = streamAssets;
        _jobs = JobManager.Instance;
        _jobs.onfinish += OnJobFinish;
    }

    /// <summary>A callback taking the name of a finished content file or the URL of a finished URL file.</summary>
    public delegate void OnFinish(string name);

    /// <summary>A callback taking the parsed server manifest.</summary>
    public delegate void OnReady(ResourceManifest manifest);

    /// <summary>Raised on the main thread for every finished file.</summary>
    public OnFinish? onfinish;

    /// <summary>Raised on the main thread for every finished content file, with the record it was downloaded for,
    /// just before <see cref="onfinish"/> of the same file.</summary>
    public Action<FileMeta>? onfilefinish;

    /// <summary>Raised once the server manifest has been parsed.</summary>
    public OnReady? onready;

    /// <summary>The number of keys in flight (long names and URLs).</summary>
    public int LoadingCount => loading?.Count ?? 0;

    /// <summary>True once the server manifest has been parsed; it never returns to false.</summary>
    public bool IsReady() => ready;

    /// <summary>True unless <paramref name="name"/> is a long name registered as not yet downloaded.</summary>
    public bool IsLoaded(string name) => filehs == null || !filehs.ContainsKey(name);

    /// <summary>Registers changed files for background download; starts the first ones when background downloads
    /// are on and fewer than 8 keys are in flight.</summary>
    /// <remarks>A file already registered is still pending and is skipped.</remarks>
    public void DownBack(List<FileMeta> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        if (this.files == null || filehs == null || loading == null)
        {
            return;
        }

        for (int i = 0; i < files.Count; i++)
        {
            var file = files[i];
            if (!filehs.TryAdd(file.GetLongName(), i))
            {
                continue;
            }

            this.files.Add(file);
            if (AppConst.BackDownLoad && loading.Count < BackStartLimit)
            {
                LoadEx(file, false);
            }
        }
    }

    /// <summary>Fetches a registered file now; a file already in flight gets no second job.</summary>
    /// <exception cref="Exception">The file is not registered ("{0} loaded").</exception>
    public void DownLoad(FileMeta meta)
    {
        ArgumentNullException.ThrowIfNull(meta);
        string longName = meta.GetLongName();
        Logger.Info("DownLoad {0}", longName);
        Logger.Assert(!IsLoaded(longName), "{0} loaded", longName);
        if (loading != null && !loading.ContainsKey(longName))
        {
            LoadEx(meta, true);
        }
    }

    /// <summary>Fetches again a file whose bundle failed to load.</summary>
    public void ReDownLoad(FileMeta fileMeta)
    {
        ArgumentNullException.ThrowIfNull(fileMeta);
        string longName = fileMeta.GetLongName();
        filehs?.TryAdd(longName, 0);
        if (loading != null && !loading.ContainsKey(longName))
        {
            LoadEx(fileMeta, true);
        }
    }

    /// <summary>Fetches a file addressed by URL; nothing when that URL is already in flight.</summary>
    public void DownRemote(RemoteMeta meta)
    {
        ArgumentNullException.ThrowIfNull(meta);
        if (loading == null || hload == null || loading.ContainsKey(meta.url))
        {
            return;
        }

        loading[meta.url] = true;
        hload[meta.url] = true;
        JobManager.Instance.AddJob(Job.DownExtern(meta));
    }

    /// <summary>Stops a server-manifest exchange still running (releasing its request), stops listening to the job
    /// manager and drops the maps and events.</summary>
    public void Dispose()
    {
        _prepare?.Dispose();
        _prepare = null;
        ReleaseRequest();
        if (_jobs != null)
        {
            _jobs.onfinish -= OnJobFinish;
            _jobs = null;
        }

        DictionaryPool<string, bool>.Push(hload);
        DictionaryPool<string, bool>.Push(loading);
        DictionaryPool<string, int>.Push(filehs);
        if (files != null)
        {
            ListPool<FileMeta>.Push(files);
        }

        streamAssets?.Clear();
        hload = null;
        loading = null;
        filehs = null;
        files = null;
        streamAssets = null;
        onfinish = null;
        onfilefinish = null;
        onready = null;
    }

    private void LoadEx(FileMeta fm, bool high)
    {
        string longName = fm.GetLongName();
        loading![longName] = true;
        if (high)
        {
            hload![longName] = true;
        }

        JobManager.Instance.AddJob(streamAssets != null && streamAssets.ContainsKey(longName)
            ? Job.CopyAPK(fm)
            : Job.DownLoad(fm));
    }

    /// <summary>The job manager's finish handler, on the main thread.</summary>
    private void OnJobFinish(Job job)
    {
        if (loading == null || hload == null || filehs == null || files == null)
        {
            return;
        }

        switch (job.kind)
        {
            case JobKind.DOWNEXTERN:
                string url = job.remoteMeta!.url;
                loading.Remove(url);
                hload.Remove(url);
                RaiseFinish(url);
                break;
            case JobKind.DOWNLOAD:
            case JobKind.COPYAPK:
                var meta = job.fileMeta!;
                string longName = meta.GetLongName();
                loading.Remove(longName);
                filehs.Remove(longName);
                RaiseFileFinish(meta);
                RaiseFinish(meta.name);
                if (hload.Remove(longName) || !AppConst.BackDownLoad)
                {
                    return;
                }

                while (loadResn < files.Count)
                {
                    var next = files[loadResn++];
                    string nextName = next.GetLongName();
                    if (filehs.ContainsKey(nextName) && !loading.ContainsKey(nextName))
                    {
                        LoadEx(next, false);
                        break;
                    }
                }

                break;
        }
    }

    private void RaiseFileFinish(FileMeta meta)
    {
        try
        {
            onfilefinish?.Invoke(meta);
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }
    }

    private void RaiseFinish(string name)
    {
        var handlers = onfinish;
        if (handlers == null)
        {
            return;
        }

        // One subscriber that throws must not keep the others, or the background list, from going on.
        foreach (OnFinish handler in handlers.GetInvocationList())
        {
            try
            {
                handler(name);
            }
            catch (Exception e)
            {
                Logger.LogException(e);
            }
        }
    }

    private void ReleaseRequest()
    {
        _request?.Dispose();
        _request = null;
    }
}
