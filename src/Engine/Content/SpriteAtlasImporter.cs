using System.Text.Json;

namespace Engine;

/// <summary>Imports a sprite atlas (.spriteatlas): {"texture": asset path, "pixelsPerUnit", "sprites": [{"name", "rect", "pivot", "border"}]}.</summary>
/// <remarks>The texture is an asset of the same bundle or a dependency.</remarks>
internal static class SpriteAtlasImporter
{
    internal static Object[] Import(AssetSource source)
    {
        using var json = JsonDocument.Parse(source.Text);
        var root = json.RootElement;
        var texturePath = ImportSettings.String(root, "texture") ?? throw new FormatException("the atlas names no texture");
        if (source.Resolver.ResolveAsset(texturePath.ToLowerInvariant(), typeof(Texture2D)) is not Texture2D texture)
        {
            source.Warn($"atlas texture {texturePath} not found");
            return [];
        }

        float ppu = ImportSettings.Float(root, "pixelsPerUnit", 100f);
        var sprites = new List<Sprite>();
        foreach (var s in ImportSettings.Get(root, "sprites")?.EnumerateArray() ?? default)
        {
            sprites.Add(TextureImporter.SpriteFrom(s, texture, ppu, new Vector2(0.5f, 0.5f), default));
        }

        return [new SpriteAtlas(source.Name, sprites.ToArray())];
    }
}
