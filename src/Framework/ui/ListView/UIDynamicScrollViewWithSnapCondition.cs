/*
 * Feeds the direction of the user's drag into the choice of the item to snap to. The drag events
 * update the stored direction, UpdateNearestSnapItem passes it on with the pivot component of the
 * list's axis, and the end of the snap move clears it. Vertical and horizontal snapping share one
 * routine, and only a vertical list traces its movement.
 */
using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>A recycling list whose snap follows the last drag's direction, moving with the damped smoothing.</summary>
/// <remarks>Main thread only.</remarks>
public class UIDynamicScrollViewWithSnapCondition : UIDynamicScrollView
{
#pragma warning disable CA1051, SA1401 // Scene data.
    public Vector2 mItemSnapConditionPivot = Vector2.zero;
#pragma warning restore CA1051, SA1401

    private Vector2 mDragDir = Vector2.zero;

    /// <summary>The last non-zero pointer movement of a drag, per component.</summary>
    public Vector2 DragDir => mDragDir;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        // The base handles the event first; the direction is then worked out from its previous
        // value and this event.
        base.OnBeginDrag(eventData);
        mDragDir = FollowDrag(mDragDir, eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        mDragDir = FollowDrag(mDragDir, eventData);
    }

    protected override bool ChecksSnapRange => true;

    protected override void UpdateSnapVertical(bool immediate) => UpdateSnapAlong(immediate, vertical: true);

    protected override void UpdateSnapHorizontal(bool immediate) => UpdateSnapAlong(immediate, vertical: false);

    protected override void UpdateNearestSnapItem(bool vertical) =>
        UpdateDragDirectedSnapItem(vertical, mDragDir, vertical ? mItemSnapConditionPivot.y : mItemSnapConditionPivot.x, traceItems: false, traceFound: vertical);

    protected override float StepSnapVal(float current, float target)
    {
        float next = base.StepSnapVal(current, target);
        if (IsVertList)
        {
            // The trace runs with the new value in place, then the old one is put back, so the
            // caller receives the step only through the return value.
            float was = CurSnapData.mCurSnapVal;
            CurSnapData.mCurSnapVal = next;
            TraceSnapMove("Mathf.SmoothDamp", was);
            CurSnapData.mCurSnapVal = was;
        }

        return next;
    }

    protected override void OnSnapMoveFinished()
    {
        if (IsVertList)
        {
            Framework.Foundation.Logger.Info("UIDynamicScrollViewWithSnapCondition:** Set SnapMoveFinish");
        }

        // Without this, a later snap with no new drag would still be steered by the finished one.
        mDragDir = Vector2.zero;
    }
}
