using System.Globalization;
using Engine;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>The record of one file fetched by URL: a picture or sound loaded from its cached file.</summary>
/// <remarks>Lives from the first request of its URL until its count returns to zero; its object is destroyed with
/// it. Main thread only; a record reclaimed without <see cref="Dispose"/> is handed back to the main thread.</remarks>
public sealed class RemoteInfo : IRefInfo, IDisposable
{
    public int refn;

    /// <summary>The URL; the key.</summary>
    public string name;

    /// <summary>The loaded sprite, texture or audio clip; null until loaded.</summary>
    public Engine.Object? asset;

    private readonly ResourceManager _manager;
    private readonly LoadType loadType;
    private readonly RefInfoPriority priority;
    private bool disposed;

    public RemoteInfo(string name, LoadType loadType, RefInfoPriority priority)
        : this(ResourceManager.Instance, name, loadType, priority)
    {
    }

    internal RemoteInfo(ResourceManager manager, string name, LoadType loadType, RefInfoPriority priority)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(name);
        _manager = manager;
        Logger.Log("RemoteInfo [{0}] Create", name);
        refn = 0;
        this.name = name;
        this.loadType = loadType;
        this.priority = priority;
        disposed = false;
    }

    ~RemoteInfo()
    {
        RecordReclaim.OnFinalized(_manager, this, "RemoteInfo[" + name + "]");
    }

    public string GetPath() => name;

    public void AddRef() => refn++;

    public bool DecRef() => RecordObjects.Release(this, ref refn, _manager);

    public object? GetObject(string name, LoadType loadType) => loadType switch
    {
        LoadType.Sprite or LoadType.Font or LoadType.Asset or LoadType.Material or LoadType.Audio => asset,
        LoadType.Bytes => asset is TextAsset text && text.IsAlive() ? text.bytes : null,
        LoadType.Txt or LoadType.Lua or LoadType.PB => RecordObjects.FileMarker(loadType),
        _ => null,
    };

    public bool Ready()
    {
        if (asset.IsAlive())
        {
            return true;
        }

        return !_manager.CanLoadAsync(loadType) && IsLoaded();
    }

    public LoadType GetLoaderType() => loadType;

    public bool IsLoaded() => _manager.remotemanifest?.IsLoaded(name) ?? false;

    public bool CanLoadAsync() => _manager.CanLoadAsync(loadType);

    public int GetRefn() => refn;

    public RefInfoPriority GetPriority() => priority;

    /// <summary>Destroys the loaded object and tells the manager.</summary>
    /// <exception cref="Exception">The record is already disposed ("can not dispose {0} twice").</exception>
    public void Dispose()
    {
        Logger.Assert(!disposed, "can not dispose {0} twice", name);
        if (AppConst.LogLoad)
        {
            Logger.Log("RemoteInfo [{0}] Dispose", name);
        }

        disposed = true;
        GC.SuppressFinalize(this);
        if (asset.IsAlive() && _manager.CanLoadAsync(loadType))
        {
            Engine.Object.Destroy(asset);
        }

        asset = null;
        _manager.RaiseDelInfo(this);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "RemoteInfo[{0}]{1}", name, refn);
}
