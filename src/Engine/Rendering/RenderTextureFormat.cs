namespace Engine;

/// <summary>Pixel layouts a render texture can have.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits per channel colour.</summary>
    ARGB32 = 0,

    /// <summary>Depth only; it has no colour to sample or read.</summary>
    Depth = 1,

    /// <summary>10 bits per colour channel and 2 of alpha; stored as 8 bits per channel on the CPU.</summary>
    ARGB2101010 = 8,

    /// <summary>The device's usual colour format: <see cref="ARGB32"/>.</summary>
    Default = 7,
}
