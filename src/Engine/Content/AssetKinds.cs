namespace Engine;

/// <summary>The extension table shared by bundles, built-in resources and the content packer.</summary>
public static class AssetKinds
{
    private static readonly Dictionary<string, AssetKind> s_byExtension = new(StringComparer.Ordinal)
    {
        [".prefab"] = AssetKind.Prefab,
        [".vessa"] = AssetKind.Scene,
        [".png"] = AssetKind.Texture,
        [".jpg"] = AssetKind.Texture,
        [".jpeg"] = AssetKind.Texture,
        [".spriteatlas"] = AssetKind.SpriteAtlas,
        [".ttf"] = AssetKind.Font,
        [".otf"] = AssetKind.Font,
        [".asset"] = AssetKind.DataAsset,
        [".mat"] = AssetKind.Material,
        [".wav"] = AssetKind.Audio,
        [".ogg"] = AssetKind.Audio,
        [".mp3"] = AssetKind.Audio,
        [".avi"] = AssetKind.Audio,
        [".txt"] = AssetKind.Text,
        [".lua"] = AssetKind.Text,
        [".bytes"] = AssetKind.Text,
        [".pb"] = AssetKind.Text,
        [".json"] = AssetKind.Text,
        [".xml"] = AssetKind.Text,
        [".csv"] = AssetKind.Text,
        [".gltf"] = AssetKind.Model,
        [".glb"] = AssetKind.Model,
        [".obj"] = AssetKind.Model,
    };

    /// <summary>The kind of a file by its lower-cased extension; false for an extension no importer reads.</summary>
    public static bool TryFromPath(string path, out AssetKind kind)
    {
        ArgumentNullException.ThrowIfNull(path);
        return s_byExtension.TryGetValue(Path.GetExtension(path).ToLowerInvariant(), out kind);
    }

    /// <summary>The name a bundle index uses for a kind.</summary>
    public static string ToIndexName(AssetKind kind) => kind.ToString().ToLowerInvariant();

    public static bool TryFromIndexName(string? name, out AssetKind kind)
    {
        foreach (var k in Enum.GetValues<AssetKind>())
        {
            if (string.Equals(ToIndexName(k), name, StringComparison.Ordinal))
            {
                kind = k;
                return true;
            }
        }

        kind = default;
        return false;
    }
}
