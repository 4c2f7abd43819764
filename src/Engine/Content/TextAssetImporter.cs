namespace Engine;

/// <summary>Imports any text or binary file as a <see cref="TextAsset"/> holding its bytes.</summary>
internal static class TextAssetImporter
{
    internal static Object[] Import(AssetSource source) => [new TextAsset(source.Bytes, source.Name)];
}
