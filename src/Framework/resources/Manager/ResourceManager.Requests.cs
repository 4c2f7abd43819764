using Framework.Foundation;

namespace Framework.Resources;

public sealed partial class ResourceManager
{
    /// <summary>Requests a resource by file name; its kind comes from the extension.</summary>
    public ResHandle AsyncLoadAsset(string name) => AsyncLoadAsset(name, null);

    /// <summary>Requests a resource by file name; its kind comes from the extension.</summary>
    /// <exception cref="Exception">The extension is not in the table ("{0} Ext Error").</exception>
    public ResHandle AsyncLoadAsset(string name, Action<ResHandle>? action)
    {
        ArgumentNullException.ThrowIfNull(name);
        var loadType = GetLoadType(name);
        Logger.Assert(loadType != LoadType.Unknown, "{0} Ext Error", name);
        return AsyncLoadAsset(name, loadType, action, null);
    }

    public ResHandle LoadPrefab(string prefabName, Action<ResHandle>? callback) =>
        AsyncLoadAsset(prefabName, LoadType.GameObject, callback, null);

    public ResHandle LoadSprite(string spriteName, Action<ResHandle>? callback) =>
        AsyncLoadAsset(spriteName, LoadType.Sprite, callback, null);

    public ResHandle LoadFont(string fontName, Action<ResHandle>? callback) =>
        AsyncLoadAsset(fontName, LoadType.Font, callback, null);

    public ResHandle LoadAudioClip(string audioName, Action<ResHandle>? callback) =>
        AsyncLoadAsset(audioName, LoadType.Audio, callback, null);

    /// <summary>The full request: returns the handle at once; the callback runs with it once its object is set (at
    /// once for a name the manifest does not list, which yields an empty handle).</summary>
    /// <exception cref="Exception">The name has no extension ("argument #1[{0}] loss extension"), has a folder part
    /// ("Load Asset only support name, but got path :{0}"), or is missing while <c>AppConst.CatchResError</c> is on.</exception>
    public ResHandle AsyncLoadAsset(string name, LoadType loadType, Action<ResHandle>? action, object? args)
    {
        ArgumentNullException.ThrowIfNull(name);
        Logger.Assert(name != Utility.GetPathNoExt(name), "argument #1[{0}] loss extension", name);
        var recordType = loadType;
        if (!Utility.IsRemote(name))
        {
            name = name.ToLowerInvariant();
            string? path = manifest?.GetPath(name);
            if (path == null)
            {
                Logger.Assert(!AppConst.CatchResError, "Loss {0}", name);
                Logger.LogWarning("Loss {0}", name);
                var empty = new ResHandle(this, name, loadType, null, null);
                action?.Invoke(empty);
                return empty;
            }

            recordType = GetLoadType(path);
        }

        var info = LoadInfo(name, recordType);
        var handle = new ResHandle(this, name, loadType, info, args);
        onLoadResource?.Invoke(handle);
        AddBack(handle, action);
        if (info.Ready())
        {
            StartBacks(info, sync: true);
        }
        else if (RecordObjects.IsFileKind(loadType))
        {
            Logger.Info("{0} no ready", name);
        }

        return handle;
    }

    /// <summary>Sets the priority of records created from now on.</summary>
    public void Priority(RefInfoPriority priority) => this.priority = priority;

    /// <summary>The kind of a name by its extension, compared exactly; a name ending in "_atlas.png" is an atlas.</summary>
    internal static LoadType GetLoadType(string name)
    {
        if (name.EndsWith("_atlas.png", StringComparison.Ordinal))
        {
            return LoadType.Atlas;
        }

        int slash = name.LastIndexOf('/');
        int dot = name.LastIndexOf('.');
        string ext = dot > slash ? name[dot..] : string.Empty;
        return ext switch
        {
            ".prefab" => LoadType.GameObject,
            ".vessa" => LoadType.Vessa,
            ".png" or ".jpg" => LoadType.Sprite,
            ".spriteatlas" => LoadType.SpriteAtlas,
            ".ttf" => LoadType.Font,
            ".asset" => LoadType.Asset,
            ".mat" => LoadType.Material,
            ".bytes" => LoadType.Bytes,
            ".mp3" or ".wav" or ".ogg" or ".avi" => LoadType.Audio,
            ".txt" => LoadType.Txt,
            ".lua" => LoadType.Lua,
            ".pb" => LoadType.PB,
            ".mp4" => LoadType.Movie,
            _ => LoadType.Unknown,
        };
    }

    /// <summary>The record of a URL or of a listed name, made (with its downloads and its loader registration) when
    /// it does not exist yet.</summary>
    private IRefInfo LoadInfo(string name, LoadType loadType)
    {
        IRefInfo? info;
        if (Utility.IsRemote(name))
        {
            if (!infos.TryGetValue(name, out info))
            {
                info = new RemoteInfo(this, name, loadType, priority);
                infos.Add(name, info);
                Guard(info, () =>
                {
                    var index = remotemanifest ?? throw new InvalidOperationException("there is no URL index");
                    if (!index.IsLoaded(name))
                    {
                        _downloads?.DownRemote(index.LoadBegin(name));
                    }

                    if (CanLoadAsync(loadType))
                    {
                        LoadRefInfo(info);
                    }
                });
            }
        }
        else
        {
            Logger.Assert(!name.Contains('/') && !name.Contains('\\'), "Load Asset only support name, but got path :{0}", name);
            var m = manifest!;
            string key = m.GetPath(name)!;
            if (GetFromPrior(name) != null)
            {
                if (!infos.TryGetValue(key, out info))
                {
                    info = new AssetInfo(this, key, loadType, priority);
                    infos.Add(key, info);
                }
            }
            else if (!infos.TryGetValue(key, out info))
            {
                var asset = new AssetInfo(this, key, GetLoadType(key), priority);
                info = asset;
                infos.Add(key, info);
                Guard(info, () =>
                {
                    string bundle = asset.GetAssetBundleName();
                    RequestFile(m, bundle);
                    var depends = m.GetDepend(bundle);
                    if (depends != null)
                    {
                        foreach (string dep in depends)
                        {
                            RequestFile(m, dep);
                        }
                    }

                    if (CanLoadAsync(loadType))
                    {
                        LoadRefInfo(asset);
                    }
                });
            }
        }

        if (info.GetPriority() != priority && !info.Ready())
        {
            AdaptRefInfo(info);
        }

        return info;
    }

    private void RequestFile(ResourceManifest m, string abName)
    {
        if (!IsLoaded(abName))
        {
            _downloads?.DownLoad(m.GetFileMeta(abName));
        }
    }

    /// <summary>Runs the steps that follow a new record's creation; when one throws, the record is taken out of the
    /// table and disposed (its bundle references released) before the error goes on, so that a later request makes
    /// a new record instead of finding one that never loads.</summary>
    private void Guard(IRefInfo info, Action steps)
    {
        try
        {
            steps();
        }
        catch
        {
            // The record has no handle yet, so its disposal (which takes it out of the table and the loaders'
            // queues) finds no pending callback.
            try
            {
                (info as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                Logger.LogException(e);
            }

            infos.Remove(info.GetPath());
            throw;
        }
    }
}
