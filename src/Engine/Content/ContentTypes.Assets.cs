/*
 * Registers the asset classes under which templates and lookups by name find loaded assets;
 * EnsureRegistered calls this part after registering the core types.
 */
namespace Engine;

internal static partial class ContentTypes
{
    private static void RegisterAssetTypes()
    {
        TypeRegistry.Register<Texture>();
        TypeRegistry.Register<Texture2D>();
        TypeRegistry.Register<Sprite>();
        TypeRegistry.Register<SpriteAtlas>();
        TypeRegistry.Register<Material>();
        TypeRegistry.Register<Mesh>();
        TypeRegistry.Register<Font>();
        TypeRegistry.Register<SdfFontAsset>();
    }
}
