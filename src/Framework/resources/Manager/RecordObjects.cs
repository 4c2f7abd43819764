using Engine;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>What the records hand out, shared by the record classes.</summary>
internal static class RecordObjects
{
    /// <summary>The engine's suffix of a copied object's name.</summary>
    private const string CloneSuffix = "(Clone)";

    /// <summary>True for a value that is set: a live engine object, or any other non-null value.</summary>
    internal static bool IsSet(object? value) => value is Engine.Object o ? o.IsAlive() : value != null;

    /// <summary>The key under which an atlas files a sprite: its name without the copy suffix, lower-cased.</summary>
    /// <remarks>An atlas hands out copies named with the engine's copy suffix; sprites split out of a picture carry
    /// their own names, which are kept whole.</remarks>
    internal static string SpriteKey(string spriteName)
    {
        string key = spriteName.EndsWith(CloneSuffix, StringComparison.OrdinalIgnoreCase)
            ? spriteName[..^CloneSuffix.Length]
            : spriteName;
        return key.ToLowerInvariant();
    }

    /// <summary>The key a sprite request looks up: the file name without folder and extension, unchanged.</summary>
    internal static string SpriteLookupKey(string name) => Path.GetFileNameWithoutExtension(name);

    /// <summary>The marker text of a file kind, or null for any other kind.</summary>
    internal static string? FileMarker(LoadType loadType) => loadType switch
    {
        LoadType.Txt => "txt",
        LoadType.Lua => "lua",
        LoadType.PB => "pb",
        _ => null,
    };

    internal static bool IsFileKind(LoadType loadType) =>
        loadType is LoadType.Txt or LoadType.Lua or LoadType.PB;

    /// <summary>The byte content of a stored object: bytes as they are, the bytes of a text asset, else null.</summary>
    internal static byte[]? Bytes(object? asset) => asset switch
    {
        byte[] bytes => bytes,
        TextAsset text when text.IsAlive() => text.bytes,
        _ => null,
    };

    /// <summary>A new inactive instance of <paramref name="template"/> under <paramref name="parent"/>, named like it.</summary>
    /// <exception cref="InvalidOperationException">There is no template ("Can not LoadFromAsset {0}" is logged first).</exception>
    internal static GameObject Instantiate(object? template, Transform? parent, string requestedName)
    {
        if (template is not GameObject go || !go.IsAlive())
        {
            Logger.LogError("Can not LoadFromAsset {0}", requestedName);
            throw new InvalidOperationException("Can not LoadFromAsset " + requestedName);
        }

        var instance = parent == null ? Engine.Object.Instantiate(go) : Engine.Object.Instantiate(go, parent);
        if (instance.activeSelf)
        {
            instance.SetActive(false);
        }

        instance.name = go.name;
        return instance;
    }

    /// <summary>Files <paramref name="sprites"/> under their keys in a map from the pool; a repeated key is an error.</summary>
    internal static Dictionary<string, Sprite> FileSprites(IEnumerable<Sprite> sprites)
    {
        var map = DictionaryPool<string, Sprite>.Pop();
        foreach (var sprite in sprites)
        {
            if (sprite.IsAlive())
            {
                map.Add(SpriteKey(sprite.name), sprite);
            }
        }

        return map;
    }
}
