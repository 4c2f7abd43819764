using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>One asset of a bundle index.</summary>
public sealed class BundleAssetEntry
{
    /// <summary>The lower-case asset path, the name loads find it by.</summary>
    [JsonPropertyName("path")]
    public string Path { get; set; } = string.Empty;

    /// <summary>The kind name (<see cref="AssetKinds.ToIndexName"/>).</summary>
    [JsonPropertyName("kind")]
    public string Kind { get; set; } = string.Empty;

    /// <summary>The zip entry holding the asset's bytes.</summary>
    [JsonPropertyName("entry")]
    public string Entry { get; set; } = string.Empty;

    /// <summary>Import settings, such as a picture's sprite rects; null when none.</summary>
    [JsonPropertyName("meta")]
    public JsonElement? Meta { get; set; }
}
