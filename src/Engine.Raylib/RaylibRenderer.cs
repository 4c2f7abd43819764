using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Draws the engine's frame with Raylib: the pipeline's cameras with their targets, viewports, clears and culling masks.</summary>
/// <remarks>
/// The engine decides what is drawn and in which order (<see cref="RenderPipeline"/>); this class only turns it
/// into GL work. Our matrices reach rlgl as they are: the view already flips z into GL's camera space, and
/// because the engine's front faces run clockwise on screen, GL's counter-clockwise "front" faces are the ones
/// culled. A camera with a target texture draws into that texture's framebuffer, whose rows, like the engine's
/// images, run bottom first. Window thread only.
/// </remarks>
internal sealed unsafe partial class RaylibRenderer : IFrameRenderer, IRenderBackend, IDisposable
{
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;
    private readonly GpuMeshes _meshes = new();
    private readonly GpuTextures _textures = new();
    private readonly GpuPassPrograms _passPrograms = new();
    private readonly GpuPrograms _programs = new();
    private Raylib_cs.Material _filePassMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
    private Camera? _drawingCamera;
    private readonly UI.UICanvasDrawer _ui;
    private readonly Stack<(System.Numerics.Matrix4x4 Projection, System.Numerics.Matrix4x4 ModelView)> _saved = new();
    private bool _depthClearWarned;
    private bool _litProgramWarmed;
    private int _frame;

    // UI canvases: camera canvases after each camera's transparents, overlay canvases after every camera.
    public RaylibRenderer()
    {
        _ui = new UI.UICanvasDrawer(_textures.Get, m => _passPrograms.Use(m, 0));
        Engine.Resources.unusedAssetsUnloaded += SweepTextures;
    }

    /// <summary>Textures with a GPU copy.</summary>
    public int TexturesOnGpu => _textures.Count;

    private void SweepTextures() => _textures.Sweep();

    /// <summary>How many renderers the last frame drew, over all cameras.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>The width of what the pipeline calls the screen: the render-size target while the frame draws into it, else the window.</summary>
    private int ScreenWidth => _scaled ? _screenTarget.Texture.Width : Raylib_cs.Raylib.GetRenderWidth();

    private int ScreenHeight => _scaled ? _screenTarget.Texture.Height : Raylib_cs.Raylib.GetRenderHeight();

    public void Render()
    {
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();

        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        DrawnLastFrame = 0;
        try
        {
            BeginScreen();
            RenderPipeline.RenderFrame(this);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            PresentScreen();
            Rlgl.DisableFramebuffer();
            Rlgl.DisableScissorTest();
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(CullFaceBack);
            Rlgl.Viewport(0, 0, ScreenWidth, ScreenHeight);
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
            _saved.Clear();
        }

        if (++_frame % 60 == 0)
        {
            _meshes.Sweep();
            _textures.Sweep();
        }
    }

    public void BeginCamera(Camera camera, RenderTexture? target, Rect viewport, CameraClearFlags clear)
    {
        Rlgl.DrawRenderBatchActive();
        _saved.Push((Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview()));
        Bind(target);
        int x = (int)MathF.Round(viewport.x), y = (int)MathF.Round(viewport.y);
        int w = (int)MathF.Round(viewport.width), h = (int)MathF.Round(viewport.height);
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Clear(camera, clear, offscreen: target != null);
        if (clear == CameraClearFlags.Skybox)
        {
            DrawSky();
        }

        _programs.SetCamera(camera, new Rect(x, y, w, h));
        Rlgl.SetMatrixProjection(camera.projectionMatrix.ToRaylib());
        Rlgl.SetMatrixModelView(camera.worldToCameraMatrix.ToRaylib());
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        // A mirrored view turns the winding around, so it culls the other faces.
        Rlgl.SetCullFace(GL.invertCulling ? CullFaceBack : CullFaceFront);
    }

    public void DrawRenderers(Camera camera, IReadOnlyList<Renderer> opaque, IReadOnlyList<Renderer> transparent)
    {
        _drawingCamera = camera;
        Rlgl.EnableDepthMask();
        if (!_litProgramWarmed && _frame > 0)
        {
            _litProgramWarmed = true;
            WarmLitProgram();
        }

        foreach (var renderer in opaque)
        {
            Draw(renderer);
        }

        Rlgl.DisableDepthMask();
        foreach (var renderer in transparent)
        {
            Draw(renderer);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void DrawCameraCanvases(Camera camera) => _ui.DrawCameraCanvases(camera);

    public void EndCamera(Camera camera, RenderTexture? target)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableScissorTest();
        Rlgl.SetCullFace(CullFaceBack);
        if (target != null)
        {
            BindScreen();
        }

        Rlgl.Viewport(0, 0, ScreenWidth, ScreenHeight);
        if (_saved.TryPop(out var m))
        {
            Rlgl.SetMatrixProjection(m.Projection);
            Rlgl.SetMatrixModelView(m.ModelView);
        }
    }

    public void DrawOverlayCanvases() => _ui.DrawOverlayCanvases(ScreenWidth, ScreenHeight);

    public void Dispose()
    {
        _ui.Dispose();
        ReleaseScreenTarget();

        // The programs and textures on its maps belong to the pass programs and the texture cache.
        Raylib_cs.Raylib.MemFree(_filePassMaterial.Maps);
        _filePassMaterial = default;
        _meshes.Dispose();
        Engine.Resources.unusedAssetsUnloaded -= SweepTextures;
        _textures.Dispose();
        _programs.Dispose();
        _passPrograms.Dispose();
        _shadowMap.Dispose();
    }

    private void Bind(RenderTexture? target)
    {
        if (target == null)
        {
            BindScreen();
            return;
        }

        var gpu = _textures.Targets.Get(target);
        Rlgl.EnableFramebuffer(gpu.Id);
    }

    private void Clear(Camera camera, CameraClearFlags clear, bool offscreen)
    {
        switch (clear)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                // The sky arrives with the lighting work; until then a sky camera clears to its background colour.
                // The screen is opaque; a texture keeps the colour's alpha, so what it shows can be see-through.
                var c = camera.backgroundColor.ToRaylib();
                Rlgl.ClearColor(c.R, c.G, c.B, offscreen ? c.A : (byte)255);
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

    /// <summary>Fills the viewport with the render settings' sky: the sky material's four colours from the bottom up,
    /// each at the height its alpha gives (the first at the bottom); without sky colours the clear colour stays.</summary>
    private static void DrawSky()
    {
        var sky = RenderSettings.skybox;
        if (sky == null || !sky.HasProperty("_SkyColors3"))
        {
            return;
        }

        var colors = Enumerable.Range(0, 4).Select(i => sky.GetColor("_SkyColors" + i)).ToArray();
        var heights = new[] { 0f, colors[1].a, colors[2].a, Math.Max(colors[3].a, 1f) };
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Ortho(0f, 1f, 0f, 1f, -1f, 1f).ToRaylib());
        Rlgl.SetMatrixModelView(Matrix4x4.identity.ToRaylib());
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < 3; i++)
        {
            var a = colors[i].ToRaylib();
            var b = colors[i + 1].ToRaylib();
            Rlgl.Color4ub(a.R, a.G, a.B, 255);
            Rlgl.Vertex2f(0f, heights[i]);
            Rlgl.Vertex2f(1f, heights[i]);
            Rlgl.Color4ub(b.R, b.G, b.B, 255);
            Rlgl.Vertex2f(1f, heights[i + 1]);
            Rlgl.Vertex2f(0f, heights[i + 1]);
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Draws one triangle with the lit program that covers no pixel, in the state a camera's opaque meshes draw in.</summary>
    /// <remarks>A GL driver may compile a program's code for the pipeline state only at its first draw (Mesa's
    /// software rasteriser takes about 15 ms for the lit program). The first camera after the first frame pays that
    /// here, rather than the frame that first shows lit meshes: the first frame is long already, while the next ones
    /// mostly wait for their frame time as the content is on its way. The triangle
    /// has a mesh's usual attributes (positions, normals, one uv set, indices) and is scaled to a point, so no
    /// fragment is drawn and neither colour nor depth changes.</remarks>
    private void WarmLitProgram()
    {
        var gpu = new Raylib_cs.Mesh(3, 1);
        gpu.Vertices = (float*)Raylib_cs.Raylib.MemAlloc(9 * sizeof(float));
        gpu.Normals = (float*)Raylib_cs.Raylib.MemAlloc(9 * sizeof(float));
        gpu.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc(6 * sizeof(float));
        gpu.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc(3 * sizeof(ushort));
        for (int i = 0; i < 3; i++)
        {
            (gpu.Vertices[i * 3], gpu.Vertices[(i * 3) + 1], gpu.Vertices[(i * 3) + 2]) = (i == 1 ? 1f : 0f, i == 2 ? 1f : 0f, 0f);
            (gpu.Normals[i * 3], gpu.Normals[(i * 3) + 1], gpu.Normals[(i * 3) + 2]) = (0f, 0f, -1f);
            (gpu.TexCoords[i * 2], gpu.TexCoords[(i * 2) + 1]) = (0f, 0f);
            gpu.Indices[i] = (ushort)i;
        }

        Raylib_cs.Raylib.UploadMesh(ref gpu, false);
        var program = _programs.For(null);
        _programs.SetShadowReceiver(false);
        _programs.SetLightmap(default, new Vector4(1f, 1f, 0f, 0f), false);
        program.Maps[0].Texture = _textures.Get(null);
        program.Maps[0].Color = new Raylib_cs.Color(255, 255, 255, 255);
        Raylib_cs.Raylib.DrawMesh(gpu, program, System.Numerics.Matrix4x4.CreateScale(0f));
        Raylib_cs.Raylib.UnloadMesh(gpu);
    }

    private void Draw(Renderer renderer)
    {
        Mesh? mesh;
        if (renderer is SkinnedMeshRenderer skinned)
        {
            mesh = skinned.sharedMesh;
        }
        else if (renderer is MeshRenderer)
        {
            var filter = renderer.GetComponent<MeshFilter>();
            mesh = filter == null ? null : filter.sharedMesh;
        }
        else
        {
            DrawEffect(renderer);
            return;
        }

        if (mesh == null || _meshes.Get(mesh) is not Raylib_cs.Mesh gpu)
        {
            return;
        }

        var material = renderer.sharedMaterial;
        if (material != null && material.shader.drawsMeshes && _passPrograms.Use(material, 0) is { } filePass)
        {
            // A shader file that draws meshes: the first pass of the variant the level-of-detail cap picks.
            if (_drawingCamera != null)
            {
                GpuPrograms.SetLighting(filePass, _drawingCamera);
            }

            _filePassMaterial.Shader = filePass;
            _filePassMaterial.Maps[0].Texture = _textures.Get(material.mainTexture);
            _filePassMaterial.Maps[0].Color = material.color.ToRaylib();
            Raylib_cs.Raylib.DrawMesh(gpu, _filePassMaterial, renderer.transform.localToWorldMatrix.ToRaylib());
            DrawnLastFrame++;
            return;
        }

        var program = _programs.For(material == null ? null : material.shader);
        var lightmap = LightmapSettings.Get(renderer.lightmapIndex);
        _programs.SetShadowReceiver(renderer.receiveShadows);
        _programs.SetLightmap(
            lightmap?.lightmapColor is { } baked && baked ? _textures.Get(baked) : default,
            renderer.lightmapScaleOffset,
            mesh.hasUv2);
        if (material != null && GpuPrograms.IsWater(material.shader))
        {
            var reflection = material.GetTexture("_ReflectionTex");
            bool mirrored = reflection != null && material.IsKeywordEnabled("_REFLECTION_TEXTURE");
            _programs.SetWater(_textures.Get(mirrored ? reflection : null), mirrored ? 0.65f * Mathf.Clamp01(material.GetFloat("_ReflectionTransparent")) : 0f);
        }

        program.Maps[0].Texture = _textures.Get(material == null ? null : material.mainTexture);
        program.Maps[0].Color = material == null ? new Raylib_cs.Color(255, 0, 255, 255) : material.color.ToRaylib();
        Raylib_cs.Raylib.DrawMesh(gpu, program, renderer.transform.localToWorldMatrix.ToRaylib());
        DrawnLastFrame++;
    }
}
