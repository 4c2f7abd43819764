using System.Text.Json;

namespace Engine;

/// <summary>Imports a PNG or JPEG as a <see cref="Texture2D"/> with its sprites.</summary>
/// <remarks>
/// Settings ("meta"): "sprites" [{"name", "rect": [x, y, w, h], "pivot": [px, py], "border": [l, b, r, t]}] in pixels
/// from the bottom left (a sliced "_atlas.png" lists several); without it one sprite named like the file covers the
/// picture. Also "pixelsPerUnit" (100), "pivot" ([0.5, 0.5]), "border", "filterMode", "wrapMode", "mipmaps" (false).
/// </remarks>
internal static class TextureImporter
{
    internal static Object[] Import(AssetSource source)
    {
        var meta = source.Meta;
        var texture = new Texture2D(1, 1, TextureFormat.RGBA32, ImportSettings.Bool(meta, "mipmaps", false));
        if (!texture.LoadImage(source.Bytes))
        {
            source.Warn("not a PNG or JPEG picture");
            return [];
        }

        texture.name = source.Name;
        texture.filterMode = ImportSettings.Enum(meta, "filterMode", texture.filterMode);
        texture.wrapMode = ImportSettings.Enum(meta, "wrapMode", TextureWrapMode.Clamp);
        float ppu = ImportSettings.Float(meta, "pixelsPerUnit", 100f);
        var pivot = ImportSettings.Vector2(meta, "pivot", new Vector2(0.5f, 0.5f));
        var border = ImportSettings.Vector4(meta, "border", default);
        var result = new List<Object> { texture };
        if (ImportSettings.Get(meta, "sprites") is { } sprites)
        {
            foreach (var s in sprites.EnumerateArray())
            {
                result.Add(SpriteFrom(s, texture, ppu, pivot, border));
            }
        }
        else
        {
            var sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), pivot, ppu, 0, SpriteMeshType.Tight, border);
            sprite.name = source.Name;
            result.Add(sprite);
        }

        return result.ToArray();
    }

    /// <summary>A sprite from {"name", "rect", "pivot", "border"}, with the given defaults.</summary>
    internal static Sprite SpriteFrom(JsonElement s, Texture2D texture, float ppu, Vector2 pivot, Vector4 border)
    {
        var name = ImportSettings.String(s, "name") ?? throw new FormatException("a sprite has no name");
        var rect = ImportSettings.Get(s, "rect") is { } r ? ImportSettings.Rect(r) : new Rect(0, 0, texture.width, texture.height);
        var sprite = Sprite.Create(texture, rect, ImportSettings.Vector2(s, "pivot", pivot), ImportSettings.Float(s, "pixelsPerUnit", ppu), 0,
            SpriteMeshType.Tight, ImportSettings.Vector4(s, "border", border));
        sprite.name = name;
        return sprite;
    }
}
