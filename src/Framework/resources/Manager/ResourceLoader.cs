/*
 * Queues built-in resource records by path and fills each with its engine object, either at once
 * or in a coroutine. LoadInfo files a record under its path in both ress, which keeps the request
 * order, and resourceInfos, which finds the record again. LoadSynNum and LoadAsynNum hand ress to
 * LoadQueue.Take along with the method that loads one path. Both routes end by setting the
 * record's asset and then raising the manager's load event, which lets waiting handles be served.
 */
using System.Collections;
using Engine;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>Loads built-in resources into <see cref="ResourceInfo"/> records.</summary>
/// <remarks>The third of the resource manager's loader back-ends. It receives records only in built-in-resource mode,
/// which this configuration never enters, so it answers 0 to every count and weight. Main thread only.</remarks>
public sealed class ResourceLoader : IAssetLoader
{
    private readonly ResourceManager _manager;
    private readonly List<string> ress = ListPool<string>.Pop(16);
    private readonly Dictionary<string, ResourceInfo> resourceInfos = DictionaryPool<string, ResourceInfo>.Pop(16);
    private readonly Dictionary<string, AsyncOperation> loading = DictionaryPool<string, AsyncOperation>.Pop(4);

    internal ResourceLoader(ResourceManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        _manager = manager;
    }

    public void LoadInfo(IRefInfo info)
    {
        if (info is ResourceInfo record)
        {
            // The indexer replaces an earlier record with the same path, while the list accepts
            // duplicates, so a path queued twice has two entries in ress but only the newer
            // record.
            resourceInfos[record.path] = record;
            ress.Add(record.path);
        }
    }

    public void AdaptInfo(IRefInfo info)
    {
    }

    public void DelInfo(IRefInfo info)
    {
        if (info is ResourceInfo record)
        {
            // List.Remove drops just the first matching entry, and both removals do nothing when
            // the path is absent.
            ress.Remove(record.path);
            resourceInfos.Remove(record.path);
        }
    }

    /// <summary>
    /// Each queued path weighs 3, the same figure LoadSynNum passes to the queue, so five waiting
    /// paths give 15.
    /// </summary>
    public int GetWeight() => 3 * ress.Count;

    public int LoadSynNum(int num) =>
        LoadQueue.Take(ress, 0, num, 3, this, static (_, _) => LoadQueue.Entry.Ready, static (l, path) => l.LoadSyn(path));

    /// <summary>
    /// Asynchronous loads run as coroutines, so without a CoroutineManager nothing is started and
    /// the count is 0. The loader is passed in as l, which lets the lambdas stay static and capture
    /// nothing.
    /// </summary>
    public int LoadAsynNum(int num) => CoroutineManager.Instance == null ? 0 : LoadQueue.Take(
        ress, 0, num, 1, this,
        static (_, _) => LoadQueue.Entry.Ready,
        static (l, path) => CoroutineManager.Instance!.StartCoroutineRequestInternal(l.LoadAsyn(path)));

    /// <summary>Loads one built-in resource now, by the record's kind.</summary>
    public void LoadSyn(string path)
    {
        // Taking the record out of the lookup first makes a second call for the same path return
        // without loading again.
        if (!resourceInfos.Remove(path, out var info))
        {
            return;
        }

        string builtin = Utility.GetPathNoExt(path);
        object? loaded = info.loadType switch
        {
            LoadType.GameObject => Engine.Resources.Load<GameObject>(builtin),
            LoadType.Sprite => Engine.Resources.Load<Sprite>(builtin),
            LoadType.SpriteAtlas => Engine.Resources.Load<SpriteAtlas>(builtin),
            LoadType.Font => Engine.Resources.Load<Font>(builtin),
            LoadType.Asset => Engine.Resources.Load(builtin),
            LoadType.Material => Engine.Resources.Load<Material>(builtin),
            LoadType.Audio => Engine.Resources.Load<AudioClip>(builtin),
            LoadType.Atlas => Engine.Resources.LoadAll<Sprite>(builtin),
            LoadType.Bytes => RecordObjects.Bytes(Engine.Resources.Load<TextAsset>(builtin)),
            LoadType.Vessa => LoadSceneNow(Path.GetFileName(builtin)),
            _ => null,
        };
        // The asset must be set before the event is raised, because the callback run reads it
        // through GetObject. The false flag leaves the manager's count of asynchronous loads
        // unchanged.
        info.SetAsset(loaded);
        _manager.RaiseLoadAsset(info, false);
    }

    /// <summary>Loads one built-in resource in later frames, holding one count on its record meanwhile.</summary>
    public IEnumerator LoadAsyn(string path)
    {
        // The record stays in resourceInfos until the load ends, unlike in LoadSyn, which removes
        // it up front.
        if (!resourceInfos.TryGetValue(path, out var info))
        {
            yield break;
        }

        info.AddRef();
        string builtin = Utility.GetPathNoExt(path);
        object? loaded = null;
        if (info.loadType == LoadType.Atlas)
        {
            // LoadAll returns its sprites directly, so this branch finishes without yielding, yet
            // it is still reported as asynchronous.
            loaded = Engine.Resources.LoadAll<Sprite>(builtin);
        }
        else if (info.loadType == LoadType.Vessa)
        {
            // Only the last path segment names the scene: "levels/harbor" gives "harbor".
            string scene = Path.GetFileName(builtin);
            var op = SceneManager.LoadSceneAsync(scene, LoadSceneMode.Additive);
            if (op != null)
            {
                loading[path] = op;
                yield return op;
                loading.Remove(path);
                // The scene name serves as the record's asset, since a scene load yields no
                // object; it stays null when no operation was started.
                loaded = scene;
            }
        }
        else if (_manager.CanLoadAsync(info.loadType))
        {
            var request = Engine.Resources.LoadAsync(builtin, EngineType(info.loadType));
            loading[path] = request;
            yield return request;
            loading.Remove(path);
            loaded = request.asset;
        }

        info.SetAsset(loaded);
        info.DecRef();
        resourceInfos.Remove(path);
        // The true flag makes the manager lower its count of asynchronous loads in flight.
        _manager.RaiseLoadAsset(info, true);
    }

    /// <summary>
    /// The collections go back to shared pools, where another owner may pick them up, so the loader
    /// must not be used afterwards.
    /// </summary>
    public void Dispose()
    {
        DictionaryPool<string, AsyncOperation>.Push(loading);
        DictionaryPool<string, ResourceInfo>.Push(resourceInfos);
        ListPool<string>.Push(ress);
    }

    private static string LoadSceneNow(string scene)
    {
        // Additive mode keeps the scenes that are already open.
        SceneManager.LoadScene(scene, LoadSceneMode.Additive);
        return scene;
    }

    /// <summary>
    /// LoadAsyn handles Atlas and Vessa before it gets here, so the default arm serves kinds such
    /// as Asset that have no specific engine type.
    /// </summary>
    private static Type EngineType(LoadType loadType) => loadType switch
    {
        LoadType.GameObject => typeof(GameObject),
        LoadType.Sprite => typeof(Sprite),
        LoadType.SpriteAtlas => typeof(SpriteAtlas),
        LoadType.Font => typeof(Font),
        LoadType.Material => typeof(Material),
        LoadType.Audio => typeof(AudioClip),
        LoadType.Bytes => typeof(TextAsset),
        _ => typeof(Engine.Object),
    };
}
