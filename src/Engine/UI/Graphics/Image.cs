/*
 * Holds an image's sprite and drawing settings, and answers layout and pointer queries about them.
 * Setters compare first and then mark the graphic dirty: a new sprite dirties layout, vertices and
 * material, while shape settings dirty the vertices alone. The base graphic later rebuilds by
 * calling the mesh half of the class, which reads these fields directly. Everything that depends
 * on the picture goes through activeSprite, and pixelsPerUnit turns its pixels into canvas units
 * for preferred size, native size and borders.
 */
namespace Engine.UI;

/// <summary>Draws a sprite: stretched, nine-sliced, tiled or partly filled.</summary>
/// <remarks><see cref="overrideSprite"/>, when set, is drawn instead of <see cref="sprite"/>.</remarks>
public partial class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    public enum Type
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
    }

    public enum FillMethod
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    /// <summary>
    /// GenerateFilled tests the stored origin against 1, so Right here and Top in OriginVertical
    /// must keep that value.
    /// </summary>
    public enum OriginHorizontal
    {
        Left,
        Right,
    }

    public enum OriginVertical
    {
        Bottom,
        Top,
    }

    /// <summary>
    /// The integer fill origin is cast to this type, so the order of the members decides which
    /// corner a stored number means.
    /// </summary>
    public enum Origin90
    {
        BottomLeft,
        TopLeft,
        TopRight,
        BottomRight,
    }

    public enum Origin180
    {
        Bottom,
        Left,
        Top,
        Right,
    }

    /// <summary>
    /// Runs counterclockwise, whereas Origin180 runs clockwise: origin 1 is Right here but Left
    /// there.
    /// </summary>
    public enum Origin360
    {
        Bottom,
        Right,
        Top,
        Left,
    }

#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private Type m_Type = Type.Simple;
    [SerializeField] private bool m_PreserveAspect;
    [SerializeField] private bool m_FillCenter = true;
    [SerializeField] private FillMethod m_FillMethod = FillMethod.Radial360;
    [SerializeField] private float m_FillAmount = 1f;
    [SerializeField] private bool m_FillClockwise = true;
    /// <summary>
    /// One integer shared by all fill methods; its meaning depends on m_FillMethod.
    /// </summary>
    [SerializeField] private int m_FillOrigin;
    [SerializeField] private float m_AlphaHitTestMinimumThreshold;
    [SerializeField] private bool m_UseSpriteMesh;
    [SerializeField] private float m_PixelsPerUnitMultiplier = 1f;
#pragma warning restore IDE1006, IDE0044

    private Sprite? _overrideSprite;

    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            // Compares references, so replacing a destroyed sprite with null still counts as a
            // change.
            if (ReferenceEquals(m_Sprite, value))
            {
                return;
            }

            m_Sprite = value;
            // Layout is dirtied too, because the preferred size comes from the sprite. On an
            // inactive object the marking does nothing, but OnEnable marks everything again.
            SetAllDirty();
        }
    }

    /// <summary>Drawn instead of <see cref="sprite"/> while set (not stored with templates).</summary>
    public Sprite? overrideSprite
    {
        // Reads back the sprite being drawn, so with no override set this returns the plain sprite
        // rather than null.
        get => activeSprite;
        set
        {
            if (ReferenceEquals(_overrideSprite, value))
            {
                return;
            }

            _overrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>The sprite drawn: the override when it is set and alive, else the sprite.</summary>
    public Sprite? activeSprite => _overrideSprite != null ? _overrideSprite : (m_Sprite != null ? m_Sprite : null);

    public Type type
    {
        get => m_Type;
        set => SetVerts(ref m_Type, value);
    }

    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set => SetVerts(ref m_PreserveAspect, value);
    }

    public bool fillCenter
    {
        get => m_FillCenter;
        set => SetVerts(ref m_FillCenter, value);
    }

    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set
        {
            if (m_FillMethod != value)
            {
                m_FillMethod = value;
                // The same number names a different side under another method, so the origin
                // returns to 0. Set the method before the origin, or the origin is lost.
                m_FillOrigin = 0;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The filled fraction in [0, 1] of a filled image.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        set => SetVerts(ref m_FillAmount, Mathf.Clamp01(value));
    }

    public bool fillClockwise
    {
        get => m_FillClockwise;
        set => SetVerts(ref m_FillClockwise, value);
    }

    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin90"/>... value by method.</summary>
    public int fillOrigin
    {
        get => m_FillOrigin;
        // Not range-checked here: radial fills wrap the value into 0 to 3, and straight fills
        // treat anything but 1 as the left or bottom.
        set => SetVerts(ref m_FillOrigin, value);
    }

    /// <summary>Hits need at least this alpha in the sprite at the point; 0 takes every point of the rectangle.</summary>
    public float alphaHitTestMinimumThreshold
    {
        get => m_AlphaHitTestMinimumThreshold;
        // Marks nothing dirty, since the threshold is read during a raycast and does not shape the
        // mesh.
        set => m_AlphaHitTestMinimumThreshold = value;
    }

    public bool useSpriteMesh
    {
        get => m_UseSpriteMesh;
        set => SetVerts(ref m_UseSpriteMesh, value);
    }

    public float pixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        // Border and tile sizes are divided by this value, so the floor of 0.01 keeps the divisor
        // away from zero.
        set => SetVerts(ref m_PixelsPerUnitMultiplier, Mathf.Max(0.01f, value));
    }

    /// <summary>
    /// The pattern tests for a plain null reference; it suffices because activeSprite turns a
    /// destroyed sprite into a real null.
    /// </summary>
    public bool hasBorder => activeSprite is { } s && s.border.sqrMagnitude > 0f;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            // A sprite at 200 pixels per unit on a canvas with a reference of 100 gives 2, so 64
            // pixels cover 32 units. Both values fall back to 100 when there is no sprite or
            // canvas. Each read walks up the parents to find the canvas.
            float spritePpu = activeSprite is { } s ? s.pixelsPerUnit : 100f;
            var c = canvas;
            float reference = c != null ? c.referencePixelsPerUnit : 100f;
            return spritePpu / reference;
        }
    }

    public override Texture mainTexture
    {
        get
        {
            var s = activeSprite;
            if (s != null)
            {
                return s.texture;
            }

            // Without a sprite the material's own texture comes before plain white.
            return m_Material != null && m_Material.mainTexture != null ? m_Material.mainTexture : whiteTexture;
        }
    }

    public virtual float minWidth => 0f;

    public virtual float preferredWidth => PreferredSize(0);

    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    public virtual float preferredHeight => PreferredSize(1);

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    /// <summary>
    /// Nothing to prepare: preferred sizes are worked out from the sprite each time they are read.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>Sizes the rectangle to the sprite's pixels (anchors collapsed to the lower-left anchor).</summary>
    public override void SetNativeSize()
    {
        var s = activeSprite;
        if (s == null)
        {
            return;
        }

        float ppu = pixelsPerUnit;
        var rt = rectTransform;
        // Passing the lower-left anchor twice makes the anchors coincide, so the size no longer
        // depends on the parent's. A 128×64 sprite at a ppu of 2 becomes 64×32.
        rt.SetLayout(rt.anchorMin, rt.anchorMin, rt.anchoredPosition, new Vector2(s.rect.width / ppu, s.rect.height / ppu), rt.pivot);
        SetAllDirty();
    }

    /// <summary>With a threshold above 0, hits only where the sprite is at least that opaque.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        // Graphic.Raycast calls this as one of its filters; a threshold of 0 or less skips the
        // texture read.
        if (m_AlphaHitTestMinimumThreshold <= 0f)
        {
            return true;
        }

        // Alpha does not exceed 1, so no point could pass.
        if (m_AlphaHitTestMinimumThreshold > 1f)
        {
            return false;
        }

        var s = activeSprite;
        if (s == null)
        {
            return true;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, sp, eventCamera, out var local))
        {
            return false;
        }

        var r = GetPixelAdjustedRect();
        // The hit point as a fraction of the rectangle, with 0 for a side that has no size.
        float u = r.width > 0f ? (local.x - r.x) / r.width : 0f;
        float v = r.height > 0f ? (local.y - r.y) / r.height : 0f;
        var tr = s.textureRect;
        // Clamping keeps the sample inside the sprite's own part of the texture. With a part
        // starting at pixel 64, 32 wide, in a 128-wide texture, u 0.5 reads at 80 / 128 = 0.625.
        float tu = (tr.x + (tr.width * Mathf.Clamp01(u))) / s.texture.width;
        float tv = (tr.y + (tr.height * Mathf.Clamp01(v))) / s.texture.height;
        return s.texture.GetPixelBilinear(tu, tv).a >= m_AlphaHitTestMinimumThreshold;
    }

    private float PreferredSize(int axis)
    {
        var s = activeSprite;
        if (s == null)
        {
            return 0f;
        }

        // The middle of a sliced or tiled image stretches or repeats, so just the two borders on
        // the axis count: 10 and 10 pixels at a ppu of 2 ask for 10 units.
        if (m_Type is Type.Sliced or Type.Tiled)
        {
            var b = s.border;
            return (axis == 0 ? b.x + b.z : b.y + b.w) / pixelsPerUnit;
        }

        return (axis == 0 ? s.rect.width : s.rect.height) / pixelsPerUnit;
    }

    /// <summary>
    /// Stores a setting and queues a mesh rebuild if it changed. Callers clamp before passing the
    /// value, so raising a full fillAmount from 1 to 1.5 compares 1 with 1 and rebuilds nothing.
    /// </summary>
    private void SetVerts<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
