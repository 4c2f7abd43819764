using Engine;
using Framework.Foundation;

namespace Framework.Resources;

public sealed partial class ResourceManifest
{
    /// <summary>Reconciles every slot with its folder.</summary>
    public void CheckLocal()
    {
        foreach (var slot in slots.Values)
        {
            slot.CheckLocal();
        }
    }

    /// <summary>Takes over the server's manifest slot by slot; the files to fetch, in slot order.</summary>
    /// <remarks>Only "common" is queued unless <see cref="AppConst.DownLoadAllLang"/> is set; other languages take
    /// the server's list (or are emptied with <see cref="AppConst.DelOtherLangRes"/>). Local slots the server no
    /// longer has are dropped (their files stay on disk); slots new on the server are added and nothing of them is
    /// queued.</remarks>
    public List<FileMeta> Merge(ResourceManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        maxFileSize = manifest.maxFileSize;
        version = manifest.version;
        var result = new List<FileMeta>();
        var drop = ListPool<string>.Pop();
        foreach (var (key, slot) in slots)
        {
            var newslot = manifest.GetSlotByLang(key);
            if (newslot == null)
            {
                drop.Add(key);
            }
            else if (AppConst.DownLoadAllLang || key == CommonKey)
            {
                slot.Merge(newslot, result);
            }
            else if (AppConst.DelOtherLangRes)
            {
                slot.Del();
            }
            else
            {
                slot.Merge(newslot, null);
            }
        }

        foreach (string key in drop)
        {
            slots.Remove(key);
        }

        foreach (var (key, slot) in manifest.slots)
        {
            slots.TryAdd(key, slot);
        }

        ListPool<string>.Push(drop);
        return result;
    }

    /// <summary>Empties every slot's folder (creating missing ones); the files to fetch, in slot order.</summary>
    public List<FileMeta> Repair()
    {
        var result = new List<FileMeta>();
        foreach (var (key, slot) in slots)
        {
            slot.Repair(AppConst.DownLoadAllLang || key == CommonKey ? result : null);
        }

        return result;
    }

    /// <summary>The files of language <paramref name="lang"/> not present, in slot order, in a pooled list the caller owns.</summary>
    /// <exception cref="Exception">The manifest has no such slot ("lang {0} not exist").</exception>
    public List<FileMeta> DownLoadLang(string lang)
    {
        Logger.Assert(slots.ContainsKey(lang), "lang {0} not exist", lang);
        var files = ListPool<FileMeta>.Pop(16);
        slots[lang].DownLoad(files);
        return files;
    }

    /// <summary>Frees the least recently used files of the persistent data folder until what stays fits
    /// <paramref name="maxSize"/>; the bytes counted as freed.</summary>
    /// <remarks>The manifest files (and, unless <see cref="AppConst.DelCurrentBranch"/>, the branch) are kept and
    /// counted. Files under the branch are deleted through the slots, so their flags are cleared; the flags reach
    /// the manifest file with the next save.</remarks>
    public long DelExceed(long maxSize)
    {
        string root = Application.persistentDataPath;
        var candidates = new List<FileTime>();
        long sum = 0;
        if (Directory.Exists(root))
        {
            foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                string path = file.Replace('\\', '/');
                var info = new FileInfo(file);
                bool kept = path.EndsWith(AppConst.ManifestName, StringComparison.Ordinal)
                    || path.EndsWith(AppConst.ManifestTmp, StringComparison.Ordinal)
                    || (!AppConst.DelCurrentBranch && path.Contains(AppConst.BranchPath, StringComparison.Ordinal));
                if (kept)
                {
                    sum += info.Length;
                }
                else
                {
                    candidates.Add(new FileTime { path = path, size = info.Length, time = info.LastAccessTime });
                }
            }
        }

        candidates.Sort((a, b) => a.time.CompareTo(b.time));
        int firstKept = 0;
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            sum += candidates[i].size;
            if (sum > maxSize)
            {
                firstKept = i;
                break;
            }
        }

        if (sum <= maxSize)
        {
            return 0;
        }

        long freed = 0;
        var names = HashSetPool<string>.Pop(128);
        for (int i = 0; i < firstKept; i++)
        {
            var candidate = candidates[i];
            if (candidate.path.Contains(AppConst.BranchPath, StringComparison.Ordinal))
            {
                names.Add(Path.GetFileName(candidate.path));
            }
            else
            {
                FileStreamNI.fsni_remove(candidate.path);
            }

            freed += candidate.size;
        }

        foreach (var slot in slots.Values)
        {
            slot.DelLongNames(names);
        }

        return freed;
    }

    /// <summary>Reorders the "common" slot so that the bundles of the look-up names in <paramref name="lines"/> that
    /// it holds come first, with their dependencies.</summary>
    public void Adapt(string[] lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (!slots.TryGetValue(CommonKey, out var common))
        {
            return;
        }

        var names = new List<string>();
        foreach (string line in lines)
        {
            if (common.Contains(line))
            {
                names.Add(line);
            }
        }

        common.Adapt(names);
    }

    /// <summary>One candidate of the disk clean-up.</summary>
    public sealed class FileTime
    {
        /// <summary>The file, with "/" separators.</summary>
        public string path = string.Empty;

        /// <summary>Bytes.</summary>
        public long size;

        /// <summary>The file's last access.</summary>
        public DateTime time;
    }
}
