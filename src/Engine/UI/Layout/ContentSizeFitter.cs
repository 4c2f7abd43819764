/*
 * Resizes its own RectTransform to what LayoutUtility reports for it, one axis at a time. Property
 * changes, enabling, disabling and dimension changes queue a layout rebuild; the SetLayout methods
 * then do the resizing through Fit.
 */
namespace Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its layout elements.</summary>
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private FitMode m_HorizontalFit = FitMode.Unconstrained;
    [SerializeField] private FitMode m_VerticalFit = FitMode.Unconstrained;
#pragma warning restore IDE1006, IDE0044

    public FitMode horizontalFit
    {
        get => m_HorizontalFit;
        set
        {
            if (m_HorizontalFit != value)
            {
                m_HorizontalFit = value;
                SetDirty();
            }
        }
    }

    public FitMode verticalFit
    {
        get => m_VerticalFit;
        set
        {
            if (m_VerticalFit != value)
            {
                m_VerticalFit = value;
                SetDirty();
            }
        }
    }

    public virtual void SetLayoutHorizontal() => Fit(0);

    public virtual void SetLayoutVertical() => Fit(1);

    protected internal override void OnEnable() => SetDirty();

    /// <summary>
    /// Skips the IsActive check in SetDirty, so the rebuild is queued even if the component no
    /// longer counts as active.
    /// </summary>
    protected internal override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    protected void SetDirty()
    {
        if (IsActive())
        {
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        }
    }

    /// <summary>
    /// Axis 0 is width and 1 is height; the cast to RectTransform.Axis below relies on the same
    /// numbering.
    /// </summary>
    private void Fit(int axis)
    {
        var fitting = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        // An unconstrained axis keeps whatever size it has, so one axis can be fitted while the
        // other is set elsewhere.
        if (fitting == FitMode.Unconstrained)
        {
            return;
        }

        var rt = rectTransform;
        float size = fitting == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
