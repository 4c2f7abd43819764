using Framework.Foundation;

namespace Framework.Resources;

public sealed partial class ResourceManager
{
    /// <summary>Hands a record to every loader back-end; nothing for the three file kinds.</summary>
    public void LoadRefInfo(IRefInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (assetLoaders == null || !CanLoadAsync(info.GetLoaderType()))
        {
            return;
        }

        foreach (var loader in assetLoaders)
        {
            loader.LoadInfo(info);
        }
    }

    /// <summary>Hands a record requested at another priority to every loader back-end again.</summary>
    public void AdaptRefInfo(IRefInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (assetLoaders == null || !CanLoadAsync(info.GetLoaderType()))
        {
            return;
        }

        foreach (var loader in assetLoaders)
        {
            loader.AdaptInfo(info);
        }
    }

    public void RefInfo(IRefInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        info.AddRef();
    }

    /// <summary>Drops a reference taken with <see cref="RefInfo"/>.</summary>
    /// <exception cref="Exception">The record holds no reference ("can not unrefinfo {0}").</exception>
    public void UnrefInfo(IRefInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Logger.Assert(info.GetRefn() > 0, "can not unrefinfo {0}", info.ToString());
        info.DecRef();
    }

    /// <summary>Sets the callback called each time a record's count drops, replacing any earlier one.</summary>
    public void OnDescRefInfo(Action<IRefInfo>? callback) => _OnDescRefInfo = callback;

    public void DescRefInfo(IRefInfo info) => _OnDescRefInfo?.Invoke(info);

    /// <summary>Takes one reference on a bundle in the bundle loader.</summary>
    public void LoadAssetBundle(string abName) => assetBundleLoader?.LoadAssetBundle(abName);

    /// <summary>Drops one reference on a bundle in the bundle loader; nothing once the manager is disposed.</summary>
    public void DelAssetBundle(string abName) => assetBundleLoader?.DelAssetBundle(abName);

    /// <summary>Opens a bundle and then each of its dependencies synchronously now.</summary>
    internal void LoadAssetBundleImm(string abName)
    {
        var loader = assetBundleLoader ?? throw new ObjectDisposedException(nameof(ResourceManager));
        loader.LoadAssetBundleImm(abName);
        var depends = manifest?.GetDepend(abName);
        if (depends != null)
        {
            foreach (string dep in depends)
            {
                loader.LoadAssetBundleImm(dep);
            }
        }
    }

    public void RefAB(string abName)
    {
    }

    public void UnRefAB(string abName)
    {
    }

    public void UnloadFalse(ABInfo abinfo)
    {
    }

    /// <summary>The bundle loader's bundles: live records and bundles waiting for their unload, sorted.</summary>
    public string[] GetAllAssetBundles() => assetBundleLoader?.GetAllAssetBundles() ?? [];

    /// <summary>The bundles the live asset records need, each record's own and its dependencies, each once, in the
    /// order first met.</summary>
    public string[] GetAllAssetBundlesFromInfos()
    {
        var names = new List<string>();
        foreach (var info in infos.Values)
        {
            if (info is not AssetInfo asset || manifest?.GetSlotByPath(asset.path) == null)
            {
                continue;
            }

            string bundle = asset.GetAssetBundleName();
            AddOnce(names, bundle);
            var depends = manifest.GetDepend(bundle);
            if (depends != null)
            {
                foreach (string dep in depends)
                {
                    AddOnce(names, dep);
                }
            }
        }

        return names.ToArray();
    }

    /// <summary>The map of live handles.</summary>
    /// <exception cref="Exception">The handle check is off ("Should Enable HandleChceck First").</exception>
    public Dictionary<ResHandle, bool>? GetAllHandles()
    {
        Logger.Assert(AppConst.EnableHandleCheck, "Should Enable HandleChceck First");
        return ResHandle.allHandles;
    }

    internal void RaiseLoadAsset(IRefInfo info, bool async) => onLoadAsset?.Invoke(info, async);

    internal void RaiseDelInfo(IRefInfo info) => onDelInfo?.Invoke(info);

    /// <summary>The number of callbacks waiting under a record's key.</summary>
    internal int PendingCount(string key)
    {
        int n = 0;
        for (var node = backs.GetValueOrDefault(key); node != null; node = node.nxt)
        {
            n++;
        }

        return n;
    }

    /// <summary>The live record under <paramref name="key"/>, or null.</summary>
    internal IRefInfo? FindInfo(string key) => infos.GetValueOrDefault(key);

    internal int InfoCount => infos.Count;

    private static void AddOnce(List<string> names, string name)
    {
        if (!names.Contains(name))
        {
            names.Add(name);
        }
    }
}
