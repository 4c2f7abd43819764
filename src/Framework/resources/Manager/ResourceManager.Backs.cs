using System.Collections;
using Framework.Foundation;

namespace Framework.Resources;

public sealed partial class ResourceManager
{
    /// <summary>Appends a node for the handle to the chain of its key.</summary>
    public void AddBack(ResHandle resHandle, Action<ResHandle>? action)
    {
        ArgumentNullException.ThrowIfNull(resHandle);
        var node = ObjectPool<AssetBack>.Pop();
        node.resHandle = resHandle;
        node.onFinish = action;
        string key = resHandle.GetPath();
        if (!backs.TryGetValue(key, out var head))
        {
            backs.Add(key, node);
            return;
        }

        while (head.nxt != null)
        {
            head = head.nxt;
        }

        head.nxt = node;
    }

    /// <summary>A handle was disposed: every load group forgets it and its pending callback is withdrawn.</summary>
    public void DelResHandle(ResHandle resHandle)
    {
        ArgumentNullException.ThrowIfNull(resHandle);
        if (loaders != null)
        {
            for (int i = 0; i < loaders.Count; i++)
            {
                loaders[i].DelResHandle(resHandle);
            }
        }

        string key = resHandle.GetPath();
        if (!backs.TryGetValue(key, out var node))
        {
            return;
        }

        AssetBack? previous = null;
        while (node != null && !ReferenceEquals(node.resHandle, resHandle))
        {
            previous = node;
            node = node.nxt;
        }

        if (node == null)
        {
            return;
        }

        if (previous != null)
        {
            previous.nxt = node.nxt;
        }
        else if (node.nxt != null)
        {
            backs[key] = node.nxt;
        }
        else
        {
            backs.Remove(key);
        }

        ObjectPool<AssetBack>.Push(node);
    }

    private void LogLoadResource(ResHandle handle)
    {
        if (AppConst.LogLoad)
        {
            Logger.Info("Load Resrouce Begin:{0}", handle.GetPath());
        }
    }

    private void LogLoadedResource(ResHandle handle)
    {
        if (AppConst.LogLoad)
        {
            Logger.Info("Load Resource End:{0}", handle.GetPath());
        }
    }

    /// <summary>A loader finished a record: one asynchronous load fewer in flight, and its callbacks run.</summary>
    private void OnAssetLoad(IRefInfo info, bool async)
    {
        if (async)
        {
            asynNum--;
        }

        if (info is not ABInfo)
        {
            StartBacks(info, sync: false);
        }
    }

    /// <summary>A record was disposed.</summary>
    /// <exception cref="Exception">Callbacks are still pending under its key ("can not del info when need load").</exception>
    private void DelInfo(IRefInfo info)
    {
        if (info is ABInfo)
        {
            assetBundleLoader?.DelInfo(info);
            return;
        }

        string key = info.GetPath();
        Logger.Assert(!backs.ContainsKey(key), "can not del info when need load");
        if (infos.TryGetValue(key, out var current) && ReferenceEquals(current, info))
        {
            infos.Remove(key);
        }

        if (assetLoaders != null)
        {
            foreach (var loader in assetLoaders)
            {
                loader.DelInfo(info);
            }
        }
    }

    private void StartBacks(IRefInfo info, bool sync)
    {
        if (group == null || !backs.ContainsKey(info.GetPath()))
        {
            return;
        }

        group.StartCoroutine(HandleBacks(info, sync));
    }

    /// <summary>The callback run of one record: hands the record's object to each waiting handle in request order
    /// and calls its callback.</summary>
    /// <remarks>A run started by a request whose record was ready counts template instantiations against the
    /// per-frame budget and waits a frame while it is spent. Each node is served on its own: a failing object or a
    /// throwing callback is logged and the run goes on, and the run's reference is always released.</remarks>
    private IEnumerator HandleBacks(IRefInfo info, bool sync)
    {
        string key = info.GetPath();
        if (!infos.ContainsKey(key) || !backs.ContainsKey(key))
        {
            yield break;
        }

        info.AddRef();
        try
        {
            while (backs.TryGetValue(key, out var node))
            {
                var handle = node.resHandle!;
                var callback = node.onFinish;
                Logger.Assert(!handle.Disposed(), "{0} can not be null", key);
                var loadType = handle.loadType;
                if (node.nxt != null)
                {
                    backs[key] = node.nxt;
                }
                else
                {
                    backs.Remove(key);
                }

                ObjectPool<AssetBack>.Push(node);
                if (sync && loadType == LoadType.GameObject)
                {
                    while (loadNum >= AppConst.FrameInstantiateNum && !handle.Disposed())
                    {
                        yield return null;
                    }

                    if (handle.Disposed())
                    {
                        continue;
                    }

                    loadNum++;
                }

                Serve(info, handle, loadType, callback);
            }
        }
        finally
        {
            info.DecRef();
        }
    }

    private void Serve(IRefInfo info, ResHandle handle, LoadType loadType, Action<ResHandle>? callback)
    {
        // A record whose load failed has no object to hand out: the handle is served empty and ready all the same.
        object? value = null;
        try
        {
            value = info.GetObject(handle.GetName(), loadType);
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }

        handle.Deliver(value);

        try
        {
            onLoadedResource?.Invoke(handle);
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }

        try
        {
            callback?.Invoke(handle);
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }
    }
}
