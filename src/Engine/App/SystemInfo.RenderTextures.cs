namespace Engine;

public static partial class SystemInfo
{
    private static readonly Dictionary<RenderTextureFormat, bool> s_renderTextureSupport = new();

    /// <summary>Whether the device can draw into a render texture of <paramref name="format"/>; every format can unless a test says otherwise.</summary>
    public static bool SupportsRenderTextureFormat(RenderTextureFormat format) =>
        !s_renderTextureSupport.TryGetValue(Normalise(format), out bool supported) || supported;

    /// <summary>Sets what <see cref="SupportsRenderTextureFormat"/> answers for a format, until the world starts again.</summary>
    public static void SetRenderTextureFormatSupport(RenderTextureFormat format, bool supported) =>
        s_renderTextureSupport[Normalise(format)] = supported;

    static partial void ResetRenderTextureSupport() => s_renderTextureSupport.Clear();

    private static RenderTextureFormat Normalise(RenderTextureFormat format) =>
        format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
}
