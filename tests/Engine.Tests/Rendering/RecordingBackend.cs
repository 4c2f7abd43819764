/*
 * Lets a test see what the pipeline does without a graphics device. Render passes this object to
 * RenderPipeline.RenderFrame, which calls back into the drawing methods, and those append to Log
 * in call order.
 */
namespace Engine.Tests.Rendering;

/// <summary>A back-end that draws nothing and writes down every pass the pipeline asks for, in order.</summary>
internal sealed class RecordingBackend : IFrameRenderer, IRenderBackend
{
    public List<string> Log { get; } = new();

    public List<(Camera Camera, RenderTexture? Target, Rect Viewport, CameraClearFlags Clear)> Begun { get; } = new();

    public void Render() => RenderPipeline.RenderFrame(this);

    public void BeginCamera(Camera camera, RenderTexture? target, Rect viewport, CameraClearFlags clear)
    {
        // Log carries only the camera's name, so target, viewport and clear flags are kept here
        // for tests that need them.
        Begun.Add((camera, target, viewport, clear));
        Log.Add($"draw {camera.name}");
    }

    /// <summary>
    /// Opaque names come first and transparent ones follow in the same list, so the line shows
    /// drawing order but not where one group ends.
    /// </summary>
    public void DrawRenderers(Camera camera, IReadOnlyList<Renderer> opaque, IReadOnlyList<Renderer> transparent) =>
        Log.Add($"objects {camera.name}: {string.Join(",", opaque.Concat(transparent).Select(r => r.gameObject.name))}");

    public void DrawCameraCanvases(Camera camera) => Log.Add($"canvases {camera.name}");

    public void EndCamera(Camera camera, RenderTexture? target) => Log.Add($"end {camera.name}");

    public void DrawOverlayCanvases() => Log.Add("overlay canvases");

    public void Blit(Texture source, RenderTexture? destination, Material? material, int pass) => Log.Add("blit");

    /// <summary>
    /// There are no pixels to give, so it reports failure and leaves the buffer untouched.
    /// </summary>
    public bool ReadPixels(RenderTexture? source, int x, int y, int width, int height, Color32[] into) => false;
}
