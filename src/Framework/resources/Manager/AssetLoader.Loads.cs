/*
 * Turns one asset record into a loaded object, either at once or across frames in a coroutine.
 * LoadSyn opens the bundles if needed, and LoadNow then loads and stores in a single step.
 * LoadAsyn splits the same work in two: BeginAsync picks a wait by the record's kind, and once
 * that has run out StoreAsync reads the result back from the bundle. The three switches over the
 * kind must agree, since a kind with no case leaves the record without an object. Both routes
 * finish in ReportEnd, which marks the record before telling the manager.
 */
using System.Collections;
using Engine;
using Framework.Foundation;

namespace Framework.Resources;

public sealed partial class AssetLoader
{
    private const string SyncSample = "Asset.LoadSyn";
    private const string AsyncSample = "Asset.LoadAsyn";

    /// <summary>Loads one record synchronously, opening its bundles first when they are not ready.</summary>
    /// <remarks>A failure is logged and the record keeps no object; the end of the load is reported either way, so
    /// the waiting handles are served.</remarks>
    public void LoadSyn(AssetInfo assetInfo)
    {
        ArgumentNullException.ThrowIfNull(assetInfo);
        try
        {
            if (!assetInfo.IsAssetBundleReady())
            {
                _manager.LoadAssetBundleImm(assetInfo.GetAssetBundleName());
            }

            var bundle = assetInfo.GetABInfo();
            // Tested again because the immediate opening above may leave the bundle unopened; the
            // warning below is then given only for a bundle whose CanLoadAsyn is true.
            if (bundle.ab != null)
            {
                // The bundle may know the asset under another path; when it gives none, the
                // record's own path is used.
                string assetName = bundle.GetAssetPath(assetInfo.path) ?? assetInfo.path;
                LoadSamples.Begin(SyncSample, assetName);
                LoadNow(assetInfo, bundle, assetName);
                LoadSamples.End(SyncSample, assetName);
            }
            else if (bundle.CanLoadAsyn())
            {
                Logger.LogWarning("Loss Asset {0}", assetInfo.path);
            }
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }

        // Placed after the catch so that a load that threw is reported too; false marks the
        // synchronous route.
        ReportEnd(assetInfo, false);
    }

    /// <summary>Loads one record asynchronously; holds one count on it meanwhile.</summary>
    /// <remarks>On every path, failures included, the task drops its count and reports the end, so the manager's
    /// count of loads in flight falls and the waiting handles are served (with no object after a failure).</remarks>
    public IEnumerator LoadAsyn(AssetInfo assetInfo)
    {
        // In an iterator this check runs at the first MoveNext, not when LoadAsyn is called, and
        // so does the AddRef below.
        ArgumentNullException.ThrowIfNull(assetInfo);
        // Without this count, handles released during the wait could bring the record to zero and
        // dispose it in mid-load.
        assetInfo.AddRef();
        ABInfo? bundle = null;
        string? assetName = null;
        IEnumerator? wait = null;
        bool failed = false;
        try
        {
            bundle = assetInfo.GetABInfo();
            assetName = bundle.GetAssetPath(assetInfo.path) ?? assetInfo.path;
            LoadSamples.Begin(AsyncSample, assetName);
            wait = BeginAsync(assetInfo, bundle, assetName);
        }
        catch (Exception e)
        {
            Logger.LogException(e);
            failed = true;
        }

        // The inner wait is stepped by hand because C# forbids yield return inside a try that has
        // a catch. Only MoveNext is guarded, and its current value is passed on to the coroutine
        // runner outside the try. A null wait, as for a cached object, goes straight to the store.
        while (wait != null)
        {
            bool more;
            try
            {
                more = wait.MoveNext();
            }
            catch (Exception e)
            {
                Logger.LogException(e);
                failed = true;
                break;
            }

            if (!more)
            {
                break;
            }

            yield return wait.Current;
        }

        if (!failed)
        {
            try
            {
                // Both values are set here: failed is false only if the first try ran to its end.
                StoreAsync(assetInfo, bundle!, assetName!);
            }
            catch (Exception e)
            {
                Logger.LogException(e);
            }
        }

        assetInfo.DecRef();
        // The name is still null when looking up the bundle or the path threw; no sample was begun
        // then, so none is ended.
        if (assetName != null)
        {
            LoadSamples.End(AsyncSample, assetName);
        }

        ReportEnd(assetInfo, true);
    }

    private static void LoadNow(AssetInfo info, ABInfo bundle, string assetName)
    {
        switch (info.GetLoaderType())
        {
            case LoadType.GameObject:
                var template = bundle.LoadAsset<GameObject>(assetName);
                if (template == null)
                {
                    Logger.LogWarning("Loss Asset {0}", assetName);
                }

                info.SetAsset(template);
                break;
            case LoadType.Sprite:
                info.SetAsset(bundle.LoadAsset<Sprite>(assetName));
                break;
            case LoadType.SpriteAtlas:
                info.SetAsset(bundle.LoadAsset<SpriteAtlas>(assetName));
                break;
            case LoadType.Font:
                info.SetAsset(bundle.LoadAsset<Font>(assetName));
                break;
            case LoadType.Asset:
                info.SetAsset(bundle.LoadAsset<Engine.Object>(assetName));
                break;
            case LoadType.Material:
                info.SetAsset(bundle.LoadAsset<Material>(assetName));
                break;
            case LoadType.Audio:
                info.SetAsset(bundle.LoadAsset<AudioClip>(assetName));
                break;
            case LoadType.Atlas:
                // The return value is not used: the load files its objects in the bundle under
                // assetName, and AtlasSprites picks the sprites out of them.
                bundle.LoadAtlas<Sprite>(assetName);
                info.SetAsset(AtlasSprites(bundle, assetName));
                break;
            case LoadType.Bytes:
                // Reads from the opened bundle directly, which LoadSyn has checked for null; an
                // object that is not a TextAsset reaches Bytes as null.
                info.SetAsset(RecordObjects.Bytes(bundle.ab!.LoadAsset(assetName) as TextAsset));
                break;
            case LoadType.Vessa:
                // The scene's name is stored, as the asynchronous load does, so the handle can unload it.
                string scene = SceneName(info.path);
                // Single replaces the open scenes, whereas the asynchronous route loads with
                // Additive and keeps them.
                SceneManager.LoadScene(scene, LoadSceneMode.Single);
                info.SetAsset(scene);
                break;
        }
    }

    /// <summary>The wait of an asynchronous load, or null when the object is cached (or the kind loads nothing).</summary>
    private static IEnumerator? BeginAsync(AssetInfo info, ABInfo bundle, string assetName) => info.GetLoaderType() switch
    {
        LoadType.GameObject => Cached(bundle, assetName) ? null : bundle.LoadAsync<GameObject>(assetName),
        LoadType.Font => Cached(bundle, assetName) ? null : bundle.LoadAsync<Font>(assetName),
        LoadType.Asset => Cached(bundle, assetName) ? null : bundle.LoadAsync<Engine.Object>(assetName),
        LoadType.Material => Cached(bundle, assetName) ? null : bundle.LoadAsync<Material>(assetName),
        LoadType.Audio => Cached(bundle, assetName) ? null : bundle.LoadAsync<AudioClip>(assetName),
        LoadType.Sprite => Cached(bundle, assetName) ? null : LoadThenWaitFrame<Sprite>(bundle, assetName),
        LoadType.SpriteAtlas => Cached(bundle, assetName) ? null : LoadThenWaitFrame<SpriteAtlas>(bundle, assetName),
        LoadType.Atlas => bundle.GetWholeLoad(assetName) != null ? null : bundle.LoadAtlasAsync<Sprite>(assetName),
        LoadType.Bytes => Cached(bundle, assetName) ? null : bundle.LoadAsync<TextAsset>(assetName),
        LoadType.Vessa => WaitFor(SceneManager.LoadSceneAsync(SceneName(info.path), LoadSceneMode.Additive)),
        _ => null,
    };

    /// <summary>
    /// Fetches results by the same assetName the wait loaded under, so freshly loaded and already
    /// cached objects take one path.
    /// </summary>
    private static void StoreAsync(AssetInfo info, ABInfo bundle, string assetName)
    {
        switch (info.GetLoaderType())
        {
            case LoadType.GameObject or LoadType.Font or LoadType.Asset or LoadType.Material or LoadType.Audio
                or LoadType.Sprite or LoadType.SpriteAtlas:
                info.SetAsset(bundle.GetAsset(assetName));
                break;
            case LoadType.Atlas:
                info.SetAsset(AtlasSprites(bundle, assetName));
                break;
            case LoadType.Bytes:
                info.SetAsset(RecordObjects.Bytes(bundle.GetAsset(assetName)));
                break;
            case LoadType.Vessa:
                info.SetAsset(SceneName(info.path));
                break;
        }
    }

    private void ReportEnd(AssetInfo info, bool async)
    {
        // Marked first, so that whoever hears the manager's event finds the record already ended.
        info.MarkLoadEnded();
        _manager.RaiseLoadAsset(info, async);
    }

    private static bool Cached(ABInfo bundle, string assetName) => bundle.GetAsset(assetName) != null;

    /// <summary>The sprites a whole-bundle load filed for an atlas picture, or null.</summary>
    private static Sprite[]? AtlasSprites(ABInfo bundle, string assetName) =>
        bundle.GetWholeLoad(assetName)?.OfType<Sprite>().ToArray();

    /// <summary>
    /// Drops folders and extension: "Scenes/Town.unity" gives "Town".
    /// </summary>
    private static string SceneName(string path) => Path.GetFileNameWithoutExtension(path);

    private static IEnumerator LoadThenWaitFrame<T>(ABInfo bundle, string assetName)
        where T : Engine.Object
    {
        // The load itself is synchronous and happens in the first MoveNext, within LoadAsyn's try;
        // the yield only defers the store to a later step.
        yield return bundle.LoadAsset<T>(assetName);
    }

    /// <summary>
    /// Kept apart from the iterator so that a null operation gives a null wait at once, which
    /// LoadAsyn skips.
    /// </summary>
    private static IEnumerator? WaitFor(AsyncOperation? operation) => operation == null ? null : WaitOne(operation);

    private static IEnumerator WaitOne(AsyncOperation operation)
    {
        yield return operation;
    }
}
