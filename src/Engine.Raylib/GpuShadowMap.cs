using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Engine.Raylib;

/// <summary>The main light's shadow map: a depth-only framebuffer of the pass's size and the program that fills it.</summary>
/// <remarks>
/// The depth texture is made on first use and again when the quality level asks for another size. Casters are
/// drawn from the light without culling (flat casters such as quads cast from both sides); the lit programs compare
/// against it with a small bias. Window thread only.
/// </remarks>
internal sealed unsafe class GpuShadowMap : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        void main()
        {
        }
        """;

    private RlMaterial _depth;
    private uint _framebuffer;
    private uint _texture;
    private bool _failed;

    /// <summary>The edge of the current depth texture, 0 before the first pass.</summary>
    public int Size { get; private set; }

    /// <summary>The depth texture, for the lit programs to sample.</summary>
    public Raylib_cs.Texture2D Texture => new() { Id = _texture, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };

    /// <summary>Binds a depth framebuffer of <paramref name="size"/> texels, cleared, with the light's matrices set; false when
    /// the framebuffer could not be made (logged once), in which case nothing is bound.</summary>
    public bool Begin(int size, Matrix4x4 view, Matrix4x4 projection)
    {
        if (_failed || !Ensure(size))
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixProjection(projection.ToRaylib());
        Rlgl.SetMatrixModelView(view.ToRaylib());
        return true;
    }

    public void Draw(Raylib_cs.Mesh mesh, Matrix4x4 localToWorld) => Raylib_cs.Raylib.DrawMesh(mesh, _depth, localToWorld.ToRaylib());

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        Release();
        if (_depth.Maps != null)
        {
            Raylib_cs.Raylib.UnloadShader(_depth.Shader);
            Raylib_cs.Raylib.MemFree(_depth.Maps);
            _depth = default;
        }
    }

    private bool Ensure(int size)
    {
        if (_depth.Maps == null)
        {
            var shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
            if (!Raylib_cs.Raylib.IsShaderValid(shader))
            {
                return Fail("the shadow depth program did not compile");
            }

            _depth = Raylib_cs.Raylib.LoadMaterialDefault();
            _depth.Shader = shader;

            // Only depth is written: no texture is bound for the pass.
            _depth.Maps[0].Texture = default;
        }

        if (_texture != 0 && Size == size)
        {
            return true;
        }

        Release();
        Rlgl.DrawRenderBatchActive();
        uint previous = Rlgl.GetActiveFramebuffer();
        _framebuffer = Rlgl.LoadFramebuffer();
        _texture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_framebuffer, _texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(_framebuffer);
        if (previous != 0)
        {
            Rlgl.EnableFramebuffer(previous);
        }
        else
        {
            Rlgl.DisableFramebuffer();
        }

        if (!complete || _texture == 0)
        {
            Release();
            return Fail($"a {size}x{size} shadow map framebuffer could not be made");
        }

        Size = size;
        return true;
    }

    private bool Fail(string why)
    {
        _failed = true;
        EngineLog.Log(LogLevel.Warning, $"Window: {why}; the scene draws without shadows.");
        return false;
    }

    private void Release()
    {
        // Unloading the framebuffer deletes its depth texture too.
        if (_framebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(_framebuffer);
        }
        else if (_texture != 0)
        {
            Rlgl.UnloadTexture(_texture);
        }

        _framebuffer = 0;
        _texture = 0;
        Size = 0;
    }
}
