using Engine;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>The record of one asset named by the content manifest: an asset inside a bundle, or a script, text or
/// protocol file read straight from its file.</summary>
/// <remarks>
/// Owned by the resource manager's table of live records; handles and running callback runs hold counts on it.
/// A record of a kind the loaders load holds one count on its bundle and on each dependency of that bundle from
/// creation to disposal, unless it took its object from the development prior bundle. Main thread only; a record
/// reclaimed without <see cref="Dispose"/> is handed back to the main thread (or reported when its manager is gone).
/// </remarks>
public sealed class AssetInfo : IRefInfo, IDisposable
{
    public int refn;

    /// <summary>The full asset path as the manifest names it; the key.</summary>
    public string path;

    /// <summary>The loaded object: an engine object, the bytes of a Bytes file, the scene's name, or a file marker.</summary>
    public object? asset;

    /// <summary>The sprites of an atlas record under their keys; null for other records.</summary>
    public Dictionary<string, Sprite>? sprites;

    private readonly ResourceManager _manager;
    private readonly LoadType loadType;
    private readonly RefInfoPriority priority;
    private readonly bool _holdsBundles;
    private bool disposed;

    // Set when a loader has finished with the record, whatever it found: a failed load is over too, and its
    // handles are served with no object instead of waiting for a load that will never come.
    private bool _loadEnded;

    // The bundle of the path and its dependencies, looked up once: the loaders ask for them every frame while the
    // record waits, and the release must drop exactly the references the creation took.
    private string? _bundle;
    private string[]? _depends;
    private bool _dependsKnown;

    public AssetInfo(string path, LoadType loadType, RefInfoPriority priority)
        : this(ResourceManager.Instance, path, loadType, priority)
    {
    }

    internal AssetInfo(ResourceManager manager, string path, LoadType loadType, RefInfoPriority priority)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(path);
        _manager = manager;
        if (AppConst.LogLoad)
        {
            Logger.Log("AssetInfo [{0}] Create", path);
        }

        refn = 0;
        this.path = path;
        this.loadType = loadType;
        this.priority = priority;
        asset = manager.GetFromPrior(path);
        if (asset != null || !manager.CanLoadAsync(loadType))
        {
            return;
        }

        string bundle = GetAssetBundleName();
        var depends = Depends();
        manager.LoadAssetBundle(bundle);
        _holdsBundles = true;
        if (depends != null)
        {
            foreach (string dep in depends)
            {
                manager.LoadAssetBundle(dep);
            }
        }
    }

    ~AssetInfo()
    {
        RecordReclaim.OnFinalized(_manager, this, "AssetInfo[" + path + "]");
    }

    public string GetPath() => path;

    public void AddRef() => refn++;

    public bool DecRef() => RecordObjects.Release(this, ref refn, _manager);

    public object? GetObject(string name, LoadType loadType) => loadType == LoadType.Sprite && IsAtlas()
        ? GetSprite(name)
        : RecordObjects.ObjectFor(asset, loadType, name, _manager);

    public bool Ready()
    {
        if (RecordObjects.IsSet(asset))
        {
            return true;
        }

        return _manager.CanLoadAsync(loadType) ? _loadEnded : IsLoaded();
    }

    public LoadType GetLoaderType() => loadType;

    public bool IsLoaded()
    {
        string bundle = GetAssetBundleName();
        if (!_manager.CanLoadAsync(loadType))
        {
            return _manager.IsLoaded(bundle);
        }

        if (!_manager.IsLoaded(bundle))
        {
            return false;
        }

        var depends = Depends();
        if (depends != null)
        {
            foreach (string dep in depends)
            {
                if (!_manager.IsLoaded(dep))
                {
                    return false;
                }
            }
        }

        return true;
    }

    public bool CanLoadAsync() => _manager.CanLoadAsync(loadType);

    public int GetRefn() => refn;

    public RefInfoPriority GetPriority() => priority;

    public bool IsAtlas() => loadType is LoadType.SpriteAtlas or LoadType.Atlas;

    /// <summary>The sprite filed under the file name of <paramref name="name"/> without folder and extension.</summary>
    /// <exception cref="KeyNotFoundException">The atlas holds no such sprite.</exception>
    public Sprite GetSprite(string name)
    {
        var map = sprites ?? throw new KeyNotFoundException("atlas " + path + " holds no sprites");
        return map[RecordObjects.SpriteLookupKey(name)];
    }

    /// <summary>Stores a loaded object; an atlas record also files its sprites.</summary>
    /// <exception cref="ArgumentException">Two sprites of the atlas share a key.</exception>
    public void SetAsset(object? asset)
    {
        if (loadType == LoadType.SpriteAtlas && asset is SpriteAtlas atlas && atlas.IsAlive())
        {
            var all = new Sprite[atlas.spriteCount];
            atlas.GetSprites(all);
            ReplaceSprites(RecordObjects.FileSprites(all));
        }
        else if (loadType == LoadType.Atlas && asset is IEnumerable<Sprite> list)
        {
            ReplaceSprites(RecordObjects.FileSprites(list));
        }

        if (AppConst.FixShader)
        {
            asset = ShaderRebinding.ReplaceShaders(asset);
        }

        this.asset = asset;
    }

    /// <summary>The bundle that holds <see cref="path"/>.</summary>
    public string GetAssetBundleName()
    {
        if (_bundle == null)
        {
            var manifest = _manager.manifest ?? throw new InvalidOperationException("there is no content manifest");
            var slot = manifest.GetSlotByPath(path) ?? throw new KeyNotFoundException("no slot holds path " + path);
            _bundle = slot.GetABNameByPath(path);
        }

        return _bundle;
    }

    public ABInfo GetABInfo() => _manager.assetBundleLoader!.GetABInfo(GetAssetBundleName());

    /// <summary>The bundle, or one of its dependencies, is being opened asynchronously.</summary>
    public bool IsAssetBundleLoading()
    {
        var loader = _manager.assetBundleLoader!;
        string bundle = GetAssetBundleName();
        if (loader.IsAssetBundleLoading(bundle))
        {
            return true;
        }

        var depends = Depends();
        if (depends != null)
        {
            foreach (string dep in depends)
            {
                if (loader.IsAssetBundleLoading(dep))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The bundle's record and the record of every dependency are ready.</summary>
    public bool IsAssetBundleReady()
    {
        var loader = _manager.assetBundleLoader!;
        string bundle = GetAssetBundleName();
        if (!loader.GetABInfo(bundle).Ready())
        {
            return false;
        }

        var depends = Depends();
        if (depends != null)
        {
            foreach (string dep in depends)
            {
                if (!loader.GetABInfo(dep).Ready())
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Forgets the object and releases the bundle counts taken at creation.</summary>
    /// <remarks>The object itself goes with its bundle's unload.</remarks>
    /// <exception cref="Exception">The record is already disposed ("can not dispose {0} twice").</exception>
    public void Dispose()
    {
        Logger.Assert(!disposed, "can not dispose {0} twice", path);
        if (AppConst.LogLoad)
        {
            Logger.Log("AssetInfo [{0}] Dispose", path);
        }

        disposed = true;
        GC.SuppressFinalize(this);
        asset = null;
        ReplaceSprites(null);
        _manager.RaiseDelInfo(this);
        if (!_holdsBundles)
        {
            return;
        }

        string bundle = GetAssetBundleName();
        _manager.DelAssetBundle(bundle);
        var depends = Depends();
        if (depends != null)
        {
            foreach (string dep in depends)
            {
                _manager.DelAssetBundle(dep);
            }
        }
    }

    internal bool Disposed() => disposed;

    /// <summary>A loader has finished with the record, with or without an object.</summary>
    internal void MarkLoadEnded() => _loadEnded = true;

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "AssetInfo[{0}]{1}", path, refn);

    /// <summary>The dependencies the manifest lists for the record's bundle, or null.</summary>
    private string[]? Depends()
    {
        if (!_dependsKnown)
        {
            _depends = _manager.manifest!.GetDepend(GetAssetBundleName());
            _dependsKnown = true;
        }

        return _depends;
    }

    private void ReplaceSprites(Dictionary<string, Sprite>? map)
    {
        if (sprites != null)
        {
            DictionaryPool<string, Sprite>.Push(sprites);
        }

        sprites = map;
    }
}
