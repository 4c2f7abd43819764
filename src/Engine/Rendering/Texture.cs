namespace Engine;

/// <summary>Base of every image the renderer can sample.</summary>
public abstract class Texture : Object
{
    private int _width;
    private int _height;

    public int width => _width;

    public int height => _height;

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    public int anisoLevel { get; set; } = 1;

    public virtual int mipmapCount => 1;

    /// <summary>The size of one texel in UV units.</summary>
    public Vector2 texelSize => new(_width > 0 ? 1f / _width : 0f, _height > 0 ? 1f / _height : 0f);

    /// <summary>Grows whenever the pixels change (applied), so the window knows to upload them again.</summary>
    public uint updateCount { get; private set; }

    /// <summary>Marks the pixels changed.</summary>
    public void IncrementUpdateCount() => updateCount++;

    protected void SetSize(int w, int h)
    {
        _width = w;
        _height = h;
    }
}
