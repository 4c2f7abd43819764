using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>A recycling list that pages: after a drag forward it moves to the furthest item of which a set share has
/// come into view, after a drag back to the earliest one, by linear interpolation at a fixed rate.</summary>
/// <remarks>Main thread only.</remarks>
public class UIDynamicPageScrollView : UIDynamicScrollView
{
#pragma warning disable CA1051, SA1401 // Scene data.
    public Vector2 mItemSnapConditionPivot = Vector2.zero;

    public float mItemSnapVelocity = 8f;
#pragma warning restore CA1051, SA1401

    private Vector2 mDragDir = Vector2.zero;
    private bool mHadCheckItem;

    /// <summary>The last non-zero pointer movement of a drag, per component.</summary>
    public Vector2 DragDir => mDragDir;

    public override void InitListView(int itemTotalCount, Func<UIDynamicScrollView, int, UIDynamicScrollViewItem?>? onGetItemByIndex, UIDynamicScrollViewInitParam? initParam = null)
    {
        mHadCheckItem = true;
        _ = mHadCheckItem;
        base.InitListView(itemTotalCount, onGetItemByIndex, initParam);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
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
        UpdateDragDirectedSnapItem(vertical, mDragDir, vertical ? mItemSnapConditionPivot.y : mItemSnapConditionPivot.x, traceItems: true, traceFound: true);

    protected override float StepSnapVal(float current, float target)
    {
        float next = current + ((target - current) * Mathf.Min(1f, Mathf.Max(0f, Time.deltaTime * mItemSnapVelocity)));
        float was = CurSnapData.mCurSnapVal;
        CurSnapData.mCurSnapVal = next;
        TraceSnapMove("Mathf.Lerp", was);
        CurSnapData.mCurSnapVal = was;
        return next;
    }

    protected override void OnSnapMoveFinished()
    {
        Framework.Foundation.Logger.Info("UIDynamicScrollViewWithSnapCondition:** Set SnapMoveFinish");
        mDragDir = Vector2.zero;
    }
}
