/*
 * Checks where paged and snapping lists come to rest after a drag or a snap request. Pages builds
 * a ListRig with twenty viewport-sized pages, plays one begin, drag and end of a left-button drag,
 * then places the content by hand, so each test chooses the release point and the direction
 * separately. The tests step frames to let the snap run and read the content position and
 * CurSnapData. The last test builds its own rig, to aim at a target the scroll range can't reach.
 */
using Engine;
using Engine.UI;
using Framework.UI;

namespace Framework.Tests.UI.ListView;

public sealed class DragSnapTests
{
    /// <summary>A page list of 300-long items (the viewport's height) with centre pivots and q = 0.2.</summary>
    private static ListRig Pages(float at, Vector2 drag)
    {
        var rig = new ListRig(add: go => go.AddComponent<UIDynamicPageScrollView>());
        var list = (UIDynamicPageScrollView)rig.List;
        list.mItemSnapEnable = true;
        list.mViewPortSnapPivot = new Vector2(0.5f, 0.5f);
        list.mItemSnapPivot = new Vector2(0.5f, 0.5f);
        // With pages 300 long, 0.2 puts the dividing line at 60 units in view: the 45 cases stay
        // on their page and the 75 cases move on.
        list.mItemSnapConditionPivot = new Vector2(0f, 0.2f);
        for (int i = 0; i < 20; i++)
        {
            rig.Sizes[i] = 300f;
        }

        rig.Init(20);
        list.OnBeginDrag(new PointerEventData(EventSystem.current) { button = PointerEventData.InputButton.Left, delta = drag });
        // This step has no movement along the list axis, so the direction the snap uses must come
        // from the begin event.
        list.OnDrag(new PointerEventData(EventSystem.current) { button = PointerEventData.InputButton.Left, delta = new Vector2(3f, 0f) });
        list.OnEndDrag(new PointerEventData(EventSystem.current) { button = PointerEventData.InputButton.Left });
        // Placed after the release, so the snap starts from exactly this point when frames are
        // next stepped.
        rig.ContentMain = at;
        return rig;
    }

    [Theory]
    [InlineData(45f, 0)]
    [InlineData(75f, 1)]
    [InlineData(300f + 45f, 1)]
    [InlineData(300f + 75f, 2)]
    public void A_Forward_Drag_Moves_On_Only_When_More_Than_The_Share_Of_The_Next_Page_Is_In_View(float at, int expected)
    {
        using var rig = Pages(at, new Vector2(0f, 10f));
        rig.Step(90);
        // The nearest index can still be -1, in which case the index the snap is aimed at is
        // compared instead.
        Assert.Equal(expected, rig.List.CurSnapNearestItemIndex == -1 ? rig.List.CurSnapData.mSnapTargetIndex : rig.List.CurSnapNearestItemIndex);
        Assert.Equal(expected * 300f, rig.ContentMain, 1);
        Assert.Equal(Vector2.zero, ((UIDynamicPageScrollView)rig.List).DragDir);
    }

    [Theory]
    [InlineData(300f - 45f, 1)]
    [InlineData(300f - 75f, 0)]
    public void A_Backward_Drag_Returns_Only_When_More_Than_The_Share_Of_The_Previous_Page_Is_In_View(float at, int expected)
    {
        using var rig = Pages(at, new Vector2(0f, -10f));
        rig.Step(90);
        Assert.Equal(expected * 300f, rig.ContentMain, 1);
    }

    [Fact]
    public void A_Drag_Step_Without_Movement_Keeps_The_Last_Direction()
    {
        using var rig = Pages(0f, new Vector2(0f, 10f));
        var list = (UIDynamicPageScrollView)rig.List;
        // The second event was (3, 0): x takes the new 3, while y keeps the 10 of the begin event
        // because its delta there was zero.
        Assert.Equal(new Vector2(3f, 10f), list.DragDir);
    }

    [Fact]
    public void The_Page_Move_Covers_A_Fixed_Share_Of_The_Rest_Each_Frame()
    {
        using var rig = Pages(75f, new Vector2(0f, 10f));
        rig.Step();
        var d = rig.List.CurSnapData;
        Assert.Equal(SnapStatus.SnapMoving, d.mSnapStatus);
        float share = d.mCurSnapVal / d.mTargetSnapVal;
        // One 1/60 s frame covers 8/60 of the distance: from 75 to page 1 at 300 there are 225
        // units left, so the first step is 30.
        Assert.Equal(8f / 60f, share, 3);
    }

    [Fact]
    public void A_Target_Outside_The_Scroll_Range_Never_Finishes_And_The_Content_Rests_At_Its_End()
    {
        using var rig = new ListRig(add: go => go.AddComponent<UIDynamicScrollViewWithSnapCondition>());
        var list = (UIDynamicScrollViewWithSnapCondition)rig.List;
        list.mItemSnapEnable = true;
        list.mViewPortSnapPivot = new Vector2(0.5f, 0.5f);
        list.mItemSnapPivot = new Vector2(0.5f, 0.5f);
        int finished = 0;
        list.mOnSnapItemFinished = (l, it) => finished++;
        rig.Init(30);
        rig.Step();
        // Item 0's centre would need the content below its start to reach the viewport's centre.
        list.SetSnapTargetItemIndex(0);
        // Item 0 is 60 long, so its centre lies 30 in and the viewport's 150 in; the content would
        // have to stand at -120, while its range starts at 0.
        rig.Step(200);
        Assert.Equal(0, finished);
        Assert.Equal(0f, rig.ContentMain, 2);
        Assert.NotEqual(SnapStatus.SnapMoveFinish, list.CurSnapData.mSnapStatus);
    }
}
