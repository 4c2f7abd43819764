using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>The "bundle.json" entry of a bundle: its name, its assets in a stable order, its scenes and dependencies.</summary>
/// <remarks>Paths are lower case. The content packer writes it; <see cref="AssetBundle"/> reads it.</remarks>
public sealed class BundleIndex
{
    /// <summary>The zip entry that holds the index.</summary>
    public const string EntryName = "bundle.json";

    public const int CurrentFormat = 1;

    [JsonPropertyName("format")]
    public int Format { get; set; } = CurrentFormat;

    /// <summary>The bundle's internal name; two bundles with one name cannot be open at once.</summary>
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("assets")]
    public List<BundleAssetEntry> Assets { get; set; } = new();

    [JsonPropertyName("scenes")]
    public List<BundleAssetEntry> Scenes { get; set; } = new();

    /// <summary>Bundles whose assets this bundle's assets refer to.</summary>
    [JsonPropertyName("dependencies")]
    public List<string> Dependencies { get; set; } = new();

    internal static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <exception cref="JsonException">The text is not a bundle index.</exception>
    public static BundleIndex FromJson(string json) =>
        JsonSerializer.Deserialize<BundleIndex>(json, Options) ?? throw new JsonException("empty bundle index");
}
