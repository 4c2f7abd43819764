using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>A raw image drawn as a filled circle: a fan whose rim takes the graphic's colour over the fill fraction
/// and a grey beyond it; the centre runs from grey (fill 0) to white (fill 1).</summary>
/// <remarks>The radius is half the rect's width, centred on the rect; the texture rectangle maps onto the circle's
/// bounding square.</remarks>
public class CircleImage : RawImage
{
#pragma warning disable CA1051, SA1401 // Template fields.
    public int m_Segements = 30;

    public float m_FillPercent = 1f;

    public Color32 m_GrayColor = new(60, 60, 60, 255);

    public Vector4 m_MainTextureUV;
#pragma warning restore CA1051, SA1401

    private Vector2 m_CenterPos;

#pragma warning disable CA2255 // Templates must find the type by name whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterType()
    {
        TypeRegistry.Register<CircleImage>();
        TypeRegistry.Register<EmptyImage>();
        TypeRegistry.Register<FakeGraphic>();
        TypeRegistry.Register<SpriteRatioFitter>();
        TypeRegistry.Register<UINoBreakSpace>();
    }

    /// <summary>The circle centre of the last mesh build, in local coordinates.</summary>
    public Vector2 CenterPos => m_CenterPos;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
        var r = rectTransform.rect;
        float w = r.width, h = r.height;
        var p = rectTransform.pivot;
        int n = Math.Max(m_Segements, 1);
        var c = new Vector2(w * (0.5f - p.x), h * (0.5f - p.y));
        float radius = w / 2f;
        var uv = m_MainTextureUV;
        var uvCentre = new Vector2((uv.x + uv.z) / 2f, (uv.y + uv.w) / 2f);
        var uvPerUnit = new Vector2(w != 0f ? (uv.z - uv.x) / w : 0f, h != 0f ? (uv.w - uv.y) / h : 0f);
        var grey = m_GrayColor;
        float f = m_FillPercent;
        var centreColour = new Color32(
            Mix(grey.r, f), Mix(grey.g, f), Mix(grey.b, f), 255);
        Color32 tint = color;

        vh.AddVert(new Vector3(c.x, c.y, 0f), centreColour, uvCentre);
        m_CenterPos = c;
        int tinted = (int)MathF.Truncate(f * n) + 1;
        for (int k = 0; k <= n; k++)
        {
            float a = k * 2f * MathF.PI / n;
            var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            var uvk = new Vector2(uvCentre.x + (uvPerUnit.x * offset.x), uvCentre.y + (uvPerUnit.y * offset.y));
            vh.AddVert(new Vector3(c.x + offset.x, c.y + offset.y, 0f), k < tinted ? tint : centreColour, uvk);
        }

        for (int k = 1; k <= n; k++)
        {
            vh.AddTriangle(k, 0, k + 1);
        }
    }

    private static byte Mix(byte grey, float fill) => (byte)Math.Clamp(grey + ((255 - grey) * fill), 0f, 255f);
}

/// <summary>An invisible click area: no geometry, colour (1, 1, 1, 0), and every point of its rect hits it.</summary>
public class EmptyImage : Graphic, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => true;

    protected override void Awake()
    {
        base.Awake();
        color = new Color(1f, 1f, 1f, 0f);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
    }
}

/// <summary>A raycast target that never rebuilds and never marks itself dirty.</summary>
public class FakeGraphic : Graphic
{
    public override void Rebuild(CanvasUpdate update)
    {
    }

    public override void SetVerticesDirty()
    {
    }

    public override void SetMaterialDirty()
    {
    }
}

/// <summary>Scales a scene sprite so that it covers the main camera's view, at 100 pixels per world unit.</summary>
public class SpriteRatioFitter : Behaviour
{
    private SpriteRenderer? m_SpriteRender;
    private Camera? m_MainCamare;

    public void SetSpriteScale()
    {
        float s = GetSpriteScale();
        if (s != 0f)
        {
            transform.localScale = new Vector3(s, s, 1f);
        }
    }

    /// <summary>The larger of the width and height fits; 0 without a view height.</summary>
    public float GetSpriteScale()
    {
        transform.localScale = Vector3.one;
        Find();
        if (m_SpriteRender == null)
        {
            return 0f;
        }

        var size = m_SpriteRender.bounds.size;
        float h = GetViewPortHeight();
        if (h <= 0f || size.x <= 0f || size.y <= 0f)
        {
            return 0f;
        }

        float byWidth = h * Screen.width / Screen.height / (size.x * 100f);
        float byHeight = h / (size.y * 100f);
        return byWidth >= byHeight ? byWidth : byHeight;
    }

    /// <summary>The main camera's view height in pixels at the sprite's distance.</summary>
    public float GetViewPortHeight()
    {
        Find();
        if (m_MainCamare == null)
        {
            return 0f;
        }

        if (m_MainCamare.orthographic)
        {
            return 2f * m_MainCamare.orthographicSize * 100f;
        }

        float distance = MathF.Abs(transform.position.z - m_MainCamare.transform.position.z);
        return 2f * distance * 100f * MathF.Tan(m_MainCamare.fieldOfView * 0.017453292f / 2f);
    }

    protected override void Start() => Find();

    private void Find()
    {
        if (m_SpriteRender == null)
        {
            m_SpriteRender = GetComponent<SpriteRenderer>();
        }

        if (m_MainCamare == null)
        {
            m_MainCamare = Camera.main;
        }
    }
}

/// <summary>Keeps its text free of ordinary spaces (each becomes U+00A0), so the text never wraps at a space.</summary>
public class UINoBreakSpace : Behaviour
{
    public const string no_break_space = "\u00A0";

    private Text? tex;

    protected override void Awake()
    {
        tex = GetComponent<Text>();
        tex?.RegisterDirtyVerticesCallback(OnTextChanged);
        OnTextChanged();
    }

    protected override void OnDestroy() => tex?.UnregisterDirtyVerticesCallback(OnTextChanged);

    private void OnTextChanged()
    {
        if (tex != null && tex.text.Contains(' ', StringComparison.Ordinal))
        {
            tex.text = tex.text.Replace(" ", no_break_space, StringComparison.Ordinal);
        }
    }
}
