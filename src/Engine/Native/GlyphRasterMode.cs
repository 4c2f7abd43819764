namespace Engine;

/// <summary>What a rasterised glyph's pixels hold.</summary>
internal enum GlyphRasterMode
{
    /// <summary>Coverage: 0 outside the outline, 255 inside, anti-aliased at the edge.</summary>
    Coverage,

    /// <summary>A signed distance field: 128 on the outline, rising inwards and falling outwards.</summary>
    DistanceField,
}
