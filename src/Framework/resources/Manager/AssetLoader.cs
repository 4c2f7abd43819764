using Framework.Foundation;

namespace Framework.Resources;

/// <summary>Loads the asset of each asset record out of its opened bundle, from two queues by priority, and stores
/// it in the record.</summary>
/// <remarks>The second of the resource manager's four loader back-ends. It only refers to the records, which the
/// manager owns; the queues hold paths. Main thread only.</remarks>
public sealed partial class AssetLoader : IAssetLoader
{
    private readonly ResourceManager _manager;

    /// <summary>Records of priority Normal or High waiting to be loaded, in queue order.</summary>
    private readonly List<string> ress = ListPool<string>.Pop(16);

    /// <summary>Records of priority Low waiting to be loaded; never loaded synchronously.</summary>
    private readonly List<string> lows = ListPool<string>.Pop(16);

    /// <summary>Every record handed to the loader and not yet disposed, loaded ones included.</summary>
    private readonly Dictionary<string, AssetInfo> assetInfos = DictionaryPool<string, AssetInfo>.Pop(16);

    private readonly CoroutineGroup group = new();

    internal AssetLoader(ResourceManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        _manager = manager;
    }

    /// <summary>The Normal and High records waiting, in queue order.</summary>
    internal IReadOnlyList<string> Queue => ress;

    /// <summary>The Low records waiting, in queue order.</summary>
    internal IReadOnlyList<string> Lows => lows;

    public void LoadInfo(IRefInfo info)
    {
        if (info is not AssetInfo asset)
        {
            return;
        }

        assetInfos.Add(asset.path, asset);
        (asset.GetPriority() == RefInfoPriority.Low ? lows : ress).Add(asset.path);
    }

    /// <summary>Moves a Low record still waiting to the end of the Normal queue; nothing is ever moved down.</summary>
    public void AdaptInfo(IRefInfo info)
    {
        if (info is AssetInfo asset && assetInfos.ContainsKey(asset.path) && lows.Remove(asset.path))
        {
            ress.Add(asset.path);
        }
    }

    public void DelInfo(IRefInfo info)
    {
        if (info is not AssetInfo asset)
        {
            return;
        }

        ress.Remove(asset.path);
        lows.Remove(asset.path);
        assetInfos.Remove(asset.path);
    }

    public int GetWeight() => 3 * assetInfos.Count;

    /// <summary>Two passes over the Normal queue: first records whose bundles are ready, then records whose files are
    /// all present and none of whose bundles is being opened, which are opened here.</summary>
    public int LoadSynNum(int num)
    {
        int count = LoadQueue.Take(
            ress, 0, num, 3, this,
            static (l, path) => l.assetInfos[path].IsAssetBundleReady() ? LoadQueue.Entry.Ready : LoadQueue.Entry.Waiting,
            static (l, path) => l.LoadSyn(l.assetInfos[path]));
        return count > num ? count : LoadQueue.Take(
            ress, count, num, 3, this,
            static (l, path) => l.assetInfos[path] is var info && !info.IsAssetBundleReady() && !info.IsAssetBundleLoading() && info.IsLoaded()
                ? LoadQueue.Entry.Ready
                : LoadQueue.Entry.Waiting,
            static (l, path) => l.LoadSyn(l.assetInfos[path]));
    }

    public int LoadAsynNum(int num)
    {
        int started = StartReady(ress, 0, num);
        return started > num ? started : StartReady(lows, started, num);
    }

    /// <summary>Stops the load tasks in flight; the records are left to the resource manager.</summary>
    public void Dispose()
    {
        group.Dispose();
        ListPool<string>.Push(ress);
        ListPool<string>.Push(lows);
        DictionaryPool<string, AssetInfo>.Push(assetInfos);
    }

    /// <summary>Starts the asynchronous load of every record of <paramref name="queue"/> whose bundles are ready,
    /// continuing the count <paramref name="started"/>, until it is greater than <paramref name="num"/>.</summary>
    private int StartReady(List<string> queue, int started, int num) => LoadQueue.Take(
        queue, started, num, 1, this,
        static (l, path) => l.assetInfos[path].IsAssetBundleReady() ? LoadQueue.Entry.Ready : LoadQueue.Entry.Waiting,
        static (l, path) => l.group.StartCoroutine(l.LoadAsyn(l.assetInfos[path])));
}
