using Framework.Foundation;

namespace Framework.Resources;

/// <summary>The content manifest: every downloadable content file by language slot, with its digest, size and state.</summary>
/// <remarks>
/// Look-ups by name consult only the "common" slot; look-ups by bundle name and by path search every slot in the
/// order of <see cref="slots"/>. Main thread only.
/// </remarks>
public sealed partial class ResourceManifest
{
    public const string FILE_HEADER = "ABFILES";

    public const string FILE_FORMAT_VERSION = "1";

    /// <summary>The key of the language-neutral slot.</summary>
    public const string CommonKey = "common";

    /// <summary>The language a script load group is requesting; no look-up consults it.</summary>
    public string? currLang;

    /// <summary>Language key -> slot, in the order of the text for a parsed manifest.</summary>
    public readonly Dictionary<string, IManifestSlot> slots;

    /// <summary>The content version.</summary>
    public long version;

    /// <summary>Carried from the server manifest and written back.</summary>
    public long maxFileSize;

    /// <summary>When (on <see cref="FrameworkClock.Elapsed"/>) the first change not yet saved was made; null when nothing
    /// waits.</summary>
    public TimeSpan? dirty;

    public ResourceManifest(long version, long maxFileSize, Dictionary<string, AssetManifestSlot> slots)
        : this(version, maxFileSize, slots?.Select(p => new KeyValuePair<string, IManifestSlot>(p.Key, p.Value)))
    {
    }

    public ResourceManifest(long version, Dictionary<string, ResourceManifestSlot> slots)
        : this(version, 0, slots?.Select(p => new KeyValuePair<string, IManifestSlot>(p.Key, p.Value)))
    {
    }

    public ResourceManifest(Dictionary<string, ResourceManifestSlot> slots)
        : this(0, slots)
    {
    }

    private ResourceManifest(long version, long maxFileSize, IEnumerable<KeyValuePair<string, IManifestSlot>>? slots)
    {
        ArgumentNullException.ThrowIfNull(slots);
        this.version = version;
        this.maxFileSize = maxFileSize;
        this.slots = DictionaryPool<string, IManifestSlot>.Pop(4);
        foreach (var (key, slot) in slots)
        {
            this.slots.Add(key, slot);
        }
    }

    /// <summary>An index yields no manifest.</summary>
    public static ResourceManifest? LoadFromIndex() => null;

    private IManifestSlot? Common => slots.TryGetValue(CommonKey, out var s) ? s : null;

    public IManifestSlot? GetSlot(string name)
    {
        var common = Common;
        return common != null && common.Contains(name) ? common : null;
    }

    public bool Contains(string name) => Common?.Contains(name) ?? false;

    public bool ContainsCode(string name) => Contains(name);

    public string? GetPath(string name) => GetSlot(name)?.GetPath(name);

    public string? GetCodePath(string name)
    {
        AssetManifestSlot.AssertLowerCase(name);
        return GetPath(name);
    }

    public bool IsLoadedByName(string name)
    {
        var path = GetPath(name);
        Logger.Assert(path != null, "Loss {0}", name);
        return IsLoadByPath(path!);
    }

    public void GetNames(string pattern, Dictionary<string, int> dic, string? lang) => Common?.GetNames(pattern, dic);

    public ulong GetTotalSize() => Common?.GetTotalSize() ?? 0;

    public ulong GetFinishedSize() => Common?.GetFinishedSize() ?? 0;

    /// <exception cref="Exception">No slot holds <paramref name="abName"/> ("can not find abName {0}").</exception>
    public IManifestSlot GetSlotByABName(string abName)
    {
        foreach (var slot in slots.Values)
        {
            if (slot.ContainsAB(abName))
            {
                return slot;
            }
        }

        Logger.Assert(false, "can not find abName {0}", abName);
        throw new InvalidOperationException("unreachable");
    }

    public bool ContainsABName(string abName) => slots.Values.Any(s => s.ContainsAB(abName));

    public FileMeta GetFileMeta(string abName) => GetSlotByABName(abName).GetFileMeta(abName);

    public string[]? GetDepend(string abName) => GetSlotByABName(abName).GetDepend(abName);

    public List<string>? GetDepended(string abName) => GetSlotByABName(abName).GetDepended(abName);

    public string GetLongName(string abName) => GetSlotByABName(abName).GetLongName(abName);

    public uint GetCrc(string abName) => GetSlotByABName(abName).GetCrc(abName);

    public ulong GetOffset(string abName) => GetSlotByABName(abName).GetOffset(abName);

    public long GetSize(string abName) => GetFileMeta(abName).len;

    public bool IsAssetBundle(string abName) => !GetFileMeta(abName).user;

    public IManifestSlot? GetSlotByPath(string path)
    {
        foreach (var slot in slots.Values)
        {
            if (slot.ContainsPath(path))
            {
                return slot;
            }
        }

        return null;
    }

    /// <exception cref="KeyNotFoundException">No slot holds <paramref name="path"/>.</exception>
    public bool IsLoadByPath(string path)
    {
        var slot = GetSlotByPath(path) ?? throw new KeyNotFoundException("no slot holds path " + path);
        return slot.IsLoadedByPath(path);
    }

    public IManifestSlot? GetSlotByLang(string lang) => slots.TryGetValue(lang, out var s) ? s : null;

    public Dictionary<string, IManifestSlot> GetSlots() => slots;

    public long GetBuildVersion() => version;

    public void SetCurrentLanguage(string? lang) => currLang = lang;

    /// <summary>The part of <paramref name="path"/> from the character after the first "Resources", with "/" separators;
    /// unchanged without one.</summary>
    public static string GetResourcePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        const string marker = "Resources";
        int i = path.IndexOf(marker, StringComparison.Ordinal);
        return i < 0 ? path : path[(i + marker.Length)..].Replace('\\', '/');
    }
}
