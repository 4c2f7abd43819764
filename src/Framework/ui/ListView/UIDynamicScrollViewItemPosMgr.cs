namespace Framework.UI;

/// <summary>The size of every list item in groups of 100 with lazily refreshed start positions, so that a list of
/// any length knows where each item starts and which item covers a scroll distance.</summary>
/// <remarks>A size change costs constant time and marks its group and the later ones stale; the list's frame step
/// refreshes two stale groups, a lookup refreshes all of them. Main thread only.</remarks>
public sealed class UIDynamicScrollViewItemPosMgr
{
    public const int ItemMaxCountPerGroup = UIDynamicScrollViewItemSizeGroup.ItemMaxCountPerGroup;

    private readonly List<UIDynamicScrollViewItemSizeGroup> mItemSizeGroupList = [];
    private int mDirtyBeginIndex = int.MaxValue;
    private float mTotalSize;
    private readonly float mItemDefaultSize = 20f;

    // Later groups move together when an earlier one changes size: their starts and ends are kept as a stored base
    // plus a shift added to every group from some index on, summed in a Fenwick tree, so a full refresh costs the
    // changed groups and a logarithm rather than a walk over the whole list.
    private float[] _shift = [0f];
    private int mDirtyMaxIndex = -1;

    public UIDynamicScrollViewItemPosMgr(float itemDefaultSize)
    {
        mItemDefaultSize = itemDefaultSize;
    }

    /// <summary>The list's length: every item's size with its padding.</summary>
    public float TotalSize => mTotalSize;

    public int GroupCount => mItemSizeGroupList.Count;

    /// <summary>The first group whose positions are stale (the group count or more when none is).</summary>
    public int DirtyBeginIndex => mDirtyBeginIndex;

    public UIDynamicScrollViewItemSizeGroup GetGroup(int index) => mItemSizeGroupList[index];

    public void SetItemMaxCount(int maxCount)
    {
        FoldShifts();
        mDirtyBeginIndex = 0;
        mTotalSize = 0f;
        int groups = maxCount <= 0 ? 0 : ((maxCount - 1) / ItemMaxCountPerGroup) + 1;
        if (mItemSizeGroupList.Count > groups)
        {
            mItemSizeGroupList.RemoveRange(groups, mItemSizeGroupList.Count - groups);
        }

        while (mItemSizeGroupList.Count < groups)
        {
            mItemSizeGroupList.Add(new UIDynamicScrollViewItemSizeGroup(mItemSizeGroupList.Count, mItemDefaultSize));
        }

        for (int g = 0; g < groups; g++)
        {
            int count = ItemMaxCountPerGroup;
            if (g == groups - 1)
            {
                int rest = maxCount % ItemMaxCountPerGroup;
                count = rest == 0 ? ItemMaxCountPerGroup : rest;
            }

            mItemSizeGroupList[g].SetItemCount(count);
            mTotalSize += mItemSizeGroupList[g].GroupSize;
        }

        _shift = new float[groups + 1];
        mDirtyMaxIndex = groups - 1;
    }

    /// <summary>The group's absolute start, as of its last refresh.</summary>
    public float GroupStartPos(int group) => mItemSizeGroupList[group].GroupStartPos + Shift(group);

    /// <summary>The group's absolute end, as of its last refresh.</summary>
    public float GroupEndPos(int group) => mItemSizeGroupList[group].GroupEndPos + Shift(group);

    /// <summary>Stores an item's size (with its padding).</summary>
    public void SetItemSize(int itemIndex, float size)
    {
        int g = itemIndex / ItemMaxCountPerGroup;
        if (itemIndex < 0 || g >= mItemSizeGroupList.Count)
        {
            return;
        }

        float diff = mItemSizeGroupList[g].SetItemSize(itemIndex % ItemMaxCountPerGroup, size);
        if (diff != 0f && g < mDirtyBeginIndex)
        {
            mDirtyBeginIndex = g;
        }

        if (diff != 0f && g > mDirtyMaxIndex)
        {
            mDirtyMaxIndex = g;
        }

        mTotalSize += diff;
    }

    public float GetItemPos(int itemIndex)
    {
        Update(true);
        int g = itemIndex / ItemMaxCountPerGroup;
        if (itemIndex < 0 || g >= mItemSizeGroupList.Count)
        {
            return 0f;
        }

        return mItemSizeGroupList[g].GetItemStartPos(itemIndex % ItemMaxCountPerGroup) + Shift(g);
    }

    /// <summary>The item covering <paramref name="pos"/> and its start; (0, 0) when none does.</summary>
    public (int Index, float Pos) GetItemIndexAndPosAtGivenPos(float pos)
    {
        Update(true);
        int count = mItemSizeGroupList.Count;
        if (count == 0)
        {
            return (0, 0f);
        }

        int lo = 0;
        int hi = count - 1;
        UIDynamicScrollViewItemSizeGroup? found = null;
        while (true)
        {
            int mid = (lo + hi) / 2;
            float start = GroupStartPos(mid);
            float end = GroupEndPos(mid);
            if (start <= pos && pos <= end)
            {
                found = mItemSizeGroupList[mid];
                break;
            }

            if (pos > end)
            {
                if (mid >= hi)
                {
                    break;
                }

                lo = mid + 1;
            }
            else
            {
                if (lo >= mid)
                {
                    break;
                }

                hi = mid - 1;
            }
        }

        if (found == null)
        {
            return (0, 0f);
        }

        float shift = Shift(found.GroupIndex);
        int slot = found.GetItemIndexByPos(pos - (found.GroupStartPos + shift));
        if (slot < 0)
        {
            return (0, 0f);
        }

        return (slot + (ItemMaxCountPerGroup * found.GroupIndex), found.GetItemStartPos(slot) + shift);
    }

    /// <summary>Brings stale groups up to date: all of them, or at most two.</summary>
    public void Update(bool updateAll)
    {
        int count = mItemSizeGroupList.Count;
        if (count == 0 || mDirtyBeginIndex >= count)
        {
            return;
        }

        int done = 0;
        for (int g = mDirtyBeginIndex; g < count; g++)
        {
            if (updateAll && g > 0 && g > mDirtyMaxIndex)
            {
                // Nothing from here on changed inside: the rest of the list moves by one amount.
                float delta = GroupEndPos(g - 1) - GroupStartPos(g);
                if (delta != 0f)
                {
                    AddShift(g, delta);
                }

                mDirtyBeginIndex = count;
                break;
            }

            var group = mItemSizeGroupList[g];
            group.UpdateAllItemStartPos();
            float start = g == 0 ? 0f : GroupEndPos(g - 1);
            float shift = Shift(g);
            group.GroupStartPos = start - shift;
            group.GroupEndPos = start + group.GroupSize - shift;
            mDirtyBeginIndex++;
            done++;
            if (!updateAll && done >= 2)
            {
                // The next group has not moved with this one yet: the full refresh must walk up to here.
                mDirtyMaxIndex = Math.Max(mDirtyMaxIndex, g);
                break;
            }
        }

        if (mDirtyBeginIndex >= count)
        {
            mDirtyMaxIndex = -1;
        }
    }

    private float Shift(int group)
    {
        float sum = 0f;
        for (int i = group + 1; i > 0; i -= i & -i)
        {
            sum += _shift[i];
        }

        return sum;
    }

    /// <summary>Moves every group from <paramref name="from"/> on by <paramref name="delta"/>.</summary>
    private void AddShift(int from, float delta)
    {
        for (int i = from + 1; i < _shift.Length; i += i & -i)
        {
            _shift[i] += delta;
        }
    }

    /// <summary>Writes the shifts into the groups' stored starts and ends before the group list changes.</summary>
    private void FoldShifts()
    {
        for (int g = 0; g < mItemSizeGroupList.Count && g + 1 < _shift.Length; g++)
        {
            float shift = Shift(g);
            if (shift != 0f)
            {
                var group = mItemSizeGroupList[g];
                group.GroupStartPos += shift;
                group.GroupEndPos += shift;
            }
        }
    }
}
