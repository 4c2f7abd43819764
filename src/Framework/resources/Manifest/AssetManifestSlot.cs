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
        resAbNames = DictionaryPool<string, int>.Pop();
        name2path = DictionaryPool<string, string>.Pop();
        this.depends = DictionaryPool<string, string[]>.Pop();
        dependrs = new Dictionary<string, List<string>>();
        atlas = new Dictionary<string, string>();
        int suffixLength = lang.Length + 1;
        bool common = lang == ResourceManifest.CommonKey;
        for (int i = 0; i < fileMetas.Count; i++)
        {
            var meta = fileMetas[i];
            meta.slotKey = lang;
            foreach (var p in meta.files)
            {
                var lookup = LookupName(p);
                if (name2path.TryGetValue(lookup, out var stored))
                {
                    Logger.LogWarning("Index {0} , Duplicate File {1}|{2}", i, stored, p);
                }
                else
                {
                    name2path.Add(lookup, p);
                }

                resAbNames.Add(p, i);
            }

            if (!name2path.ContainsKey(meta.name))
            {
                string key = common ? meta.name : StripLanguageSuffix(meta.name, suffixLength);
                name2path.Add(key, meta.name);
                resAbNames.Add(meta.name, i);
            }

            if (meta.files.Length > 0 && depends.TryGetValue(meta.name, out var deps))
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

    /// <summary>The look-up name of an asset path: its file name in lower case, made as one string.</summary>
    private static string LookupName(string path)
    {
        var file = Path.GetFileName(path.AsSpan());
        if (file.Length > 256)
        {
            return file.ToString().ToLowerInvariant();
        }

        Span<char> lower = stackalloc char[file.Length];
        file.ToLowerInvariant(lower);
        return lower.SequenceEqual(path) ? path : new string(lower);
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
