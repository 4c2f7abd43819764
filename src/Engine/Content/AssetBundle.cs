using System.IO.Compression;
using System.Text.Json;

namespace Engine;

/// <summary>An opened content bundle: a zip whose "bundle.json" lists lower-case asset paths, kinds and scenes.</summary>
/// <remarks>
/// A bundle may start at a byte offset of its file. Names load by full path or by file name, case-insensitively,
/// in index order. Loaded objects are cached per bundle until <see cref="Unload"/>. Two bundles with the same internal
/// name cannot be open at once. Asynchronous work finishes no sooner than the next frame. Main thread only.
/// </remarks>
public sealed partial class AssetBundle : Object, IAssetResolver
{
    private static readonly List<AssetBundle> s_open = new();

    private readonly BundleIndex _index;
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, Object[]> _cache = new(StringComparer.Ordinal);
    private readonly HashSet<string> _importing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleAssetEntry> _byPath = new(StringComparer.Ordinal);
    private readonly ILookup<string, BundleAssetEntry> _byFileName;
    private readonly ILookup<string, BundleAssetEntry> _byStem;
    private readonly string _source;

    static AssetBundle()
    {
        ContentTypes.EnsureRegistered();
        FrameHost.WorldReset += () => s_open.Clear();
    }

    private AssetBundle(BundleIndex index, ZipArchive zip, string source)
    {
        _index = index;
        _zip = zip;
        _source = source;
        base.name = index.Name;
        foreach (var a in index.Assets)
        {
            _byPath[a.Path] = a;
        }

        _byFileName = index.Assets.ToLookup(a => Path.GetFileName(a.Path), StringComparer.Ordinal);
        _byStem = index.Assets.ToLookup(a => Path.GetFileNameWithoutExtension(a.Path), StringComparer.Ordinal);
    }

    /// <summary>True for a bundle that holds scenes and no other assets.</summary>
    public bool isStreamedSceneAssetBundle => _index.Scenes.Count > 0 && _index.Assets.Count == 0;

    /// <summary>The bundles this one's assets refer to, as the packer recorded them.</summary>
    public IReadOnlyList<string> dependencies => _index.Dependencies;

    string IAssetResolver.Origin => $"bundle {NameForLog}";

    /// <summary>Every open bundle, in the order they were opened.</summary>
    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles() => s_open.ToArray();

    /// <summary>Opens the bundle in <paramref name="path"/>, whose data starts at byte <paramref name="offset"/>.</summary>
    /// <param name="path">The bundle file.</param>
    /// <param name="crc">Not checked.</param>
    /// <param name="offset">Where the bundle data starts inside the file.</param>
    /// <returns>The bundle, or null (with an error logged) when it cannot be read or one of its name is open.</returns>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        MainThread.EnsureMainThread();
        if (ContentLoadHooks.FailBundleOpen?.Invoke(path) == true)
        {
            EngineLog.Log(LogLevel.Error, $"Unable to open archive file: {path}");
            return null;
        }

        byte[] data;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (offset > (ulong)file.Length)
            {
                EngineLog.Log(LogLevel.Error, $"Unable to read header from archive file: {path} (offset {offset} is past its end)");
                return null;
            }

            file.Position = (long)offset;
            data = new byte[file.Length - (long)offset];
            file.ReadExactly(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Log(LogLevel.Error, $"Unable to open archive file: {path} ({e.Message})");
            return null;
        }

        return Open(data, path);
    }

    /// <summary>Opens a bundle held in memory.</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(binary);
        MainThread.EnsureMainThread();
        if (ContentLoadHooks.FailBundleOpen?.Invoke("memory") == true)
        {
            EngineLog.Log(LogLevel.Error, "Unable to open archive from memory");
            return null;
        }

        return Open((byte[])binary.Clone(), "memory");
    }

    /// <summary>Opens the bundle file in a later frame; the request's bundle is null when the open failed.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        var request = new AssetBundleCreateRequest();
        ContentScheduler.Schedule(() => request.Complete(LoadFromFile(path, crc, offset)));
        return request;
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(binary);
        var copy = (byte[])binary.Clone();
        var request = new AssetBundleCreateRequest();
        ContentScheduler.Schedule(() => request.Complete(LoadFromMemory(copy, crc)));
        return request;
    }

    private static AssetBundle? Open(byte[] data, string source)
    {
        ZipArchive zip;
        BundleIndex index;
        try
        {
            zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            var entry = zip.GetEntry(BundleIndex.EntryName) ?? throw new InvalidDataException($"no {BundleIndex.EntryName}");
            using (var reader = new StreamReader(entry.Open()))
            {
                index = BundleIndex.FromJson(reader.ReadToEnd());
            }

            Validate(index, zip);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException or NotSupportedException)
        {
            EngineLog.Log(LogLevel.Error, $"Unable to read header from archive file: {source} ({e.Message})");
            return null;
        }

        if (s_open.Any(b => b._index.Name == index.Name))
        {
            EngineLog.Log(LogLevel.Error,
                $"The AssetBundle '{source}' can't be loaded because another AssetBundle with the same files ('{index.Name}') is already loaded.");
            zip.Dispose();
            return null;
        }

        var bundle = new AssetBundle(index, zip, source);
        s_open.Add(bundle);
        return bundle;
    }

    private static void Validate(BundleIndex index, ZipArchive zip)
    {
        if (index.Format != BundleIndex.CurrentFormat)
        {
            throw new InvalidDataException($"bundle format {index.Format} is not {BundleIndex.CurrentFormat}");
        }

        if (string.IsNullOrEmpty(index.Name))
        {
            throw new InvalidDataException("the bundle has no name");
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in index.Assets.Concat(index.Scenes))
        {
            if (a.Path != a.Path.ToLowerInvariant() || !seen.Add(a.Path))
            {
                throw new InvalidDataException($"asset path '{a.Path}' is not lower case or is listed twice");
            }

            if (!AssetKinds.TryFromIndexName(a.Kind, out _) || zip.GetEntry(a.Entry) == null)
            {
                throw new InvalidDataException($"asset '{a.Path}' has an unknown kind or no entry");
            }
        }
    }

    /// <summary>The asset paths of the bundle, in index order (scenes excepted).</summary>
    public string[] GetAllAssetNames()
    {
        ThrowIfDestroyed();
        return _index.Assets.Select(a => a.Path).ToArray();
    }

    /// <summary>The asset paths of the bundle's scenes, in index order.</summary>
    public string[] GetAllScenePaths()
    {
        ThrowIfDestroyed();
        return _index.Scenes.Select(a => a.Path).ToArray();
    }

    /// <summary>Whether a name loads from this bundle.</summary>
    public bool Contains(string name)
    {
        ThrowIfDestroyed();
        return Match(name).Any();
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the objects loaded from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (unloadAllLoadedObjects)
        {
            foreach (var objects in _cache.Values)
            {
                foreach (var o in objects)
                {
                    World.DestroyNow(o);
                }
            }
        }

        _cache.Clear();
        s_open.Remove(this);
        _zip.Dispose();
        MarkDestroyed();
    }

    internal override void OnDestroyedByWorld()
    {
        _cache.Clear();
        s_open.Remove(this);
        _zip.Dispose();
    }

    /// <summary>The open bundle holding a scene of this name (file name without extension) or path.</summary>
    internal static (AssetBundle Bundle, BundleAssetEntry Scene)? FindScene(string nameOrPath)
    {
        var lower = nameOrPath.ToLowerInvariant();
        foreach (var bundle in s_open)
        {
            foreach (var s in bundle._index.Scenes)
            {
                if (s.Path == lower || string.Equals(Path.GetFileNameWithoutExtension(s.Path), lower, StringComparison.Ordinal))
                {
                    return (bundle, s);
                }
            }
        }

        return null;
    }

    internal string ReadText(BundleAssetEntry entry) => new AssetSource(entry.Path, AssetKind.Scene, () => ReadEntry(entry), null, this).Text;

    private byte[] ReadEntry(BundleAssetEntry entry)
    {
        var zipEntry = _zip.GetEntry(entry.Entry) ?? throw new InvalidDataException($"no entry {entry.Entry}");
        using var stream = zipEntry.Open();
        using var copy = new MemoryStream((int)zipEntry.Length);
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
