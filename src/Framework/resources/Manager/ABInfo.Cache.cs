using System.Collections;
using Engine;
using Framework.Foundation;

namespace Framework.Resources;

public sealed partial class ABInfo
{
    /// <summary>The bundle's asset names, read once per open bundle.</summary>
    private string[]? _names;

    /// <summary>The objects of each whole-bundle load, by the path it was asked for (an atlas picture's sprites).</summary>
    private Dictionary<string, Engine.Object[]>? _wholeLoads;

    /// <summary>The asset name inside the opened bundle that belongs to a manifest path: the first name, in the
    /// bundle's order, that ends with "/" and the path's file name; null when none does.</summary>
    public string? GetAssetPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var bundle = ab ?? throw new InvalidOperationException("bundle " + name + " is not open");
        string search = "/" + Path.GetFileName(path).ToLowerInvariant();
        _names ??= bundle.GetAllAssetNames();
        foreach (string assetName in _names)
        {
            if (assetName.EndsWith(search, StringComparison.Ordinal))
            {
                return assetName;
            }
        }

        return null;
    }

    /// <summary>The asset under <paramref name="path"/> as T, loaded once; a failed load is cached too, so it is
    /// neither repeated nor warned about again.</summary>
    public T? LoadAsset<T>(string path)
        where T : Engine.Object
    {
        ArgumentNullException.ThrowIfNull(path);
        if (ab == null)
        {
            return null;
        }

        var cache = Assets;
        if (!cache.TryGetValue(path, out var found))
        {
            found = ab.LoadAsset<T>(path);
            if (found == null)
            {
                Logger.LogWarning("LoadAsset {0} Failed", path);
            }

            cache[path] = found;
        }

        return found as T;
    }

    /// <summary>Loads every T of the bundle once, filing each under its object name; answers the entry under
    /// <paramref name="path"/>, null when there is none.</summary>
    /// <remarks>The objects of the load stay available as a list through <see cref="GetWholeLoad"/>.</remarks>
    public T? LoadAtlas<T>(string path)
        where T : Engine.Object
    {
        ArgumentNullException.ThrowIfNull(path);
        if (ab == null)
        {
            return null;
        }

        if (!Assets.ContainsKey(path) && !(_wholeLoads?.ContainsKey(path) ?? false))
        {
            FileWholeLoad(path, ab.LoadAllAssets<T>());
        }

        return GetAsset(path) as T;
    }

    /// <summary>Loads <paramref name="path"/> as T asynchronously into the cache; expects an open bundle.</summary>
    /// <exception cref="Exception">Nothing arrived ("assetBundle LoadAssetAsync failed ! asset name is {0}"); raised
    /// inside the task, and nothing is cached.</exception>
    public IEnumerator LoadAsync<T>(string path)
        where T : Engine.Object
    {
        ArgumentNullException.ThrowIfNull(path);
        if (assets != null && assets.ContainsKey(path))
        {
            yield break;
        }

        var bundle = ab ?? throw new InvalidOperationException("bundle " + name + " is not open");
        var request = bundle.LoadAssetAsync<T>(path);
        if (loading != null)
        {
            loading[path] = request;
        }

        yield return request;
        loading?.Remove(path);
        Logger.Assert(request.asset != null, "assetBundle LoadAssetAsync failed ! asset name is {0}", path);
        if (!disposed)
        {
            Assets[path] = request.asset;
        }
    }

    /// <summary>Loads every T of the bundle asynchronously, filing each under its object name.</summary>
    public IEnumerator LoadAtlasAsync<T>(string path)
        where T : Engine.Object
    {
        ArgumentNullException.ThrowIfNull(path);
        if (ab == null || (assets != null && assets.ContainsKey(path)) || (_wholeLoads?.ContainsKey(path) ?? false))
        {
            yield break;
        }

        var request = ab.LoadAllAssetsAsync<T>();
        if (loading != null)
        {
            loading[path] = request;
        }

        yield return request;
        loading?.Remove(path);
        if (!disposed)
        {
            FileWholeLoad(path, request.allAssets);
        }
    }

    /// <summary>The objects a whole-bundle load for <paramref name="path"/> gave, or null before such a load.</summary>
    internal Engine.Object[]? GetWholeLoad(string path) =>
        _wholeLoads != null && _wholeLoads.TryGetValue(path, out var all) ? all : null;

    /// <summary>Whether an asynchronous load of <paramref name="path"/> is in flight.</summary>
    internal bool IsLoading(string path) => loading != null && loading.ContainsKey(path);

    private void FileWholeLoad(string path, Engine.Object[]? all)
    {
        if (all == null || all.Length == 0)
        {
            Logger.LogWarning("LoadAsset {0} Failed", path);
            return;
        }

        var cache = Assets;
        foreach (var o in all)
        {
            if (o.IsAlive())
            {
                cache.TryAdd(o.name, o);
            }
        }

        _wholeLoads ??= new Dictionary<string, Engine.Object[]>(StringComparer.Ordinal);
        _wholeLoads[path] = all;
    }
}
