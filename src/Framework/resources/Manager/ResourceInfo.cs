using System.Globalization;
using Engine;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>The record of a built-in resource, used instead of <see cref="AssetInfo"/> in built-in-resource mode.</summary>
/// <remarks>That mode is switched by <c>AppConst.UseResources</c>, which is always false here, so the manager never
/// makes one. Built-in resources are always present; the record takes no bundle references. Main thread only.</remarks>
public sealed class ResourceInfo : IRefInfo, IDisposable
{
    public int refn;

    public string path;

    public LoadType loadType;

    public object? asset;

    public Dictionary<string, Sprite>? sprites;

    private readonly ResourceManager _manager;
    private readonly RefInfoPriority priority;
    private bool disposed;

    public ResourceInfo(string path, LoadType loadType, RefInfoPriority priority)
        : this(ResourceManager.Instance, path, loadType, priority)
    {
    }

    internal ResourceInfo(ResourceManager manager, string path, LoadType loadType, RefInfoPriority priority)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(path);
        _manager = manager;
        this.path = path;
        this.loadType = loadType;
        this.priority = priority;
    }

    ~ResourceInfo()
    {
        RecordReclaim.OnFinalized(_manager, this, "ResourceInfo[" + path + "]");
    }

    public string GetPath() => path;

    public void AddRef() => refn++;

    public bool DecRef() => RecordObjects.Release(this, ref refn, _manager);

    public object? GetObject(string name, LoadType loadType) => loadType == LoadType.Sprite && IsAtlas()
        ? GetSprite(name)
        : RecordObjects.ObjectFor(asset, loadType, name, _manager);

    public bool Ready() => RecordObjects.IsSet(asset) || RecordObjects.IsFileKind(loadType);

    public LoadType GetLoaderType() => loadType;

    public bool IsLoaded() => true;

    public bool CanLoadAsync() => _manager.CanLoadAsync(loadType);

    public int GetRefn() => refn;

    public RefInfoPriority GetPriority() => priority;

    public bool IsAtlas() => loadType is LoadType.SpriteAtlas or LoadType.Atlas;

    /// <exception cref="Exception">The atlas holds no such sprite ("spriteatlas {0} not found sprite name {1}").</exception>
    public Sprite GetSprite(string name)
    {
        string key = RecordObjects.SpriteLookupKey(name);
        Logger.Assert(sprites != null && sprites.ContainsKey(key), "spriteatlas {0} not found sprite name {1}", path, key);
        return sprites![key];
    }

    /// <exception cref="Exception">A SpriteAtlas record was given something else ("SpriteAtlas {0} not found").</exception>
    public void SetAsset(object? asset)
    {
        if (loadType == LoadType.Atlas && asset is IEnumerable<Sprite> list)
        {
            sprites = RecordObjects.FileSprites(list);
        }
        else if (loadType == LoadType.SpriteAtlas)
        {
            Logger.Assert(asset is SpriteAtlas, "SpriteAtlas {0} not found", path);
            var atlas = (SpriteAtlas)asset!;
            var all = new Sprite[atlas.spriteCount];
            atlas.GetSprites(all);
            sprites = RecordObjects.FileSprites(all);
        }

        this.asset = asset;
    }

    /// <exception cref="Exception">The record is already disposed ("can not dispose {0} twice").</exception>
    public void Dispose()
    {
        Logger.Assert(!disposed, "can not dispose {0} twice", path);
        if (AppConst.LogLoad)
        {
            Logger.Log("ResourceInfo [{0}] Dispose", path);
        }

        disposed = true;
        GC.SuppressFinalize(this);
        asset = null;
        _manager.RaiseDelInfo(this);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "ResourceInfo[{0}]{1}", path, refn);
}
