using Engine;

namespace Framework.UI;

/// <summary>Snapping: after the user lets go, one item is brought to rest with its snap point on the viewport's.</summary>
public partial class UIDynamicScrollView
{
    public void FinishSnapImmediately() => UpdateSnapMove(true);

    public void ClearSnapData() => mCurSnapData.Clear();

    public void SetSnapTargetItemIndex(int itemIndex)
    {
        mCurSnapData.mSnapTargetIndex = itemIndex;
        mCurSnapData.mSnapStatus = SnapStatus.TargetHasSet;
        mCurSnapData.mIsForceSnapTo = true;
    }

    public void ForceSnapUpdateCheck()
    {
        if (mLeftSnapUpdateExtraCount <= 0)
        {
            mLeftSnapUpdateExtraCount = 1;
        }
    }

    /// <summary>Every shown item's distance from the viewport's snap point (what moving the content by it does).</summary>
    public void UpdateAllShownItemSnapData()
    {
        if (!mItemSnapEnable || mItemList.Count == 0)
        {
            return;
        }

        float vp = ViewPortSnapPoint();
        float s = Sign;
        float lead = FirstLeadingEdgeInViewPort();
        for (int i = 0; i < mItemList.Count; i++)
        {
            var item = mItemList[i];
            item.DistanceWithViewPortSnapCenter = vp - ItemSnapPoint(lead, item.ItemSize);
            lead += s * (item.ItemSize + item.Padding);
        }
    }

    protected virtual void UpdateSnapVertical(bool immediate) => UpdateSnapAlong(immediate, vertical: true);

    protected virtual void UpdateSnapHorizontal(bool immediate) => UpdateSnapAlong(immediate, vertical: false);

    /// <summary>The snap step on one axis: pick the candidate when the content moved, start, move and finish.</summary>
    protected void UpdateSnapAlong(bool immediate, bool vertical)
    {
        if (!mItemSnapEnable || mItemList.Count == 0)
        {
            return;
        }

        var p = mContainerTrans!.localPosition;
        float axisNow = vertical ? p.y : p.x;
        float axisLast = vertical ? mLastSnapCheckPos.y : mLastSnapCheckPos.x;
        mLastSnapCheckPos = p;
        if (axisNow != axisLast)
        {
            UpdateNearestSnapItem(vertical);
        }
        else if (mLeftSnapUpdateExtraCount > 0)
        {
            mLeftSnapUpdateExtraCount--;
            UpdateNearestSnapItem(vertical);
        }

        if (!CanSnap())
        {
            ClearSnapData();
            return;
        }

        var v = mScrollRect!.velocity;
        float speed = vertical ? v.y : v.x;
        UpdateCurSnapData();
        if (mCurSnapData.mSnapStatus != SnapStatus.SnapMoving)
        {
            return;
        }

        if (speed != 0f)
        {
            mScrollRect.StopMovement();
        }

        MoveSnap(immediate, p, vertical);
    }

    /// <summary>Steps the running snap move and lands it exactly when it finishes.</summary>
    protected void MoveSnap(bool immediate, Vector3 p, bool vertical)
    {
        float c = mCurSnapData.mCurSnapVal;
        mCurSnapData.mCurSnapVal = StepSnapVal(c, mCurSnapData.mTargetSnapVal);
        float axis = vertical ? p.y : p.x;
        float next;
        bool finished = immediate || Mathf.Abs(mCurSnapData.mTargetSnapVal - mCurSnapData.mCurSnapVal) < mSnapFinishThreshold;
        if (finished)
        {
            mCurSnapData.mSnapStatus = SnapStatus.SnapMoveFinish;
            next = axis + (mCurSnapData.mTargetSnapVal - c);
            OnSnapMoveFinished();
        }
        else
        {
            next = axis + (mCurSnapData.mCurSnapVal - c);
        }

        if (ChecksSnapRange)
        {
            var (lo, hi) = ScrollRange();
            if (next < lo || next > hi)
            {
                Framework.Foundation.Logger.Info("UIDynamicScrollViewWithSnapCondition:pos " + (vertical ? "y" : "x")
                    + " outside range, SnapStatus.SnapMoving, Set NoTargetSet, mCurSnapNearestItemIndex=" + mCurSnapNearestItemIndex);
                mCurSnapData.mSnapStatus = SnapStatus.NoTargetSet;
            }
        }

        SetContentAxis(ClampToScrollRange(next), p, vertical);
        if (finished && mCurSnapData.mSnapStatus == SnapStatus.SnapMoveFinish)
        {
            var item = GetShownItemByItemIndex(mCurSnapNearestItemIndex);
            if (mOnSnapItemFinished != null && item != null)
            {
                mOnSnapItemFinished(this, item);
            }
        }
    }

    /// <summary>The snap move's next distance from the current one: the engine's damped smoothing here.</summary>
    protected virtual float StepSnapVal(float current, float target) =>
        Mathf.SmoothDamp(current, target, ref mSmoothDumpVel, mSmoothDumpRate, float.PositiveInfinity, Time.deltaTime);

    /// <summary>Called when a snap move ends, before the content lands.</summary>
    protected virtual void OnSnapMoveFinished()
    {
    }

    /// <summary>Whether a move that would leave the scroll range drops the target (the drag-directed lists).</summary>
    protected virtual bool ChecksSnapRange => false;

    /// <summary>Picks the shown item nearest the viewport's snap point (the earlier on a tie).</summary>
    protected virtual void UpdateNearestSnapItem(bool vertical)
    {
        if (mIsVertList != vertical || mItemList.Count == 0)
        {
            mCurSnapNearestItemIndex = -1;
            return;
        }

        float vp = ViewPortSnapPoint();
        float s = Sign;
        float lead = FirstLeadingEdgeInViewPort();
        UIDynamicScrollViewItem? best = null;
        float bestDistance = float.MaxValue;
        foreach (var item in mItemList)
        {
            float d = Mathf.Abs(vp - ItemSnapPoint(lead, item.ItemSize));
            if (d >= bestDistance)
            {
                break;
            }

            best = item;
            bestDistance = d;
            lead += s * (item.ItemSize + item.Padding);
        }

        SetNearest(best);
    }

    /// <summary>Makes the item the snap candidate, telling the scripts when it changed.</summary>
    protected void SetNearest(UIDynamicScrollViewItem? best)
    {
        int previous = mCurSnapNearestItemIndex;
        mCurSnapNearestItemIndex = best?.ItemIndex ?? -1;
        if (best != null && best.ItemIndex != previous)
        {
            mOnSnapNearestChanged?.Invoke(this, best);
        }
    }

    /// <summary>No snap during a drag, a scroll-bar press, on content no longer than the viewport, above the
    /// speed threshold, or at middling speed while the content is pulled past its range.</summary>
    protected bool CanSnap()
    {
        if (mIsDraging || (mScrollBarClickEventListener != null && mScrollBarClickEventListener.IsPressd))
        {
            return false;
        }

        var contentRect = mContainerTrans!.rect;
        if (mIsVertList ? ViewPortHeight >= contentRect.height : ViewPortWidth >= contentRect.width)
        {
            return false;
        }

        var v = mScrollRect!.velocity;
        float speed = Mathf.Abs(mIsVertList ? v.y : v.x);
        if (speed > mSnapVecThreshold)
        {
            return false;
        }

        if (speed < 2f)
        {
            return true;
        }

        var (lo, hi) = ScrollRange();
        float axis = MainOf(mContainerTrans.localPosition);
        return axis >= lo - 3f && axis <= hi + 3f;
    }

    /// <summary>The snap state machine, one call per frame.</summary>
    protected void UpdateCurSnapData()
    {
        var d = mCurSnapData;
        if (mItemList.Count == 0)
        {
            d.Clear();
            return;
        }

        if (d.mSnapStatus == SnapStatus.SnapMoveFinish)
        {
            if (d.mSnapTargetIndex == mCurSnapNearestItemIndex)
            {
                return;
            }

            d.mSnapStatus = SnapStatus.NoTargetSet;
        }

        if (d.mSnapStatus == SnapStatus.SnapMoving)
        {
            if (d.mSnapTargetIndex == mCurSnapNearestItemIndex || d.mIsForceSnapTo)
            {
                return;
            }

            d.mSnapStatus = SnapStatus.NoTargetSet;
        }

        if (d.mSnapStatus == SnapStatus.NoTargetSet)
        {
            if (GetShownItemByItemIndex(mCurSnapNearestItemIndex) == null)
            {
                return;
            }

            d.mSnapTargetIndex = mCurSnapNearestItemIndex;
            d.mSnapStatus = SnapStatus.TargetHasSet;
            d.mIsForceSnapTo = false;
        }

        if (d.mSnapStatus == SnapStatus.TargetHasSet)
        {
            var target = GetShownItemByItemIndex(d.mSnapTargetIndex);
            if (target == null)
            {
                d.Clear();
                return;
            }

            UpdateAllShownItemSnapData();
            d.mTargetSnapVal = target.DistanceWithViewPortSnapCenter;
            d.mCurSnapVal = 0f;
            d.mSnapStatus = SnapStatus.SnapMoving;
        }
    }

    /// <summary>The viewport's snap point along the list axis, in its own frame.</summary>
    protected float ViewPortSnapPoint() => mArrangeType switch
    {
        ListItemArrangeType.TopToBottom => -(1f - mViewPortSnapPivot.y) * ViewPortHeight,
        ListItemArrangeType.BottomToTop => mViewPortSnapPivot.y * ViewPortHeight,
        ListItemArrangeType.LeftToRight => mViewPortSnapPivot.x * ViewPortWidth,
        _ => -(1f - mViewPortSnapPivot.x) * ViewPortWidth,
    };

    /// <summary>An item's snap point from its leading edge and size, in viewport space.</summary>
    protected float ItemSnapPoint(float leadingEdge, float size) => mArrangeType switch
    {
        ListItemArrangeType.TopToBottom => leadingEdge - (size * (1f - mItemSnapPivot.y)),
        ListItemArrangeType.BottomToTop => leadingEdge + (size * mItemSnapPivot.y),
        ListItemArrangeType.LeftToRight => leadingEdge + (size * mItemSnapPivot.x),
        _ => leadingEdge - (size * (1f - mItemSnapPivot.x)),
    };

    /// <summary>The first shown item's leading edge in viewport space, read from its corner.</summary>
    protected float FirstLeadingEdgeInViewPort()
    {
        var first = mItemList[0];
        return mArrangeType switch
        {
            ListItemArrangeType.TopToBottom => GetItemCornerPosInViewPort(first, ItemCornerEnum.LeftTop).y,
            ListItemArrangeType.BottomToTop => GetItemCornerPosInViewPort(first, ItemCornerEnum.LeftBottom).y,
            ListItemArrangeType.LeftToRight => GetItemCornerPosInViewPort(first, ItemCornerEnum.LeftTop).x,
            _ => GetItemCornerPosInViewPort(first, ItemCornerEnum.RightTop).x,
        };
    }

    /// <summary>The content's scroll range along the list axis.</summary>
    protected (float Lo, float Hi) ScrollRange()
    {
        var c = mViewPortRectLocalCorners;
        var size = mContainerTrans!.rect;
        return mArrangeType switch
        {
            ListItemArrangeType.TopToBottom => (0f, c[0].y + size.height),
            ListItemArrangeType.BottomToTop => (c[1].y - size.height, 0f),
            ListItemArrangeType.LeftToRight => (c[2].x - size.width, 0f),
            _ => (0f, c[0].x + size.width),
        };
    }

    protected float ClampToScrollRange(float axis)
    {
        var (lo, hi) = ScrollRange();
        return Mathf.Clamp(axis, lo, hi);
    }

    protected void SetContentAxis(float axis, Vector3 p, bool vertical) =>
        mContainerTrans!.localPosition = vertical ? new Vector3(p.x, axis, p.z) : new Vector3(axis, p.y, p.z);

    private void UpdateSnapMove(bool immediate)
    {
        if (!mItemSnapEnable)
        {
            return;
        }

        if (mIsVertList)
        {
            UpdateSnapVertical(immediate);
        }
        else
        {
            UpdateSnapHorizontal(immediate);
        }
    }
}
