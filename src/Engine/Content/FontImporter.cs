namespace Engine;

/// <summary>Imports a TrueType or OpenType file as a <see cref="Font"/>.</summary>
internal static class FontImporter
{
    internal static Object[] Import(AssetSource source)
    {
        var font = Font.FromTrueType(source.Bytes, source.Name);
        return font == null ? [] : [font];
    }
}
