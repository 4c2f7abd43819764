using Framework.Foundation;

namespace Framework.Resources;

public sealed partial class AssetManifestSlot
{
    /// <summary>The slot's folder: the content folder followed by the slot's key.</summary>
    public string Folder => AppConst.ABPath + "/" + lang;

    /// <remarks>
    /// A copy of a file not marked loaded whose length and digest match the file's entry is adopted as loaded: a
    /// download finished there before the process ended, and its record had not been saved yet. The partial
    /// download of a file still wanted (its long name followed by ".tmp", no longer than the file) is kept, so the
    /// download resumes from it. Everything else in the folder is removed: copies that do not match, copies of
    /// older versions and partials of files no longer wanted.
    /// </remarks>
    public void CheckLocal()
    {
        var found = HashSetPool<string>.Pop();
        try
        {
            foreach (string name in FileNamesInFolder())
            {
                if (name != AppConst.ManifestName && name != AppConst.ManifestTmp)
                {
                    found.Add(name);
                }
            }

            foreach (var meta in fileMetas)
            {
                if (meta.loaded && !found.Remove(meta.GetLongName()))
                {
                    meta.loaded = false;
                }
            }

            foreach (var meta in fileMetas)
            {
                if (!meta.loaded)
                {
                    AdoptOrKeep(meta, found);
                }
            }

            foreach (string name in found)
            {
                DeleteCopy(Folder + "/" + name);
            }
        }
        finally
        {
            HashSetPool<string>.Push(found);
        }
    }

    /// <summary>Takes out of <paramref name="found"/> the copy of a file not marked loaded when it is whole (and marks
    /// the file loaded), and its partial download when it can still be resumed.</summary>
    private void AdoptOrKeep(FileMeta meta, HashSet<string> found)
    {
        string longName = meta.GetLongName();
        if (found.Contains(longName) && ContentDigest.AcceptsCopy(Folder + "/" + longName, meta))
        {
            found.Remove(longName);
            meta.loaded = true;
            Logger.Info("Adopted {0}: a whole copy that no saved manifest recorded", longName);
            return;
        }

        string partial = longName + ".tmp";
        if (found.Contains(partial) && (meta.len == 0 || new FileInfo(Folder + "/" + partial).Length <= meta.len))
        {
            found.Remove(partial);
        }
    }

    public void Del()
    {
        foreach (string name in FileNamesInFolder())
        {
            DeleteCopy(Folder + "/" + name);
        }

        foreach (var meta in fileMetas)
        {
            meta.loaded = false;
        }
    }

    public void DelAB(string abName)
    {
        var meta = MetaOf(abName);
        meta.loaded = false;
        DeleteCopy(AppConst.ABPath + "/" + meta.GetLanguage() + "/" + meta.GetLongName());
    }

    public void DelLongNames(HashSet<string> longNames)
    {
        ArgumentNullException.ThrowIfNull(longNames);
        foreach (var meta in fileMetas)
        {
            if (longNames.Contains(meta.GetLongName()))
            {
                meta.loaded = false;
                DeleteCopy(AppConst.ABPath + "/" + meta.GetLanguage() + "/" + meta.GetLongName());
            }
        }
    }

    /// <remarks>A copy on disk is reused when the server lists the same digest for it; the copies of files that the
    /// server dropped or changed are deleted. The server's already built maps are taken over as they are.</remarks>
    /// <exception cref="InvalidCastException"><paramref name="newslot"/> is not a bundle slot.</exception>
    public void Merge(IManifestSlot newslot, List<FileMeta>? metas)
    {
        ArgumentNullException.ThrowIfNull(newslot);
        var server = (AssetManifestSlot)newslot;
        var stale = HashSetPool<string>.Pop();
        try
        {
            foreach (var meta in fileMetas)
            {
                if (meta.loaded)
                {
                    stale.Add(meta.name);
                }
            }

            foreach (var file in server.fileMetas)
            {
                if (ContainsAB(file.name))
                {
                    var old = MetaOf(file.name);
                    if (!string.Equals(old.md5, file.md5, StringComparison.Ordinal))
                    {
                        file.loaded = false;
                        metas?.Add(file);
                    }
                    else
                    {
                        file.loaded = old.loaded;
                        if (file.loaded)
                        {
                            stale.Remove(file.name);
                        }
                        else
                        {
                            metas?.Add(file);
                        }
                    }
                }
                else
                {
                    Logger.Info("New Resource {0}", file.name);
                    metas?.Add(file);
                }
            }

            foreach (string name in stale)
            {
                string path = AppConst.ABPath + "/" + lang + "/" + MetaOf(name).GetLongName();
                Logger.Info("Delete old Resource {0}", path);
                DeleteCopy(path);
            }
        }
        finally
        {
            HashSetPool<string>.Push(stale);
        }

        fileMetas = server.fileMetas;
        depends = server.depends;
        dependrs = server.dependrs;
        name2path = server.name2path;
        resAbNames = server.resAbNames;
        atlas = server.atlas;
        foreach (var meta in fileMetas)
        {
            meta.slotKey = lang;
        }
    }

    public void Repair(List<FileMeta>? ress)
    {
        string folder = Folder;
        if (!ContentPaths.Check(AppConst.ABPath, folder, "repair"))
        {
            return;
        }

        if (Directory.Exists(folder))
        {
            foreach (string file in Directory.GetFiles(folder))
            {
                FileStreamNI.fsni_remove(file);
            }
        }
        else
        {
            ContentPaths.CreateFolder(folder);
        }

        ress?.AddRange(fileMetas);
    }

    /// <summary>The names of the files directly in the slot's folder; none when it is missing or lies outside the
    /// content folder.</summary>
    private string[] FileNamesInFolder()
    {
        string folder = Folder;
        if (!Directory.Exists(folder) || !ContentPaths.Check(AppConst.ABPath, folder, "list"))
        {
            return [];
        }

        return Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).ToArray();
    }

    /// <summary>Deletes a copy in this slot's folder; a missing file is no error, and a path outside the folder is
    /// refused and logged.</summary>
    private void DeleteCopy(string path)
    {
        if (!ContentPaths.IsInSlot(AppConst.ABPath, lang, path))
        {
            Logger.LogError("Refused to delete {0}: it is outside the folder of slot {1}", path, lang);
            return;
        }

        if (File.Exists(path))
        {
            FileStreamNI.fsni_remove(path);
        }
    }
}
