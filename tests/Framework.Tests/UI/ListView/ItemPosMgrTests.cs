/*
 * Checks the bookkeeping that turns item sizes into positions, and positions back into item
 * indexes. Items are held in groups of a hundred, and a size change leaves the groups from its own
 * onward stale until Update or a position query refreshes them. The first tests fix single rules
 * with round numbers; the last compares the manager with a plain running sum over random changes.
 */
using Framework.UI;

namespace Framework.Tests.UI.ListView;

public sealed class ItemPosMgrTests
{
    /// <summary>
    /// The group count is the item count divided by 100 and rounded up. An exact 200 gives two full
    /// groups, not a third empty one.
    /// </summary>
    [Theory]
    [InlineData(250, 3, 50)]
    [InlineData(200, 2, 100)]
    [InlineData(1, 1, 1)]
    [InlineData(101, 2, 1)]
    public void Groups_Hold_A_Hundred_Items_And_The_Last_One_The_Rest(int count, int groups, int last)
    {
        var mgr = new UIDynamicScrollViewItemPosMgr(20f);
        mgr.SetItemMaxCount(count);
        Assert.Equal(groups, mgr.GroupCount);
        Assert.Equal(last, mgr.GetGroup(groups - 1).ItemCount);
        Assert.Equal(count * 20f, mgr.TotalSize);
    }

    [Fact]
    public void Unmeasured_Items_Count_With_The_Default_Size_And_An_Empty_List_Finds_Nothing()
    {
        var mgr = new UIDynamicScrollViewItemPosMgr(20f);
        mgr.SetItemMaxCount(250);
        Assert.Equal(3000f, mgr.GetItemPos(150));
        Assert.Equal(5000f, mgr.TotalSize);
        // 2010 lies 10 into item 100, which starts at 100 × 20 = 2000; the result holds the item's
        // start, not the position asked for. Positions outside the list give (0, 0).
        Assert.Equal((100, 2000f), mgr.GetItemIndexAndPosAtGivenPos(2010f));
        Assert.Equal((0, 0f), mgr.GetItemIndexAndPosAtGivenPos(5001f));
        Assert.Equal((0, 0f), mgr.GetItemIndexAndPosAtGivenPos(-1f));

        mgr.SetItemMaxCount(0);
        Assert.Equal(0, mgr.GroupCount);
        Assert.Equal(0f, mgr.TotalSize);
        Assert.Equal((0, 0f), mgr.GetItemIndexAndPosAtGivenPos(0f));
    }

    [Fact]
    public void A_Size_Change_Marks_Its_Group_Stale_And_The_Frame_Refresh_Brings_Two_Groups_Up_To_Date()
    {
        var mgr = new UIDynamicScrollViewItemPosMgr(20f);
        mgr.SetItemMaxCount(450);
        mgr.Update(true);
        // A dirty index equal to the group count means that no group is stale. Setting a size an
        // item already has keeps it so.
        Assert.Equal(mgr.GroupCount, mgr.DirtyBeginIndex);

        mgr.SetItemSize(250, 20f);
        Assert.Equal(mgr.GroupCount, mgr.DirtyBeginIndex);

        mgr.SetItemSize(5, 50f);
        Assert.Equal(0, mgr.DirtyBeginIndex);
        // The total includes the 30 extra units at once, before any group's position has been
        // refreshed.
        Assert.Equal((450 * 20f) + 30f, mgr.TotalSize);
        mgr.Update(false);
        // Update(false) handled groups 0 and 1, so group 2 is the first one still stale.
        Assert.Equal(2, mgr.DirtyBeginIndex);
        Assert.Equal(4030f, mgr.GroupEndPos(1));
        // Group 2 still ends where it did before the change.
        Assert.Equal(6000f, mgr.GroupEndPos(2));
        // Asking for a position completes the refresh first: 300 × 20 plus the 30 from item 5.
        Assert.Equal(6030f, mgr.GetItemPos(300));
        Assert.Equal(mgr.GroupCount, mgr.DirtyBeginIndex);
    }

    [Fact]
    public void Sizes_Of_A_Shrunken_Last_Group_Count_Again_When_It_Grows_Back()
    {
        var mgr = new UIDynamicScrollViewItemPosMgr(10f);
        mgr.SetItemMaxCount(100);
        mgr.SetItemSize(80, 50f);
        mgr.SetItemMaxCount(50);
        Assert.Equal(500f, mgr.TotalSize);
        mgr.SetItemMaxCount(100);
        // 99 items of 10 and one of 50: item 80 kept its size while it was out of range.
        Assert.Equal(1040f, mgr.TotalSize);
        Assert.Equal(850f, mgr.GetItemPos(81));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(99)]
    [InlineData(2024)]
    public void Positions_And_Lookups_Match_A_Prefix_Sum_Over_Random_Sizes_And_Counts(int seed)
    {
        var rng = new Random(seed);
        var mgr = new UIDynamicScrollViewItemPosMgr(20f);
        var sizes = new List<float>();
        for (int round = 0; round < 12; round++)
        {
            int count = rng.Next(0, 700);
            mgr.SetItemMaxCount(count);
            // The model keeps sizes of surviving slots, as the groups do.
            var kept = new float[((count + 99) / 100) * 100];
            for (int i = 0; i < kept.Length; i++)
            {
                kept[i] = i < sizes.Count ? sizes[i] : 20f;
            }

            sizes = [.. kept];
            // The limit is drawn anew on each pass, so the number of changes varies and usually
            // stays well below 60.
            for (int k = 0; k < rng.Next(0, 60) && count > 0; k++)
            {
                int i = rng.Next(count);
                float s = rng.Next(1, 200);
                sizes[i] = s;
                mgr.SetItemSize(i, s);
                // Refreshing after only about a third of the changes leaves a varying number of
                // groups stale for the queries below.
                if (rng.Next(3) == 0)
                {
                    mgr.Update(false);
                }
            }

            float start = 0f;
            for (int i = 0; i < count; i++)
            {
                Assert.Equal(start, mgr.GetItemPos(i), 2);
                // Sizes are at least 1, so the midpoint lies strictly inside one item and rounding
                // at an edge can't change the answer.
                float inside = start + (sizes[i] / 2f);
                Assert.Equal(i, mgr.GetItemIndexAndPosAtGivenPos(inside).Index);
                start += sizes[i];
            }

            Assert.Equal(start, mgr.TotalSize, 1);
        }
    }
}
