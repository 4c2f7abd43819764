using Framework.Foundation;

namespace Framework.Resources;

/// <summary>A load group the scripts create to load a set of resources, follow the progress of loading and
/// downloading, and run one callback when the whole set is ready.</summary>
/// <remarks>
/// The group registers itself with the resource manager, which checks it every frame, and subscribes to the
/// manager's events. Main thread only, except the download byte counter, which the download workers update. A group
/// reclaimed without <see cref="Dispose"/> is disposed on the main thread by the manager's next step.
/// </remarks>
public sealed partial class Loader : IDisposable
{
    private readonly ResourceManager _manager;
    private bool disposed;
    private Action? _func;
    private Dictionary<ResHandle, int> handles;
    private Dictionary<ResHandle, int> finishs;
    private Dictionary<string, int> depends;
    private Dictionary<string, int> finishDepends;
    private List<string>? ress;
    private bool recorded;
    private bool order;
    private readonly string name;
    private int desertn;
    private long downSize;

    public Loader(string name)
        : this(ResourceManager.Instance, name)
    {
    }

    internal Loader(ResourceManager manager, string name)
    {
        ArgumentNullException.ThrowIfNull(manager);
        _manager = manager;
        handles = DictionaryPool<ResHandle, int>.Pop();
        finishs = DictionaryPool<ResHandle, int>.Pop();
        depends = DictionaryPool<string, int>.Pop();
        finishDepends = DictionaryPool<string, int>.Pop();
        manager.onLoadedResource += onLoadedResource;
        manager.onLoadAsset += onLoadAsset;
        manager.onDownLoading += onDownLoading;
        manager.AddDownloadFinish(OnDownLoadFinish);
        recorded = false;
        order = false;
        manager.RegLoader(this);
        this.name = name ?? string.Empty;
    }

    ~Loader()
    {
        RecordReclaim.OnFinalized(_manager, new Reclaimed(this), "Loader[" + name + "]");
    }

    /// <summary>Requests one resource (its kind from the extension, no callback) and tracks its handle.</summary>
    public ResHandle Load(string file)
    {
        var handle = _manager.AsyncLoadAsset(file);
        if (handles.TryAdd(handle, 1) && handle.Ready())
        {
            finishs.TryAdd(handle, 1);
        }

        CheckDepends(handle);
        return handle;
    }

    /// <summary>Requests every resource of the manifest whose name ends with <paramref name="pattern"/>.</summary>
    public ResHandle[] LoadGroup(string pattern) => LoadGroup(pattern, null);

    /// <summary>As <see cref="LoadGroup(string)"/>, with the manifest's current language set to
    /// <paramref name="lang"/> while the requests are made.</summary>
    public ResHandle[] LoadGroup(string pattern, string? lang)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        var manifest = _manager.manifest;
        if (manifest == null)
        {
            return [];
        }

        var names = DictionaryPool<string, int>.Pop(512);
        var result = ListPool<ResHandle>.Pop();
        try
        {
            if (lang != null)
            {
                manifest.SetCurrentLanguage(lang);
            }

            manifest.GetNames(pattern, names, lang);
            foreach (string file in names.Keys)
            {
                var handle = _manager.AsyncLoadAsset(file);
                handles.TryAdd(handle, 1);
                result.Add(handle);
                if (handle.Ready())
                {
                    finishs.TryAdd(handle, 1);
                }
            }

            return result.ToArray();
        }
        finally
        {
            if (lang != null)
            {
                manifest.SetCurrentLanguage(null);
            }

            DictionaryPool<string, int>.Push(names);
            ListPool<ResHandle>.Push(result);
        }
    }

    /// <summary>Tracks a handle obtained elsewhere, when it is not ready and not tracked yet.</summary>
    public void Listen(ResHandle resHandle)
    {
        ArgumentNullException.ThrowIfNull(resHandle);
        if (!resHandle.Ready() && handles.TryAdd(resHandle, 1))
        {
            CheckDepends(resHandle);
        }
    }

    /// <summary>Stops waiting for a tracked handle that is not ready; it does not count as finished.</summary>
    public void UnLoad(ResHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (!handle.Ready())
        {
            handles.Remove(handle);
        }
    }

    /// <summary>Sets the finish callback and checks at once.</summary>
    /// <exception cref="Exception">A callback is already pending ("Can not OnFinish twices").</exception>
    public void OnFinish(Action func)
    {
        Logger.Assert(_func == null, "Can not OnFinish twices");
        _func = func;
        CheckFinish();
    }

    /// <summary>Calls the finish callback once the tracked handles and dependencies have all finished.</summary>
    /// <remarks>The callback is cleared before it runs, so one that throws runs once and not again every frame.</remarks>
    public void CheckFinish()
    {
        if (_func == null || finishs.Count + finishDepends.Count < handles.Count + depends.Count)
        {
            return;
        }

        if (AppConst.CheckLoader)
        {
            foreach (var handle in handles.Keys)
            {
                if (!handle.Ready())
                {
                    Logger.LogError("{0} Call Finish When Has {1} Not Ready", name, handle.GetPath());
                }
            }
        }

        handles.Clear();
        var func = _func;
        _func = null;
        func();
    }

    public void Update() => CheckFinish();

    /// <summary>A handle was disposed: it leaves the group and counts as finished.</summary>
    public void DelResHandle(ResHandle resHandle)
    {
        ArgumentNullException.ThrowIfNull(resHandle);
        if (handles.Remove(resHandle))
        {
            finishs.Remove(resHandle);
            desertn++;
        }
    }

    public double GetProgress() =>
        handles.Count == 0 && depends.Count == 0 ? 1.0 : (double)GetFinishedCount() / GetTotalCount();

    public int GetFinishedCount() => finishs.Count + finishDepends.Count + desertn;

    public int GetTotalCount() => handles.Count + depends.Count + desertn;

    /// <summary>Moves the group to the end of the manager's list, so it is checked after the others.</summary>
    public void SetLast() => _manager.SetLast(this);

    private void CheckDepends(ResHandle handle)
    {
        var missing = ListPool<string>.Pop();
        handle.GetUnLoadDepends(null, missing);
        foreach (string bundle in missing)
        {
            depends.TryAdd(bundle, 1);
        }

        ListPool<string>.Push(missing);
    }

    private void onLoadedResource(ResHandle handle)
    {
        if (handles.ContainsKey(handle))
        {
            finishs.TryAdd(handle, 1);
        }
    }

    private void onLoadAsset(IRefInfo info, bool async)
    {
        if (info is ABInfo bundle && depends.ContainsKey(bundle.name))
        {
            finishDepends.TryAdd(bundle.name, 1);
        }
    }

    private void onDownLoading(long size) => Interlocked.Add(ref downSize, size);

    private void OnDownLoadFinish(string abName)
    {
    }

    /// <summary>Hands a reclaimed group to the main thread without keeping it reachable from its finaliser.</summary>
    private sealed class Reclaimed(Loader group) : IDisposable
    {
        public void Dispose() => group.DisposeReclaimed();
    }
}
