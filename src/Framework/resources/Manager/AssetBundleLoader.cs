using Engine;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>Keeps the bundle records by bundle name, counts their references for the asset records, opens the
/// content bundles from their local files, fetches again a bundle that fails to open, and unloads bundles that are no
/// longer referenced, at once or a few per frame.</summary>
/// <remarks>The first of the resource manager's four loader back-ends. Main thread only.</remarks>
public sealed partial class AssetBundleLoader : IAssetLoader
{
    private readonly ResourceManager _manager;

    /// <summary>Bundles being opened asynchronously.</summary>
    private Dictionary<string, AssetBundleCreateRequest> loading = DictionaryPool<string, AssetBundleCreateRequest>.Pop(16);

    /// <summary>Bundles waiting to be opened, in queue order.</summary>
    private List<string> ress = ListPool<string>.Pop(16);

    /// <summary>The names in <see cref="ress"/>, each with the time it was queued.</summary>
    private Dictionary<string, TimeSpan> reshs = DictionaryPool<string, TimeSpan>.Pop(16);

    /// <summary>The live bundle records.</summary>
    private Dictionary<string, ABInfo> abs = DictionaryPool<string, ABInfo>.Pop(16);

    /// <summary>Bundles whose record was disposed and that wait for their deferred unload.</summary>
    private Dictionary<string, AssetBundle> unloads = DictionaryPool<string, AssetBundle>.Pop(16);

    private readonly CoroutineGroup group = new();
    private bool disposed;

    internal AssetBundleLoader(ResourceManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        _manager = manager;
    }

    /// <summary>The bundles waiting to be opened, in queue order.</summary>
    internal IReadOnlyList<string> Queue => ress;

    /// <summary>The bundles waiting for their deferred unload.</summary>
    internal int PendingUnloads => unloads.Count;

    /// <summary>Takes one reference on a bundle, making its record and queueing it for opening when it is new.</summary>
    /// <remarks>A bundle waiting for its deferred unload is taken back open instead of being opened again.</remarks>
    public void LoadAssetBundle(string abName)
    {
        ArgumentNullException.ThrowIfNull(abName);
        if (!abs.TryGetValue(abName, out var info))
        {
            info = new ABInfo(_manager, abName);
            abs.Add(abName, info);
            if (unloads.Remove(abName, out var open))
            {
                info.ab = open;
            }
            else if (!reshs.ContainsKey(abName))
            {
                ress.Add(abName);
                reshs[abName] = FrameworkClock.Elapsed;
            }
        }

        info.AddRef();
    }

    /// <summary>Drops one reference on a bundle.</summary>
    /// <exception cref="KeyNotFoundException">The bundle has no record.</exception>
    /// <exception cref="Exception">The release disposed a record whose bundle is being opened.</exception>
    internal void DelAssetBundle(string abName)
    {
        if (abs[abName].DecRef())
        {
            Logger.Assert(!loading.ContainsKey(abName), "can not del assetbundle {0} when loading", abName);
            Dequeue(abName);
        }
    }

    /// <summary>Opens a queued bundle synchronously now; a bundle that is open already is left as it is.</summary>
    /// <exception cref="Exception">The bundle is being opened asynchronously, or has no record.</exception>
    internal void LoadAssetBundleImm(string abName)
    {
        Logger.Assert(!loading.ContainsKey(abName), "can not loadsync assetbundle {0} when loading async", abName);
        Logger.Assert(abs.ContainsKey(abName), "can not loadsync assetbundle {0} when no asset need", abName);
        Dequeue(abName);
        if (abs[abName].ab == null)
        {
            LoadSyn(abName);
        }
    }

    public bool IsAssetBundleLoading(string abName) => loading.ContainsKey(abName);

    /// <exception cref="KeyNotFoundException">The bundle has no record.</exception>
    internal ABInfo GetABInfo(string abName) => abs[abName];

    internal bool TryGetABInfo(string abName, out ABInfo info) => abs.TryGetValue(abName, out info!);

    /// <summary>The names of the live records and of the bundles waiting for unload, sorted.</summary>
    public string[] GetAllAssetBundles()
    {
        var names = new List<string>(abs.Keys);
        names.AddRange(unloads.Keys);
        names.Sort(StringComparer.Ordinal);
        return names.ToArray();
    }

    /// <summary>The deferred unloads: <c>AppConst.AssetBundleNum</c> bundles a frame, but at least one.</summary>
    public void Update()
    {
        if (unloads.Count == 0)
        {
            return;
        }

        int max = Math.Max(AppConst.AssetBundleNum, 1);
        var names = ListPool<string>.Pop(max);
        foreach (string name in unloads.Keys)
        {
            if (names.Count >= max)
            {
                break;
            }

            names.Add(name);
        }

        foreach (string name in names)
        {
            if (unloads.Remove(name, out var bundle))
            {
                bundle.Unload(true);
            }
        }

        ListPool<string>.Push(names);
    }

    public void LoadInfo(IRefInfo info)
    {
    }

    public void AdaptInfo(IRefInfo info)
    {
    }

    public int GetWeight() => ress.Count;

    public int LoadSynNum(int num) => LoadQueue.Take(
        ress, 0, num, 1, this,
        static (l, name) => l.loading.ContainsKey(name) || !l._manager.IsLoaded(name) ? LoadQueue.Entry.Waiting : LoadQueue.Entry.Ready,
        static (l, name) => l.LoadSyn(name),
        static (l, name) => l.reshs.Remove(name));

    public int LoadAsynNum(int num) => LoadQueue.Take(
        ress, 0, num, 1, this,
        static (l, name) => !l.abs.TryGetValue(name, out var info)
            ? LoadQueue.Entry.Gone // a name whose record is gone has nothing left to open
            : l.loading.ContainsKey(name) || !info.IsLoaded() || !info.CanLoadAsyn() ? LoadQueue.Entry.Waiting : LoadQueue.Entry.Ready,
        static (l, name) => l.group.StartCoroutine(l.LoadAsyn(name)),
        static (l, name) => l.reshs.Remove(name));

    /// <summary>Forgets a disposed bundle record and unloads its bundle at once (when the manifest lists dependencies
    /// for it) or after a few frames.</summary>
    public void DelInfo(IRefInfo info)
    {
        if (info is not ABInfo record)
        {
            return;
        }

        if (!disposed && abs.TryGetValue(record.name, out var current) && ReferenceEquals(current, record))
        {
            abs.Remove(record.name);
        }

        var bundle = record.ab;
        if (bundle == null)
        {
            return;
        }

        record.ab = null;
        if (disposed || _manager.manifest?.GetDepend(record.name) != null)
        {
            bundle.Unload(true);
        }
        else
        {
            if (unloads.Remove(record.name, out var older) && !ReferenceEquals(older, bundle))
            {
                older.Unload(true);
            }

            unloads[record.name] = bundle;
        }
    }

    private void Dequeue(string abName)
    {
        if (reshs.Remove(abName))
        {
            ress.Remove(abName);
        }
    }
}
