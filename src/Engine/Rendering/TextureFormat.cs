namespace Engine;

/// <summary>Pixel layouts a texture can hold; the CPU copy is RGBA, the format says how raw data is read (a
/// <see cref="YUV420"/> texture keeps its planes and makes the RGBA copy only when its pixels are read).</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,

    /// <summary>Planar 4:2:0 YUV, as video decoders produce it: luma, then U and V at half size; see <see cref="Texture2D.yuvColorSpace"/>.</summary>
    YUV420 = 100,
}
