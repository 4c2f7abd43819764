namespace Engine;

/// <summary>A 2D image with a CPU copy of its pixels, stored bottom row first (UV (0,0) is the bottom left).</summary>
/// <remarks>
/// Pixel writes change only the CPU copy; <see cref="Apply"/> marks it for upload. A <see cref="TextureFormat.YUV420"/>
/// texture keeps the planes it was given: the window converts them on the GPU, and the RGBA copy is made from them
/// only when pixels are read. A pixel write turns such a texture into an RGBA32 one of the same picture. Main thread only.
/// </remarks>
public sealed partial class Texture2D : Texture
{
    private Color32[] _pixels;

    // The planes of a YUV420 texture (null for every other format), and whether _pixels lags behind them.
    private byte[]? _planes;
    private bool _pixelsStale;
    private YuvColorSpace _yuvColorSpace;

    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32, true)
    {
    }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"a texture needs a positive size, not {width}x{height}");
        }

        format = textureFormat;
        HasMipChain = mipChain;
        SetSize(width, height);
        _pixels = new Color32[width * height];
        ResetPlanes();
        name = string.Empty;
    }

    public TextureFormat format { get; private set; }

    /// <summary>The matrix and range a <see cref="TextureFormat.YUV420"/> texture's samples are read with.</summary>
    public YuvColorSpace yuvColorSpace
    {
        get => _yuvColorSpace;
        set
        {
            _yuvColorSpace = value;
            _pixelsStale = _planes != null;
        }
    }

    /// <summary>The planes of a <see cref="TextureFormat.YUV420"/> texture as last loaded, bottom rows first; empty otherwise.</summary>
    internal ReadOnlySpan<byte> YuvPlanes => _planes;

    public override int mipmapCount => HasMipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height))) : 1;

    public bool isReadable => true;

    private bool HasMipChain { get; set; }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false, and the texture unchanged, when the bytes are neither.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!ImageCodec.TryDecode(data, out int w, out int h, out var decoded))
        {
            return false;
        }

        SetSize(w, h);
        _pixels = decoded;
        format = ImageCodec.Sniff(data) == ".jpg" ? TextureFormat.RGB24 : TextureFormat.RGBA32;
        ResetPlanes();
        IncrementUpdateCount();
        return true;
    }

    /// <summary>An upright PNG of the current pixels.</summary>
    public byte[] EncodeToPNG() => ImageCodec.EncodePng(width, height, Pixels);

    /// <summary>Fills the pixels from raw bytes in <see cref="format"/>, bottom row first.</summary>
    public void LoadRawTextureData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int bpp = BytesPerPixel(format);
        int need = format == TextureFormat.YUV420 ? Yuv420.DataBytes(width, height) : width * height * bpp;
        if (data.Length < need)
        {
            throw new ArgumentException(
                $"LoadRawTextureData: not enough data provided (will result in overread); {need} bytes for {width}x{height} {format}, got {data.Length}",
                nameof(data));
        }

        if (_planes != null)
        {
            // Planes stay planes (a video frame every frame); the RGBA copy waits until someone reads pixels.
            data.AsSpan(0, need).CopyTo(_planes);
            _pixelsStale = true;
            return;
        }

        if (format == TextureFormat.RGBA32)
        {
            // The bytes are already the pixels' layout: one copy, which a video upload makes every frame.
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(data.AsSpan(0, need)).CopyTo(_pixels);
            return;
        }

        for (int i = 0; i < _pixels.Length; i++)
        {
            int o = i * bpp;
            _pixels[i] = format switch
            {
                TextureFormat.Alpha8 => new Color32(255, 255, 255, data[o]),
                TextureFormat.RGB24 => new Color32(data[o], data[o + 1], data[o + 2], 255),
                TextureFormat.ARGB32 => new Color32(data[o + 1], data[o + 2], data[o + 3], data[o]),
                _ => new Color32(data[o], data[o + 1], data[o + 2], data[o + 3]),
            };
        }
    }

    public byte[] GetRawTextureData()
    {
        if (_planes != null)
        {
            return (byte[])_planes.Clone();
        }

        int bpp = BytesPerPixel(format);
        var data = new byte[_pixels.Length * bpp];
        for (int i = 0; i < _pixels.Length; i++)
        {
            var p = _pixels[i];
            int o = i * bpp;
            switch (format)
            {
                case TextureFormat.Alpha8:
                    data[o] = p.a;
                    break;
                case TextureFormat.RGB24:
                    (data[o], data[o + 1], data[o + 2]) = (p.r, p.g, p.b);
                    break;
                case TextureFormat.ARGB32:
                    (data[o], data[o + 1], data[o + 2], data[o + 3]) = (p.a, p.r, p.g, p.b);
                    break;
                default:
                    (data[o], data[o + 1], data[o + 2], data[o + 3]) = (p.r, p.g, p.b, p.a);
                    break;
            }
        }

        return data;
    }

    /// <summary>The texel at (x, y) from the bottom left; coordinates outside wrap or clamp by <see cref="Texture.wrapMode"/>.</summary>
    public Color GetPixel(int x, int y) => Pixels[Index(x, y)];

    /// <summary>The bilinearly filtered colour at UV (u, v).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = (u * width) - 0.5f;
        float fy = (v * height) - 0.5f;
        int x0 = (int)MathF.Floor(fx);
        int y0 = (int)MathF.Floor(fy);
        float tx = fx - x0;
        float ty = fy - y0;
        var bottom = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var top = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(bottom, top, ty);
    }

    public Color[] GetPixels() => GetPixels(0, 0, width, height);

    /// <summary>A block of texels, bottom row first.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        var pixels = Pixels;
        for (int row = 0; row < blockHeight; row++)
        {
            for (int col = 0; col < blockWidth; col++)
            {
                result[(row * blockWidth) + col] = pixels[((y + row) * width) + x + col];
            }
        }

        return result;
    }

    public Color32[] GetPixels32() => (Color32[])Pixels.Clone();

    public void SetPixel(int x, int y, Color color)
    {
        if (x < 0 || y < 0 || x >= width || y >= height)
        {
            return;
        }

        WritablePixels()[(y * width) + x] = Store(color);
    }

    public void SetPixels(Color[] colors) => SetPixels(0, 0, width, height, colors);

    /// <summary>Writes a block of texels given bottom row first.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckBlock(x, y, blockWidth, blockHeight);
        if (colors.Length < blockWidth * blockHeight)
        {
            throw new ArgumentException($"{colors.Length} colours cannot fill a {blockWidth}x{blockHeight} block", nameof(colors));
        }

        var pixels = WritablePixels();
        for (int row = 0; row < blockHeight; row++)
        {
            for (int col = 0; col < blockWidth; col++)
            {
                pixels[((y + row) * width) + x + col] = Store(colors[(row * blockWidth) + col]);
            }
        }
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length < _pixels.Length)
        {
            throw new ArgumentException($"{colors.Length} colours cannot fill {width}x{height}", nameof(colors));
        }

        var pixels = WritablePixels();
        for (int i = 0; i < _pixels.Length; i++)
        {
            pixels[i] = Store(colors[i]);
        }
    }

    /// <summary>Makes the pixel writes so far visible to the renderer.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) => IncrementUpdateCount();

    /// <summary>Changes size and format; the pixels become transparent black.</summary>
    public bool Reinitialize(int newWidth, int newHeight, TextureFormat newFormat, bool hasMipMap)
    {
        if (newWidth <= 0 || newHeight <= 0)
        {
            return false;
        }

        SetSize(newWidth, newHeight);
        format = newFormat;
        HasMipChain = hasMipMap;
        _pixels = new Color32[newWidth * newHeight];
        ResetPlanes();
        return true;
    }

    public bool Reinitialize(int newWidth, int newHeight) => Reinitialize(newWidth, newHeight, format, HasMipChain);

    /// <summary>The RGBA copy, made from the planes first if they changed since.</summary>
    private Color32[] Pixels
    {
        get
        {
            if (_pixelsStale && _planes != null)
            {
                Yuv420.ToPixels(_planes, width, height, _yuvColorSpace, _pixels);
                _pixelsStale = false;
            }

            return _pixels;
        }
    }

    /// <summary>The RGBA copy for writing: a YUV texture becomes an RGBA32 one holding the same picture.</summary>
    private Color32[] WritablePixels()
    {
        var pixels = Pixels;
        if (_planes != null)
        {
            _planes = null;
            format = TextureFormat.RGBA32;
        }

        return pixels;
    }

    /// <summary>Black planes for a YUV420 texture, none for any other format.</summary>
    private void ResetPlanes()
    {
        _planes = format == TextureFormat.YUV420 ? Yuv420.Black(width, height, _yuvColorSpace) : null;
        _pixelsStale = _planes != null;
    }

    private static int BytesPerPixel(TextureFormat f) => f switch
    {
        TextureFormat.Alpha8 => 1,
        TextureFormat.RGB24 => 3,
        _ => 4,
    };

    private Color32 Store(Color32 c) => format switch
    {
        TextureFormat.RGB24 => new Color32(c.r, c.g, c.b, 255),
        TextureFormat.Alpha8 => new Color32(255, 255, 255, c.a),
        _ => c,
    };

    private int Index(int x, int y) => (Wrap(y, height) * width) + Wrap(x, width);

    private int Wrap(int i, int size)
    {
        switch (wrapMode)
        {
            case TextureWrapMode.Clamp:
                return Math.Min(Math.Max(i, 0), size - 1);
            case TextureWrapMode.Mirror:
            {
                int period = size * 2;
                int m = ((i % period) + period) % period;
                return m < size ? m : period - 1 - m;
            }

            case TextureWrapMode.MirrorOnce:
            {
                int m = i < 0 ? -i - 1 : i;
                return Math.Min(m, size - 1);
            }

            default:
                return ((i % size) + size) % size;
        }
    }

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > width || y + h > height)
        {
            throw new ArgumentException($"the block ({x}, {y}, {w}x{h}) is outside the {width}x{height} texture");
        }
    }
}
