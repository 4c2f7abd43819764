namespace Engine;

/// <summary>What draws the pipeline's passes: the window's back-end, or <see cref="HeadlessRenderBackend"/> without a window.</summary>
/// <remarks>The pipeline calls these in drawing order; a back-end draws exactly what it is told. Main thread only.</remarks>
public interface IRenderBackend
{
    /// <summary>Binds <paramref name="target"/> (null: the screen), sets the viewport in its pixels and clears as <paramref name="clear"/> says.</summary>
    void BeginCamera(Camera camera, RenderTexture? target, Rect viewport, CameraClearFlags clear);

    /// <summary>Draws the main light's shadow map for the camera about to begin, or (null) tells the back-end the camera
    /// draws without shadows. Called before each <see cref="BeginCamera"/>.</summary>
    void DrawShadowMap(ShadowPass? pass)
    {
    }

    /// <summary>Draws the camera's opaques in order, then its transparents in order (already culled and sorted).</summary>
    void DrawRenderers(Camera camera, IReadOnlyList<Renderer> opaque, IReadOnlyList<Renderer> transparent);

    /// <summary>Draws the camera canvases and world canvases the camera sees.</summary>
    void DrawCameraCanvases(Camera camera);

    /// <summary>Ends a camera begun with <see cref="BeginCamera"/>; the screen is bound again afterwards.</summary>
    void EndCamera(Camera camera, RenderTexture? target);

    /// <summary>Draws the screen-space overlay canvases and the immediate-mode GUI over the whole screen.</summary>
    void DrawOverlayCanvases();

    /// <summary>Copies <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the screen), through the material when given.</summary>
    void Blit(Texture source, RenderTexture? destination, Material? material, int pass);

    /// <summary>Reads a block of <paramref name="source"/> (null: the screen), bottom row first, from its bottom-left pixel (x, y).</summary>
    /// <returns>False when the pixels could not be read; the back-end has logged why.</returns>
    bool ReadPixels(RenderTexture? source, int x, int y, int width, int height, Color32[] into);
}
