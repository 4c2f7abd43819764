namespace Engine;

/// <summary>The back-end of a run without a window: render textures are CPU pixel stores and nothing is drawn into them but clears and blits.</summary>
/// <remarks>
/// The pipeline drives it exactly as it drives the window's back-end, so every camera event, render feature and
/// image-effect chain runs the same way in tests. Camera clears fill a render texture's pixels with the background
/// colour; blits copy pixels, resampled to the destination's size; the screen has no pixels, so a blit to it
/// changes nothing and reading it fails. Main thread only.
/// </remarks>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    private HeadlessRenderBackend()
    {
    }

    /// <summary>The one headless back-end; it holds no state of its own.</summary>
    public static HeadlessRenderBackend Instance { get; } = new();

    public void BeginCamera(Camera camera, RenderTexture? target, Rect viewport, CameraClearFlags clear)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (target != null && clear is CameraClearFlags.Skybox or CameraClearFlags.SolidColor)
        {
            target.ClearCpu(camera.backgroundColor);
        }
    }

    /// <summary>Draws nothing: headless pixels hold only clears and blits.</summary>
    public void DrawRenderers(Camera camera, IReadOnlyList<Renderer> opaque, IReadOnlyList<Renderer> transparent)
    {
    }

    /// <summary>Draws nothing: headless pixels hold only clears and blits.</summary>
    public void DrawCameraCanvases(Camera camera)
    {
    }

    public void EndCamera(Camera camera, RenderTexture? target)
    {
    }

    /// <summary>Draws nothing: the screen has no pixels headless.</summary>
    public void DrawOverlayCanvases()
    {
    }

    /// <summary>Copies the source's pixels over the destination's, nearest texel at each pixel centre; the material is not run.</summary>
    public void Blit(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (destination == null || destination.format == RenderTextureFormat.Depth)
        {
            return;
        }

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

    /// <summary>Copies a block of a colour render texture's pixels; the screen and depth textures have none (logged, false).</summary>
    public bool ReadPixels(RenderTexture? source, int x, int y, int width, int height, Color32[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (source == null)
        {
            EngineLog.Log(LogLevel.Warning, "ReadPixels: there is no screen to read headless; set RenderTexture.active to a render texture.");
            return false;
        }

        if (source.format == RenderTextureFormat.Depth)
        {
            EngineLog.Log(LogLevel.Error, "ReadPixels: a depth render texture has no colour to read.");
            return false;
        }

        var pixels = source.GetCpuPixels();
        for (int row = 0; row < height; row++)
        {
            Array.Copy(pixels, ((y + row) * source.width) + x, into, row * width, width);
        }

        return true;
    }
}
