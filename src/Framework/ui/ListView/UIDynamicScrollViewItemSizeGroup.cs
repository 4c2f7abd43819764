/*
 * Holds one block of item sizes and turns them into start positions by running sums. A size change
 * adjusts the group size at once but only marks the starts stale from that slot on;
 * UpdateAllItemStartPos rebuilds them later in one pass. Reading a start or searching by position
 * does not refresh anything, so that pass must come first, as UIDynamicScrollViewItemPosMgr does
 * through its full update. The manager also writes the group's own start and end.
 */
namespace Framework.UI;

/// <summary>Sizes and start positions of up to 100 consecutive list items, kept relative to the group's start.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class UIDynamicScrollViewItemSizeGroup
{
    public const int ItemMaxCountPerGroup = 100;

    private readonly float[] mItemSizeArray = new float[ItemMaxCountPerGroup];
    private readonly float[] mItemStartPosArray = new float[ItemMaxCountPerGroup];
    private int mItemCount;
    /// <summary>
    /// Starts below this slot are current; a value at or above the used count means none in use is
    /// stale.
    /// </summary>
    private int mDirtyBeginIndex = ItemMaxCountPerGroup;
    private float mGroupSize;
    /// <summary>
    /// A stored base: the manager saves it without its shift and adds the shift when it reads an
    /// absolute position.
    /// </summary>
    private float mGroupStartPos;
    private float mGroupEndPos;
    private int mGroupIndex;
    private readonly float mItemDefaultSize;

    public UIDynamicScrollViewItemSizeGroup(int index, float itemDefaultSize)
    {
        mGroupIndex = index;
        mItemDefaultSize = itemDefaultSize;
        Init();
    }

    public int GroupIndex
    {
        get => mGroupIndex;
        set => mGroupIndex = value;
    }

    public int ItemCount => mItemCount;

    public float GroupSize => mGroupSize;

    public float GroupStartPos
    {
        get => mGroupStartPos;
        set => mGroupStartPos = value;
    }

    public float GroupEndPos
    {
        get => mGroupEndPos;
        set => mGroupEndPos = value;
    }

    /// <summary>True while some item start below the used count is stale.</summary>
    public bool IsDirty => mDirtyBeginIndex < mItemCount;

    /// <summary>Every slot gets the default size; nothing is stale when the default is 0.</summary>
    public void Init()
    {
        Array.Fill(mItemSizeArray, mItemDefaultSize);
        Array.Clear(mItemStartPosArray);
        mItemCount = ItemMaxCountPerGroup;
        mGroupSize = mItemDefaultSize * ItemMaxCountPerGroup;
        // With default 0 the cleared starts are already right. With 20 they should run 0, 20, 40,
        // so the whole group begins stale.
        mDirtyBeginIndex = mItemDefaultSize == 0f ? ItemMaxCountPerGroup : 0;
    }

    /// <summary>Stores a size; returns how much the group grew.</summary>
    public float SetItemSize(int index, float size)
    {
        float old = mItemSizeArray[index];
        // An unchanged size returns 0, which keeps this group clean and lets the manager leave its
        // stale range alone.
        if (old == size)
        {
            return 0f;
        }

        mItemSizeArray[index] = size;
        if (index < mDirtyBeginIndex)
        {
            mDirtyBeginIndex = index;
        }

        float diff = size - old;
        mGroupSize += diff;
        return diff;
    }

    public void SetItemCount(int count)
    {
        if (mItemCount == count)
        {
            return;
        }

        mItemCount = count;
        // Sums only the slots in use: 30 slots of 20 give 600. Slots past the count keep their
        // sizes, which count again if the group grows back.
        RecalcGroupSize();
    }

    public void RecalcGroupSize()
    {
        float size = 0f;
        for (int i = 0; i < mItemCount; i++)
        {
            size += mItemSizeArray[i];
        }

        mGroupSize = size;
    }

    /// <summary>
    /// Relative start plus the stored base; the manager still adds its shift to make this absolute.
    /// </summary>
    public float GetItemStartPos(int index) => mGroupStartPos + mItemStartPosArray[index];

    public float GetItemSize(int index) => mItemSizeArray[index];

    /// <summary>The slot whose range holds <paramref name="pos"/> (relative to the group's start), or −1.</summary>
    public int GetItemIndexByPos(float pos)
    {
        if (mItemCount == 0)
        {
            return -1;
        }

        // Binary search over ascending starts. With three items of 20, position 45 tries slot 1
        // (20 to 40), moves right and returns 2.
        int lo = 0;
        int hi = mItemCount - 1;
        while (true)
        {
            int mid = (lo + hi) / 2;
            float start = mItemStartPosArray[mid];
            float end = start + mItemSizeArray[mid];
            // Both ends are inclusive, so a shared border goes to the slot tried first: in that
            // example 20 and 40 both return 1.
            if (start <= pos && pos <= end)
            {
                return mid;
            }

            if (pos > end)
            {
                // No slots are left on the right, so the position lies past the last item or in a
                // rounding gap.
                if (mid >= hi)
                {
                    return -1;
                }

                lo = mid + 1;
            }
            else
            {
                if (lo >= mid)
                {
                    return -1;
                }

                hi = mid - 1;
            }
        }
    }

    public void UpdateAllItemStartPos()
    {
        if (mDirtyBeginIndex >= mItemCount)
        {
            return;
        }

        // Slot 0 is skipped because its relative start stays 0 and it has no predecessor to add up
        // from.
        for (int i = Math.Max(mDirtyBeginIndex, 1); i < mItemCount; i++)
        {
            mItemStartPosArray[i] = mItemStartPosArray[i - 1] + mItemSizeArray[i - 1];
        }

        mDirtyBeginIndex = mItemCount;
    }
}
