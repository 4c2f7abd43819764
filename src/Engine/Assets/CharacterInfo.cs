namespace Engine;

/// <summary>One rasterised glyph: its metrics in pixels around the baseline (y up) and its place in the font's atlas.</summary>
public struct CharacterInfo
{
    /// <summary>The Unicode code point.</summary>
    public int index;

    /// <summary>Horizontal distance to the next glyph's origin.</summary>
    public int advance;

    /// <summary>Left edge of the ink from the origin.</summary>
    public int minX;

    public int maxX;

    /// <summary>Bottom of the ink from the baseline (negative below it).</summary>
    public int minY;

    /// <summary>Top of the ink from the baseline.</summary>
    public int maxY;

    /// <summary>The pixel size the glyph was rasterised at.</summary>
    public int size;

    public FontStyle style;

    public Vector2 uvBottomLeft;

    public Vector2 uvTopRight;

    public readonly int glyphWidth => maxX - minX;

    public readonly int glyphHeight => maxY - minY;

    public readonly int bearing => minX;

    public readonly Vector2 uvBottomRight => new(uvTopRight.x, uvBottomLeft.y);

    public readonly Vector2 uvTopLeft => new(uvBottomLeft.x, uvTopRight.y);
}
