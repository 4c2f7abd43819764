using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Draws the engine's frame with Raylib: each camera by depth, with its viewport, clear and culling mask.</summary>
/// <remarks>
/// The engine decides what is drawn and in which order (<see cref="RenderTraversal"/>); this class only turns it
/// into GL work. Our matrices reach rlgl as they are: the view already flips z into GL's camera space, and
/// because the engine's front faces run clockwise on screen, GL's counter-clockwise "front" faces are the ones
/// culled. Window thread only.
/// </remarks>
internal sealed unsafe class RaylibRenderer : IFrameRenderer, IDisposable
{
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;
    private readonly GpuMeshes _meshes = new();
    private readonly GpuTextures _textures = new();
    private readonly GpuPrograms _programs = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Renderer> _opaque = new();
    private readonly List<Renderer> _transparent = new();
    private readonly UI.UICanvasDrawer _ui;
    private bool _depthClearWarned;
    private int _frame;

    // UI canvases: camera canvases after each camera's transparents, overlay canvases after every camera.
    public RaylibRenderer() => _ui = new UI.UICanvasDrawer(_textures.Get);

    /// <summary>How many renderers the last frame drew, over all cameras.</summary>
    public int DrawnLastFrame { get; private set; }

    public void Render()
    {
        Rlgl.DrawRenderBatchActive();
        int width = Raylib_cs.Raylib.GetRenderWidth();
        int height = Raylib_cs.Raylib.GetRenderHeight();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();

        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();

        _renderers.Clear();
        RenderTraversal.CollectRenderers(_renderers);
        DrawnLastFrame = 0;
        try
        {
            foreach (var camera in RenderTraversal.CamerasInOrder())
            {
                DrawCamera(camera);
            }

            _ui.DrawOverlayCanvases(width, height);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(CullFaceBack);
            Rlgl.Viewport(0, 0, width, height);
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
        }

        if (++_frame % 60 == 0)
        {
            _meshes.Sweep();
            _textures.Sweep();
        }
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        _programs.Dispose();
    }

    private void DrawCamera(Camera camera)
    {
        var r = camera.pixelRect;
        int x = (int)MathF.Round(r.x), y = (int)MathF.Round(r.y);
        int w = (int)MathF.Round(r.width), h = (int)MathF.Round(r.height);
        if (w <= 0 || h <= 0)
        {
            return;
        }

        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Clear(camera);

        Rlgl.SetMatrixProjection(camera.projectionMatrix.ToRaylib());
        Rlgl.SetMatrixModelView(camera.worldToCameraMatrix.ToRaylib());
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceFront);

        RenderTraversal.Select(camera, _renderers, _opaque, _transparent);
        Rlgl.EnableDepthMask();
        foreach (var renderer in _opaque)
        {
            Draw(renderer);
        }

        Rlgl.DisableDepthMask();
        foreach (var renderer in _transparent)
        {
            Draw(renderer);
        }

        _ui.DrawCameraCanvases(camera);

        Rlgl.EnableDepthMask();
        Rlgl.DisableScissorTest();
    }

    private void Clear(Camera camera)
    {
        switch (camera.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                // The sky arrives with the lighting work; until then a sky camera clears to its background colour.
                var c = camera.backgroundColor.ToRaylib();
                Rlgl.ClearColor(c.R, c.G, c.B, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                if (!GlNative.ClearDepth() && !_depthClearWarned)
                {
                    _depthClearWarned = true;
                    EngineLog.Log(LogLevel.Warning, "Window: GL's glClear could not be found; depth-only cameras draw without clearing depth.");
                }

                break;
        }
    }

    private void Draw(Renderer renderer)
    {
        if (renderer is not MeshRenderer)
        {
            return;
        }

        var filter = renderer.GetComponent<MeshFilter>();
        var mesh = filter == null ? null : filter.sharedMesh;
        if (mesh == null || _meshes.Get(mesh) is not Raylib_cs.Mesh gpu)
        {
            return;
        }

        var material = renderer.sharedMaterial;
        var program = _programs.For(material == null ? null : material.shader);
        program.Maps[0].Texture = _textures.Get(material == null ? null : material.mainTexture);
        program.Maps[0].Color = material == null ? new Raylib_cs.Color(255, 0, 255, 255) : material.color.ToRaylib();
        Raylib_cs.Raylib.DrawMesh(gpu, program, renderer.transform.localToWorldMatrix.ToRaylib());
        DrawnLastFrame++;
    }
}
