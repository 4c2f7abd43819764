namespace Engine.UI;

/// <summary>Clips the graphics below it to its rectangle, for drawing and for raycasts.</summary>
/// <remarks>Template stencil masks load as <see cref="Mask"/>, which clips the same way.</remarks>
public class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private Vector4 m_Padding;
#pragma warning restore IDE1006, IDE0044

    /// <summary>Insets of the clip rectangle: left, bottom, right, top.</summary>
    public Vector4 padding
    {
        get => m_Padding;
        set => m_Padding = value;
    }

    /// <summary>The clip rectangle in this object's local space.</summary>
    public Rect clipRect
    {
        get
        {
            var r = rectTransform.rect;
            return Rect.MinMaxRect(r.xMin + m_Padding.x, r.yMin + m_Padding.y, r.xMax - m_Padding.z, r.yMax - m_Padding.w);
        }
    }

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled)
        {
            return true;
        }

        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera, m_Padding);
    }

    protected internal override void OnEnable() => DirtyChildren();

    protected internal override void OnDisable() => DirtyChildren();

    private void DirtyChildren()
    {
        foreach (var g in GetComponentsInChildren<MaskableGraphic>())
        {
            g.SetMaterialDirty();
        }
    }
}
