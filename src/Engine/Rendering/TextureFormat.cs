namespace Engine;

/// <summary>Pixel layouts a texture can hold; the CPU copy is always RGBA, the format says how raw data is read.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
}
