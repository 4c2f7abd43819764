using System.Collections.Concurrent;
using Engine;
using Framework.Foundation;
using Framework.Shell;
using Platform.Lua;

namespace Framework.Resources;

/// <summary>The facade through which the scripts and the other parts load every asset by file name and read content
/// files.</summary>
/// <remarks>
/// A lazily created singleton. It owns the local content manifest, the index of files fetched by URL, the set of
/// files shipped inside the app package, the download manager, the four loader back-ends, the live records with
/// their chains of pending callbacks, the registered load groups and one task group. Main thread only, except
/// <see cref="SetDownSize"/>, which the download workers call.
/// </remarks>
[LuaExposed]
public sealed partial class ResourceManager : Singleton<ResourceManager>, ILuaScriptSource
{
    private static volatile ResourceManager? s_live;

    /// <summary>Map from a record's key to the first node of its chain of pending callbacks.</summary>
    public Dictionary<string, AssetBack> backs;

    /// <summary>The local content manifest; null until one is loaded or adopted.</summary>
    public ResourceManifest? manifest;

    /// <summary>The index of files fetched by URL.</summary>
    public RemoteManifest? remotemanifest;

    /// <summary>The long names of the content files shipped inside the app package.</summary>
    private Dictionary<string, bool> streamAssets;

    /// <summary>The objects of the development prior bundle by lower-case name; null unless it was loaded.</summary>
    private Dictionary<string, object>? priorAssets;

    public OnLoadResource? onLoadResource;
    public OnLoadResource? onLoadedResource;
    public OnDelInfo? onDelInfo;
    public Action<IRefInfo>? _OnDescRefInfo;
    public OnReady? onReady;

    /// <summary>The registered load groups, in the order in which they are checked each frame.</summary>
    public List<Loader>? loaders;

    /// <summary>The live records by full path or URL.</summary>
    private Dictionary<string, IRefInfo> infos;

    private long downSize;
    private float usedTime;
    private double DownSpeed;
    private Transform? hidden;

    /// <summary>Total size of the "common" slot's files, and of those present, when the server manifest was adopted.</summary>
    public ulong totalSize;

    public ulong finishedSize;

    /// <summary>The number of synchronous load units wanted per frame; 0 loads everything asynchronously.</summary>
    public int mainLoad;

    public AssetBundleLoader? assetBundleLoader;

    /// <summary>Template instantiations made this frame by runs that count against the per-frame budget.</summary>
    public int loadNum;

    public OnLoadAsset? onLoadAsset;

    /// <summary>A chunk of a download arrived; raised on the download worker threads.</summary>
    /// <remarks>Kept from the scripts: a Lua handler would run the Lua state off the main thread.</remarks>
    [LuaHidden]
    public OnDownLoading? onDownLoading;

    private IAssetLoader[]? assetLoaders;
    private int asynNum;
    private RefInfoPriority priority;
    private AssetBundle? priorAssetBundle;
    private CoroutineGroup? group;

    private readonly ConcurrentQueue<IDisposable> _reclaimed = new();
    private IDownloads? _downloads;
    private volatile bool _disposed;

    public delegate void OnReady();

    public delegate void OnLoadResource(ResHandle handle);

    public delegate void OnLoadAsset(IRefInfo info, bool async);

    public delegate void OnDelInfo(IRefInfo info);

    public delegate void OnDownLoading(long size);

    public ResourceManager()
    {
        backs = DictionaryPool<string, AssetBack>.Pop(128);
        infos = DictionaryPool<string, IRefInfo>.Pop(128);
        var found = GameObject.Find("Hidden");
        hidden = found == null ? null : found.transform;
        group = new CoroutineGroup();
        streamAssets = DictionaryPool<string, bool>.Pop(2048);
        remotemanifest = RemoteManifest.LoadLocal();
        onLoadResource = LogLoadResource;
        onLoadedResource = LogLoadedResource;
        loaders = ListPool<Loader>.Pop(16);
        downSize = 0;
        usedTime = 0;
        DownSpeed = 0;
        onLoadAsset += OnAssetLoad;
        assetBundleLoader = new AssetBundleLoader(this);
        assetLoaders = [assetBundleLoader, new AssetLoader(this), new ResourceLoader(this), new RemoteLoader(this)];
        mainLoad = 0;
        priority = RefInfoPriority.Normal;
        onDelInfo += DelInfo;
        LoadPrior();
        LoadMainfestFromLocal();
        VersionManager.Instance.SetLocalBuildVersion(manifest?.version ?? 0);
        s_live = this;
        _downloads = CreateDownloads();
        _downloads.FileFinished += OnFileFinish;
        _downloads.Finished += OnDownFinish;
        _downloads.Ready += OnDLoadReady;
    }

    /// <summary>Makes the download manager of the next manager; null for the real one (tests substitute theirs).</summary>
    internal static Func<Dictionary<string, bool>, IDownloads>? DownloadsFactory { get; set; }

    /// <summary>The download manager.</summary>
    internal IDownloads? Downloads => _downloads;

    internal bool IsDisposed => _disposed;

    /// <summary>Asynchronous loads in flight.</summary>
    internal int AsyncLoadsInFlight => asynNum;

    internal IAssetLoader[] AssetLoaders => assetLoaders ?? [];

    /// <summary>The per-frame step: load scheduling, the load groups' finish checks, the download speed, the
    /// throttled saves and the deferred bundle unloads.</summary>
    /// <param name="e">The frame time in milliseconds.</param>
    public void Update(float e)
    {
        if (_disposed)
        {
            return;
        }

        DrainReclaimed();
        AllocLoad();
        UpdateLoaders();
        usedTime += e;
        if (usedTime > 1000)
        {
            long size = Interlocked.Exchange(ref downSize, 0);
            float speed = size * 1024f / usedTime;
            DownSpeed = speed;
            usedTime = 0;
            manifest?.Save(false);

            remotemanifest?.Save();
        }

        assetBundleLoader?.Update();
    }

    public double GetDownSpeed() => DownSpeed;

    /// <summary>Counts a downloaded chunk; called by the download workers for every chunk.</summary>
    public void SetDownSize(long size)
    {
        Interlocked.Add(ref downSize, size);
        onDownLoading?.Invoke(size);
    }

    public void RegLoader(Loader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        loaders?.Add(loader);
    }

    public void UnregLoader(Loader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        loaders?.Remove(loader);
    }

    /// <summary>Moves a load group to the end of the list, so it is checked after the others.</summary>
    public void SetLast(Loader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (loaders != null && loaders.Remove(loader))
        {
            loaders.Add(loader);
        }
    }

    public Transform? GetHidden() => hidden;

    /// <summary>Whether <paramref name="loadType"/> is loaded by a loader back-end: all kinds but the three file kinds.</summary>
    public bool CanLoadAsync(LoadType loadType) => !RecordObjects.IsFileKind(loadType);

    /// <summary>Queues an object the collector reclaimed for disposal on the main thread; false when this manager is
    /// no longer the live one. Safe on the finaliser thread.</summary>
    internal bool TryQueueReclaimed(IDisposable target)
    {
        if (_disposed || !ReferenceEquals(s_live, this))
        {
            return false;
        }

        _reclaimed.Enqueue(target);
        return true;
    }

    internal void AddDownloadFinish(Action<string> handler)
    {
        if (_downloads != null)
        {
            _downloads.Finished += handler;
        }
    }

    internal void RemoveDownloadFinish(Action<string> handler)
    {
        if (_downloads != null)
        {
            _downloads.Finished -= handler;
        }
    }

    private void AllocLoad()
    {
        loadNum = 0;
        var all = assetLoaders;
        if (all == null)
        {
            return;
        }

        if (mainLoad >= 1)
        {
            int total = 0;
            foreach (var loader in all)
            {
                total += loader.LoadSynNum(mainLoad - total);
                if (total >= mainLoad)
                {
                    return;
                }
            }
        }

        int budget = 3 * mainLoad;
        bool over = false;
        foreach (var loader in all)
        {
            budget -= loader.GetWeight();
            if (budget < 0)
            {
                over = true;
                break;
            }
        }

        if (!over || asynNum >= AppConst.AsyncNum)
        {
            return;
        }

        foreach (var loader in all)
        {
            asynNum += loader.LoadAsynNum(AppConst.AsyncNum - asynNum);
            if (asynNum >= AppConst.AsyncNum)
            {
                return;
            }
        }
    }

    private void UpdateLoaders()
    {
        if (loaders == null || loaders.Count == 0)
        {
            return;
        }

        var pass = ListPool<Loader>.Pop(loaders.Count);
        pass.AddRange(loaders);
        foreach (var loader in pass)
        {
            loader.Update();
        }

        ListPool<Loader>.Push(pass);
    }

    private void DrainReclaimed()
    {
        while (_reclaimed.TryDequeue(out var target))
        {
            try
            {
                target.Dispose();
            }
            catch (Exception e)
            {
                Logger.LogException(e);
            }
        }
    }
}
