using System.Collections;
using Engine;
using Framework.Foundation;

namespace Framework.Resources;

public sealed partial class AssetBundleLoader
{
    private const string SyncSample = "AssetBundle.LoadSync";
    private const string AsyncSample = "AssetBundle.LoadAsyn";

    /// <summary>Opens one bundle synchronously from its local file; a plain file is not opened.</summary>
    /// <remarks>A failed open leaves the record without a bundle and is reported all the same.</remarks>
    public void LoadSyn(string abName)
    {
        LoadSamples.Begin(SyncSample, abName);
        var info = abs[abName];
        var manifest = _manager.manifest!;
        if (manifest.IsAssetBundle(abName) && info.ab == null)
        {
            string file = _manager.GetFullPath(abName);
            ulong offset = manifest.GetOffset(abName);
            info.ab = offset != 0 ? AssetBundle.LoadFromFile(file, 0, offset) : AssetBundle.LoadFromFile(file);
        }

        _manager.RaiseLoadAsset(info, false);
        LoadSamples.End(SyncSample, abName);
    }

    /// <summary>Opens one bundle asynchronously; a failed open queues it again, fetches the file again and deletes
    /// the local copy.</summary>
    /// <remarks>The end is reported on every path, so the manager's count of loads in flight always falls.</remarks>
    public IEnumerator LoadAsyn(string abName)
    {
        LoadSamples.Begin(AsyncSample, abName);
        var info = abs[abName];
        var manifest = _manager.manifest!;
        var request = BeginOpen(info, abName, manifest);
        if (request != null)
        {
            yield return request;
        }

        var bundle = request?.assetBundle;
        if (bundle != null && info.Disposed())
        {
            // Released (by the loader's disposal) while the open was in flight.
            bundle.Unload(true);
            bundle = null;
        }

        if (info.ab == null)
        {
            info.ab = bundle;
        }

        loading.Remove(abName);
        if (request != null)
        {
            info.DecRef();
        }

        LoadSamples.End(AsyncSample, abName);
        if (bundle == null)
        {
            OnOpenFailed(info, abName, manifest);
        }

        _manager.RaiseLoadAsset(info, true);
    }

    /// <summary>Releases every record, stops the opens in flight and unloads every bundle; a second call does nothing.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var info in abs.Values.ToArray())
        {
            info.Dispose();
        }

        DictionaryPool<string, ABInfo>.Push(abs);
        group.Dispose();
        foreach (var request in loading.Values)
        {
            // An open still in flight would leave its bundle open for good, and the next open of that file
            // would be refused; it is closed when it arrives.
            request.completed += static op =>
            {
                var late = ((AssetBundleCreateRequest)op).assetBundle;
                if (late != null)
                {
                    late.Unload(true);
                }
            };
        }

        DictionaryPool<string, AssetBundleCreateRequest>.Push(loading);
        DictionaryPool<string, TimeSpan>.Push(reshs);
        foreach (var bundle in unloads.Values)
        {
            bundle.Unload(true);
        }

        DictionaryPool<string, AssetBundle>.Push(unloads);
        ListPool<string>.Push(ress);
    }

    private AssetBundleCreateRequest? BeginOpen(ABInfo info, string abName, ResourceManifest manifest)
    {
        try
        {
            string file = _manager.GetFullPath(abName);
            ulong offset = manifest.GetOffset(abName);
            var request = AssetBundle.LoadFromFileAsync(file, 0, offset);
            loading[abName] = request;
            info.AddRef();
            return request;
        }
        catch (Exception e)
        {
            Logger.LogException(e);
            return null;
        }
    }

    private void OnOpenFailed(ABInfo info, string abName, ResourceManifest manifest)
    {
        if (!info.Disposed() && !disposed && !reshs.ContainsKey(abName))
        {
            ress.Add(abName);
            reshs[abName] = FrameworkClock.Elapsed;
        }

        if (AppConst.LogLoad)
        {
            Logger.Log("LoadAssetBundleFailed", abName);
        }

        try
        {
            if (manifest.ContainsABName(abName))
            {
                _manager.Downloads?.ReDownLoad(manifest.GetFileMeta(abName));
                manifest.DelAB(abName);
            }
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }
    }
}
