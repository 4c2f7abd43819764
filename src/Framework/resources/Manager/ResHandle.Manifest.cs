namespace Framework.Resources;

public sealed partial class ResHandle
{
    /// <summary>The length of the content file that holds the resource; 0 without a record or language.</summary>
    public long GetSize() => Slot() is { } slot ? slot.GetSizeByPath(GetPath()) : 0;

    /// <summary>Adds the long names and lengths of the resource's bundle and dependencies that are not present.</summary>
    public void GetDownSize(Dictionary<string, uint> sizes)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        Slot()?.GetDownSize(GetPath(), sizes);
    }

    /// <summary>The bundle name of the handle's name in its slot.</summary>
    /// <exception cref="InvalidOperationException">The handle has no record or language.</exception>
    public string GetABName() =>
        (Slot() ?? throw new InvalidOperationException("handle " + name + " has no manifest slot")).GetABName(name);

    /// <summary>Whether the file that holds the resource is present; true without a record or language.</summary>
    public bool IsLoaded() => Slot() is not { } slot || slot.IsLoadedByPath(GetPath());

    /// <summary>Whether the file and all its dependencies are present; true without a record or language.</summary>
    public bool IsDependsLoaded() => Slot() is not { } slot || slot.IsDependsLoaded(GetPath());

    /// <summary>Appends the dependency bundles of the resource that are not present; the handle's own key is used and
    /// <paramref name="path"/> is not read.</summary>
    public void GetUnLoadDepends(string? path, List<string> unloadDepends)
    {
        ArgumentNullException.ThrowIfNull(unloadDepends);
        Slot()?.GetUnLoadDepends(GetPath(), unloadDepends);
    }

    // A handle of a URL or of a missing name has no language: it answers as a handle without a record, so a load
    // group that tracks it neither fails nor waits for files that do not exist.
    private IManifestSlot? Slot() =>
        info == null || language == null || _manager == null ? null : _manager.GetSlotByLang(language);
}
