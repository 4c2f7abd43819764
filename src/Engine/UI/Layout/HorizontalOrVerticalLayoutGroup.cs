/*
 * Shared layout for a row or a column, where isVertical picks the direction and axis is 0 for
 * width or 1 for height. CalcAlongAxis gathers the children's sizes into the group's totals, and
 * SetChildrenAlongAxis reads those totals back to divide the actual size, so the calculation for
 * an axis must run before its placement. Both use GetChildSizes, which keeps measuring and placing
 * consistent.
 */
namespace Engine.UI;

/// <summary>Lays the children out in one row or one column, sharing surplus space by flexible size.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] protected float m_Spacing;
    [SerializeField] protected bool m_ChildForceExpandWidth = true;
    [SerializeField] protected bool m_ChildForceExpandHeight = true;
    /// <summary>
    /// When control is off for an axis, the child keeps its own sizeDelta there and the group only
    /// positions it.
    /// </summary>
    [SerializeField] protected bool m_ChildControlWidth = true;
    [SerializeField] protected bool m_ChildControlHeight = true;
    [SerializeField] protected bool m_ChildScaleWidth;
    [SerializeField] protected bool m_ChildScaleHeight;
    /// <summary>
    /// Affects only the order of placement; the totals don't depend on it.
    /// </summary>
    [SerializeField] protected bool m_ReverseArrangement;

    public float spacing
    {
        get => m_Spacing;
        set => SetProperty(ref m_Spacing, value);
    }

    public bool childForceExpandWidth
    {
        get => m_ChildForceExpandWidth;
        set => SetProperty(ref m_ChildForceExpandWidth, value);
    }

    public bool childForceExpandHeight
    {
        get => m_ChildForceExpandHeight;
        set => SetProperty(ref m_ChildForceExpandHeight, value);
    }

    public bool childControlWidth
    {
        get => m_ChildControlWidth;
        set => SetProperty(ref m_ChildControlWidth, value);
    }

    public bool childControlHeight
    {
        get => m_ChildControlHeight;
        set => SetProperty(ref m_ChildControlHeight, value);
    }

    public bool childScaleWidth
    {
        get => m_ChildScaleWidth;
        set => SetProperty(ref m_ChildScaleWidth, value);
    }

    public bool childScaleHeight
    {
        get => m_ChildScaleHeight;
        set => SetProperty(ref m_ChildScaleHeight, value);
    }

    public bool reverseArrangement
    {
        get => m_ReverseArrangement;
        set => SetProperty(ref m_ReverseArrangement, value);
    }

    /// <summary>Sums (along the layout axis) or maxes (across it) the children's sizes into this group's sizes.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? m_Padding.horizontal : m_Padding.vertical;
        bool controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        bool forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float totalMin = combinedPadding;
        float totalPreferred = combinedPadding;
        float totalFlexible = 0f;
        // True when the axis runs across the layout: width in a column, height in a row.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in rectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (useScale)
            {
                // Placement advances by scaled sizes, so the totals have to be in scaled units as
                // well.
                float s = child.localScale[axis];
                min *= s;
                preferred *= s;
                flexible *= s;
            }

            if (alongOtherAxis)
            {
                // The padding is added to each child because the running maximum starts at the
                // padding alone.
                totalMin = Mathf.Max(min + combinedPadding, totalMin);
                totalPreferred = Mathf.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Mathf.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
        }

        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            // Every child added a spacing, but there is one gap fewer than children: three of 50
            // with spacing 10 come to 180, then 170. An empty group skips this and keeps just its
            // padding.
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }

        // Preferred never falls below minimum, which keeps the divisor of the interpolation in
        // SetChildrenAlongAxis from going negative.
        totalPreferred = Mathf.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places the children: one after another along the layout axis, each aligned across it.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = rectTransform.rect.size[axis];
        bool controlSize = axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
        bool useScale = axis == 0 ? m_ChildScaleWidth : m_ChildScaleHeight;
        bool forceExpand = axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = rectChildren.Count;
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? m_Padding.horizontal : m_Padding.vertical);
            for (int n = 0; n < count; n++)
            {
                var child = rectChildren[m_ReverseArrangement ? count - 1 - n : n];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scaleFactor = useScale ? child.localScale[axis] : 1f;
                // With 100 inside the padding, a child of minimum 20 and preferred 60 gets 60, or
                // the full 100 if it is flexible. A minimum of 120 wins over the space available,
                // and the child overflows.
                float requiredSpace = Mathf.Clamp(innerSize, min, flexible > 0f ? size : preferred);
                float startOffset = GetStartOffset(axis, requiredSpace * scaleFactor);
                if (controlSize)
                {
                    SetChildAlongAxisWithScale(child, axis, startOffset, requiredSpace, scaleFactor);
                }
                else
                {
                    // The child keeps its size, so alignment shares out the slack: a 60 wide child
                    // in a space of 100 moves by 20 at alignment 0.5.
                    float offsetInCell = (requiredSpace - child.sizeDelta[axis]) * alignmentOnAxis;
                    SetChildAlongAxisWithScale(child, axis, startOffset + offsetInCell, scaleFactor);
                }
            }

            return;
        }

        float pos = axis == 0 ? m_Padding.left : m_Padding.top;
        float itemFlexibleMultiplier = 0f;
        float totalPreferred = GetTotalPreferredSize(axis);
        float totalFlexible = GetTotalFlexibleSize(axis);
        float totalMin = GetTotalMinSize(axis);
        float surplusSpace = size - totalPreferred;
        if (surplusSpace > 0f)
        {
            if (totalFlexible == 0f)
            {
                // Nothing can grow, so the surplus goes around the children and they are aligned
                // as one block. Padding is removed because the total includes it.
                pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? m_Padding.horizontal : m_Padding.vertical));
            }
            else if (totalFlexible > 0f)
            {
                // Surplus per unit of flexible size: 60 left over with a total of 3 gives 20, so a
                // child with flexible 2 grows by 40.
                itemFlexibleMultiplier = surplusSpace / totalFlexible;
            }
        }

        float minMaxLerp = 0f;
        if (totalMin != totalPreferred)
        {
            // How far the children get from minimum to preferred. Totals of 100 and 200 in a size
            // of 150 give 0.5, so a child of 20 to 60 becomes 40. Below the total minimum it stays
            // 0 and the children overflow. Equal totals skip this to avoid dividing by zero.
            minMaxLerp = Mathf.Clamp01((size - totalMin) / (totalPreferred - totalMin));
        }

        for (int n = 0; n < count; n++)
        {
            var child = rectChildren[m_ReverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scaleFactor = useScale ? child.localScale[axis] : 1f;
            // The flexible part adds something only when there is surplus, and by then the
            // children are at their preferred sizes.
            float childSize = Mathf.Lerp(min, preferred, minMaxLerp) + (flexible * itemFlexibleMultiplier);
            if (controlSize)
            {
                SetChildAlongAxisWithScale(child, axis, pos, childSize, scaleFactor);
            }
            else
            {
                float offsetInCell = (childSize - child.sizeDelta[axis]) * alignmentOnAxis;
                SetChildAlongAxisWithScale(child, axis, pos + offsetInCell, scaleFactor);
            }

            // Advances by the slot rather than the child's own size, so an uncontrolled child in
            // an expanded slot doesn't pull the next one closer.
            pos += (childSize * scaleFactor) + m_Spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool childForceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // An uncontrolled child can't shrink or grow, so its current size serves as both
            // minimum and preferred.
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        if (childForceExpand)
        {
            // Raises the weight to at least 1, so a child with 3 still takes three times the share
            // of one with none. This also applies to uncontrolled children, whose slot grows while
            // they keep their size.
            flexible = Mathf.Max(flexible, 1f);
        }
    }
}
