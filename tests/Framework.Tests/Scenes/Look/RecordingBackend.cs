/*
 * Records what the render pipeline asks of its back-end, so that tests can check it without a
 * graphics device. Install puts a new instance into PlayerLoop.Renderer; Render then passes that
 * same object to RenderPipeline.RenderFrame, and the pipeline's calls come back to it. Camera
 * set-up, blits and pixel reads go on to HeadlessRenderBackend.Instance, while renderers are only
 * logged.
 */
using Engine;

namespace Framework.Tests.Scenes.Look;

/// <summary>The headless back-end with a log: every camera drawn (with its target and the renderers it was given) and every blit.</summary>
internal sealed class RecordingBackend : IFrameRenderer, IRenderBackend
{
    public List<(Camera Camera, RenderTexture? Target, string[] Drawn, bool InvertedCulling)> Cameras { get; } = new();

    public List<(Texture Source, RenderTexture? Destination, Material? Material, int Pass)> Blits { get; } = new();

    public static RecordingBackend Install()
    {
        var backend = new RecordingBackend();
        PlayerLoop.Renderer = backend;
        return backend;
    }

    public void Render() => RenderPipeline.RenderFrame(this);

    public void BeginCamera(Camera camera, RenderTexture? target, Rect viewport, CameraClearFlags clear) =>
        HeadlessRenderBackend.Instance.BeginCamera(camera, target, viewport, clear);

    /// <summary>
    /// Target is whatever RenderTexture.active holds at the moment of drawing. ToArray fixes the
    /// names at once, opaque before transparent, so later renames do not alter the log.
    /// </summary>
    public void DrawRenderers(Camera camera, IReadOnlyList<Renderer> opaque, IReadOnlyList<Renderer> transparent) =>
        Cameras.Add((camera, RenderTexture.active, opaque.Concat(transparent).Select(r => r.gameObject.name).ToArray(), GL.invertCulling));

    public void DrawCameraCanvases(Camera camera)
    {
    }

    public void EndCamera(Camera camera, RenderTexture? target)
    {
    }

    public void DrawOverlayCanvases()
    {
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        // Logged before it is forwarded, so a blit that throws still leaves its entry.
        Blits.Add((source, destination, material, pass));
        HeadlessRenderBackend.Instance.Blit(source, destination, material, pass);
    }

    public bool ReadPixels(RenderTexture? source, int x, int y, int width, int height, Color32[] into) =>
        HeadlessRenderBackend.Instance.ReadPixels(source, x, y, width, height, into);
}
