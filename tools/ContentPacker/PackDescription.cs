using System.Text.Json;
using System.Text.Json.Serialization;

namespace ContentPacker;

/// <summary>The description file of a content source ("content.json"): versions, language slots, bundles and plain files.</summary>
/// <remarks>
/// <code>
/// { "version": 3, "maxFileSize": 0, "fullVersion": "1.0.0.3.0", "appUrl": "https://…",
///   "slots": [ { "key": "common",
///                "bundles": [ { "name": "ui.ab", "assets": ["assets/ui"], "packaged": true, "offset": 0,
///                               "dependencies": ["base.ab"] } ],
///                "files": [ "lua", { "path": "data/table.txt", "packaged": true } ] } ] }
/// </code>
/// Paths are relative to the source folder; a folder stands for every file below it. Asset paths inside bundles are
/// the lower-cased relative paths. Plain files are published under their lower-cased file name. "packaged" puts a
/// file into the app package. Dependencies found through asset references are added to the listed ones.
/// </remarks>
public sealed class PackDescription
{
    public const string FileName = "content.json";

    [JsonPropertyName("version")]
    public long Version { get; set; }

    [JsonPropertyName("maxFileSize")]
    public long MaxFileSize { get; set; }

    /// <summary>The server's full version, five dot-separated integers.</summary>
    [JsonPropertyName("fullVersion")]
    public string FullVersion { get; set; } = "1.0.0.0.0";

    [JsonPropertyName("appUrl")]
    public string? AppUrl { get; set; }

    [JsonPropertyName("slots")]
    public List<SlotDescription> Slots { get; set; } = new();

    /// <summary>Globe pictures cut into map tiles, one entry per tile source.</summary>
    [JsonPropertyName("tiles")]
    public List<TileSourceDescription> Tiles { get; set; } = new();

    /// <exception cref="PackException">The file is missing or not a valid description.</exception>
    public static PackDescription Load(string sourceFolder)
    {
        var path = Path.Combine(sourceFolder, FileName);
        if (!File.Exists(path))
        {
            throw new PackException($"{path}: the description file is missing");
        }

        PackDescription? description;
        try
        {
            description = JsonSerializer.Deserialize<PackDescription>(File.ReadAllText(path), Options);
        }
        catch (JsonException e)
        {
            throw new PackException($"{path}: not a valid description: {e.Message}", e);
        }

        if (description == null || description.Slots.Count == 0)
        {
            throw new PackException($"{path}: the description has no slots");
        }

        var parts = description.FullVersion.Split('.');
        if (parts.Length != 5 || parts.Any(p => !int.TryParse(p, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)))
        {
            throw new PackException($"{path}: fullVersion '{description.FullVersion}' is not five dot-separated integers");
        }

        return description;
    }

    internal static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };
}

/// <summary>An equirectangular 2:1 picture cut into "tiles/&lt;source&gt;/&lt;z&gt;/&lt;x&gt;/&lt;y&gt;.jpg".</summary>
public sealed class TileSourceDescription
{
    /// <summary>The tile source code the globe asks for.</summary>
    [JsonPropertyName("source")]
    public int Source { get; set; }

    /// <summary>The picture, relative to the source folder.</summary>
    [JsonPropertyName("picture")]
    public string Picture { get; set; } = string.Empty;

    /// <summary>A colour ("#rrggbb") cut instead when the picture is missing; without it a missing picture stops the pack.</summary>
    [JsonPropertyName("fallback")]
    public string? Fallback { get; set; }

    /// <summary>The finest level cut; by default the finest the picture's width fills.</summary>
    [JsonPropertyName("maxLevel")]
    public int? MaxLevel { get; set; }
}

public sealed class SlotDescription
{
    [JsonPropertyName("key")]
    public string Key { get; set; } = string.Empty;

    [JsonPropertyName("bundles")]
    public List<BundleDescription> Bundles { get; set; } = new();

    [JsonPropertyName("files")]
    public List<FileEntry> Files { get; set; } = new();
}

public sealed class BundleDescription
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("assets")]
    public List<string> Assets { get; set; } = new();

    [JsonPropertyName("packaged")]
    public bool Packaged { get; set; }

    /// <summary>Bytes of filler in front of the bundle data inside its file.</summary>
    [JsonPropertyName("offset")]
    public int Offset { get; set; }

    [JsonPropertyName("dependencies")]
    public List<string> Dependencies { get; set; } = new();
}

/// <summary>A plain file or folder of plain files; written as a path string or {"path", "packaged"}.</summary>
[JsonConverter(typeof(FileEntryConverter))]
public sealed class FileEntry
{
    public string Path { get; set; } = string.Empty;

    public bool Packaged { get; set; }
}

internal sealed class FileEntryConverter : JsonConverter<FileEntry>
{
    public override FileEntry Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return new FileEntry { Path = reader.GetString()! };
        }

        var entry = new FileEntry();
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("a file entry is a path or {\"path\", \"packaged\"}");
        }

        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            reader.Read();
            switch (name)
            {
                case "path":
                    entry.Path = reader.GetString() ?? string.Empty;
                    break;
                case "packaged":
                    entry.Packaged = reader.GetBoolean();
                    break;
                default:
                    throw new JsonException($"unknown key '{name}' of a file entry");
            }
        }

        return entry;
    }

    public override void Write(Utf8JsonWriter writer, FileEntry value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString("path", value.Path);
        writer.WriteBoolean("packaged", value.Packaged);
        writer.WriteEndObject();
    }
}
