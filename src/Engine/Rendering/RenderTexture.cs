namespace Engine;

/// <summary>A texture cameras and blits draw into; headless it keeps its pixels on the CPU, bottom row first.</summary>
/// <remarks>
/// In the window the GPU copy is the real one: cameras, clears and blits draw there, and reads go through the
/// window back-end. Headless the CPU copy is: clears fill it and <see cref="Graphics.Blit(Texture, RenderTexture)"/>
/// copies into it. Size, depth and format can change only while the texture is not created. Main thread only.
/// </remarks>
public sealed class RenderTexture : Texture
{
    /// <summary>Frames a released temporary texture waits in the pool before it is destroyed.</summary>
    private const int TemporaryLifetimeFrames = 15;

    private static readonly List<RenderTexture> s_temporaryFree = new();
    private static readonly HashSet<RenderTexture> s_temporaryHeld = new();
    private static RenderTexture? s_active;
    private Color32[]? _pixels;
    private int _depth;
    private RenderTextureFormat _format;
    private bool _created;
    private int _releasedAtFrame;

    static RenderTexture() => FrameHost.WorldReset += ResetWorld;

    public RenderTexture(int width, int height, int depth)
        : this(width, height, depth, RenderTextureFormat.Default)
    {
    }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"a render texture needs a positive size, not {width}x{height}");
        }

        SetSize(width, height);
        _depth = depth;
        _format = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
        name = string.Empty;
        wrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>What cameras without a target and <see cref="Texture2D.ReadPixels(Rect, int, int, bool)"/> read from; null is the screen.</summary>
    public static RenderTexture? active
    {
        get => s_active == null ? null : s_active;
        set => s_active = value;
    }

    public new int width
    {
        get => base.width;
        set => Resize(value, height);
    }

    public new int height
    {
        get => base.height;
        set => Resize(width, value);
    }

    /// <summary>Bits of the depth buffer: 0 (none), 16, 24 or 32.</summary>
    public int depth
    {
        get => _depth;
        set
        {
            ThrowIfCreated(nameof(depth));
            _depth = value;
        }
    }

    public RenderTextureFormat format
    {
        get => _format;
        set
        {
            ThrowIfCreated(nameof(format));
            _format = value == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : value;
        }
    }

    public bool isPowerOfTwo { get; set; }

    public bool useMipMap { get; set; }

    public bool autoGenerateMips { get; set; } = true;

    /// <summary>Whether the texture was handed out by <see cref="GetTemporary(int, int, int, RenderTextureFormat)"/>.</summary>
    public bool isTemporary { get; private set; }

    /// <summary>Grows whenever the texture is created again, so the window knows to make a new GPU target.</summary>
    public uint createCount { get; private set; }

    /// <summary>A pooled texture of this size and description; give it back with <see cref="ReleaseTemporary"/>. Its contents are undefined.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        var wanted = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
        for (int i = 0; i < s_temporaryFree.Count; i++)
        {
            var t = s_temporaryFree[i];
            if (t.IsAlive() && t.width == width && t.height == height && t.depth == depthBuffer && t.format == wanted)
            {
                s_temporaryFree.RemoveAt(i);
                s_temporaryHeld.Add(t);
                return t;
            }
        }

        s_temporaryFree.RemoveAll(t => !t.IsAlive());
        var made = new RenderTexture(width, height, depthBuffer, wanted) { name = "TempBuffer", isTemporary = true };
        made.Create();
        s_temporaryHeld.Add(made);
        return made;
    }

    /// <summary>How many temporaries are handed out and not yet released.</summary>
    public static int temporariesInUse => s_temporaryHeld.Count;

    /// <summary>Returns a temporary texture to the pool; other textures and a second release are ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? temp)
    {
        if (temp == null || !temp.isTemporary || s_temporaryFree.Contains(temp))
        {
            return;
        }

        if (ReferenceEquals(s_active, temp))
        {
            s_active = null;
        }

        temp._releasedAtFrame = Time.frameCount;
        s_temporaryHeld.Remove(temp);
        s_temporaryFree.Add(temp);
    }

    /// <summary>Makes the pixel store (transparent black); true when it exists afterwards. Drawing into the texture creates it too.</summary>
    public bool Create()
    {
        ThrowIfDestroyed();
        if (!_created)
        {
            _created = true;
            _pixels = new Color32[width * height];
            createCount++;
        }

        return true;
    }

    /// <summary>Frees the pixel store; the texture can be resized and created again.</summary>
    public void Release()
    {
        _created = false;
        _pixels = null;
    }

    public bool IsCreated() => _created;

    public void DiscardContents()
    {
    }

    /// <summary>The CPU pixels, bottom row first, creating the store when needed. Headless they are the texture's contents.</summary>
    public Color32[] GetCpuPixels()
    {
        Create();
        return _pixels!;
    }

    /// <summary>Fills the CPU copy with one colour (headless clears).</summary>
    public void ClearCpu(Color color)
    {
        if (_format == RenderTextureFormat.Depth)
        {
            return;
        }

        Array.Fill(GetCpuPixels(), (Color32)color);
    }

    /// <summary>Destroys pooled temporaries nobody asked for in a while, so a pool of changing sizes does not grow for ever.</summary>
    internal static void DestroyStaleTemporaries()
    {
        for (int i = s_temporaryFree.Count - 1; i >= 0; i--)
        {
            var t = s_temporaryFree[i];
            if (!t.IsAlive() || Time.frameCount - t._releasedAtFrame > TemporaryLifetimeFrames)
            {
                s_temporaryFree.RemoveAt(i);
                if (t.IsAlive())
                {
                    DestroyImmediate(t);
                }
            }
        }
    }

    internal override void OnDestroyedByWorld()
    {
        Release();
        s_temporaryFree.Remove(this);
        s_temporaryHeld.Remove(this);
        if (ReferenceEquals(s_active, this))
        {
            s_active = null;
        }
    }

    private static void ResetWorld()
    {
        s_temporaryFree.Clear();
        s_temporaryHeld.Clear();
        s_active = null;
    }

    private void Resize(int w, int h)
    {
        if (w == base.width && h == base.height)
        {
            return;
        }

        ThrowIfCreated("size");
        if (w <= 0 || h <= 0)
        {
            throw new ArgumentException($"a render texture needs a positive size, not {w}x{h}");
        }

        SetSize(w, h);
    }

    private void ThrowIfCreated(string what)
    {
        if (_created)
        {
            throw new InvalidOperationException($"Setting {what} of already created render texture is not supported! Release it first.");
        }
    }
}
