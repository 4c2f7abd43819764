using Raylib_cs;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace Engine.Raylib;

/// <summary>GPU framebuffers of engine render textures: made on first use, made again when the texture is resized or re-created.</summary>
/// <remarks>
/// A GL colour attachment stores its bottom row first, the engine's own image order, so what a camera draws
/// samples upright with UV (0, 0) at the bottom left, and reads back without a flip. A new target starts
/// transparent black. Window thread only.
/// </remarks>
internal sealed unsafe class GpuRenderTargets : IDisposable
{
    private readonly Dictionary<RenderTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    public RlRenderTexture Get(RenderTexture texture)
    {
        if (_entries.TryGetValue(texture, out var entry)
            && entry.Gpu.Texture.Width == texture.width && entry.Gpu.Texture.Height == texture.height
            && entry.CreateCount == texture.createCount)
        {
            return entry.Gpu;
        }

        if (entry != null)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(entry.Gpu);
        }

        texture.Create();
        entry = new Entry { Gpu = Load(texture.width, texture.height), CreateCount = texture.createCount };
        _entries[texture] = entry;
        return entry.Gpu;
    }

    /// <summary>Frees the framebuffers of destroyed and released textures.</summary>
    public void Sweep()
    {
        foreach (var t in _entries.Keys.Where(k => !k || !k.IsCreated()).ToArray())
        {
            Raylib_cs.Raylib.UnloadRenderTexture(_entries[t].Gpu);
            _entries.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(e.Gpu);
        }

        _entries.Clear();
    }

    internal static RlRenderTexture Load(int width, int height)
    {
        // Loading unbinds whatever framebuffer was bound; a target first used in the middle of a camera's
        // drawing (a material sampling it) must not take that camera's target away.
        Rlgl.DrawRenderBatchActive();
        uint previous = Rlgl.GetActiveFramebuffer();
        var gpu = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        if (previous != 0)
        {
            Rlgl.EnableFramebuffer(previous);
        }

        // GL leaves a new texture's contents undefined; upload zeros rather than clear, which would need a bound framebuffer.
        var zeros = new byte[width * height * 4];
        fixed (byte* data = zeros)
        {
            Rlgl.UpdateTexture(gpu.Texture.Id, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, data);
        }

        return gpu;
    }

    private sealed class Entry
    {
        public RlRenderTexture Gpu;
        public uint CreateCount;
    }
}
