namespace Engine;

/// <summary>A TrueType font that rasterises glyphs on first use, into one growing atlas texture per pixel size.</summary>
/// <remarks>
/// Any code point the font file maps draws once requested (CJK included); metrics come from the file, so headless
/// layout equals the window's. Sizes are whole pixels; size 0 means <see cref="fontSize"/>. Main thread only.
/// </remarks>
public sealed class Font : Object
{
    private readonly byte[] _data;
    private readonly TrueTypeInfo _info;
    private readonly Dictionary<int, GlyphAtlas> _atlases = new();
    private Material? _material;

    private Font(byte[] data, TrueTypeInfo info, string name)
    {
        _data = data;
        _info = info;
        base.name = name;
        fontNames = [name];
    }

    /// <summary>Raised when a font's atlas texture grew, so text meshes built from it must be rebuilt.</summary>
    public static event Action<Font>? textureRebuilt;

    public string[] fontNames { get; set; }

    public bool dynamic => true;

    /// <summary>The size used when a request gives none.</summary>
    public int fontSize { get; set; } = 16;

    /// <summary>Line height at <see cref="fontSize"/>, in pixels.</summary>
    public int lineHeight => AtlasFor(0).LineHeight;

    /// <summary>Baseline to the top of the line at <see cref="fontSize"/>, in pixels.</summary>
    public int ascent => AtlasFor(0).Ascent;

    /// <summary>A material drawing the atlas of <see cref="fontSize"/>.</summary>
    public Material material
    {
        get
        {
            ThrowIfDestroyed();
            return _material ??= new Material(Shader.Find("UI/Default")!) { name = name + " Material", mainTexture = AtlasFor(0).Texture };
        }
        set => _material = value;
    }

    /// <summary>Reads a TrueType or OpenType file; null with a warning when the data is not one.</summary>
    public static Font? FromTrueType(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        var info = TrueTypeInfo.Read(data);
        if (info == null)
        {
            EngineLog.Log(LogLevel.Warning, $"Font {name} is not a TrueType or OpenType file");
            return null;
        }

        return new Font(data, info, name);
    }

    /// <summary>The built-in font at the given size; the name is not looked up on the system.</summary>
    public static Font? CreateDynamicFontFromOSFont(string fontname, int size)
    {
        var font = Resources.GetBuiltinResource<Font>("Arial.ttf");
        if (font != null)
        {
            font.fontSize = Math.Max(1, size);
        }

        return font;
    }

    public bool HasCharacter(char c) => HasCharacter((int)c);

    public bool HasCharacter(int codepoint) => _info.HasGlyph(codepoint);

    /// <summary>Rasterises every character of <paramref name="characters"/> not yet in the atlas of that size.</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(characters);
        AtlasFor(size).Request(Codepoints(characters));
    }

    /// <summary>The glyph of <paramref name="ch"/> at that size, after <see cref="RequestCharactersInTexture"/>.</summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal) =>
        GetCharacterInfo((int)ch, out info, size, style);

    public bool GetCharacterInfo(int codepoint, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        ThrowIfDestroyed();
        bool found = AtlasFor(size).TryGet(codepoint, out info);
        info.style = style;
        return found;
    }

    /// <summary>The atlas texture of a pixel size.</summary>
    public Texture2D GetTexture(int size = 0) => AtlasFor(size).Texture;

    public int GetLineHeight(int size) => AtlasFor(size).LineHeight;

    public int GetAscent(int size) => AtlasFor(size).Ascent;

    public int GetDescent(int size) => AtlasFor(size).Descent;

    /// <summary>The code points of a text, surrogate pairs joined.</summary>
    internal static IEnumerable<int> Codepoints(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                yield return char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else
            {
                yield return text[i];
            }
        }
    }

    internal byte[] Data => _data;

    internal TrueTypeInfo Info => _info;

    private GlyphAtlas AtlasFor(int size)
    {
        ThrowIfDestroyed();
        if (size <= 0)
        {
            size = fontSize;
        }

        if (!_atlases.TryGetValue(size, out var atlas))
        {
            atlas = new GlyphAtlas(_data, _info, size, GlyphRasterMode.Coverage, name);
            atlas.Rebuilt += () => textureRebuilt?.Invoke(this);
            _atlases[size] = atlas;
        }

        return atlas;
    }
}
