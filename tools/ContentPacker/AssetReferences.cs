/*
 * Collects the asset paths that one asset's JSON refers to, and the sprite names an atlas or
 * sliced picture declares. Find parses the bytes, lets Walk visit the whole tree and then adds the
 * atlas picture. SlotPlanner calls it only for kinds that IsJson accepts and turns each path into
 * a bundle dependency. It gives SpriteNames to its atlas table. Nothing is kept between calls.
 */
using System.Text.Json;
using Engine;

namespace ContentPacker;

/// <summary>Finds the asset paths a JSON asset refers to ({"asset": path}, and a sprite atlas's "texture").</summary>
internal static class AssetReferences
{
    internal static bool IsJson(AssetKind kind) =>
        kind is AssetKind.Prefab or AssetKind.Scene or AssetKind.Material or AssetKind.DataAsset or AssetKind.SpriteAtlas;

    /// <exception cref="PackException">The file is not valid JSON.</exception>
    internal static IReadOnlyList<string> Find(string file, AssetKind kind, byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new PackException($"{file}: not valid JSON: {e.Message}", e);
        }

        using (doc)
        {
            var found = new List<string>();
            Walk(doc.RootElement, found);
            // Walk picks up only "asset" keys, so the root "texture" string of an atlas is added
            // here. A texture written as {"asset": path} was already found by Walk and fails the
            // string test.
            if (kind == AssetKind.SpriteAtlas && doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("texture", out var texture) && texture.ValueKind == JsonValueKind.String)
            {
                found.Add(texture.GetString()!.ToLowerInvariant());
            }

            return found;
        }
    }

    /// <summary>The sprite names a sprite atlas or sliced picture declares, from its JSON or import settings.</summary>
    internal static IReadOnlyList<string> SpriteNames(JsonElement? settings)
    {
        // A picture without import settings arrives as null and yields an empty list, for which
        // SlotPlanner records no atlas.
        if (settings is not { ValueKind: JsonValueKind.Object } s || !s.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Array)
        {
            return [];
        }

        return sprites.EnumerateArray()
            .Select(e => e.ValueKind == JsonValueKind.Object && e.TryGetProperty("name", out var n) ? n.GetString() : null)
            .Where(n => !string.IsNullOrEmpty(n))
            .Select(n => n!)
            .ToArray();
    }

    private static void Walk(JsonElement e, List<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    // Lower-casing makes "Assets/UI/A.png" match the planner's key
                    // "assets/ui/a.png", which is compared ordinally. An "asset" key holding an
                    // object or array is walked like any other value.
                    if (p.Name == "asset" && p.Value.ValueKind == JsonValueKind.String)
                    {
                        found.Add(p.Value.GetString()!.ToLowerInvariant());
                    }
                    else
                    {
                        Walk(p.Value, found);
                    }
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    Walk(item, found);
                }

                break;
        }
    }
}
