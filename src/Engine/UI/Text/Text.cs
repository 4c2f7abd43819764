/*
 * Builds a textured quad mesh from a string and its style, and reports preferred sizes to the
 * layout system. Property setters store a changed value and mark the vertices and layout dirty.
 * OnPopulateMesh then scales sizes and rectangle to pixels, lets TextLayout place the glyphs, and
 * scales the quads back to canvas units. Preferred sizes take a separate path through Measure,
 * which keeps recent answers. A static list of enabled texts lets a rebuilt font texture trigger
 * new meshes. Subclasses change the glyph source by overriding GlyphsAt and FontIdentity together.
 */
namespace Engine.UI;

/// <summary>Draws a string in a dynamic font: wrapped, aligned, with line spacing, best fit and colour tags.</summary>
/// <remarks>
/// Glyphs are rasterised at the font size times the canvas scale factor, so text stays sharp on scaled canvases.
/// Without a font nothing is drawn. Main thread only.
/// </remarks>
public class Text : MaskableGraphic, ILayoutElement
{
    /// <summary>
    /// Filled by OnEnable and emptied by OnDisable or a world reset; only texts in it react to a
    /// rebuilt font texture.
    /// </summary>
    private static readonly List<Text> s_active = new();

#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private Font? m_Font;
    [SerializeField] private int m_FontSize = 14;
    [SerializeField] private FontStyle m_FontStyle = FontStyle.Normal;
    [SerializeField] private bool m_BestFit;
    [SerializeField] private int m_MinSize = 10;
    [SerializeField] private int m_MaxSize = 40;
    [SerializeField] private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializeField] private bool m_AlignByGeometry;
    [SerializeField] private bool m_RichText = true;
    [SerializeField] private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private float m_LineSpacing = 1f;
#pragma warning restore IDE1006, IDE0044
    [SerializeField] protected string m_Text = string.Empty;

    /// <summary>
    /// Texture of the size the last build really used. Best fit can choose a size other than
    /// m_FontSize, so mainTexture prefers this over asking the font again.
    /// </summary>
    private Texture2D? _atlas;
    // Layout asks each frame for the unwrapped width and the height wrapped at the rect's width (sometimes at a
    // second width while a parent settles), so a few answers are kept; the oldest gives way.
    private readonly Measurement[] _measurements = new Measurement[4];
    /// <summary>
    /// Slot the next new measurement overwrites; it runs 0, 1, 2, 3 and back to 0.
    /// </summary>
    private int _nextMeasurement;

    /// <summary>
    /// Subscribes once for the whole type rather than per instance, so the handlers must go through
    /// s_active to reach the texts.
    /// </summary>
    static Text()
    {
        FrameHost.WorldReset += s_active.Clear;
        Font.textureRebuilt += font =>
        {
            // A rebuild moves glyph texture coordinates, so meshes built earlier would sample the
            // wrong places. The loop walks a copy, so the list may change meanwhile without
            // breaking the enumeration.
            foreach (var t in s_active.ToArray())
            {
                if (!t.IsDestroyed && ReferenceEquals(t.m_Font, font))
                {
                    t.SetVerticesDirty();
                }
            }
        };
    }

    public virtual string text
    {
        get => m_Text;
        set
        {
            // Null is stored as the empty string, so setting null on an already empty text counts
            // as no change.
            value ??= string.Empty;
            if (m_Text == value)
            {
                return;
            }

            m_Text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public Font? font
    {
        get => m_Font;
        set => SetAll(ref m_Font, value);
    }

    public int fontSize
    {
        get => m_FontSize;
        set => SetAll(ref m_FontSize, value);
    }

    public FontStyle fontStyle
    {
        get => m_FontStyle;
        set => SetAll(ref m_FontStyle, value);
    }

    public bool resizeTextForBestFit
    {
        get => m_BestFit;
        set => SetAll(ref m_BestFit, value);
    }

    public int resizeTextMinSize
    {
        get => m_MinSize;
        set => SetAll(ref m_MinSize, value);
    }

    public int resizeTextMaxSize
    {
        get => m_MaxSize;
        set => SetAll(ref m_MaxSize, value);
    }

    public TextAnchor alignment
    {
        get => m_Alignment;
        set => SetAll(ref m_Alignment, value);
    }

    public bool alignByGeometry
    {
        get => m_AlignByGeometry;
        set => SetAll(ref m_AlignByGeometry, value);
    }

    public bool supportRichText
    {
        get => m_RichText;
        set => SetAll(ref m_RichText, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_HorizontalOverflow;
        set => SetAll(ref m_HorizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_VerticalOverflow;
        set => SetAll(ref m_VerticalOverflow, value);
    }

    public float lineSpacing
    {
        get => m_LineSpacing;
        set => SetAll(ref m_LineSpacing, value);
    }

    /// <summary>Screen pixels per canvas unit: glyphs rasterise at <see cref="fontSize"/> times this.</summary>
    public float pixelsPerUnit
    {
        // World-space canvases, and texts without a canvas, use one pixel per unit; otherwise the
        // canvas scale factor applies.
        get
        {
            var c = canvas;
            if (c == null || c.EffectiveRenderMode == RenderMode.WorldSpace)
            {
                return 1f;
            }

            return c.scaleFactor;
        }
    }

    /// <summary>The layout of the last mesh build, in pixels; null before the first build or without a font.</summary>
    public TextLayoutResult? lastLayout { get; private set; }

    public override Texture mainTexture
    {
        get
        {
            if (_atlas != null)
            {
                return _atlas;
            }

            return m_Font != null ? m_Font.GetTexture(PixelSize(m_FontSize)) : whiteTexture;
        }
    }

    public virtual float minWidth => 0f;

    /// <summary>
    /// An infinite wrap width turns wrapping off, so only line feeds break lines.
    /// </summary>
    public virtual float preferredWidth => Measure(float.PositiveInfinity).x;

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    /// <summary>
    /// With wrapping on, the answer depends on the rectangle's current width, so the width must be
    /// settled before this is read.
    /// </summary>
    public virtual float preferredHeight =>
        Measure(m_HorizontalOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.PositiveInfinity).y;

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    /// <summary>
    /// Nothing is computed ahead in either layout pass, because the preferred sizes are measured
    /// when they are read.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>The font the glyphs come from, for telling measurements apart.</summary>
    protected virtual object? FontIdentity => m_Font;

    /// <summary>The glyphs of the font at a pixel size; null without a font.</summary>
    protected virtual IGlyphSource? GlyphsAt(int pixelSize) => m_Font != null ? new FontGlyphs(m_Font, pixelSize) : null;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        s_active.Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        s_active.Remove(this);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // Clearing the mesh and lastLayout first means the early return without a font leaves no
        // stale glyphs or layout behind.
        vh.Clear();
        lastLayout = null;
        float ppu = pixelsPerUnit;
        var r = GetPixelAdjustedRect();
        // Font size, best-fit limits and rectangle are all scaled to pixels together. With a scale
        // of 2, size 14 in a 100-unit-wide rectangle is laid out as size 28 in 200 pixels.
        var settings = new TextLayoutSettings
        {
            text = m_Text,
            richText = m_RichText,
            fontSize = PixelSize(m_FontSize),
            lineSpacing = m_LineSpacing,
            alignment = m_Alignment,
            horizontalOverflow = m_HorizontalOverflow,
            verticalOverflow = m_VerticalOverflow,
            resizeTextForBestFit = m_BestFit,
            resizeTextMinSize = PixelSize(m_MinSize),
            resizeTextMaxSize = PixelSize(m_MaxSize),
            color = color,
            rect = new Rect(r.x * ppu, r.y * ppu, r.width * ppu, r.height * ppu),
        };
        if (GlyphsAt(settings.fontSize) == null)
        {
            return;
        }

        // GlyphsAt is passed as a function because best fit tries several pixel sizes before
        // settling on one.
        var layout = TextLayout.Generate(settings, GlyphsAt);
        lastLayout = layout;
        // Read after Generate, since only then are the final size known and its glyphs requested.
        _atlas = GlyphsAt(layout.FontSizeUsed)?.Texture;
        float unit = 1f / ppu;
        foreach (var q in layout.Quads)
        {
            // Each quad adds four vertices, clockwise from the bottom left, so its triangles must
            // index from the count before them. The two triangles share the diagonal from bottom
            // left to top right.
            int start = vh.currentVertCount;
            vh.AddVert(new Vector3(q.Min.x * unit, q.Min.y * unit), q.Color, new Vector2(q.UvMin.x, q.UvMin.y));
            vh.AddVert(new Vector3(q.Min.x * unit, q.Max.y * unit), q.Color, new Vector2(q.UvMin.x, q.UvMax.y));
            vh.AddVert(new Vector3(q.Max.x * unit, q.Max.y * unit), q.Color, new Vector2(q.UvMax.x, q.UvMax.y));
            vh.AddVert(new Vector3(q.Max.x * unit, q.Min.y * unit), q.Color, new Vector2(q.UvMax.x, q.UvMin.y));
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }

    /// <summary>
    /// Never below 1. MathF.Round takes halves to the even number: at scale 1.25, size 14 gives
    /// 17.5 and becomes 18, while size 10 gives 12.5 and becomes 12.
    /// </summary>
    private int PixelSize(int size) => Math.Max(1, (int)MathF.Round(size * pixelsPerUnit));

    /// <summary>The text's unwrapped width and its height wrapped at <paramref name="wrapWidth"/>; layout asks often, so the last few answers are kept.</summary>
    private Vector2 Measure(float wrapWidth)
    {
        float ppu = pixelsPerUnit;
        int pixelSize = PixelSize(m_FontSize);
        float wrap = wrapWidth * ppu;
        object? font = FontIdentity;
        foreach (ref readonly var m in _measurements.AsSpan())
        {
            // A null Text marks a slot not yet filled. The key holds just what TextLayout.Measure
            // depends on, so alignment, best fit and vertical overflow are absent; an input added
            // there must be added here too. Two infinite wrap widths compare equal, so unwrapped
            // queries also hit.
            if (m.Text != null && string.Equals(m.Text, m_Text, StringComparison.Ordinal) && ReferenceEquals(m.Font, font)
                && m.Size == pixelSize && m.Spacing == m_LineSpacing && m.Rich == m_RichText && m.Wrap == wrap)
            {
                return m.Value;
            }
        }

        var g = GlyphsAt(pixelSize);
        if (g == null)
        {
            // The zero answer is not stored, so measuring starts working as soon as a font is set.
            return Vector2.zero;
        }

        // Layout measures in pixels; dividing by the scale gives the canvas units that the layout
        // properties return.
        var measured = TextLayout.Measure(m_Text, m_RichText, g, m_LineSpacing, wrap) / ppu;
        _measurements[_nextMeasurement] = new Measurement(m_Text, font, pixelSize, m_LineSpacing, m_RichText, wrap, measured);
        _nextMeasurement = (_nextMeasurement + 1) % _measurements.Length;
        return measured;
    }

    /// <summary>
    /// Shared by the style setters. An equal value returns early, which spares a mesh rebuild and a
    /// layout pass when a property is assigned repeatedly; any real change marks both.
    /// </summary>
    private void SetAll<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>
    /// Size and Wrap are in pixels, Value in canvas units.
    /// </summary>
    private readonly record struct Measurement(string? Text, object? Font, int Size, float Spacing, bool Rich, float Wrap, Vector2 Value);
}
