using System.Text.Json;
using Engine;

namespace ContentPacker;

/// <summary>One asset file going into a bundle.</summary>
internal sealed record PlannedAsset(string File, string AssetPath, AssetKind Kind, byte[] Bytes, JsonElement? Meta);

/// <summary>One bundle: its assets and its complete dependency list.</summary>
internal sealed class PlannedBundle(BundleDescription description)
{
    public BundleDescription Description { get; } = description;

    public string Name => Description.Name;

    public List<PlannedAsset> Assets { get; } = new();

    /// <summary>Listed and discovered dependencies, made complete (dependencies of dependencies included).</summary>
    public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);
}

/// <summary>One plain content file (script, table, protocol description), published under its file name.</summary>
internal sealed record PlannedFile(string File, string Name, byte[] Bytes, bool Packaged);

/// <summary>One language slot of the output.</summary>
internal sealed class PlannedSlot(string key)
{
    public string Key { get; } = key;

    public List<PlannedBundle> Bundles { get; } = new();

    public List<PlannedFile> Files { get; } = new();

    /// <summary>Atlas look-up name -> the look-up names of its sprites, in source order.</summary>
    public Dictionary<string, string[]> Atlases { get; } = new(StringComparer.Ordinal);
}
