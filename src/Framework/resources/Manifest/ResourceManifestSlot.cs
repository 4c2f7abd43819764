/*
 * Resolves lower-case look-up names to paths through two maps: a sprite name goes first to its
 * atlas name, and the result is then looked up among the paths. The constructor builds the atlas
 * map with lower-case text and keeps the path map it is given, and the look-ups read both without
 * changing them. Members of the slot interface that concern files split in two: some give a fixed
 * answer meaning nothing is left to load or download, the others throw.
 */
using System.Text;

namespace Framework.Resources;

/// <summary>The index slot: look-up names mapped straight to paths, without files, sizes or dependencies.</summary>
/// <remarks>Only <see cref="ResourceManifest.ReadIndexSlot"/> makes one. Operations that need files are rejected. Main thread only.</remarks>
public sealed class ResourceManifestSlot : IManifestSlot
{
    public readonly string lang;

    /// <summary>Sprite name -> atlas name, both lower case.</summary>
    public readonly Dictionary<string, string> atlas;

    /// <summary>
    /// Held by reference, not copied, so later changes by the caller show here. Its keys are not
    /// lower-cased either: they must arrive in lower case for the look-ups to hit.
    /// </summary>
    public readonly Dictionary<string, string> name2path;

    public ResourceManifestSlot(string lang, Dictionary<string, string> atlas, Dictionary<string, string> name2path)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        this.lang = lang ?? throw new ArgumentNullException(nameof(lang));
        this.name2path = name2path ?? throw new ArgumentNullException(nameof(name2path));
        this.atlas = new Dictionary<string, string>(atlas.Count);
        foreach (var (sprite, atlasName) in atlas)
        {
            // Add throws when two sprite names differ only in case, such as "Icon" and "icon".
            this.atlas.Add(sprite.ToLowerInvariant(), atlasName.ToLowerInvariant());
        }
    }

    public bool Contains(string name)
    {
        AssetManifestSlot.AssertLowerCase(name);
        return atlas.ContainsKey(name) || name2path.ContainsKey(name);
    }

    /// <exception cref="KeyNotFoundException">The slot does not hold <paramref name="name"/>.</exception>
    public string? GetPath(string name)
    {
        AssetManifestSlot.AssertLowerCase(name);
        // One hop at most: with atlas "icon_a" -> "ui_main", asking for "icon_a" returns
        // name2path["ui_main"]. A name that is no sprite is looked up as it stands.
        if (atlas.TryGetValue(name, out var atlasName))
        {
            name = atlasName;
        }

        return name2path[name];
    }

    /// <summary>
    /// The pattern is a plain suffix compared by ordinal, so an empty one matches every key. Sprite
    /// names are not searched. The dictionary must not yet hold a matching key, since Add throws on
    /// a duplicate.
    /// </summary>
    public void GetNames(string pattern, Dictionary<string, int> dic)
    {
        foreach (var key in name2path.Keys)
        {
            if (key.EndsWith(pattern, StringComparison.Ordinal))
            {
                dic.Add(key, 1);
            }
        }
    }

    /// <summary>
    /// Only the file name counts, extension included: "ui/Main.ab" is looked up as "main.ab",
    /// whatever its folder.
    /// </summary>
    public bool ContainsPath(string path) => name2path.ContainsKey(Path.GetFileName(path).ToLowerInvariant());

    public string GetLanguage() => lang;

    public void ToString(StringBuilder sb)
    {
        ArgumentNullException.ThrowIfNull(sb);
        sb.Append(lang).Append('\n');
        // Counts the name=path lines alone, which separates them from the atlas lines that follow.
        sb.Append(name2path.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        foreach (var (name, path) in name2path)
        {
            sb.Append(name).Append('=').Append(path).Append('\n');
        }

        AssetManifestSlot.AppendAtlasLines(sb, atlas);
    }

    public bool ContainsAB(string abName) => false;

    /// <summary>
    /// With no files to wait for, each path counts as loaded, whether or not the slot knows it.
    /// </summary>
    public bool IsLoadedByPath(string path) => true;

    public bool IsDependsLoaded(string path) => true;

    public long GetSizeByPath(string path) => 0;

    public ulong GetTotalSize() => 0;

    public void DownLoad(List<FileMeta> files)
    {
    }

    public void GetDownSize(string path, Dictionary<string, uint> sizes)
    {
    }

    public void GetUnLoadDepends(string path, List<string> unloadDepends)
    {
    }

    public string GetABName(string name) => throw NotForIndex();

    public uint GetCrc(string abName) => throw NotForIndex();

    public ulong GetOffset(string abName) => throw NotForIndex();

    public string[]? GetDepend(string abName) => throw NotForIndex();

    public List<string>? GetDepended(string abName) => throw NotForIndex();

    public FileMeta GetFileMeta(string abName) => throw NotForIndex();

    public ulong GetFinishedSize() => throw NotForIndex();

    public string GetLongName(string abName) => throw NotForIndex();

    public string GetABNameByPath(string path) => throw NotForIndex();

    public void LoadFinish(string abName) => throw NotForIndex();

    public void SaveCsv(Stream stream) => throw NotForIndex();

    public void ToStringWithName(StringBuilder sb) => throw NotForIndex();

    public List<FileMeta> GetFileMetas() => throw NotForIndex();

    public void CheckLocal() => throw NotForIndex();

    public void Del() => throw NotForIndex();

    public void DelAB(string abName) => throw NotForIndex();

    public void DelLongNames(HashSet<string> longNames) => throw NotForIndex();

    public void Merge(IManifestSlot newslot, List<FileMeta>? metas) => throw NotForIndex();

    public void Repair(List<FileMeta>? ress) => throw NotForIndex();

    public void Adapt(List<string> names) => throw NotForIndex();

    /// <summary>
    /// Returns the exception instead of throwing it, so a member of any return type can use it in a
    /// throw expression.
    /// </summary>
    private static NotImplementedException NotForIndex() => new("an index slot holds no files");
}
