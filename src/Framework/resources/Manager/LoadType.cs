namespace Framework.Resources;

/// <summary>The kind of a requested resource, chosen from its file extension.</summary>
/// <remarks>What a record hands out for each kind is decided by the record; the three file kinds
/// <see cref="Txt"/>, <see cref="Lua"/> and <see cref="PB"/> are read from the content folder, never by a loader.</remarks>
public enum LoadType
{
    /// <summary>An object template; a request receives a new inactive instance of it.</summary>
    GameObject = 0,

    /// <summary>A scene; the handle's object is the scene's name.</summary>
    Vessa = 1,

    /// <summary>A sprite, also one sprite out of an atlas.</summary>
    Sprite = 2,

    SpriteAtlas = 3,

    /// <summary>A texture atlas given as a picture whose name ends in "_atlas.png".</summary>
    Atlas = 4,

    Font = 5,

    /// <summary>A data asset.</summary>
    Asset = 6,

    Material = 7,

    /// <summary>A binary text asset, handed out as its bytes.</summary>
    Bytes = 8,

    Audio = 9,

    Txt = 10,

    Lua = 11,

    /// <summary>A protocol-description file.</summary>
    PB = 12,

    /// <summary>Nothing; also the kind of a disposed handle.</summary>
    Unknown = 13,

    Movie = 14,
}
