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
    private float mItemDefaultSize = 20f;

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
    }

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

        return mItemSizeGroupList[g].GetItemStartPos(itemIndex % ItemMaxCountPerGroup);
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
            var group = mItemSizeGroupList[mid];
            if (group.GroupStartPos <= pos && pos <= group.GroupEndPos)
            {
                found = group;
                break;
            }

            if (pos > group.GroupEndPos)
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

        int slot = found.GetItemIndexByPos(pos - found.GroupStartPos);
        if (slot < 0)
        {
            return (0, 0f);
        }

        return (slot + (ItemMaxCountPerGroup * found.GroupIndex), found.GetItemStartPos(slot));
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
            var group = mItemSizeGroupList[g];
            group.UpdateAllItemStartPos();
            group.GroupStartPos = g == 0 ? 0f : mItemSizeGroupList[g - 1].GroupEndPos;
            group.GroupEndPos = group.GroupStartPos + group.GroupSize;
            mDirtyBeginIndex++;
            done++;
            if (!updateAll && done >= 2)
            {
                break;
            }
        }
    }
}
