using System.Globalization;
using Engine;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>The record of one content bundle, referenced by the asset records of its assets and of the assets that
/// depend on it, with its cache of the objects loaded from it.</summary>
/// <remarks>
/// Made and kept only by the bundle loader; it never enters the resource manager's table of records. Disposing the
/// record does not close the bundle: the bundle loader unloads it at once or later. Main thread only.
/// </remarks>
public sealed partial class ABInfo : IRefInfo
{
    public int refn;

    /// <summary>The opened bundle; null until the bundle loader opens the file.</summary>
    public AssetBundle? ab;

    /// <summary>The bundle name as the manifest names it; the key.</summary>
    public string name;

    private readonly ResourceManager _manager;

    /// <summary>Objects loaded from the bundle, by asset path or by object name; made at the first load.</summary>
    private Dictionary<string, Engine.Object?>? assets;

    /// <summary>The asynchronous asset loads in flight, by asset path.</summary>
    private Dictionary<string, AssetBundleRequest>? loading;

    private bool disposed;

    public ABInfo(string abName)
        : this(ResourceManager.Instance, abName)
    {
    }

    internal ABInfo(ResourceManager manager, string abName)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(abName);
        _manager = manager;
        refn = 0;
        if (AppConst.LogLoad)
        {
            Logger.Log("ABInfo [{0}] Create", abName);
        }

        name = abName;
        loading = DictionaryPool<string, AssetBundleRequest>.Pop();
    }

    public string GetPath() => name;

    public void AddRef() => refn++;

    public bool DecRef()
    {
        int old = refn;
        refn = old - 1;
        if (old == 1)
        {
            Dispose();
            return true;
        }

        if (refn < 0)
        {
            Logger.LogError("ABInfo Count Less 0", name);
        }

        return false;
    }

    /// <exception cref="Exception">Always: a bundle record hands nothing to handles.</exception>
    public object? GetObject(string name, LoadType loadType)
    {
        Logger.Assert(false, "can not GetObject direct from abinfo");
        return null;
    }

    public bool Ready()
    {
        if (ab != null)
        {
            return true;
        }

        var manifest = _manager.manifest;
        if (manifest == null || manifest.IsAssetBundle(name))
        {
            return false;
        }

        return manifest.IsLoadByPath(name);
    }

    /// <exception cref="NotImplementedException">Always.</exception>
    public LoadType GetLoaderType() => throw new NotImplementedException();

    public bool IsLoaded() => _manager.IsLoaded(name);

    /// <exception cref="NotImplementedException">Always.</exception>
    public bool CanLoadAsync() => throw new NotImplementedException();

    public int GetRefn() => refn;

    /// <exception cref="NotImplementedException">Always.</exception>
    public RefInfoPriority GetPriority() => throw new NotImplementedException();

    /// <summary>The cached object under <paramref name="path"/>; null when there is none.</summary>
    public Engine.Object? GetAsset(string path) =>
        assets != null && assets.TryGetValue(path, out var o) ? o : null;

    public AssetBundle? GetAssetBundle() => ab;

    /// <summary>The manifest marks the name as a bundle, not a plain file.</summary>
    public bool CanLoadAsyn() => _manager.manifest?.IsAssetBundle(name) ?? false;

    public bool Disposed() => disposed;

    public void UnloadFalse()
    {
    }

    /// <summary>Forgets the caches and tells the manager; a second call does nothing.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (AppConst.LogLoad)
        {
            Logger.Log("ABInfo [{0}] Destroy", name);
        }

        DictionaryPool<string, AssetBundleRequest>.Push(loading);
        loading = null;
        if (assets != null)
        {
            DictionaryPool<string, Engine.Object?>.Push(assets);
            assets = null;
        }

        _names = null;
        _wholeLoads = null;
        _manager.RaiseDelInfo(this);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "ABInfo[{0}]{1}", name, refn);

    private Dictionary<string, Engine.Object?> Assets => assets ??= DictionaryPool<string, Engine.Object?>.Pop();
}
