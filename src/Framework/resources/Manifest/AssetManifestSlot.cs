using Framework.Foundation;

namespace Framework.Resources;

/// <summary>The bundle slot: the files of one language with their asset paths, dependencies and atlases.</summary>
/// <remarks>Every look-up is one map access; nothing walks the file list. Main thread only.</remarks>
public sealed partial class AssetManifestSlot : IManifestSlot
{
    public readonly string lang;

    /// <summary>The slot's files; a file's index is its position.</summary>
    public List<FileMeta> fileMetas;

    /// <summary>Bundle name -> the bundles it needs loaded first (complete, one level deep).</summary>
    public Dictionary<string, string[]> depends;

    /// <summary>Bundle name -> the bundles whose dependency lines named it.</summary>
    public Dictionary<string, List<string>> dependrs;

    /// <summary>Packed sprite name -> its atlas name.</summary>
    public Dictionary<string, string> atlas;

    /// <summary>Every asset path and every file name -> index into <see cref="fileMetas"/>.</summary>
    public Dictionary<string, int> resAbNames;

    /// <summary>Look-up name (lower-case file name) -> asset path.</summary>
    public Dictionary<string, string> name2path;

    /// <summary>Builds the slot from its parsed parts.</summary>
    /// <param name="lang">The language key.</param>
    /// <param name="fileMetas">The files in slot order; kept as the slot's list.</param>
    /// <param name="depends">Bundle name -> dependency names, as parsed.</param>
    /// <param name="atlases">Atlas name -> the sprite names packed into it, as parsed.</param>
    /// <exception cref="ArgumentException">A key met twice (an asset path listed twice, a sprite in two atlases).</exception>
    public AssetManifestSlot(string lang, List<FileMeta> fileMetas, Dictionary<string, string[]> depends, Dictionary<string, string[]> atlases)
    {
        ArgumentNullException.ThrowIfNull(lang);
        ArgumentNullException.ThrowIfNull(fileMetas);
        ArgumentNullException.ThrowIfNull(depends);
        ArgumentNullException.ThrowIfNull(atlases);
        this.lang = lang;
        this.fileMetas = fileMetas;
        int pathCount = 0;
        foreach (var meta in fileMetas)
        {
            pathCount += meta.files.Length;
        }

        // Sized up front for the keys the files bring, so that a large slot does not grow and copy its maps.
        resAbNames = DictionaryPool<string, int>.Pop();
        resAbNames.EnsureCapacity(pathCount + fileMetas.Count);
        name2path = DictionaryPool<string, string>.Pop();
        name2path.EnsureCapacity(fileMetas.Count + Math.Min(pathCount, 1024));
        var lookups = name2path.GetAlternateLookup<ReadOnlySpan<char>>();
        this.depends = DictionaryPool<string, string[]>.Pop();
        dependrs = new Dictionary<string, List<string>>();
        atlas = new Dictionary<string, string>();
        int suffixLength = lang.Length + 1;
        bool common = lang == ResourceManifest.CommonKey;
        Span<char> buffer = stackalloc char[256];
        for (int i = 0; i < fileMetas.Count; i++)
        {
            var meta = fileMetas[i];
            meta.slotKey = lang;
            foreach (var p in meta.files)
            {
                AddLookupName(lookups, p, i, buffer);
                resAbNames.Add(p, i);
            }

            if (common)
            {
                // The key is the name itself: one look-up both asks and adds.
                if (name2path.TryAdd(meta.name, meta.name))
                {
                    resAbNames.Add(meta.name, i);
                }
            }
            else if (!name2path.ContainsKey(meta.name))
            {
                name2path.Add(StripLanguageSuffix(meta.name, suffixLength), meta.name);
                resAbNames.Add(meta.name, i);
            }

            if (meta.files.Length > 0 && depends.Count > 0 && depends.TryGetValue(meta.name, out var deps))
            {
                this.depends.Add(meta.name, deps);
            }
        }

        foreach (var (bundle, deps) in depends)
        {
            foreach (var d in deps)
            {
                if (!dependrs.TryGetValue(d, out var list))
                {
                    dependrs[d] = list = new List<string>();
                }

                list.Add(bundle);
            }
        }

        foreach (var (atlasName, sprites) in atlases)
        {
            foreach (var sprite in sprites)
            {
                atlas.Add(sprite, atlasName);
            }
        }
    }

    /// <summary>Maps the look-up name of asset path <paramref name="path"/> (its file name in lower case) to the path,
    /// unless an earlier path took that name; the name is made a string only when it is new.</summary>
    private void AddLookupName(Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> lookups, string path, int index, Span<char> buffer)
    {
        var file = Path.GetFileName(path.AsSpan());
        var lower = file.Length <= buffer.Length ? buffer[..file.Length] : new char[file.Length];
        file.ToLowerInvariant(lower);
        if (lookups.TryGetValue(lower, out var stored))
        {
            // Checked first so that a file name met again costs no boxing while logging is off.
            if (Logger.IsEnabled)
            {
                Logger.LogWarning("Index {0} , Duplicate File {1}|{2}", index, stored, path);
            }

            return;
        }

        name2path.Add(lower.SequenceEqual(path) ? path : new string(lower), path);
    }

    /// <summary>texts_en.ab in the slot "en" is found as texts.ab: the base name loses the suffix "_" + key.</summary>
    private static string StripLanguageSuffix(string name, int suffixLength)
    {
        var ext = Path.GetExtension(name);
        var baseName = Path.GetFileNameWithoutExtension(name);
        var folder = name[..^Path.GetFileName(name).Length];
        return folder + baseName[..^suffixLength] + ext;
    }

    private FileMeta MetaOf(string abName) => fileMetas[resAbNames[abName]];

    public bool Contains(string name)
    {
        AssertLowerCase(name);
        return atlas.ContainsKey(name) || name2path.ContainsKey(name);
    }

    public bool ContainsAB(string abName) => resAbNames.ContainsKey(abName);

    public bool ContainsPath(string path) => resAbNames.ContainsKey(path);

    public string GetABName(string name) => GetABNameByPath(GetPath(name)!);

    public uint GetCrc(string abName) => MetaOf(abName).crc;

    public ulong GetOffset(string abName) => MetaOf(abName).offset;

    public string[]? GetDepend(string abName) => depends.TryGetValue(abName, out var d) ? d : null;

    public List<string>? GetDepended(string abName) => dependrs.TryGetValue(abName, out var d) ? d : null;

    public FileMeta GetFileMeta(string abName) => MetaOf(abName);

    public ulong GetFinishedSize()
    {
        ulong sum = 0;
        foreach (var m in fileMetas)
        {
            if (m.loaded)
            {
                sum += m.len;
            }
        }

        return sum;
    }

    public string GetLanguage() => lang;

    public string GetLongName(string abName) => MetaOf(abName).GetLongName();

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

    public string GetABNameByPath(string path)
    {
        Logger.Assert(resAbNames.ContainsKey(path), "can not find path {0}", path);
        return fileMetas[resAbNames[path]].name;
    }

    public string? GetPath(string name)
    {
        AssertLowerCase(name);
        if (atlas.TryGetValue(name, out var atlasName))
        {
            name = atlasName;
        }

        return name2path.TryGetValue(name, out var path) ? path : null;
    }

    public ulong GetTotalSize()
    {
        ulong sum = 0;
        foreach (var m in fileMetas)
        {
            sum += m.len;
        }

        return sum;
    }

    public bool IsLoadedByPath(string path) => fileMetas[resAbNames[path]].loaded;

    public void LoadFinish(string abName) => MetaOf(abName).loaded = true;

    public long GetSizeByPath(string path) => fileMetas[resAbNames[path]].len;

    public void GetDownSize(string path, Dictionary<string, uint> sizes)
    {
        var bundle = fileMetas[resAbNames[path]];
        AddDownSize(bundle, sizes);
        if (depends.TryGetValue(bundle.name, out var deps))
        {
            foreach (var d in deps)
            {
                AddDownSize(MetaOf(d), sizes);
            }
        }
    }

    private static void AddDownSize(FileMeta meta, Dictionary<string, uint> sizes)
    {
        if (!meta.loaded && !sizes.ContainsKey(meta.GetLongName()))
        {
            sizes.Add(meta.GetLongName(), meta.len);
        }
    }

    public void DownLoad(List<FileMeta> files)
    {
        foreach (var m in fileMetas)
        {
            if (!m.loaded)
            {
                files.Add(m);
            }
        }
    }

    public List<FileMeta> GetFileMetas() => fileMetas;

    public bool IsDependsLoaded(string path)
    {
        var bundle = fileMetas[resAbNames[path]];
        if (!bundle.loaded)
        {
            return false;
        }

        if (!depends.TryGetValue(bundle.name, out var deps))
        {
            return true;
        }

        foreach (var d in deps)
        {
            if (!MetaOf(d).loaded)
            {
                return false;
            }
        }

        return true;
    }

    public void GetUnLoadDepends(string path, List<string> unloadDepends)
    {
        var bundle = fileMetas[resAbNames[path]];
        if (depends.TryGetValue(bundle.name, out var deps))
        {
            foreach (var d in deps)
            {
                if (!MetaOf(d).loaded)
                {
                    unloadDepends.Add(d);
                }
            }
        }
    }

    /// <summary>Whether <paramref name="name"/> is a sprite packed into an atlas.</summary>
    public bool IsAtlas(string name) => atlas.ContainsKey(name);

    /// <summary>Every look-up name of a script.</summary>
    public string[] GetCodes()
    {
        var list = ListPool<string>.Pop(256);
        foreach (var key in name2path.Keys)
        {
            if (key.EndsWith(".lua", StringComparison.Ordinal))
            {
                list.Add(key);
            }
        }

        var result = list.ToArray();
        ListPool<string>.Push(list);
        return result;
    }

    public bool IsAssetBundleLoaded(string abName) => MetaOf(abName).loaded;

    internal static void AssertLowerCase(string name) =>
        Logger.Assert(name == name.ToLowerInvariant(), "argument name {0} must be lower case", name);
}
