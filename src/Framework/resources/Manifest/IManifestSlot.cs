using System.Text;

namespace Framework.Resources;

/// <summary>One language slot of the content manifest: its files, look-up names, dependencies and atlases.</summary>
/// <remarks>
/// Operations that take a bundle name or path use it as a key without a test: a name the slot does not hold raises
/// an error to the caller (test with <see cref="ContainsAB"/> or <see cref="ContainsPath"/> first). Main thread only.
/// </remarks>
public interface IManifestSlot
{
    /// <summary>Whether <paramref name="name"/> (lower case) is a packed sprite or a look-up name of the slot.</summary>
    bool Contains(string name);

    bool ContainsAB(string abName);

    bool ContainsPath(string path);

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

    List<FileMeta> GetFileMetas();

    bool IsDependsLoaded(string path);

    /// <summary>Appends each dependency of the bundle holding <paramref name="path"/> whose file is not present.</summary>
    void GetUnLoadDepends(string path, List<string> unloadDepends);
}
