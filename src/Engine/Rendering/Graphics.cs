namespace Engine;

/// <summary>Copies between textures: a blit draws the source over the whole destination.</summary>
/// <remarks>
/// In the window the GPU does it (through the material when one is given). Headless the CPU copies the source's
/// pixels into the destination's, resampled to its size, and a blit to the screen changes nothing. Either way the
/// destination becomes <see cref="RenderTexture.active"/>. Main thread only.
/// </remarks>
public static class Graphics
{
    public static void Blit(Texture source, RenderTexture? dest) => Blit(source, dest, null, -1);

    public static void Blit(Texture source, RenderTexture? dest, Material? mat, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source == null)
        {
            throw new MissingObjectException("Graphics.Blit: the source texture has been destroyed.");
        }

        var destination = dest == null ? null : dest;
        RenderTexture.active = destination;
        var backend = RenderPipeline.CurrentBackend;
        if (backend != null)
        {
            backend.Blit(source, destination, mat, pass);
            return;
        }

        if (destination == null || destination.format == RenderTextureFormat.Depth)
        {
            return;
        }

        CopyCpu(source, destination);
    }

    private static void CopyCpu(Texture source, RenderTexture destination)
    {
        Color32[] from;
        int fw = source.width, fh = source.height;
        switch (source)
        {
            case RenderTexture rt when rt.format != RenderTextureFormat.Depth:
                from = rt.GetCpuPixels();
                break;
            case Texture2D t:
                from = t.GetPixels32();
                break;
            default:
                return;
        }

        var to = destination.GetCpuPixels();
        int tw = destination.width, th = destination.height;
        if (ReferenceEquals(from, to))
        {
            return;
        }

        if (fw == tw && fh == th)
        {
            Array.Copy(from, to, to.Length);
            return;
        }

        // Nearest texel at each destination pixel's centre, the way a point-sampled full-screen quad lands.
        for (int y = 0; y < th; y++)
        {
            int sy = Math.Min(fh - 1, (int)(((y + 0.5f) * fh) / th));
            for (int x = 0; x < tw; x++)
            {
                int sx = Math.Min(fw - 1, (int)(((x + 0.5f) * fw) / tw));
                to[(y * tw) + x] = from[(sy * fw) + sx];
            }
        }
    }
}
