namespace Engine;

/// <summary>What an asset file holds, chosen by its extension; bundles record it per asset.</summary>
public enum AssetKind
{
    /// <summary>An object template (.prefab).</summary>
    Prefab,

    /// <summary>A scene (.vessa), same schema as a template.</summary>
    Scene,

    /// <summary>A picture (.png, .jpg): a texture, with its sprites.</summary>
    Texture,

    /// <summary>A sprite atlas (.spriteatlas JSON: a texture and its sprite rects).</summary>
    SpriteAtlas,

    /// <summary>A TrueType font (.ttf, .otf).</summary>
    Font,

    /// <summary>A data asset (.asset JSON naming a registered data-asset type), such as an SDF font asset.</summary>
    DataAsset,

    /// <summary>A material (.mat JSON: shader name and properties).</summary>
    Material,

    /// <summary>An audio clip (.wav, .ogg, .mp3; .avi is accepted and fails to decode with a warning).</summary>
    Audio,

    /// <summary>A text asset: bytes (.txt, .lua, .bytes, .pb, .json, .xml, .csv).</summary>
    Text,

    /// <summary>A 3D model (.gltf, .glb, .obj) imported as meshes.</summary>
    Model,
}
