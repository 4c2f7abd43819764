using Framework.Foundation;

namespace Framework.Resources;

public sealed partial class Loader
{
    /// <summary>The sum of the sizes of the files that hold the tracked resources, each key once.</summary>
    public long GetSize()
    {
        var seen = HashSetPool<string>.Pop();
        long sum = 0;
        foreach (var handle in handles.Keys)
        {
            if (seen.Add(handle.GetPath()))
            {
                sum += handle.GetSize();
            }
        }

        HashSetPool<string>.Push(seen);
        return sum;
    }

    /// <summary>The sizes of the tracked resources that are ready, plus those of the dependency bundles present.</summary>
    public long GetFinishedSize()
    {
        var seen = HashSetPool<string>.Pop();
        long sum = 0;
        foreach (var handle in handles.Keys)
        {
            if (handle.Ready() && seen.Add(handle.GetPath()))
            {
                sum += handle.GetSize();
            }
        }

        var manifest = _manager.manifest;
        if (manifest != null)
        {
            foreach (string bundle in depends.Keys)
            {
                if (_manager.IsLoaded(bundle) && seen.Add("\0" + bundle))
                {
                    sum += manifest.GetSize(bundle);
                }
            }
        }

        HashSetPool<string>.Push(seen);
        return sum;
    }

    /// <summary>The bytes still to download for the tracked resources, each missing file counted once.</summary>
    public long GetDownSize()
    {
        var sizes = DictionaryPool<string, uint>.Pop();
        foreach (var handle in handles.Keys)
        {
            if (!handle.IsLoaded() || !handle.IsDependsLoaded())
            {
                handle.GetDownSize(sizes);
            }
        }

        long sum = 0;
        foreach (uint len in sizes.Values)
        {
            sum += len;
        }

        DictionaryPool<string, uint>.Push(sizes);
        return sum;
    }

    /// <summary>Bytes downloaded by the whole system since the last clear.</summary>
    public long GetDownLoadingSize() => Interlocked.Read(ref downSize);

    public void ClearDownLoadingSize() => Interlocked.Exchange(ref downSize, 0);

    /// <summary>Tracks every resource anyone requests through the manager until <see cref="EndRecord"/>.</summary>
    /// <exception cref="Exception">A recording is in progress ("BeginRecord Already").</exception>
    public void BeginRecord(bool order)
    {
        Logger.Assert(!recorded, "BeginRecord Already");
        recorded = true;
        this.order = order;
        if (order)
        {
            if (ress != null)
            {
                ListPool<string>.Push(ress);
            }

            ress = ListPool<string>.Pop(32);
        }

        _manager.onLoadResource += onLoadResource;
    }

    /// <exception cref="Exception">No recording is in progress ("Not BeginRecord Yet").</exception>
    public void EndRecord()
    {
        Logger.Assert(recorded, "Not BeginRecord Yet");
        recorded = false;
        _manager.onLoadResource -= onLoadResource;
    }

    /// <summary>The recorded resources: in request order for an ordered recording, else the tracked keys followed by
    /// the dependency bundles, each once.</summary>
    /// <exception cref="Exception">No recording is in progress ("can not call GetResource without beginrecord").</exception>
    public string[] GetResources()
    {
        Logger.Assert(recorded, "can not call GetResource without beginrecord");
        if (ress != null)
        {
            return ress.ToArray();
        }

        var seen = new List<string>();
        foreach (var handle in handles.Keys)
        {
            string key = handle.GetPath();
            if (!seen.Contains(key))
            {
                seen.Add(key);
            }
        }

        foreach (string bundle in depends.Keys)
        {
            if (!seen.Contains(bundle))
            {
                seen.Add(bundle);
            }
        }

        return seen.ToArray();
    }

    /// <summary>Unsubscribes and unregisters the group; the tracked handles belong to whoever received them.</summary>
    /// <exception cref="Exception">A recording is in progress ("Lack Of EndRecord").</exception>
    public void Dispose()
    {
        if (AppConst.LogLoad)
        {
            Logger.Log("Loader destructor is called!");
        }

        Logger.Assert(!recorded, "Lack Of EndRecord");
        Interlocked.Exchange(ref downSize, 0);
        if (disposed)
        {
            return;
        }

        disposed = true;
        GC.SuppressFinalize(this);
        if (ress != null)
        {
            ListPool<string>.Push(ress);
            ress = null;
        }

        _manager.onLoadedResource -= onLoadedResource;
        _manager.onLoadAsset -= onLoadAsset;
        _manager.onDownLoading -= onDownLoading;
        _manager.RemoveDownloadFinish(OnDownLoadFinish);
        _manager.UnregLoader(this);
        DictionaryPool<ResHandle, int>.Push(handles);
        DictionaryPool<ResHandle, int>.Push(finishs);
        DictionaryPool<string, int>.Push(depends);
        DictionaryPool<string, int>.Push(finishDepends);
        // Emptied stand-ins, so that a late call on a disposed group finds nothing instead of pooled maps.
        handles = new Dictionary<ResHandle, int>(0);
        finishs = new Dictionary<ResHandle, int>(0);
        depends = new Dictionary<string, int>(0);
        finishDepends = new Dictionary<string, int>(0);
        _func = null;
    }

    private void onLoadResource(ResHandle handle)
    {
        handles.TryAdd(handle, 1);
        CheckDepends(handle);

        if (ress != null)
        {
            string key = handle.GetPath();
            if (!ress.Contains(key))
            {
                ress.Add(key);
            }
        }
    }

    /// <summary>The disposal of a group reclaimed by the collector, run on the main thread; never asserts.</summary>
    private void DisposeReclaimed()
    {
        if (recorded)
        {
            Logger.LogWarning("Lack Of EndRecord", name);
            EndRecord();
        }

        Dispose();
    }
}
