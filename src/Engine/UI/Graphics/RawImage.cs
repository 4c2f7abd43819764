/*
 * Builds a single quad from a texture and a UV rectangle. The setters store a value and mark the
 * mesh, the material or both dirty. OnPopulateMesh then writes the quad into a VertexHelper, while
 * mainTexture supplies the texture and also the pixel size that SetNativeSize reads.
 */
namespace Engine.UI;

/// <summary>Draws a texture (any texture, render targets included) over its rectangle, through a UV rectangle.</summary>
public class RawImage : MaskableGraphic
{
#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private Texture? m_Texture;
    [SerializeField] private Rect m_UVRect = new(0f, 0f, 1f, 1f);
#pragma warning restore IDE1006, IDE0044

    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (ReferenceEquals(m_Texture, value))
            {
                return;
            }

            m_Texture = value;
            // A UV change alone dirties only the vertices, but a new texture needs the material
            // refreshed too.
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The part of the texture shown, in UV units from the bottom left.</summary>
    public Rect uvRect
    {
        get => m_UVRect;
        set
        {
            if (m_UVRect == value)
            {
                return;
            }

            m_UVRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture mainTexture
    {
        get
        {
            if (m_Texture != null)
            {
                return m_Texture;
            }

            // Falls back to the material's own texture, then to whiteTexture, so with neither set
            // the quad is a plain fill in the graphic's colour.
            return m_Material != null && m_Material.mainTexture != null ? m_Material.mainTexture : whiteTexture;
        }
    }

    /// <summary>Sizes the rectangle to the texture's pixels times its UV rectangle.</summary>
    public override void SetNativeSize()
    {
        var tex = mainTexture;
        if (tex == null)
        {
            return;
        }

        var rt = rectTransform;
        // A 256 by 128 texture with a UV rectangle 0.5 wide and 1 high gives 128 by 128.
        var size = new Vector2(Mathf.RoundToInt(tex.width * m_UVRect.width), Mathf.RoundToInt(tex.height * m_UVRect.height));
        // Passing anchorMin for both anchors ends any stretching, so the size no longer depends on
        // the parent.
        rt.SetLayout(rt.anchorMin, rt.anchorMin, rt.anchoredPosition, size, rt.pivot);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // The triangles below use the fixed indices 0 to 3, which match these four corners only
        // when the helper starts empty.
        vh.Clear();
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        var uv = m_UVRect;
        vh.AddVert(new Vector3(r.xMin, r.yMin), c, new Vector2(uv.xMin, uv.yMin));
        vh.AddVert(new Vector3(r.xMin, r.yMax), c, new Vector2(uv.xMin, uv.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMax), c, new Vector2(uv.xMax, uv.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMin), c, new Vector2(uv.xMax, uv.yMin));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
