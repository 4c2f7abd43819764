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

    /// <summary>What a record holding a loaded <paramref name="asset"/> hands out for a request of
    /// <paramref name="loadType"/>: a new instance of a template, a sprite of an atlas, the object itself, its bytes,
    /// or the marker of a file read.</summary>
    /// <remarks>A sprite request of an atlas record is answered by the caller from its own sprite map.</remarks>
    internal static object? ObjectFor(object? asset, LoadType loadType, string name, ResourceManager manager) => loadType switch
    {
        LoadType.GameObject => Instantiate(asset, manager.GetHidden(), name),
        LoadType.Sprite => asset,
        LoadType.Vessa or LoadType.Font or LoadType.Asset or LoadType.Material or LoadType.Audio => asset,
        LoadType.Bytes => Bytes(asset),
        LoadType.Txt or LoadType.Lua or LoadType.PB => FileMarker(loadType),
        _ => null,
    };

    /// <summary>Takes one reference from a record, tells the manager, and disposes the record when none is left.</summary>
    /// <returns>Whether the record was disposed.</returns>
    internal static bool Release<T>(T record, ref int refn, ResourceManager manager)
        where T : IRefInfo, IDisposable
    {
        refn--;
        manager.DescRefInfo(record);
        if (refn != 0)
        {
            return false;
        }

        record.Dispose();
        return true;
    }
}
