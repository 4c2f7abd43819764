/*
 * Tests how a resting list pulls an item's centre onto the viewport's centre. Centred builds a
 * list with snapping on, and OffCentre measures what distance is left. A snap picks the nearest or
 * a forced item, moves towards it over several frames in the state SnapMoving and ends in
 * SnapMoveFinish with a callback. FinishSnapImmediately does all of that within one call.
 */
using Engine;
using Framework.UI;

namespace Framework.Tests.UI.ListView;

public sealed class SnapTests
{
    /// <summary>A list with centre pivots whose content is put at <paramref name="at"/> before the first frame.</summary>
    private static ListRig Centred(int count, float at = 0f)
    {
        var rig = new ListRig();
        rig.List.mItemSnapEnable = true;
        rig.List.mViewPortSnapPivot = new Vector2(0.5f, 0.5f);
        rig.List.mItemSnapPivot = new Vector2(0.5f, 0.5f);
        rig.Init(count);
        // Placed after Init, once the list has laid out its content.
        rig.ContentMain = at;
        return rig;
    }

    /// <summary>How far the item's centre lies from the viewport's centre, in viewport space.</summary>
    private static float OffCentre(ListRig rig, UIDynamicScrollViewItem item)
    {
        float top = rig.List.GetItemCornerPosInViewPort(item, ItemCornerEnum.LeftTop).y;
        // Viewport y is 0 at the top and falls to -300, so the centre is -150. Item 3 with the
        // content at 25 has its top at -115 and its centre at -145, which gives 5.
        return top - (item.ItemSize / 2f) - -150f;
    }

    [Fact]
    public void At_Rest_The_Nearest_Item_Comes_To_The_Centre_And_The_Finish_Is_Reported_Once()
    {
        using var rig = Centred(100, 25f);
        var finished = new List<int>();
        var nearest = new List<int>();
        rig.List.mOnSnapItemFinished = (l, it) => finished.Add(it.ItemIndex);
        rig.List.mOnSnapNearestChanged = (l, it) => nearest.Add(it.ItemIndex);
        // Items 0..4 are 60, 40, 40, 60, 40 long: item 3 covers 140..200 and the viewport centre sits at 150 + 25.
        rig.Step(120);
        Assert.Equal(SnapStatus.SnapMoveFinish, rig.List.CurSnapData.mSnapStatus);
        Assert.Equal(3, rig.List.CurSnapNearestItemIndex);
        Assert.Equal(0f, OffCentre(rig, rig.List.GetShownItemByItemIndex(3)!), 2);
        Assert.Equal([3], finished);
        Assert.Equal(3, nearest[^1]);
    }

    [Fact]
    public void Content_No_Longer_Than_The_Viewport_Never_Snaps()
    {
        // Four items are 200 long against a viewport of 300, so no target may be set.
        using var rig = Centred(4, 20f);
        float before = rig.ContentMain;
        rig.List.FinishSnapImmediately();
        Assert.Equal(before, rig.ContentMain);
        Assert.Equal(SnapStatus.NoTargetSet, rig.List.CurSnapData.mSnapStatus);
    }

    /// <summary>
    /// In the normal range a speed of 100 still allows a snap and 146 does not. With the content
    /// pulled 10 past its start, 100 is too fast as well and only 1 will do.
    /// </summary>
    [Theory]
    [InlineData(146f, 100f, false)]
    [InlineData(100f, 100f, true)]
    [InlineData(100f, -10f, false)]
    [InlineData(1f, -10f, true)]
    public void A_Snap_Starts_Only_Below_The_Speed_Threshold_And_Not_At_Middling_Speed_In_An_Overshoot(float speed, float at, bool starts)
    {
        using var rig = Centred(100, at);
        rig.Scroll.velocity = new Vector2(0, speed);
        rig.List.FinishSnapImmediately();
        Assert.Equal(starts, rig.List.CurSnapData.mSnapStatus == SnapStatus.SnapMoveFinish);
        if (starts)
        {
            Assert.Equal(Vector2.zero, rig.Scroll.velocity);
        }
    }

    [Fact]
    public void A_Forced_Target_Is_Snapped_To_Even_When_Another_Item_Is_Nearer()
    {
        using var rig = Centred(100);
        // Lets the list settle on item 3 first, so that item 5 is clearly not the nearest when it
        // is forced.
        rig.Step(60);
        rig.List.SetSnapTargetItemIndex(5);
        rig.Step(2);
        Assert.Equal(SnapStatus.SnapMoving, rig.List.CurSnapData.mSnapStatus);
        Assert.Equal(5, rig.List.CurSnapData.mSnapTargetIndex);
        rig.List.FinishSnapImmediately();
        Assert.Equal(0f, OffCentre(rig, rig.List.GetShownItemByItemIndex(5)!), 2);
    }

    [Fact]
    public void Finish_Immediately_Lands_Exactly_And_Reports_In_The_Same_Call()
    {
        using var rig = Centred(100, 25f);
        int reported = -1;
        rig.List.mOnSnapItemFinished = (l, it) => reported = it.ItemIndex;
        // One frame only starts the move, so the call below has to complete a snap already under
        // way.
        rig.Step();
        Assert.Equal(SnapStatus.SnapMoving, rig.List.CurSnapData.mSnapStatus);
        rig.List.FinishSnapImmediately();
        Assert.Equal(3, reported);
        Assert.Equal(0f, OffCentre(rig, rig.List.GetShownItemByItemIndex(3)!), 3);
    }

    [Fact]
    public void Equal_Distances_Make_The_Earlier_Item_The_Candidate()
    {
        using var rig = new ListRig();
        rig.List.mItemSnapEnable = true;
        rig.List.mViewPortSnapPivot = new Vector2(0.5f, 0.5f);
        rig.List.mItemSnapPivot = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < 100; i++)
        {
            // Equal lengths replace the usual mix, and must be set before Init asks for the items.
            rig.Sizes[i] = 50f;
        }

        rig.Init(100);
        rig.Step();
        // Items 2 and 3 centre at 125 and 175; the viewport centre at 150 + 0 lies halfway.
        rig.ContentMain = 0f;
        // Asks for a new search although the content has not moved.
        rig.List.ForceSnapUpdateCheck();
        rig.Step();
        Assert.Equal(2, rig.List.CurSnapNearestItemIndex);
    }
}
