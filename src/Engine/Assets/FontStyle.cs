namespace Engine;

/// <summary>Text style; glyphs are rasterised from the font file as they are, so every style draws the regular shapes.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
