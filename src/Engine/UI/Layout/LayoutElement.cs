/*
 * Holds hand-set layout sizes for one object and reports them to the layout pass. Each property
 * setter goes through Set, which stores a differing value and then calls SetDirty; enabling,
 * disabling and a change of parent call SetDirty directly. SetDirty only queues work, so groups
 * see the new values when the rebuild runs.
 */
namespace Engine.UI;

/// <summary>Overrides the layout sizes of its object, or takes it out of its group's layout.</summary>
public class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private bool m_IgnoreLayout;
    /// <summary>
    /// A negative size is passed over by LayoutUtility, which then lets other components on the
    /// object decide; 0 is a real value and does count.
    /// </summary>
    [SerializeField] private float m_MinWidth = -1f;
    [SerializeField] private float m_MinHeight = -1f;
    [SerializeField] private float m_PreferredWidth = -1f;
    [SerializeField] private float m_PreferredHeight = -1f;
    [SerializeField] private float m_FlexibleWidth = -1f;
    [SerializeField] private float m_FlexibleHeight = -1f;
    /// <summary>
    /// At 1 this outranks a LayoutGroup on the same object, whose default is 0: a minWidth of 50
    /// here wins over 200 computed by the group.
    /// </summary>
    [SerializeField] private int m_LayoutPriority = 1;
#pragma warning restore IDE1006, IDE0044

    public virtual bool ignoreLayout
    {
        get => m_IgnoreLayout;
        set => Set(ref m_IgnoreLayout, value);
    }

    public virtual float minWidth
    {
        get => m_MinWidth;
        set => Set(ref m_MinWidth, value);
    }

    public virtual float minHeight
    {
        get => m_MinHeight;
        set => Set(ref m_MinHeight, value);
    }

    public virtual float preferredWidth
    {
        get => m_PreferredWidth;
        set => Set(ref m_PreferredWidth, value);
    }

    public virtual float preferredHeight
    {
        get => m_PreferredHeight;
        set => Set(ref m_PreferredHeight, value);
    }

    public virtual float flexibleWidth
    {
        get => m_FlexibleWidth;
        set => Set(ref m_FlexibleWidth, value);
    }

    public virtual float flexibleHeight
    {
        get => m_FlexibleHeight;
        set => Set(ref m_FlexibleHeight, value);
    }

    public virtual int layoutPriority
    {
        get => m_LayoutPriority;
        set => Set(ref m_LayoutPriority, value);
    }

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    /// <summary>
    /// The mark climbs from the new parent; an active LayoutGroup left behind notices the loss
    /// through its own child check.
    /// </summary>
    protected internal override void OnTransformParentChanged() => SetDirty();

    // Also while being disabled: the group must drop or take back this element.
    protected void SetDirty() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }
}
