namespace Engine;

public sealed partial class AssetBundle
{
    /// <summary>The asset named <paramref name="name"/> (full path or file name, any letter case), as its main type.</summary>
    public Object? LoadAsset(string name) => LoadAsset(name, typeof(Object));

    public T? LoadAsset<T>(string name)
        where T : Object => LoadAsset(name, typeof(T)) as T;

    /// <summary>The first asset matching <paramref name="name"/> that yields a <paramref name="type"/>, or null.</summary>
    /// <remarks>A picture yields its texture and its sprites; a template yields its root object and that object's components.</remarks>
    public Object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        MainThread.EnsureMainThread();
        if (ContentLoadHooks.FailAssetLoad?.Invoke(_index.Name, name) == true)
        {
            return null;
        }

        foreach (var entry in Match(name))
        {
            var found = AssetImporters.Select(ObjectsOf(entry), type);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(Object));

    public AssetBundleRequest LoadAssetAsync<T>(string name)
        where T : Object => LoadAssetAsync(name, typeof(T));

    /// <summary>Loads the asset in a later frame; the request's asset is null when nothing matched.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        var request = new AssetBundleRequest();
        ContentScheduler.Schedule(() => request.Complete(IsDestroyed ? null : LoadAsset(name, type), null));
        return request;
    }

    public Object[] LoadAllAssets() => LoadAllAssets(typeof(Object));

    public T[] LoadAllAssets<T>()
        where T : Object => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every object of <paramref name="type"/> the bundle's assets yield (sub-assets such as sprites included), in index order.</summary>
    public Object[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        MainThread.EnsureMainThread();
        var result = new List<Object>();
        foreach (var entry in _index.Assets)
        {
            if (ContentLoadHooks.FailAssetLoad?.Invoke(_index.Name, entry.Path) == true)
            {
                continue;
            }

            foreach (var o in ObjectsOf(entry))
            {
                if (type.IsInstanceOfType(o))
                {
                    result.Add(o);
                }
            }
        }

        return result.ToArray();
    }

    public AssetBundleRequest LoadAllAssetsAsync() => LoadAllAssetsAsync(typeof(Object));

    public AssetBundleRequest LoadAllAssetsAsync<T>()
        where T : Object => LoadAllAssetsAsync(typeof(T));

    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        var request = new AssetBundleRequest();
        ContentScheduler.Schedule(() => request.Complete(null, IsDestroyed ? [] : LoadAllAssets(type)));
        return request;
    }

    /// <summary>References of this bundle's assets: this bundle first, then every other open bundle (its dependencies).</summary>
    Object? IAssetResolver.ResolveAsset(string path, Type type)
    {
        var own = FindEntry(path);
        if (own != null)
        {
            return AssetImporters.Select(ObjectsOf(own), type);
        }

        foreach (var other in s_open)
        {
            if (other != this && other.FindEntry(path) is { } entry)
            {
                return AssetImporters.Select(other.ObjectsOf(entry), type);
            }
        }

        return null;
    }

    private BundleAssetEntry? FindEntry(string path) => _byPath.GetValueOrDefault(path);

    /// <summary>The assets a name matches: the exact path, then assets with that file name, then with that name
    /// without extension, each group in index order.</summary>
    private IEnumerable<BundleAssetEntry> Match(string name)
    {
        var lower = name.Replace('\\', '/').ToLowerInvariant();
        var exact = FindEntry(lower);
        if (exact != null)
        {
            yield return exact;
        }

        foreach (var a in _byFileName[lower])
        {
            if (a != exact)
            {
                yield return a;
            }
        }

        foreach (var a in _byStem[lower])
        {
            if (a != exact && Path.GetFileName(a.Path) != lower)
            {
                yield return a;
            }
        }
    }

    private Object[] ObjectsOf(BundleAssetEntry entry)
    {
        if (_cache.TryGetValue(entry.Path, out var cached))
        {
            return cached;
        }

        if (!_importing.Add(entry.Path))
        {
            EngineLog.Log(LogLevel.Warning, $"{entry.Path} in bundle {NameForLog} refers to itself");
            return [];
        }

        try
        {
            AssetKinds.TryFromIndexName(entry.Kind, out var kind);
            var objects = AssetImporters.Import(new AssetSource(entry.Path, kind, () => ReadEntry(entry), entry.Meta, this));
            _cache[entry.Path] = objects;
            return objects;
        }
        finally
        {
            _importing.Remove(entry.Path);
        }
    }
}
