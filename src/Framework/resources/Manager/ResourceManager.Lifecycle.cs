using Framework.Foundation;

namespace Framework.Resources;

public sealed partial class ResourceManager
{
    private const string CommonSlot = ResourceManifest.CommonKey;

    /// <summary>The content is ready for the start script: the bundle holding it is present.</summary>
    public bool IsReady() => IsLoadedByName(AppConst.LaunchFile);

    /// <summary>Whether the content file of the bundle <paramref name="abName"/> is present: downloaded and marked
    /// loaded, or shipped in the app package. False until the server manifest has arrived.</summary>
    public bool IsLoaded(string abName)
    {
        ArgumentNullException.ThrowIfNull(abName);
        var m = manifest;
        if (_downloads == null || !_downloads.IsReady() || m == null)
        {
            return false;
        }

        if (AppConst.UseStreamAssets && streamAssets.ContainsKey(m.GetLongName(abName)))
        {
            return true;
        }

        return m.IsLoadByPath(abName);
    }

    /// <summary>The same test for the bundle that holds the resource <paramref name="name"/>; false for a name the
    /// "common" slot does not list.</summary>
    public bool IsLoadedByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var m = manifest;
        if (_downloads == null || !_downloads.IsReady() || m == null)
        {
            return false;
        }

        var slot = m.GetSlotByLang(CommonSlot);
        return slot != null && slot.Contains(name) && IsLoaded(slot.GetABName(name));
    }

    /// <summary>Queues the files of a language slot for download; packaged files are left out.</summary>
    /// <exception cref="Exception">The manifest has no such slot ("lang {0} not exist").</exception>
    public void DownLoadLang(string lang)
    {
        ArgumentNullException.ThrowIfNull(lang);
        var m = manifest ?? throw new InvalidOperationException("there is no content manifest");
        var files = m.DownLoadLang(lang);
        if (files == null)
        {
            return;
        }

        DropPackaged(files);
        Logger.Info("DownLoadLang [{0}] {1} file, steam contains {2} files", lang, files.Count, streamAssets.Count);
        _downloads?.DownBack(files);
    }

    /// <summary>The text of the packaged file list, or null when it is off or missing.</summary>
    public static string? ReadStreamText()
    {
        if (!AppConst.UseStreamAssets)
        {
            return null;
        }

        if (FileStreamNI.fsni_exists("streamlist", FileStreamNI.CheckFlags.File))
        {
            return FileStreamNI.ReadFileDataAsString("streamlist", false);
        }

        Logger.Info("ReadStreamAsset Fail {0}", Engine.Application.streamingAssetsPath + "/streamlist");
        return null;
    }

    /// <summary>Writes what waits to be saved, stops every callback run, reports the records still alive, and
    /// releases the loaders and the download manager.</summary>
    public override void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Saves still waiting for their throttle are written now: the job manager may already be gone, and a
        // download recorded only in memory would be deleted and fetched again at the next start.
        SaveNow();
        _disposed = true;
        if (ReferenceEquals(s_live, this))
        {
            s_live = null;
        }

        hidden = null;
        group?.Dispose();
        group = null;
        if (loaders != null)
        {
            ListPool<Loader>.Push(loaders);
            loaders = null;
        }

        foreach (string key in infos.Keys)
        {
            Logger.LogWarning("Loss Release Resource {0}", key);
        }

        if (assetLoaders != null)
        {
            foreach (var loader in assetLoaders)
            {
                loader.Dispose();
            }
        }

        assetLoaders = null;
        assetBundleLoader = null;
        onLoadAsset -= OnAssetLoad;
        onDelInfo -= DelInfo;
        if (_downloads != null)
        {
            _downloads.FileFinished -= OnFileFinish;
            _downloads.Finished -= OnDownFinish;
            _downloads.Ready -= OnDLoadReady;
            _downloads.Dispose();
        }

        remotemanifest?.Dispose();
        if (priorAssetBundle != null)
        {
            priorAssetBundle.Unload(true);
            priorAssetBundle = null;
        }

        DrainReclaimed();
        base.Dispose();
    }

    private void SaveNow()
    {
        try
        {
            if (manifest != null)
            {
                if (!AppConst.ManifestNoSave)
                {
                    TextFileWriter.WriteNow(AppConst.ManifestPath, manifest.ToString());
                    manifest.dirty = null;
                }
            }
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }

        try
        {
            if (remotemanifest != null && !AppConst.RemoteManifestNoSave)
            {
                TextFileWriter.WriteNow(AppConst.RemoteManifestPath, remotemanifest.ToString());
                remotemanifest.dirty = null;
            }
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }
    }

    private void LoadMainfestFromLocal()
    {
        string abPath = AppConst.ABPath;
        bool existed = Directory.Exists(abPath);
        if (!existed)
        {
            ContentPaths.CreateFolder(abPath);
        }

        // The folder is emptied only when no text of the manifest survives: neither the file, nor its temporary
        // file, nor a leftover of a save cut off before its rename.
        if (!File.Exists(AppConst.ManifestPath) && !File.Exists(AppConst.ManifestTmpPath)
            && SaveFileNames.Leftovers(AppConst.ManifestPath).Count == 0)
        {
            EmptyFolder(abPath);
            if (existed)
            {
                Logger.LogWarning("ABPath Exsit But Not Find Manifest");
            }
        }

        ReadStreamAsset();
        manifest = ResourceManifest.LoadLocal();
    }

    private static void EmptyFolder(string folder)
    {
        foreach (string dir in Directory.GetDirectories(folder))
        {
            if (ContentPaths.Check(folder, dir, "delete") && ContentPaths.CheckDataRoot(dir, "delete"))
            {
                Directory.Delete(dir, true);
            }
        }

        foreach (string file in Directory.GetFiles(folder))
        {
            if (ContentPaths.Check(folder, file, "delete") && ContentPaths.CheckDataRoot(file, "delete"))
            {
                File.Delete(file);
            }
        }
    }

    private void ReadStreamAsset()
    {
        string? text = ReadStreamText();
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        try
        {
            foreach (string line in text.Split(Const.linesep, StringSplitOptions.RemoveEmptyEntries))
            {
                streamAssets.Add(line, true);
            }

            Logger.Info("ReadStreamAsset {0}", streamAssets.Count);
        }
        catch (Exception e)
        {
            Logger.LogError("Exception when read steamlist, msg {0}", e.Message);
        }
    }

    /// <summary>The server manifest arrived: merge it (or adopt it), save, queue the changed files and report ready
    /// once the bundle holding the start script is present.</summary>
    private void OnDLoadReady(ResourceManifest newmanifest)
    {
        if (_downloads != null)
        {
            _downloads.Ready -= OnDLoadReady;
        }

        var versions = VersionManager.Instance;
        versions.DumpVersion();
        if (versions.NeedUpdateApp())
        {
            onReady?.Invoke();
            Logger.Log("not need to update res.");
            return;
        }

        Logger.Log("need to update res.");
        List<FileMeta>? files;
        if (manifest != null)
        {
            files = manifest.Merge(newmanifest);
        }
        else
        {
            manifest = newmanifest;
            files = newmanifest.Repair();
        }

        manifest.Save(true);
        files ??= [];
        DropPackaged(files);
        Logger.Info("DownBack {0} file, steam contains {1} files", files.Count, streamAssets.Count);
        _downloads?.DownBack(files);
        CalculateSize();
        if (IsReady())
        {
            onReady?.Invoke();
            return;
        }

        var common = manifest.GetSlotByLang(CommonSlot);
        if (common != null && common.Contains(AppConst.LaunchFile))
        {
            _downloads?.DownLoad(manifest.GetFileMeta(common.GetABName(AppConst.LaunchFile)));
        }
    }

    /// <summary>A content file finished downloading: the slot it was fetched for records it (before the
    /// finish by name is handled).</summary>
    private void OnFileFinish(FileMeta meta) => manifest?.LoadFinish(meta);

    /// <summary>A content file or a URL file finished downloading.</summary>
    private void OnDownFinish(string name)
    {
        Logger.Info("DownFinish {0}", name);
        bool remote = Utility.IsRemote(name);
        if (remote)
        {
            remotemanifest?.LoadFinish(name);
        }

        if (infos.TryGetValue(name, out var info) && !CanLoadAsync(info.GetLoaderType()))
        {
            StartBacks(info, sync: false);
        }

        if (!remote && manifest != null)
        {
            var common = manifest.GetSlotByLang(CommonSlot);
            if (common != null && common.Contains(AppConst.LaunchFile) && common.GetABName(AppConst.LaunchFile) == name)
            {
                onReady?.Invoke();
            }
        }
    }

    private void CalculateSize()
    {
        totalSize = manifest?.GetTotalSize() ?? 0;
        finishedSize = manifest?.GetFinishedSize() ?? 0;
    }

    private void DropPackaged(List<FileMeta> files)
    {
        if (AppConst.UseStreamAssets)
        {
            files.RemoveAll(f => streamAssets.ContainsKey(f.GetLongName()));
        }
    }
}
