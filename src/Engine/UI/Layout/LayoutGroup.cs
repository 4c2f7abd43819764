/*
 * Shared part of the layout groups: it gathers the children to lay out, holds the size totals per
 * axis and does the arithmetic that turns offsets into anchored positions. In a rebuild,
 * CalculateLayoutInputHorizontal fills rectChildren first; derived classes then store totals with
 * SetLayoutInputForAxis and place children with the SetChildAlongAxis methods. Enabled groups sit
 * in a static list that CheckChildren polls before canvas updates, comparing a hash of the
 * children with the one taken at the last collection. Changes end in SetDirty or a direct mark,
 * which only queue a rebuild through LayoutRebuilder.
 */
namespace Engine.UI;

/// <summary>Base of the layout groups: collects the children that take part and places them in the padded rectangle.</summary>
/// <remarks>
/// A change of the children (added, removed, activated or reordered) is noticed at the next canvas update and
/// queues a rebuild, because the transform hierarchy raises no notification for it.
/// </remarks>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup, ISerializationHooks
{
    /// <summary>
    /// Groups add themselves in OnEnable and leave in OnDisable, so disabled groups are not polled;
    /// a world reset empties the list.
    /// </summary>
    private static readonly List<LayoutGroup> s_active = new();

    [SerializeField] protected RectOffset m_Padding = new();
    [SerializeField] protected TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _rectChildren = new();
    private Vector2 _totalMinSize = Vector2.zero;
    private Vector2 _totalPreferredSize = Vector2.zero;
    private Vector2 _totalFlexibleSize = Vector2.zero;
    /// <summary>
    /// Hash of the children as last collected. It is renewed only in
    /// CalculateLayoutInputHorizontal, so an override must call the base method or the group keeps
    /// looking changed and is queued again at each check.
    /// </summary>
    private int _childSignature;

    static LayoutGroup()
    {
        FrameHost.WorldReset += s_active.Clear;
        CanvasUpdateRegistry.WillUpdate += CheckChildren;
    }

    public RectOffset padding
    {
        get => m_Padding;
        set
        {
            // There is no comparison with the old value, so assigning the same object after
            // editing it still queues a rebuild. Null becomes a new RectOffset, because
            // GetStartOffset reads the padding without a null check.
            m_Padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public TextAnchor childAlignment
    {
        get => m_ChildAlignment;
        set => SetProperty(ref m_ChildAlignment, value);
    }

    public virtual float minWidth => GetTotalMinSize(0);

    public virtual float preferredWidth => GetTotalPreferredSize(0);

    public virtual float flexibleWidth => GetTotalFlexibleSize(0);

    public virtual float minHeight => GetTotalMinSize(1);

    public virtual float preferredHeight => GetTotalPreferredSize(1);

    public virtual float flexibleHeight => GetTotalFlexibleSize(1);

    public virtual int layoutPriority => 0;

    protected List<RectTransform> rectChildren => _rectChildren;

    /// <summary>Collects the active children that do not ignore layout, in sibling order.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        foreach (var child in rectTransform.ChildList)
        {
            if (child is not RectTransform rc || rc.IsDestroyed || !rc.gameObject.activeInHierarchy)
            {
                continue;
            }

            bool ignored = false;
            foreach (var c in rc.gameObject.ComponentList)
            {
                // One active ignorer that says yes is enough to leave the child out. A disabled
                // LayoutElement is not asked, so its ignoreLayout flag has no effect.
                if (c is ILayoutIgnorer ig && (c is not Behaviour b || b.isActiveAndEnabled) && ig.ignoreLayout)
                {
                    ignored = true;
                    break;
                }
            }

            if (!ignored)
            {
                _rectChildren.Add(rc);
            }
        }

        // Taken after collecting, so that the next check compares against the children this layout
        // was built from.
        _childSignature = ChildSignature();
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    void ISerializationHooks.OnBeforeStore()
    {
    }

    void ISerializationHooks.OnAfterRestore()
    {
        // Copies must not share the padding object with their original.
        var p = m_Padding ?? new RectOffset();
        m_Padding = new RectOffset(p.left, p.right, p.top, p.bottom);
    }

    protected internal override void OnEnable()
    {
        s_active.Add(this);
        CanvasUpdateRegistry.EnsureHook();
        SetDirty();
    }

    protected internal override void OnDisable()
    {
        s_active.Remove(this);
        // Marks directly because SetDirty does nothing once IsActive is false, and an enclosing
        // group still has to lay out without this one's sizes.
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        // A group under an active parent group gets its size from that parent during a pass that
        // goes on to its own children, so queuing another rebuild here would be redundant.
        if (IsRootLayoutGroup())
        {
            SetDirty();
        }
    }

    protected float GetTotalMinSize(int axis) => _totalMinSize[axis];

    protected float GetTotalPreferredSize(int axis) => _totalPreferredSize[axis];

    protected float GetTotalFlexibleSize(int axis) => _totalFlexibleSize[axis];

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts on the axis, after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float requiredSpace = requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.horizontal : m_Padding.vertical);
        // With a width of 200, padding of 10 on both sides and content of 100, the surplus is 80;
        // centred content starts at 10 + 80 * 0.5 = 50. If the content is too large the surplus is
        // negative, and centre or end alignment moves the start back past the padding.
        float availableSpace = rectTransform.rect.size[axis];
        float surplusSpace = availableSpace - requiredSpace;
        return (axis == 0 ? m_Padding.left : m_Padding.top) + (surplusSpace * GetAlignmentOnAxis(axis));
    }

    /// <summary>0 for left or top, 0.5 for centre, 1 for right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)m_ChildAlignment % 3) * 0.5f : ((int)m_ChildAlignment / 3) * 0.5f;

    /// <summary>
    /// Axis 0 is horizontal and 1 is vertical. The stored totals are what minWidth, preferredHeight
    /// and the other size properties return by default.
    /// </summary>
    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMinSize[axis] = totalMin;
        _totalPreferredSize[axis] = totalPreferred;
        _totalFlexibleSize[axis] = totalFlexible;
    }

    /// <summary>Places a child <paramref name="pos"/> from the left or top edge without sizing it.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos) => SetChildAlongAxisWithScale(rect, axis, pos, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float scaleFactor)
    {
        if (rect == null)
        {
            return;
        }

        // Starts from the current position so that the other axis keeps its value.
        var anchored = rect.anchoredPosition;
        anchored[axis] = axis == 0
            ? pos + (rect.sizeDelta[axis] * rect.pivot[axis] * scaleFactor)
            : -pos - (rect.sizeDelta[axis] * (1f - rect.pivot[axis]) * scaleFactor);
        // Both anchors go to the parent's top-left corner, on both axes, since pos is measured
        // from there.
        rect.SetLayout(Vector2.up, Vector2.up, anchored, rect.sizeDelta, rect.pivot);
    }

    /// <summary>Places and sizes a child <paramref name="pos"/> from the left or top edge.</summary>
    protected void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size) =>
        SetChildAlongAxisWithScale(rect, axis, pos, size, 1f);

    protected void SetChildAlongAxisWithScale(RectTransform rect, int axis, float pos, float size, float scaleFactor)
    {
        if (rect == null)
        {
            return;
        }

        var delta = rect.sizeDelta;
        delta[axis] = size;
        var anchored = rect.anchoredPosition;
        // The anchored position locates the pivot, not the edge, and y points up, hence the minus
        // signs. For pos 10, size 40 and scale 1, a pivot of 0.25 gives x = 10 + 10 = 20 and y =
        // -10 - 30 = -40.
        anchored[axis] = axis == 0
            ? pos + (size * rect.pivot[axis] * scaleFactor)
            : -pos - (size * (1f - rect.pivot[axis]) * scaleFactor);
        rect.SetLayout(Vector2.up, Vector2.up, anchored, delta, rect.pivot);
    }

    protected void SetProperty<T>(ref T currentValue, T newValue)
    {
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue))
        {
            return;
        }

        currentValue = newValue;
        SetDirty();
    }

    protected void SetDirty()
    {
        // An inactive group queues nothing; OnEnable marks it when it comes back.
        if (IsActive())
        {
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        }
    }

    private bool IsRootLayoutGroup()
    {
        var p = transform.parent;
        if (p == null)
        {
            return true;
        }

        // Only the direct parent is examined, and a disabled group on it does not count.
        foreach (var c in p.gameObject.ComponentList)
        {
            if (c is ILayoutGroup && c is Behaviour b && b.isActiveAndEnabled)
            {
                return false;
            }
        }

        return true;
    }

    private int ChildSignature()
    {
        var hash = default(HashCode);
        foreach (var child in transform.ChildList)
        {
            // The hash depends on order, so a reordering changes it as well as an added, removed
            // or toggled child. Children that ignore layout are included.
            hash.Add(child.GetInstanceID());
            hash.Add(!child.IsDestroyed && child.gameObject.activeSelf);
        }

        return hash.ToHashCode();
    }

    private static void CheckChildren()
    {
        // Iterates over a copy, so the list may change during the loop. A group that still differs
        // is marked again at the next check, and LayoutRebuilder drops the mark if its root is
        // already queued.
        foreach (var g in s_active.ToArray())
        {
            if (!g.IsDestroyed && g.IsActive() && g.ChildSignature() != g._childSignature)
            {
                g.SetDirty();
            }
        }
    }
}
