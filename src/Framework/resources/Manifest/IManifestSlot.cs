using System.Text;

namespace Framework.Resources;

/// <summary>One language slot of the content manifest: its files, look-up names, dependencies and atlases.</summary>
/// <remarks>
/// Operations that take a bundle name or path use it as a key without a test: a name the slot does not hold raises
/// an error to the caller (test with <see cref="ContainsAB"/> or <see cref="ContainsPath"/> first). The operations
/// keep the order of the slot's dispatch table. Main thread only.
/// </remarks>
public interface IManifestSlot
{
    /// <summary>Reconciles the loaded flags with the slot's folder and removes every file there that is not the copy
    /// of a loaded file.</summary>
    void CheckLocal();

    /// <summary>Whether <paramref name="name"/> (lower case) is a packed sprite or a look-up name of the slot.</summary>
    bool Contains(string name);

    bool ContainsAB(string abName);

    bool ContainsPath(string path);

    /// <summary>Deletes every file in the slot's folder and marks every file not loaded.</summary>
    void Del();

    /// <summary>Marks the file not loaded and deletes its local copy.</summary>
    void DelAB(string abName);

    /// <summary>Marks every file whose long name is in <paramref name="longNames"/> not loaded and deletes its copy.</summary>
    void DelLongNames(HashSet<string> longNames);

    /// <summary>The bundle that holds the look-up name <paramref name="name"/>.</summary>
    string GetABName(string name);

    uint GetCrc(string abName);

    ulong GetOffset(string abName);

    /// <summary>The bundles <paramref name="abName"/> needs loaded first, or null.</summary>
    string[]? GetDepend(string abName);

    /// <summary>The bundles that named <paramref name="abName"/> as a dependency, or null.</summary>
    List<string>? GetDepended(string abName);

    FileMeta GetFileMeta(string abName);

    /// <summary>Total length of the files present, in 64 bits so that content of 4 GiB or more sums correctly.</summary>
    ulong GetFinishedSize();

    string GetLanguage();

    string GetLongName(string abName);

    /// <summary>Adds every look-up name ending with <paramref name="pattern"/> to <paramref name="dic"/> with the value 1.</summary>
    void GetNames(string pattern, Dictionary<string, int> dic);

    string GetABNameByPath(string path);

    /// <summary>The asset path of a look-up name (a packed sprite gives its atlas's entry), or null.</summary>
    string? GetPath(string name);

    /// <summary>Total length of all files, in 64 bits.</summary>
    ulong GetTotalSize();

    bool IsLoadedByPath(string path);

    /// <summary>Marks the file of <paramref name="abName"/> present.</summary>
    void LoadFinish(string abName);

    /// <summary>Takes over the server's slot of the same key, deleting the copies it makes stale and appending the
    /// files to fetch to <paramref name="metas"/> when it is given.</summary>
    void Merge(IManifestSlot newslot, List<FileMeta>? metas);

    /// <summary>Empties the slot's folder (creating it when missing) and appends every file to <paramref name="ress"/>.</summary>
    void Repair(List<FileMeta>? ress);

    /// <summary>Appends the size listing (one "name,len" line per file, by name) to <paramref name="stream"/>.</summary>
    void SaveCsv(Stream stream);

    /// <summary>Appends the slot's manifest text.</summary>
    void ToString(StringBuilder sb);

    /// <summary>Appends the readable form, with names in the dependency lines.</summary>
    void ToStringWithName(StringBuilder sb);

    long GetSizeByPath(string path);

    /// <summary>Adds long name -> length for the bundle holding <paramref name="path"/> and each dependency not yet present.</summary>
    void GetDownSize(string path, Dictionary<string, uint> sizes);

    /// <summary>Appends every file that is not present, in slot order.</summary>
    void DownLoad(List<FileMeta> files);

    /// <summary>Reorders the file list so that the bundles of <paramref name="names"/> and their dependencies come first.</summary>
    void Adapt(List<string> names);

    List<FileMeta> GetFileMetas();

    bool IsDependsLoaded(string path);

    /// <summary>Appends each dependency of the bundle holding <paramref name="path"/> whose file is not present.</summary>
    void GetUnLoadDepends(string path, List<string> unloadDepends);
}
