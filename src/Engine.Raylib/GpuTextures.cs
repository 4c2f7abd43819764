using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>GPU copies of engine textures, uploaded on first use and again whenever a texture's update count moves.</summary>
/// <remarks>
/// Engine images are stored bottom row first, which is GL's row order, so they upload without a flip. The cache holds
/// its textures weakly: a texture that nothing else references is collected, and its GPU copy is freed at the next
/// sweep (at once after <see cref="Engine.Resources.UnloadUnusedAssets"/>). YUV textures go through
/// <see cref="GpuYuvTextures"/>. Window thread only.
/// </remarks>
internal sealed unsafe class GpuTextures : IDisposable
{
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, Entry> _entries = new();
    private readonly List<(WeakReference<Texture2D> Texture, Entry Entry)> _uploaded = [];
    private readonly Dictionary<RenderTexture, ((FilterMode, TextureWrapMode) Sampling, uint Id)> _targetSampling = new(ReferenceEqualityComparer.Instance);
    private readonly GpuYuvTextures _yuv = new();

    /// <summary>The framebuffers of render textures, whose colour textures this cache hands out too.</summary>
    public GpuRenderTargets Targets { get; } = new();

    /// <summary>Raylib's 1×1 white texture, for materials without one.</summary>
    public static RlTexture White => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    public RlTexture Get(Texture? texture)
    {
        if (texture is RenderTexture rt && rt)
        {
            return TargetTexture(rt);
        }

        if (texture is not Texture2D t || !t)
        {
            return White;
        }

        if (t.format == TextureFormat.YUV420)
        {
            return _yuv.Get(t);
        }

        if (!_entries.TryGetValue(t, out var entry))
        {
            entry = new Entry { Gpu = Upload(t), UpdateCount = t.updateCount };
            _entries.Add(t, entry);
            _uploaded.Add((new WeakReference<Texture2D>(t), entry));
        }
        else if (entry.Gpu.Width != t.width || entry.Gpu.Height != t.height)
        {
            Rlgl.UnloadTexture(entry.Gpu.Id);
            entry.Gpu = Upload(t);
            entry.UpdateCount = t.updateCount;
            entry.Sampling = null;
        }
        else if (entry.UpdateCount != t.updateCount)
        {
            fixed (Color32* data = t.GetPixels32())
            {
                Rlgl.UpdateTexture(entry.Gpu.Id, 0, 0, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, data);
            }

            entry.UpdateCount = t.updateCount;
        }

        var sampling = (t.filterMode, t.wrapMode);
        if (entry.Sampling != sampling)
        {
            entry.Sampling = sampling;
            ApplySampling(entry.Gpu, t);
        }

        return entry.Gpu;
    }

    /// <summary>Textures with a GPU copy.</summary>
    public int Count => _uploaded.Count + _yuv.Count;

    /// <summary>Frees the GPU copies of destroyed textures and of textures nothing references any more.</summary>
    public void Sweep()
    {
        Targets.Sweep();
        _yuv.Sweep();
        foreach (var rt in _targetSampling.Keys.Where(k => !k).ToArray())
        {
            _targetSampling.Remove(rt);
        }

        _uploaded.RemoveAll(item =>
        {
            if (item.Texture.TryGetTarget(out var t) && t)
            {
                return false;
            }

            Rlgl.UnloadTexture(item.Entry.Gpu.Id);
            if (t is not null)
            {
                _entries.Remove(t);
            }

            return true;
        });
    }

    public void Dispose()
    {
        Targets.Dispose();
        _yuv.Dispose();
        _targetSampling.Clear();
        foreach (var (_, e) in _uploaded)
        {
            Rlgl.UnloadTexture(e.Gpu.Id);
        }

        _uploaded.Clear();
        _entries.Clear();
    }

    internal static void ApplySampling(RlTexture gpu, Texture t)
    {
        Raylib_cs.Raylib.SetTextureFilter(gpu, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(gpu, t.wrapMode switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            TextureWrapMode.MirrorOnce => TextureWrap.MirrorClamp,
            _ => TextureWrap.Repeat,
        });
    }

    private RlTexture TargetTexture(RenderTexture rt)
    {
        var gpu = Targets.Get(rt).Texture;
        var state = ((rt.filterMode, rt.wrapMode), gpu.Id);
        if (!_targetSampling.TryGetValue(rt, out var applied) || applied != state)
        {
            _targetSampling[rt] = state;
            ApplySampling(gpu, rt);
        }

        return gpu;
    }

    private static RlTexture Upload(Texture2D t)
    {
        fixed (Color32* data = t.GetPixels32())
        {
            uint id = Rlgl.LoadTexture(data, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
            return new RlTexture { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
    }

    private sealed class Entry
    {
        public RlTexture Gpu;
        public uint UpdateCount;
        public (FilterMode, TextureWrapMode)? Sampling;
    }
}
