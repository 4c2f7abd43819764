/*
 * Picks the item that a released list should settle on, using the direction of the last drag
 * instead of plain nearness. A subclass feeds each drag event through FollowDrag, keeps the
 * returned direction, and passes it to UpdateDragDirectedSnapItem. That method walks the shown
 * items from one end, measures a point a share q into each, and hands the last one that qualifies
 * to SetNearest, or null when none does.
 */
using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>The snap candidate chosen from the direction of the last drag, for the drag-directed lists.</summary>
public partial class UIDynamicScrollView
{
    /// <summary>Each non-zero component of the drag's pointer movement replaces that of <paramref name="dragDir"/>.</summary>
    protected static Vector2 FollowDrag(Vector2 dragDir, PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // The vector is a copy, so the caller has to store the result. A movement of (0, 5) after
        // a direction of (-3, 2) gives (-3, 5).
        var d = eventData.delta;
        if (d.x != 0f)
        {
            dragDir.x = d.x;
        }

        if (d.y != 0f)
        {
            dragDir.y = d.y;
        }

        return dragDir;
    }

    /// <summary>The furthest item of which more than the fraction <paramref name="q"/> has come in at the end edge
    /// after a forward drag, or the earliest one more than q inside the start edge after a backward drag.</summary>
    protected void UpdateDragDirectedSnapItem(bool vertical, Vector2 dragDir, float q, bool traceItems, bool traceFound)
    {
        // A call for the other axis, or with no items shown, clears the candidate so that no stale
        // one remains.
        if (mIsVertList != vertical || mItemList.Count == 0)
        {
            SetNearest(null);
            return;
        }

        float g = vertical ? dragDir.y : dragDir.x;
        bool forwardSign = mArrangeType is ListItemArrangeType.TopToBottom or ListItemArrangeType.RightToLeft;
        if (g == 0f)
        {
            SetNearest(null);
            return;
        }

        // Dragging up or right advances a list that grows down or left; the other two arrangements
        // advance on a negative movement.
        bool forward = forwardSign ? g > 0f : g < 0f;
        float v = ViewPortSize;
        float s = Sign;
        bool negative = mArrangeType is ListItemArrangeType.TopToBottom or ListItemArrangeType.RightToLeft;
        // A position in mItemList, not an ItemIndex; -1 ends as a null candidate.
        int found = -1;
        if (forward)
        {
            float e = FirstLeadingEdgeInViewPort();
            float last = float.MaxValue;
            for (int i = 0; i < mItemList.Count; i++)
            {
                var item = mItemList[i];
                float size = item.ItemSize;
                // The point lies q of the size past the leading edge, and dist is its distance to
                // the viewport's end edge. For TopToBottom with v = 300, q = 0.5, items of 100
                // without padding and the first edge at 20, the distances are 270, 170, 70 and
                // -30, so the third item is found.
                float point = negative ? e - (q * size) : e + (q * size);
                float dist = negative ? point + v : v - point;
                if (traceItems && Framework.Foundation.Logger.IsEnabled)
                {
                    Framework.Foundation.Logger.Info("UIDynamicScrollViewWithSnapCondition:viewport=" + (negative ? -v : v) + " item=" + point
                        + " curDist=" + dist + " i=" + i + " scroll toTop");
                }

                // The negated tests also stop on NaN, and a distance that fails to shrink, as with
                // zero-sized unpadded items, ends the walk.
                if (!(dist > 0f) || !(dist < last))
                {
                    break;
                }

                found = i;
                last = dist;
                e += s * (size + item.Padding);
            }
        }
        else
        {
            var lastItem = mItemList[^1];
            // The trailing edge of the last shown item; which corner carries it depends on the
            // direction of growth.
            float e = mArrangeType switch
            {
                ListItemArrangeType.TopToBottom => GetItemCornerPosInViewPort(lastItem, ItemCornerEnum.LeftBottom).y,
                ListItemArrangeType.BottomToTop => GetItemCornerPosInViewPort(lastItem, ItemCornerEnum.LeftTop).y,
                ListItemArrangeType.LeftToRight => GetItemCornerPosInViewPort(lastItem, ItemCornerEnum.RightTop).x,
                _ => GetItemCornerPosInViewPort(lastItem, ItemCornerEnum.LeftTop).x,
            };
            float previous = float.MaxValue;
            for (int i = mItemList.Count - 1; i >= 0; i--)
            {
                var item = mItemList[i];
                float size = item.ItemSize;
                // Here the point lies q of the size back from the trailing edge, and dist is how
                // far it is inside the start edge. With four such items and the first edge at 60,
                // the distances from the last item back are 290, 190, 90 and -10, so the second
                // item is found.
                float point = negative ? e + (q * size) : e - (q * size);
                float dist = negative ? -point : point;
                if (traceItems && Framework.Foundation.Logger.IsEnabled)
                {
                    Framework.Foundation.Logger.Info("UIDynamicScrollViewWithSnapCondition:viewport=" + 0 + " item=" + point
                        + " curDist=" + dist + " i=" + i);
                }

                if (!(dist > 0f) || !(dist < previous))
                {
                    break;
                }

                found = i;
                previous = dist;
                e -= s * (size + item.Padding);
            }
        }

        if (found >= 0 && traceFound && Framework.Foundation.Logger.IsEnabled)
        {
            Framework.Foundation.Logger.Info("UIDynamicScrollViewWithSnapCondition:curIndex=" + found + " isDraggind=" + (mIsDraging ? "True" : "False"));
        }

        SetNearest(found >= 0 ? mItemList[found] : null);
    }

    /// <summary>Traces one moving frame of a drag-directed snap.</summary>
    protected void TraceSnapMove(string how, float previous)
    {
        if (Framework.Foundation.Logger.IsEnabled)
        {
            // Reads the current value from mCurSnapData, so the caller must store the new value
            // there before calling and pass the old one as previous.
            Framework.Foundation.Logger.Info("UIDynamicScrollViewWithSnapCondition:" + how + "  mCurSnapData.mCurSnapVal=" + mCurSnapData.mCurSnapVal
                + " mCurSnapData.mTargetSnapVal=" + mCurSnapData.mTargetSnapVal + " mCurSnapNearestItemIndex=" + mCurSnapNearestItemIndex
                + " dt=" + (mCurSnapData.mCurSnapVal - previous) + " isDraggind=" + (mIsDraging ? "True" : "False"));
        }
    }
}
