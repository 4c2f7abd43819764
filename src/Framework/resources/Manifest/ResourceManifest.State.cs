using System.Globalization;
using Framework.Foundation;

namespace Framework.Resources;

public sealed partial class ResourceManifest
{
    /// <summary>The local manifest at start: read from <see cref="AppConst.ManifestPath"/> (or the file a cut-off
    /// save left) and checked against the disk; null when there is none or it cannot be used.</summary>
    public static ResourceManifest? LoadLocal()
    {
        if (AppConst.NOUseLocalManifest)
        {
            return null;
        }

        string? text = ReadLocalText();
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            var manifest = ParseString(text);
            manifest.CheckLocal();
            return manifest;
        }
        catch (Exception e) when (e is ManifestFormatException or IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("LoadLocal Failed", e.Message);
            return null;
        }
    }

    /// <summary>The text of the local manifest; when the file is missing, the text a cut-off save left (moved into
    /// place); null with a warning when there is none.</summary>
    public static string? ReadLocalText()
    {
        Logger.Info(AppConst.ManifestPath);
        string? text = null;
        try
        {
            text = SaveFileNames.ReadWithFallback(AppConst.ManifestPath, AppConst.ManifestTmpPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("cannot read {0}: {1}", AppConst.ManifestPath, e.Message);
        }

        if (text == null)
        {
            Logger.LogWarning("Can Not Load Mainfest From Local");
        }

        return text;
    }

    /// <summary>A download of <paramref name="abName"/> finished: the file is marked present and the manifest saved
    /// once it has stayed changed for <see cref="AppConst.ManifestSaveTime"/>.</summary>
    public void LoadFinish(string abName)
    {
        GetSlotByABName(abName).LoadFinish(abName);
        dirty ??= FrameworkClock.Elapsed;

        Save(false);
    }

    /// <summary>The download of <paramref name="meta"/> finished: the file is marked present in the slot it was
    /// downloaded for (a language file may share its name with a file of another slot), and the manifest saved as
    /// <see cref="LoadFinish(string)"/> does.</summary>
    /// <remarks>Nothing is marked when that slot no longer lists the file with the same digest.</remarks>
    public void LoadFinish(FileMeta meta)
    {
        ArgumentNullException.ThrowIfNull(meta);
        FileMeta? own = meta.slotKey != null && slots.TryGetValue(meta.slotKey, out var slot)
            && slot is AssetManifestSlot bundles && bundles.ContainsAB(meta.name) ? bundles.GetFileMeta(meta.name) : null;
        if (own == null || own.name != meta.name || own.md5 != meta.md5)
        {
            Logger.LogWarning("LoadFinish {0}: the manifest no longer lists it in slot {1}", meta.GetLongName(), meta.slotKey);
            return;
        }

        own.loaded = true;
        dirty ??= FrameworkClock.Elapsed;

        Save(false);
    }

    /// <summary>A bundle failed to load: every slot that holds it marks it missing and deletes its copy, and the
    /// manifest is saved at once.</summary>
    public void DelAB(string abName)
    {
        foreach (var slot in slots.Values)
        {
            if (slot.ContainsAB(abName))
            {
                slot.DelAB(abName);
            }
        }

        dirty = FrameworkClock.Elapsed - AppConst.ManifestSaveTime;
        Save(false);
    }

    /// <summary>The throttled save: queues a save job of the manifest text once the first unsaved change is
    /// <see cref="AppConst.ManifestSaveTime"/> old, or at once with <paramref name="force"/>.</summary>
    /// <remarks>The text is built on the calling (main) thread and written by a worker.</remarks>
    public void Save(bool force)
    {
        if (AppConst.ManifestNoSave)
        {
            return;
        }

        if (!force && (dirty is not { } changed || changed + AppConst.ManifestSaveTime > FrameworkClock.Elapsed))
        {
            return;
        }

        Logger.Info("Save ResourceManifest {0}", FrameworkClock.LocalNow.ToString(CultureInfo.InvariantCulture));
        JobManager.Instance.AddHighJob(Job.SaveFile(AppConst.ManifestPath, ToString()));
        dirty = null;
    }

    /// <summary>Marks every file not present: a manifest from the server describes its files, not this disk.</summary>
    public void ClearLoaded()
    {
        foreach (var slot in slots.Values)
        {
            if (slot is AssetManifestSlot bundles)
            {
                foreach (var meta in bundles.fileMetas)
                {
                    meta.loaded = false;
                }
            }
        }
    }
}
