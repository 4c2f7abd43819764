using System.Globalization;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>The index of the cache of files fetched by URL, kept in memory and stored as "remotemanifest" in the
/// cache folder <see cref="AppConst.remotePath"/>.</summary>
/// <remarks>
/// Only complete entries are written, so a download that was running when the app ended is forgotten and fetched
/// again. Saves are throttled: the first <see cref="Save"/> at least <see cref="AppConst.RemoteManifestSaveTime"/>
/// after the last change queues a save job. Main thread only, except what the download job reads of an entry.
/// </remarks>
public sealed class RemoteManifest : IDisposable
{
    /// <summary>URL -> entry.</summary>
    public Dictionary<string, RemoteMeta> metas = DictionaryPool<string, RemoteMeta>.Pop();

    /// <summary>When (on <see cref="FrameworkClock.Elapsed"/>) the last change not yet saved was made; null when
    /// clean.</summary>
    public TimeSpan? dirty;

    /// <summary>The index at start: read from the index file (or the file a cut-off save left), matched with the
    /// cache folder; an empty index, with the folder emptied, when there is none or it cannot be read.</summary>
    public static RemoteManifest LoadLocal()
    {
        string folder = AppConst.remotePath;
        RemoteManifest? index = null;
        try
        {
            string? text = SaveFileNames.ReadWithFallback(AppConst.RemoteManifestPath, AppConst.RemoteManifestTmpPath);
            if (text == null)
            {
                if (Directory.Exists(folder))
                {
                    DeleteFilesIn(folder);
                }
                else
                {
                    ContentPaths.CreateFolder(folder);
                }

                return new RemoteManifest();
            }

            index = ParseString(text);
            index.CheckLocal();
            return index;
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            index?.Dispose();
            DeleteFilesIn(folder);
            Logger.LogWarning("LoadLocal Failed : {0}", e.Message);
            return new RemoteManifest();
        }
    }

    /// <summary>A clean index from the file text: a count line, then that many entry lines.</summary>
    /// <exception cref="FormatException">A malformed count or line, or fewer lines than counted.</exception>
    /// <exception cref="ArgumentException">A URL listed twice.</exception>
    public static RemoteManifest ParseString(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        string[] lines = content.Split(Const.linesep, StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0)
        {
            throw new FormatException("the remote index is empty");
        }

        int count = int.Parse(lines[0], NumberStyles.None, CultureInfo.InvariantCulture);
        if (lines.Length - 1 < count)
        {
            throw new FormatException(string.Format(
                CultureInfo.InvariantCulture, "the remote index counts {0} entries but holds {1}", count, lines.Length - 1));
        }

        var index = new RemoteManifest();
        try
        {
            for (int i = 1; i <= count; i++)
            {
                var meta = RemoteMeta.ParseString(lines[i]);
                index.metas.Add(meta.url, meta);
            }
        }
        catch
        {
            index.Dispose();
            throw;
        }

        return index;
    }

    /// <summary>The file text: the number of complete entries, then one line per complete entry in map order.</summary>
    public override string ToString()
    {
        var sb = Const.sb2;
        sb.Clear();
        int complete = 0;
        foreach (var meta in metas.Values)
        {
            if (meta.loaded)
            {
                complete++;
            }
        }

        sb.Append(complete.ToString(CultureInfo.InvariantCulture)).Append(Environment.NewLine);
        foreach (var meta in metas.Values)
        {
            if (meta.loaded)
            {
                sb.Append(meta.ToString()).Append(Environment.NewLine);
            }
        }

        return sb.ToString();
    }

    public bool IsLoaded(string url) => metas.TryGetValue(url, out var meta) && meta.loaded;

    /// <summary>The entry of a URL about to be downloaded, added when missing; the index does not become dirty.</summary>
    public RemoteMeta LoadBegin(string url)
    {
        if (!metas.TryGetValue(url, out var meta))
        {
            meta = new RemoteMeta(url, FrameworkClock.LocalNow, loaded: false, percent: 0);
            metas.Add(url, meta);
        }

        return meta;
    }

    /// <summary>Marks the URL complete (adding it when missing), makes the index dirty and asks for a save.</summary>
    public void LoadFinish(string url)
    {
        DateTime now = FrameworkClock.LocalNow;
        if (metas.TryGetValue(url, out var meta))
        {
            meta.time = now;
            meta.loaded = true;
        }
        else
        {
            metas.Add(url, new RemoteMeta(url, now, loaded: true, percent: 0));
        }

        dirty = FrameworkClock.Elapsed;
        Save();
    }

    /// <exception cref="KeyNotFoundException">The index does not hold <paramref name="url"/>.</exception>
    public RemoteMeta GetMeta(string url) => metas[url];

    /// <exception cref="KeyNotFoundException">The index does not hold <paramref name="url"/>.</exception>
    public string GetFileName(string url) => metas[url].GetFileName();

    /// <summary>The entry's progress; 0 when the index lacks the URL.</summary>
    public float GetDownPercent(string url) => metas.TryGetValue(url, out var meta) ? meta.GetPercent() : 0f;

    /// <summary>The throttled save: queues a save job once the index has stayed unchanged for
    /// <see cref="AppConst.RemoteManifestSaveTime"/>.</summary>
    public void Save()
    {
        if (AppConst.RemoteManifestNoSave || dirty is not { } changed)
        {
            return;
        }

        if (changed + AppConst.RemoteManifestSaveTime > FrameworkClock.Elapsed)
        {
            return;
        }

        Logger.Info("SaveRemote {0}", FrameworkClock.LocalNow.ToString(CultureInfo.InvariantCulture));
        JobManager.Instance.AddHighJob(Job.SaveFile(AppConst.RemoteManifestPath, ToString()));
        dirty = null;
    }

    public void Dispose()
    {
        DictionaryPool<string, RemoteMeta>.Push(metas);
        metas = new Dictionary<string, RemoteMeta>();
    }

    private static void DeleteFilesIn(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (string file in Directory.GetFiles(folder))
        {
            FileStreamNI.fsni_remove(file);
        }
    }

    /// <summary>Keeps the entries whose file is in the cache folder, drops the others, and deletes every file that
    /// no entry names (leftovers of downloads and saves). The index stays clean.</summary>
    private void CheckLocal()
    {
        string folder = AppConst.remotePath;
        var found = HashSetPool<string>.Pop();
        try
        {
            if (Directory.Exists(folder))
            {
                foreach (string file in Directory.GetFiles(folder))
                {
                    string name = Path.GetFileName(file);
                    if (name != AppConst.RemoteManifestName && name != AppConst.RemoteManifestTmp)
                    {
                        found.Add(name);
                    }
                }
            }
            else
            {
                ContentPaths.CreateFolder(folder);
            }

            var drop = ListPool<string>.Pop();
            foreach (var (url, meta) in metas)
            {
                if (!found.Remove(meta.GetFileName()))
                {
                    drop.Add(url);
                }
            }

            foreach (string url in drop)
            {
                metas.Remove(url);
            }

            ListPool<string>.Push(drop);
            foreach (string name in found)
            {
                FileStreamNI.fsni_remove(Path.Combine(folder, name));
            }
        }
        finally
        {
            HashSetPool<string>.Push(found);
        }
    }
}
