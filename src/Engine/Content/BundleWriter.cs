using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>Writes a bundle file: a zip with "bundle.json" and one entry per asset, the same bytes for the same input.</summary>
/// <remarks>Entries are sorted by path and carry a fixed time stamp, so packing twice gives identical files.</remarks>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset s_fixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly SortedDictionary<string, (AssetKind Kind, byte[] Bytes, JsonElement? Meta)> _assets = new(StringComparer.Ordinal);

    public BundleWriter(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>Bundles whose assets this bundle's assets refer to.</summary>
    public List<string> Dependencies { get; } = new();

    public IEnumerable<string> AssetPaths => _assets.Keys;

    /// <summary>Adds an asset (a scene when <paramref name="kind"/> is <see cref="AssetKind.Scene"/>) under its lower-case path.</summary>
    /// <exception cref="ArgumentException">The path is not lower case or already added.</exception>
    public void Add(string path, AssetKind kind, byte[] bytes, JsonElement? meta = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        if (path != path.ToLowerInvariant() || path.Length == 0 || path == BundleIndex.EntryName)
        {
            throw new ArgumentException($"asset path '{path}' must be lower case and not empty", nameof(path));
        }

        if (!_assets.TryAdd(path, (kind, bytes, meta?.Clone())))
        {
            throw new ArgumentException($"asset path '{path}' is added twice", nameof(path));
        }
    }

    public void Add(string path, AssetKind kind, string text, JsonElement? meta = null) =>
        Add(path, kind, new UTF8Encoding(false).GetBytes(text), meta);

    public BundleIndex BuildIndex()
    {
        var index = new BundleIndex { Name = Name, Dependencies = Dependencies.Distinct().Order(StringComparer.Ordinal).ToList() };
        foreach (var (path, (kind, _, meta)) in _assets)
        {
            var entry = new BundleAssetEntry { Path = path, Kind = AssetKinds.ToIndexName(kind), Entry = path, Meta = meta };
            (kind == AssetKind.Scene ? index.Scenes : index.Assets).Add(entry);
        }

        return index;
    }

    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8);
        WriteEntry(zip, BundleIndex.EntryName, new UTF8Encoding(false).GetBytes(BuildIndex().ToJson()));
        foreach (var (path, (_, bytes, _)) in _assets)
        {
            WriteEntry(zip, path, bytes);
        }
    }

    public byte[] ToArray()
    {
        using var stream = new MemoryStream();
        WriteTo(stream);
        return stream.ToArray();
    }

    private static void WriteEntry(ZipArchive zip, string name, byte[] bytes)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = s_fixedTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
