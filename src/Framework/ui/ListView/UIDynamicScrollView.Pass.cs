/*
 * Keeps just enough items alive to cover the viewport plus a margin at each end. UpdateListView
 * repeats UpdateStep, which makes at most one change to the shown items and reports whether to
 * look again, until nothing is left to do. Each change may resize the content and, through
 * CheckIfNeedUpdataItemPos, lay the items out afresh while the content shifts the opposite way.
 * With scroll bar support, positions come from mItemPosMgr and span the whole list; without it,
 * the content holds the shown items alone and the first one sits at zero. AdjustPanelPos corrects
 * the ends after a jump.
 */
using Engine;
using Engine.UI;

namespace Framework.UI;

/// <summary>The create-and-recycle pass and the layout of the shown items.</summary>
public partial class UIDynamicScrollView
{
    /// <summary>
    /// Bounds a pass that never settles, for example when items of no size never fill the margin;
    /// the pass then logs an error and gives up.
    /// </summary>
    private const int MaxStepsPerPass = 9998;

    /// <summary>One create-and-recycle pass with the given distances.</summary>
    public void UpdateListView(float distanceForRecycle0, float distanceForRecycle1, float distanceForNew0, float distanceForNew1)
    {
        // The new number marks this pass. UpdateStep compares it with an item's creation stamp so
        // that an item made in this pass is not recycled in it.
        mListUpdateCheckFrameCount++;
        for (int n = 1; n <= MaxStepsPerPass; n++)
        {
            if (!UpdateStep(distanceForRecycle0, distanceForRecycle1, distanceForNew0, distanceForNew1))
            {
                return;
            }
        }

        EngineLog.Error(mIsVertList
            ? "UpdateListView Vertical while loop " + 9999 + " times! something is wrong!"
            : "UpdateListView  Horizontal while loop " + 9999 + " times! something is wrong!");
    }

    /// <summary>The shown items laid out end to end from the first one, the content moved so nothing moves on
    /// screen; during a drag the scroll rect's drag is re-begun and its velocity kept.</summary>
    private void UpdateAllShownItemsPos()
    {
        int count = mItemList.Count;
        if (count == 0)
        {
            return;
        }

        var contentPos = mContainerTrans!.localPosition;
        float dt = Time.deltaTime;
        // With no time elapsed the division is impossible, so the previous velocity stays.
        if (dt > 0f)
        {
            var moved = contentPos - mLastFrameContainerPos;
            mAdjustedVec = new Vector2(moved.x, moved.y) / dt;
        }

        float s = Sign;
        // The first item's proper position: its place in the whole list with scroll bar support,
        // otherwise the content's start.
        float p0 = mSupportScrollBar ? s * mItemPosMgr!.GetItemPos(mItemList[0].ItemIndex) : 0f;
        float m = MainOf(mItemList[0].CachedRectTransform.localPosition);
        float p = p0;
        for (int i = 0; i < count; i++)
        {
            var item = mItemList[i];
            PlaceItem(item, p, 0f);
            p += s * (item.ItemSize + item.Padding);
        }

        if (p0 != m)
        {
            // Moves the content against the items' shift. In a TopToBottom list without scroll bar
            // support, a first item at -100 goes to 0, so content at y = 130 goes to 30, and the
            // item stays at 30 in the viewport.
            float shift = -(p0 - m);
            mContainerTrans.localPosition = mIsVertList
                ? new Vector3(contentPos.x, contentPos.y + shift, contentPos.z)
                : new Vector3(contentPos.x + shift, contentPos.y, contentPos.z);
        }

        if (mIsDraging && mPointerEventData != null)
        {
            // Restarting the drag makes the moved content its new origin; otherwise the next drag
            // event would work from the old one and undo the shift.
            mScrollRect!.OnBeginDrag(mPointerEventData);
            mScrollRect.Rebuild(CanvasUpdate.PostLayout);
            mScrollRect.velocity = mAdjustedVec;
            mNeedAdjustVec = true;
        }
    }

    private bool UpdateStep(float r0, float r1, float c0, float c1)
    {
        if (mItemTotalCount == 0)
        {
            if (mItemList.Count > 0)
            {
                RecycleAllItem();
            }

            return false;
        }

        float s = Sign;
        if (mItemList.Count == 0)
        {
            var pos = mContainerTrans!.localPosition;
            // How far the content has been scrolled forward, and not below zero when it was pulled
            // back past its start.
            float d = Mathf.Max(0f, mArrangeType switch
            {
                ListItemArrangeType.TopToBottom => pos.y,
                ListItemArrangeType.BottomToTop => -pos.y,
                ListItemArrangeType.LeftToRight => -pos.x,
                _ => pos.x,
            });
            int index = 0;
            // Without scroll bar support the seed is index 0, placed d along the content so that
            // it appears at the viewport's start: content at y = 250 puts it at -250.
            float start = d;
            if (mSupportScrollBar)
            {
                (index, start) = mItemPosMgr!.GetItemIndexAndPosAtGivenPos(d);
            }

            var item = GetNewItemByIndex(index);
            // No item for the seed index ends the pass with nothing shown; the next pass tries
            // again.
            if (item == null)
            {
                return false;
            }

            if (mSupportScrollBar)
            {
                // The real size must be recorded before UpdateContentSize, which takes the length
                // from these records.
                SetItemSize(index, item.ItemSize, item.Padding);
            }

            mItemList.Add(item);
            PlaceItem(item, s * start, 0f);
            UpdateContentSize();
            return true;
        }

        float viewSize = ViewPortSize;
        var first = mItemList[0];
        var last = mItemList[^1];
        var (firstLead, firstTrail) = ForwardEdges(first);
        var (lastLead, lastTrail) = ForwardEdges(last);

        // The recycle distance should exceed the create distance on the same side, or an item made
        // in one pass would be recycled in the next. With r0 = 300, a trailing edge 320 before the
        // viewport's start qualifies. Nothing is recycled during a drag.
        if (!mIsDraging && first.ItemCreatedCheckFrameCount != mListUpdateCheckFrameCount && -firstTrail > r0)
        {
            mItemList.RemoveAt(0);
            RecycleItemTmp(first);
            // The remaining items now have to start at zero and the content gets shorter; with
            // scroll bar support their positions in the whole list still hold.
            if (!mSupportScrollBar)
            {
                UpdateContentSize();
                CheckIfNeedUpdataItemPos();
            }

            return true;
        }

        if (!mIsDraging && last.ItemCreatedCheckFrameCount != mListUpdateCheckFrameCount && lastLead - viewSize > r1)
        {
            mItemList.RemoveAt(mItemList.Count - 1);
            RecycleItemTmp(last);
            if (!mSupportScrollBar)
            {
                UpdateContentSize();
                CheckIfNeedUpdataItemPos();
            }

            return true;
        }

        // Less than c1 of shown items lies beyond the viewport's end, so one more is wanted there.
        if (lastTrail - viewSize < c1)
        {
            int k = last.ItemIndex;
            if (mCurReadyMaxItemIndex < k)
            {
                mCurReadyMaxItemIndex = k;
                mNeedCheckNextMaxItem = true;
            }

            // Asks for the next index if it is known to exist or has not been refused yet. After
            // index 10 is refused, the maximum is 9 and the flag is off, so later steps do not ask
            // again until something resets them.
            if (k + 1 <= mCurReadyMaxItemIndex || mNeedCheckNextMaxItem)
            {
                var item = GetNewItemByIndex(k + 1);
                if (item == null)
                {
                    mNeedCheckNextMaxItem = false;
                    mCurReadyMaxItemIndex = k;
                    // Now that the last item is known to be final, its end must match the
                    // content's end. The step then goes on to the start side instead of returning.
                    CheckIfNeedUpdataItemPos();
                }
                else
                {
                    if (mSupportScrollBar)
                    {
                        SetItemSize(k + 1, item.ItemSize, item.Padding);
                    }

                    mItemList.Add(item);
                    float main = MainOf(last.CachedRectTransform.localPosition) + (s * (last.ItemSize + last.Padding));
                    PlaceItem(item, main, 0f);
                    UpdateContentSize();
                    CheckIfNeedUpdataItemPos();
                    if (k + 1 > mCurReadyMaxItemIndex)
                    {
                        mCurReadyMaxItemIndex = k + 1;
                    }

                    return true;
                }
            }
        }

        // Create before first: the first item may have moved with a re-layout above, so read it again.
        first = mItemList[0];
        (firstLead, _) = ForwardEdges(first);
        if (-firstLead < c0)
        {
            int j = first.ItemIndex;
            if (j < mCurReadyMinItemIndex)
            {
                mCurReadyMinItemIndex = j;
                mNeedCheckNextMinItem = true;
            }

            // The mirror of the test at the end: skips an index below the known minimum once it
            // has been refused.
            if (!(j - 1 < mCurReadyMinItemIndex && !mNeedCheckNextMinItem))
            {
                var item = GetNewItemByIndex(j - 1);
                if (item == null)
                {
                    mNeedCheckNextMinItem = false;
                    mCurReadyMinItemIndex = j;
                    return false;
                }

                if (mSupportScrollBar)
                {
                    SetItemSize(j - 1, item.ItemSize, item.Padding);
                }

                mItemList.Insert(0, item);
                // Padding follows an item, so the new item's own padding separates it from the old
                // first one. For TopToBottom, a first item at 0 and a new one of 100 with padding
                // 10 give +110, before the content's start; the check below then lays everything
                // out again.
                float main = MainOf(first.CachedRectTransform.localPosition) - (s * (item.ItemSize + item.Padding));
                PlaceItem(item, main, 0f);
                UpdateContentSize();
                CheckIfNeedUpdataItemPos();
                if (j - 1 < mCurReadyMinItemIndex)
                {
                    mCurReadyMinItemIndex = j - 1;
                }

                return true;
            }
        }

        return false;
    }

    /// <summary>How far the item's leading and trailing edges lie past the viewport's start edge, going forward,
    /// with both read from the item's corners in viewport space.</summary>
    private (float Lead, float Trail) ForwardEdges(UIDynamicScrollViewItem item)
    {
        var rect = item.CachedRectTransform;
        var vp = mViewPortRectTransform!;
        Vector3 lb;
        Vector3 rt;
        if (ReferenceEquals(rect.parent, mContainerTrans) && ReferenceEquals(mContainerTrans!.parent, vp))
        {
            // The usual hierarchy (items in the content, the content in the viewport): the corners go up the two
            // local poses, without the round trip through world space.
            var r = rect.rect;
            // Two opposite corners are enough, since each arrangement needs one edge from either
            // of them.
            lb = IntoParent(mContainerTrans, IntoParent(rect, new Vector3(r.xMin, r.yMin, 0f)));
            rt = IntoParent(mContainerTrans, IntoParent(rect, new Vector3(r.xMax, r.yMax, 0f)));
        }
        else
        {
            rect.GetWorldCorners(mItemWorldCorners);
            lb = vp.InverseTransformPoint(mItemWorldCorners[(int)ItemCornerEnum.LeftBottom]);
            rt = vp.InverseTransformPoint(mItemWorldCorners[(int)ItemCornerEnum.RightTop]);
        }

        var c = mViewPortRectLocalCorners;
        // Distances grow in the direction of the list, whatever the axis or sign. With the
        // viewport's top at 0 and an item from -50 down to -150, TopToBottom gives (50, 150); an
        // item scrolled out at the start has a negative Trail.
        return mArrangeType switch
        {
            ListItemArrangeType.TopToBottom => (c[1].y - rt.y, c[1].y - lb.y),
            ListItemArrangeType.BottomToTop => (lb.y - c[0].y, rt.y - c[0].y),
            ListItemArrangeType.LeftToRight => (lb.x - c[0].x, rt.x - c[0].x),
            _ => (c[2].x - rt.x, c[2].x - lb.x),
        };
    }

    /// <summary>A point of the transform's own space in its parent's space.</summary>
    private static Vector3 IntoParent(Transform t, Vector3 p)
    {
        var q = t.localRotation;
        // Scale, then rotation, then translation: the order in which a transform maps its local
        // points.
        var scaled = Vector3.Scale(t.localScale, p);

        // Items and contents are seldom rotated; rotating by none would give the point back unchanged.
        return t.localPosition + (q.x == 0f && q.y == 0f && q.z == 0f ? scaled : q * scaled);
    }

    /// <summary>
    /// Lays the items out again only if one end is wrong: an item sticks out of the content, or the
    /// first or last known index is not exactly at its edge. When the first of four unpadded items
    /// of 100 is recycled without scroll bar support, the length is 300 but the last item still
    /// ends at 400, so a new layout follows.
    /// </summary>
    private void CheckIfNeedUpdataItemPos()
    {
        int count = mItemList.Count;
        if (count == 0)
        {
            return;
        }

        float s = Sign;
        float length = GetContentPanelSize();
        var first = mItemList[0];
        var last = mItemList[^1];
        float firstLead = s * MainOf(first.CachedRectTransform.localPosition);
        float lastTrail = (s * MainOf(last.CachedRectTransform.localPosition)) + last.ItemSize;
        if (firstLead < 0f
            || (first.ItemIndex == mCurReadyMinItemIndex && firstLead != 0f)
            || lastTrail > length
            || (last.ItemIndex == mCurReadyMaxItemIndex && lastTrail != length))
        {
            UpdateAllShownItemsPos();
        }
    }

    /// <summary>
    /// The padding after the last item does not count. Three shown items of 100 with padding 10
    /// make 320 without scroll bar support; with it, the total covers the whole list, not just the
    /// shown part.
    /// </summary>
    private float GetContentPanelSize()
    {
        if (mSupportScrollBar)
        {
            float total = mItemPosMgr!.TotalSize;
            return total > 0f ? Mathf.Max(0f, total - mLastItemPadding) : 0f;
        }

        int count = mItemList.Count;
        if (count == 0)
        {
            return 0f;
        }

        float size = 0f;
        for (int i = 0; i < count - 1; i++)
        {
            size += mItemList[i].ItemSize + mItemList[i].Padding;
        }

        return size + mItemList[^1].ItemSize;
    }

    private void UpdateContentSize()
    {
        float length = GetContentPanelSize();
        var rect = mContainerTrans!.rect;
        if (mIsVertList)
        {
            if (rect.height != length)
            {
                mContainerTrans.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, length);
            }
        }
        else if (rect.width != length)
        {
            mContainerTrans.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, length);
        }
    }

    /// <summary>After a jump: a list shorter than the viewport, or one whose first item came inside, starts at
    /// the viewport's start; one whose last item left a gap at the end is moved forward to close it.</summary>
    private void AdjustPanelPos()
    {
        if (mItemList.Count == 0)
        {
            return;
        }

        // The edges and lengths read below are meaningful only once the items lie end to end.
        UpdateAllShownItemsPos();
        float viewSize = ViewPortSize;
        float length = GetContentPanelSize();
        var (firstLead, _) = ForwardEdges(mItemList[0]);
        if (viewSize >= length || firstLead > 0f)
        {
            var pos = mContainerTrans!.localPosition;
            mContainerTrans.localPosition = mIsVertList ? new Vector3(pos.x, 0f, pos.z) : new Vector3(0f, pos.y, pos.z);
            // The first item is put at zero with the content, so it stands at the viewport's
            // start. If its proper position is -500, the layout that follows moves it there and
            // the content by +500, which keeps it in place on screen.
            PlaceItem(mItemList[0], 0f, 0f);
            UpdateAllShownItemsPos();
            return;
        }

        var (_, lastTrail) = ForwardEdges(mItemList[^1]);
        float gap = viewSize - lastTrail;
        if (gap > 0f)
        {
            var first = mItemList[0];
            // Only the first item is moved; the layout then lines the others up behind it and
            // shifts the content to match. With a viewport of 300 and a last edge at 260, the gap
            // is 40 and all shown items end up 40 further on.
            PlaceItem(first, MainOf(first.CachedRectTransform.localPosition) + (Sign * gap), 0f);
            UpdateAllShownItemsPos();
        }
    }

    private float MainOf(Vector3 p) => mIsVertList ? p.y : p.x;
}
