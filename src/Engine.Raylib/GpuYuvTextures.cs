/*
 * Converts three-plane YUV textures to RGBA on the GPU and caches the result for each engine
 * texture. Get finds or makes the cache entry, reallocates it when the size changes, runs Convert
 * when the planes or colour space change, and reapplies sampling when that differs. Convert
 * uploads the planes and draws one quad into the entry's render target, or uploads CPU-converted
 * pixels when Program returns null. The weak table finds an entry by texture, while the list keeps
 * entries reachable so that Sweep and Dispose can free their GPU objects. The two collections must
 * change together.
 */
using Raylib_cs;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>GPU copies of <see cref="TextureFormat.YUV420"/> textures: the three planes uploaded as one-byte
/// textures and turned into an RGBA texture by a conversion pass whenever they change, which every other program
/// then samples like any picture.</summary>
/// <remarks>
/// The pass may run in the middle of a camera's drawing (the first material to sample a new video frame), so it
/// flushes the batch and puts back the framebuffer, viewport, scissor box, matrices and switches it found. Each
/// output pixel reads its own luma sample and its 2 × 2 block's chroma by integer position, the way the CPU
/// conversion does, so both give the same colours within rounding. When the program does not compile the planes
/// are converted on the CPU instead (logged once). Window thread only.
/// </remarks>
internal sealed unsafe class GpuYuvTextures : IDisposable
{
    /// <summary>
    /// Chroma rows are paired from the top of the picture, although row 0 is the bottom one. With h
    /// = 5 and ch = 3, output rows 4 and 3 read chroma row 2, rows 2 and 1 read row 1, and row 0
    /// alone reads row 0. Pairing from the bottom would shift the colour by a row whenever the
    /// height is odd.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D chromaU;
        uniform sampler2D chromaV;
        uniform vec4 luma;
        uniform vec4 chroma;
        uniform vec4 frameSize;
        out vec4 finalColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            int h = int(frameSize.y);
            int ch = int(frameSize.z);
            ivec2 c = ivec2(p.x / 2, ch - 1 - (h - 1 - p.y) / 2);
            float y = texelFetch(texture0, p, 0).r * 255.0;
            float u = texelFetch(chromaU, c, 0).r * 255.0 - 128.0;
            float v = texelFetch(chromaV, c, 0).r * 255.0 - 128.0;
            float l = (y - luma.y) * luma.x;
            vec3 rgb = vec3(l + (chroma.x * v), l - (chroma.y * u) - (chroma.z * v), l + (chroma.w * u));
            finalColor = vec4(clamp(rgb / 255.0, 0.0, 1.0), 1.0);
        }
        """;

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, Entry> _entries = new();
    /// <summary>
    /// Holds each entry strongly but its texture weakly, so the GPU ids can still be freed after
    /// the texture has been collected and its table row is gone.
    /// </summary>
    private readonly List<(WeakReference<Texture2D> Texture, Entry Entry)> _uploaded = [];
    private RlShader? _program;
    /// <summary>
    /// Set before the first compile, so a failure is neither retried nor logged for each frame.
    /// </summary>
    private bool _programTried;
    private (int U, int V, int Luma, int Chroma, int Size) _locations;

    /// <summary>Textures with a GPU copy.</summary>
    public int Count => _uploaded.Count;

    /// <summary>The RGBA texture showing <paramref name="t"/>'s current planes.</summary>
    public RlTexture Get(Texture2D t)
    {
        if (!_entries.TryGetValue(t, out var entry))
        {
            // A new entry has Width and Height 0, so the size check below allocates its textures.
            entry = new Entry();
            _entries.Add(t, entry);
            _uploaded.Add((new WeakReference<Texture2D>(t), entry));
        }

        if (entry.Width != t.width || entry.Height != t.height)
        {
            entry.Free();
            entry.Load(t.width, t.height);
            // The new target holds only zeros and GL keeps sampling state per texture object, so
            // both must be redone even if the update count has not moved.
            entry.Converted = false;
            entry.Sampling = null;
        }

        // Converted covers the first pass, when the default UpdateCount and Space could happen to
        // equal the texture's. A change of colour space alone also needs a pass, since the same
        // planes then give other colours.
        if (!entry.Converted || entry.UpdateCount != t.updateCount || entry.Space != t.yuvColorSpace)
        {
            Convert(t, entry);
            entry.UpdateCount = t.updateCount;
            entry.Space = t.yuvColorSpace;
            entry.Converted = true;
        }

        var sampling = (t.filterMode, t.wrapMode);
        if (entry.Sampling != sampling)
        {
            entry.Sampling = sampling;
            // Filter and wrap go on the RGBA result only; the pass reads the planes with
            // texelFetch, which ignores both.
            GpuTextures.ApplySampling(entry.Target.Texture, t);
        }

        return entry.Target.Texture;
    }

    /// <summary>Frees the copies of destroyed textures and of textures nothing references any more.</summary>
    public void Sweep() => _uploaded.RemoveAll(item =>
    {
        // TryGetTarget fails for a collected texture; the second test catches one that is
        // destroyed but still referenced. Only the latter still has a table row to remove.
        if (item.Texture.TryGetTarget(out var t) && t)
        {
            return false;
        }

        item.Entry.Free();
        if (t is not null)
        {
            _entries.Remove(t);
        }

        return true;
    });

    public void Dispose()
    {
        foreach (var (_, e) in _uploaded)
        {
            e.Free();
        }

        _uploaded.Clear();
        _entries.Clear();
        if (_program is { } p)
        {
            Raylib_cs.Raylib.UnloadShader(p);
            _program = null;
        }
    }

    /// <summary>
    /// Compiles on the first call and returns the same result afterwards; null sends Convert down
    /// the CPU path.
    /// </summary>
    private RlShader? Program()
    {
        if (_programTried)
        {
            return _program;
        }

        _programTried = true;
        var loaded = Raylib_cs.Raylib.LoadShaderFromMemory(null, Fragment);
        // Raylib hands back its default program when compiling fails, so a nonzero id alone does
        // not prove success.
        if (loaded.Id == 0 || loaded.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Log(LogLevel.Error, "The YUV conversion program does not compile; video frames are converted on the CPU.");
            return null;
        }

        _program = loaded;
        _locations = (
            Raylib_cs.Raylib.GetShaderLocation(loaded, "chromaU"),
            Raylib_cs.Raylib.GetShaderLocation(loaded, "chromaV"),
            Raylib_cs.Raylib.GetShaderLocation(loaded, "luma"),
            Raylib_cs.Raylib.GetShaderLocation(loaded, "chroma"),
            Raylib_cs.Raylib.GetShaderLocation(loaded, "frameSize"));
        return _program;
    }

    private void Convert(Texture2D t, Entry entry)
    {
        int w = t.width, h = t.height;
        var (cw, ch) = Yuv420.ChromaSize(w, h);
        var program = Program();
        // Draws already queued must go out under the current state and texture contents, before
        // either path changes them.
        Rlgl.DrawRenderBatchActive();
        if (program is not { } p)
        {
            fixed (Color32* rgba = t.GetPixels32())
            {
                Rlgl.UpdateTexture(entry.Target.Texture.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, rgba);
            }

            return;
        }

        GlNative.PackedUploads();
        fixed (byte* planes = t.YuvPlanes)
        {
            Rlgl.UpdateTexture(entry.Y, 0, 0, w, h, PixelFormat.UncompressedGrayscale, planes);
            // The planes lie end to end: Y, then U, then V. For a 6 × 4 picture with 3 × 2 chroma
            // planes, U starts at byte 24 and V at byte 30.
            Rlgl.UpdateTexture(entry.U, 0, 0, cw, ch, PixelFormat.UncompressedGrayscale, planes + (w * h));
            Rlgl.UpdateTexture(entry.V, 0, 0, cw, ch, PixelFormat.UncompressedGrayscale, planes + (w * h) + (cw * ch));
        }

        // What the camera being drawn (if any) has set, to put back after the pass.
        uint previous = Rlgl.GetActiveFramebuffer();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        bool known = GlNative.GetState(out var viewport, out var scissor, out var enabled);

        Rlgl.EnableFramebuffer(entry.Target.Id);
        // The viewport must match the target exactly, because the shader uses gl_FragCoord as the
        // texel index.
        Rlgl.Viewport(0, 0, w, h);
        // Left on, any of these switches could clip, reject or blend the converted pixels.
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        // Maps the unit square that GpuQuad draws onto the whole target.
        Rlgl.SetMatrixProjection(Matrix4x4.Ortho(0f, 1f, 0f, 1f, -1f, 1f).ToRaylib());
        Rlgl.SetMatrixModelView(Matrix4x4.identity.ToRaylib());

        // The program first: switching programs flushes the batch, and with it the chroma planes' texture units.
        Rlgl.SetShader(p.Id, p.Locs);
        var (yk, yo, rv, gu, gv, bu) = t.yuvColorSpace.Factors;
        // The gains come in 256ths, so 256 becomes 1. The offset yo is not divided, because the
        // shader subtracts it from luma already scaled to 0..255.
        Raylib_cs.Raylib.SetShaderValue(p, _locations.Luma, new System.Numerics.Vector4(yk / 256f, yo, 0f, 0f), ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValue(p, _locations.Chroma, new System.Numerics.Vector4(rv / 256f, gu / 256f, gv / 256f, bu / 256f), ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValue(p, _locations.Size, new System.Numerics.Vector4(w, h, ch, 0f), ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValueTexture(p, _locations.U, Plane(entry.U, cw, ch));
        Raylib_cs.Raylib.SetShaderValueTexture(p, _locations.V, Plane(entry.V, cw, ch));
        // The quad's own texture arrives as texture0, the luma plane. DrawUnit flushes the batch
        // itself, so the drawing is finished before the target and program are put back.
        GpuQuad.DrawUnit(entry.Y, Raylib_cs.Color.White);
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());

        if (previous != 0)
        {
            Rlgl.EnableFramebuffer(previous);
        }
        else
        {
            Rlgl.DisableFramebuffer();
        }

        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        // Without a saved state, fall back to a full-window viewport with blending and culling on;
        // the scissor and depth tests stay off.
        if (!known)
        {
            Rlgl.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
            Rlgl.EnableColorBlend();
            Rlgl.EnableBackfaceCulling();
            return;
        }

        Rlgl.Viewport(viewport.X, viewport.Y, viewport.W, viewport.H);
        Rlgl.Scissor(scissor.X, scissor.Y, scissor.W, scissor.H);
        // Values are matched by index, so enabled must follow the order in which Enum.GetValues
        // lists the capabilities.
        var capabilities = Enum.GetValues<GlNative.Capability>();
        for (int i = 0; i < capabilities.Length; i++)
        {
            Switch(capabilities[i], enabled[i]);
        }
    }

    /// <summary>
    /// Each guarded case handles on, and the plain case after it handles off. The default turns the
    /// scissor test off, so a new capability needs its own cases or it would land there.
    /// </summary>
    private static void Switch(GlNative.Capability capability, bool on)
    {
        switch (capability)
        {
            case GlNative.Capability.CullFace when on:
                Rlgl.EnableBackfaceCulling();
                break;
            case GlNative.Capability.CullFace:
                Rlgl.DisableBackfaceCulling();
                break;
            case GlNative.Capability.DepthTest when on:
                Rlgl.EnableDepthTest();
                break;
            case GlNative.Capability.DepthTest:
                Rlgl.DisableDepthTest();
                break;
            case GlNative.Capability.Blend when on:
                Rlgl.EnableColorBlend();
                break;
            case GlNative.Capability.Blend:
                Rlgl.DisableColorBlend();
                break;
            case GlNative.Capability.ScissorTest when on:
                Rlgl.EnableScissorTest();
                break;
            default:
                Rlgl.DisableScissorTest();
                break;
        }
    }

    /// <summary>
    /// Only wraps an existing id in the struct Raylib expects; nothing is allocated or uploaded.
    /// </summary>
    private static RlTexture Plane(uint id, int width, int height) =>
        new() { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };

    /// <summary>
    /// Owns three plane textures and the RGBA target. Width 0 means it holds none of them.
    /// </summary>
    private sealed class Entry
    {
        public uint Y;
        public uint U;
        public uint V;
        public RlRenderTexture Target;
        public int Width;
        public int Height;
        public uint UpdateCount;
        public YuvColorSpace Space;
        public bool Converted;
        public (FilterMode, TextureWrapMode)? Sampling;

        /// <summary>
        /// Overwrites the ids without freeing them, so call Free first on a loaded entry. Null data
        /// reserves storage only; Convert fills it.
        /// </summary>
        public void Load(int width, int height)
        {
            var (cw, ch) = Yuv420.ChromaSize(width, height);
            GlNative.PackedUploads();
            Y = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedGrayscale, 1);
            U = Rlgl.LoadTexture(null, cw, ch, PixelFormat.UncompressedGrayscale, 1);
            V = Rlgl.LoadTexture(null, cw, ch, PixelFormat.UncompressedGrayscale, 1);
            Target = GpuRenderTargets.Load(width, height);
            (Width, Height) = (width, height);
        }

        public void Free()
        {
            // Makes Free harmless on an entry never loaded or already freed.
            if (Width == 0)
            {
                return;
            }

            Rlgl.UnloadTexture(Y);
            Rlgl.UnloadTexture(U);
            Rlgl.UnloadTexture(V);
            Raylib_cs.Raylib.UnloadRenderTexture(Target);
            Width = Height = 0;
        }
    }
}
