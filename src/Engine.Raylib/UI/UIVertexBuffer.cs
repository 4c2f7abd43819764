using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib.UI;

/// <summary>One UI vertex as the GPU reads it: position, texture coordinate, colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal readonly record struct UIVertex(float X, float Y, float Z, float U, float V, byte R, byte G, byte B, byte A)
{
    public const int Size = 24;
}

/// <summary>Collects a canvas's triangles on the CPU and draws them from one vertex buffer: one upload, then one draw
/// per run of one texture, one scissor box and one program.</summary>
/// <remarks>
/// Draws with rlgl's default shader in rlgl's current matrices, as rlgl's own batch would, unless a run carries a
/// material whose shader file has a program of its own (signed-distance-field text); those runs draw with that
/// program, whose stages use rlgl's attribute and uniform names. It leaves rlgl's state as it found it (the batch
/// binds its own vertex array, shader and texture for every draw). The GPU buffer grows to the largest canvas seen
/// and is reused. Window thread only.
/// </remarks>
internal sealed unsafe class UIVertexBuffer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private readonly List<Run> _runs = new();
    private UIVertex[] _vertices = new UIVertex[4096];
    private int _count;
    private Scissor? _scissor;
    private uint _vao;
    private uint _vbo;
    private int _capacity;

    /// <summary>Starts a new set of triangles; the scissor is left as it is until <see cref="Clip"/>.</summary>
    public void Begin()
    {
        _count = 0;
        _runs.Clear();
        _scissor = null;
    }

    /// <summary>Triangles added from now on draw with the scissor test on, inside <paramref name="box"/>.</summary>
    public void Clip(Scissor box) => _scissor = box;

    /// <summary>Room for <paramref name="vertexCount"/> vertices (whole triangles) sampling <paramref name="textureId"/>,
    /// drawn with <paramref name="program"/>'s own program when it has one (null: the default program).</summary>
    public Span<UIVertex> Add(uint textureId, int vertexCount, Material? program = null)
    {
        if (_count + vertexCount > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _count + vertexCount));
        }

        if (_runs.Count > 0 && _runs[^1].Texture == textureId && _runs[^1].Scissor == _scissor && ReferenceEquals(_runs[^1].Program, program))
        {
            var last = _runs[^1];
            _runs[^1] = last with { Count = last.Count + vertexCount };
        }
        else
        {
            _runs.Add(new Run(_count, vertexCount, textureId, _scissor, program));
        }

        var span = _vertices.AsSpan(_count, vertexCount);
        _count += vertexCount;
        return span;
    }

    /// <summary>Uploads what was added and draws it run by run; <paramref name="programs"/> gives a run's material
    /// program with the material's values set, or null for the default program.</summary>
    public void Draw(Func<Material, Raylib_cs.Shader?>? programs = null)
    {
        if (_count == 0)
        {
            return;
        }

        Upload();
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        UseProgram(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault(), mvp);
        uint current = Rlgl.GetShaderIdDefault();
        Material? currentMaterial = null;
        Scissor? applied = null;
        foreach (var run in _runs)
        {
            if (!ReferenceEquals(run.Program, currentMaterial))
            {
                currentMaterial = run.Program;
                var own = run.Program != null && programs != null ? programs(run.Program) : null;
                uint id = own?.Id ?? Rlgl.GetShaderIdDefault();
                if (id != current || own != null)
                {
                    // A material's values were just set on its program, which is enabled again for this run.
                    UseProgram(id, own is { } program ? program.Locs : Rlgl.GetShaderLocsDefault(), mvp);
                    current = id;
                }
            }

            if (run.Scissor is { } box && box != applied)
            {
                if (applied == null)
                {
                    Rlgl.EnableScissorTest();
                }

                Rlgl.Scissor(box.X, box.Y, box.Width, box.Height);
                applied = box;
            }

            Rlgl.EnableTexture(run.Texture);
            Rlgl.DrawVertexArray(run.First, run.Count);
        }

        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    private static void UseProgram(uint id, int* locs, System.Numerics.Matrix4x4 mvp)
    {
        Rlgl.EnableShader(id);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = new System.Numerics.Vector4(1f, 1f, 1f, 1f);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int slot = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        if (_vao != 0 && Raylib_cs.Raylib.IsWindowReady())
        {
            Rlgl.UnloadVertexArray(_vao);
            Rlgl.UnloadVertexBuffer(_vbo);
        }

        _vao = 0;
        _vbo = 0;
        _capacity = 0;
    }

    /// <summary>Copies the vertices into the GPU buffer, making it larger first when they do not fit; leaves the
    /// vertex array bound.</summary>
    private void Upload()
    {
        int bytes = _count * UIVertex.Size;
        if (bytes > _capacity)
        {
            Dispose();
            _capacity = Math.Max(bytes, _vertices.Length * UIVertex.Size);
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            _vbo = Rlgl.LoadVertexBuffer(null, _capacity, true);
            int* locs = Rlgl.GetShaderLocsDefault();
            Attribute((uint)locs[(int)ShaderLocationIndex.VertexPosition], 3, GlFloat, false, 0);
            Attribute((uint)locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, 12);
            Attribute((uint)locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, 20);
        }
        else
        {
            Rlgl.EnableVertexArray(_vao);
        }

        fixed (UIVertex* data = _vertices)
        {
            Rlgl.UpdateVertexBuffer(_vbo, data, bytes, 0);
        }
    }

    private static void Attribute(uint location, int components, int type, bool normalized, int offset)
    {
        Rlgl.SetVertexAttribute(location, components, type, normalized, UIVertex.Size, offset);
        Rlgl.EnableVertexAttribute(location);
    }

    /// <summary>A scissor box in framebuffer pixels.</summary>
    public readonly record struct Scissor(int X, int Y, int Width, int Height);

    private readonly record struct Run(int First, int Count, uint Texture, Scissor? Scissor, Material? Program);
}
