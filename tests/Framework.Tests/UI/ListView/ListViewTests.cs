/*
 * Exercises a scrolling list that creates items just ahead of the viewport and recycles those left
 * behind, in four arrangements. The tests build a ListRig, Init it with an item count, move the
 * content or call the list, and run Step so that frames pass and the list lays itself out again.
 * Results are read back through Shown (indexes on display), Asked (indexes the item function was
 * called with) and CheckInvariants. Sizes, Lowest and Highest act only when the list next asks for
 * an item, so they are set before Init or before a refresh.
 */
using Engine;
using Engine.UI;
using Framework.UI;

namespace Framework.Tests.UI.ListView;

public sealed class ListViewTests
{
    /// <summary>
    /// Feeds the theories through MemberData, which needs a public static member. An arrangement
    /// added here also needs its sign in Forward.
    /// </summary>
    public static TheoryData<ListItemArrangeType> Arrangements =>
    [
        ListItemArrangeType.TopToBottom, ListItemArrangeType.BottomToTop,
        ListItemArrangeType.LeftToRight, ListItemArrangeType.RightToLeft,
    ];

    /// <summary>Sign of the content's move that scrolls the list forward.</summary>
    private static float Forward(ListItemArrangeType a) =>
        a is ListItemArrangeType.TopToBottom or ListItemArrangeType.RightToLeft ? 1f : -1f;

    [Theory]
    [MemberData(nameof(Arrangements))]
    public void A_List_Fills_The_Viewport_Within_The_Create_Distance_And_Scrolling_Recycles_Behind(ListItemArrangeType a)
    {
        using var rig = new ListRig(a);
        rig.Init(1000);
        rig.Step();
        // 300 of viewport plus 200 of create distance, items 60, 40, 40 repeating (140 per three).
        var shown = rig.Shown();
        Assert.Equal(0, shown[0]);
        // Nine items are 420 long, ten are 480 and the eleventh reaches 520, the first length past
        // 500. Two more are tolerated.
        Assert.InRange(shown.Length, 11, 13);
        // Measured items count with their sizes, the others with the default 20.
        float length = rig.List.IsVertList ? rig.Content.rect.height : rig.Content.rect.width;
        float measured = shown.Sum(i => ListRig.TemplateOf(i) == "ItemB" ? 60f : 40f);
        // With 11 shown, four are ItemB and seven ItemA: 240 + 280 = 520 measured, plus 989
        // unmeasured at 20 gives 20300.
        Assert.Equal(measured + ((1000 - shown.Length) * 20f), length, 1);
        rig.CheckInvariants();

        rig.ContentMain = Forward(a) * 2000f;
        rig.Step(3);
        shown = rig.Shown();
        Assert.True(shown[0] > 30, $"first shown {shown[0]}");
        rig.CheckInvariants();
        var first = rig.List.GetShownItemByIndex(0)!;
        float lead = Math.Abs(rig.List.IsVertList ? first.CachedRectTransform.localPosition.y : first.CachedRectTransform.localPosition.x);
        // The position store and the item's real place must agree after a long scroll over items
        // of mixed and default lengths. The absolute value is taken because the axis runs negative
        // in some arrangements.
        Assert.Equal(rig.List.ItemPosMgr!.GetItemPos(first.ItemIndex), lead, 2);
    }

    [Theory]
    [MemberData(nameof(Arrangements))]
    public void Count_Changes_Follow_Their_Rules(ListItemArrangeType a)
    {
        using var rig = new ListRig(a);
        rig.Init(0);
        rig.Step();
        Assert.Equal(0, rig.List.ShownItemCount);
        Assert.Equal(0f, rig.List.IsVertList ? rig.Content.rect.height : rig.Content.rect.width);

        rig.List.SetListItemCount(50);
        rig.Step();
        Assert.Equal(0, rig.Shown()[0]);
        // Clearing the record leaves only what the repeated count asks for. No frame runs before
        // the check, so it is the call itself that must do nothing when the count is unchanged.
        rig.Asked.Clear();
        rig.List.SetListItemCount(50);
        Assert.Empty(rig.Asked);

        // Near the end, a count below the last shown index jumps to the new last item.
        rig.List.MovePanelToItemIndex(49, 0f);
        rig.Step();
        Assert.Equal(49, rig.Shown()[^1]);
        // Even with false as the second argument the list has to move: item 49 was on display and
        // no longer exists, so the view ends on item 29 with the end of the list in sight.
        rig.List.SetListItemCount(30, false);
        rig.Step();
        Assert.Equal(29, rig.Shown()[^1]);
        Assert.True(rig.List.CheckAtLast());
        rig.CheckInvariants();

        rig.List.SetListItemCount(0);
        rig.Step();
        Assert.Equal(0, rig.List.ShownItemCount);
        rig.CheckInvariants();
    }

    [Theory]
    [MemberData(nameof(Arrangements))]
    public void A_Negative_Count_Is_Endless_Both_Ways_And_Asks_Negative_Indexes(ListItemArrangeType a)
    {
        // The rig has no item below -5 or above 20, which gives the endless list an end to run
        // into on the backward side.
        using var rig = new ListRig(a) { Lowest = -5, Highest = 20 };
        rig.Init(-1);
        // An endless list has no total length to show, so a negative count turns scroll bar
        // support off although the rig was built with it.
        Assert.False(rig.List.SupportScrollBar);
        rig.ContentMain = -Forward(a) * 500f;
        rig.Step(4);
        Assert.Contains(-5, rig.Shown());
        // The list can find its end only by asking one index too far: -6 is asked, gets nothing,
        // and -5 stays the first item shown.
        Assert.Contains(-6, rig.Asked);
        rig.CheckInvariants();
    }

    [Theory]
    [MemberData(nameof(Arrangements))]
    public void Without_Scroll_Bar_Support_Index_Minus_One_Is_Asked_Once(ListItemArrangeType a)
    {
        using var rig = new ListRig(a, scrollBar: false);
        rig.Init(100);
        for (int i = 0; i < 5; i++)
        {
            // Pulls the content backwards past its start in five separate frames, so the list has
            // five chances to look for an item before index 0.
            rig.ContentMain = -Forward(a) * 30f;
            rig.Step();
        }

        // Exactly one request means the empty answer for -1 is remembered from frame to frame
        // instead of being asked for again on each pull.
        Assert.Equal(1, rig.Asked.Count(i => i == -1));
        Assert.Equal(0, rig.Shown()[0]);
        rig.CheckInvariants();
    }

    /// <summary>
    /// The rows cover a plain jump, an index beyond the count (5000 becomes 999), an offset longer
    /// than the viewport (1000 is cut to 300) and a target so near the end that the list cannot
    /// scroll far enough to honour the offset.
    /// </summary>
    [Theory]
    [InlineData(ListItemArrangeType.TopToBottom, 500, 0f, 500)]
    [InlineData(ListItemArrangeType.TopToBottom, 5000, 0f, 999)]
    [InlineData(ListItemArrangeType.LeftToRight, 500, 1000f, 500)]
    [InlineData(ListItemArrangeType.RightToLeft, 998, 20f, 998)]
    public void A_Jump_Puts_The_Item_At_The_Offset_Or_Clamps_To_The_Last(ListItemArrangeType a, int index, float offset, int expected)
    {
        using var rig = new ListRig(a);
        rig.Init(1000);
        rig.List.MovePanelToItemIndex(index, offset);
        // Read without a Step in between: the jump must have created and placed its items by the
        // time the call returns.
        var item = rig.List.GetShownItemByItemIndex(expected);
        Assert.NotNull(item);
        rig.CheckInvariants();
        // Picks the corner on the edge where the item begins in its scroll direction, so that its
        // distance from the viewport's origin is the offset asked for.
        var start = rig.List.GetItemCornerPosInViewPort(item, a switch
        {
            ListItemArrangeType.TopToBottom => ItemCornerEnum.LeftTop,
            ListItemArrangeType.BottomToTop => ItemCornerEnum.LeftBottom,
            ListItemArrangeType.LeftToRight => ItemCornerEnum.LeftBottom,
            _ => ItemCornerEnum.RightBottom,
        });
        float into = Math.Abs(rig.List.IsVertList ? start.y : start.x);
        // Item 998 at offset 20 would leave only 20 + 40 + 60 = 120 of the 300 filled, so the list
        // is pulled to its end instead. The offset is therefore not checked for these rows, only
        // where the last item ends.
        if (expected == 999 || expected == 998)
        {
            // The end of the list meets the end of the viewport.
            Assert.True(rig.List.CheckAtLast());
            var last = rig.List.GetShownItemByItemIndex(999)!;
            float end = a == ListItemArrangeType.TopToBottom
                ? rig.List.GetItemCornerPosInViewPort(last, ItemCornerEnum.LeftBottom).y
                : rig.List.GetItemCornerPosInViewPort(last, ItemCornerEnum.LeftBottom).x;
            // The viewport is 300 long and both far edges, the bottom and the left, lie on the
            // negative side of its origin.
            Assert.Equal(a == ListItemArrangeType.TopToBottom ? -300f : -300f, end, 1);
        }
        else
        {
            // Offset 1000 is expected as 300, because an offset is limited to the viewport's
            // length.
            Assert.Equal(Math.Min(offset, 300f), into, 1);
        }
    }

    [Theory]
    [MemberData(nameof(Arrangements))]
    public void On_Content_Shorter_Than_The_Viewport_A_Jump_Ends_Aligned_At_The_Start(ListItemArrangeType a)
    {
        using var rig = new ListRig(a);
        // Four items are 60 + 40 + 40 + 60 = 200 long, less than the 300 of viewport, so there is
        // nothing to scroll and the offset of 100 must not stick.
        rig.Init(4);
        rig.List.MovePanelToItemIndex(3, 100f);
        Assert.Equal(0f, rig.ContentMain, 2);
        Assert.Equal([0, 1, 2, 3], rig.Shown());
        // A negative index on a list with a fixed count must leave the shown items as they are.
        rig.List.MovePanelToItemIndex(-1, 0f);
        Assert.Equal([0, 1, 2, 3], rig.Shown());
    }

    /// <summary>
    /// The two rows sit on either side of the limit: an item exactly 300 beyond the viewport is
    /// kept, and one at 301 is recycled.
    /// </summary>
    [Theory]
    [InlineData(301f, false)]
    [InlineData(300f, true)]
    public void An_Item_Is_Recycled_Only_Beyond_The_Recycle_Distance(float beyond, bool kept)
    {
        using var rig = new ListRig(ListItemArrangeType.TopToBottom);
        rig.Init(1000);
        rig.Step();
        var first = rig.List.GetShownItemByIndex(0)!;
        // Item 0 is 60 long: its bottom edge is 60 below the content's top.
        rig.ContentMain = beyond + 60f;
        rig.Step();
        Assert.Equal(kept, rig.Shown()[0] == 0);
        // A recycled item may be handed out again in the same pass, for another index.
        Assert.Equal(kept, first.gameObject.activeSelf && first.ItemIndex == 0);
    }

    [Fact]
    public void Nothing_Is_Recycled_While_Dragging()
    {
        using var rig = new ListRig();
        rig.Init(1000);
        rig.Step();
        // The drag state is set by calling the handler directly, so the content can be placed
        // freely without simulated pointer moves.
        rig.List.OnBeginDrag(new PointerEventData(EventSystem.current) { button = PointerEventData.InputButton.Left });
        rig.ContentMain = 1500f;
        rig.Step(2);
        Assert.Equal(0, rig.Shown()[0]);
        // New items are still created ahead during a drag; only the recycling behind waits.
        Assert.True(rig.Shown()[^1] > 30);
        rig.List.OnEndDrag(new PointerEventData(EventSystem.current) { button = PointerEventData.InputButton.Left });
        rig.Step(2);
        // At 1500, items 0 to 24 end at 1180 or earlier and so lie more than 300 behind. They go
        // once the drag is over.
        Assert.True(rig.Shown()[0] > 20);
        rig.CheckInvariants();
    }

    [Fact]
    public void A_Refresh_That_Gets_Nothing_Rebuilds_The_Range_And_Pools_The_Old_Item_Once()
    {
        using var rig = new ListRig();
        rig.Init(1000);
        rig.Step();
        int count = rig.List.ShownItemCount;
        // Lowered only after the first layout, so item 5 is on display when its refresh gets
        // nothing. The list then has to stop at item 4.
        rig.Highest = 4;
        rig.List.RefreshItemByItemIndex(5);
        rig.Step();
        Assert.Equal([0, 1, 2, 3, 4], rig.Shown());
        rig.CheckInvariants();
        // The outer SelectMany visits the same children once per pool, and Distinct brings that
        // back to one entry per object. An item put in a pool twice would make the sum of
        // PooledCount larger than this number of inactive objects.
        var pooled = rig.List.ItemPools.SelectMany(_ => rig.Content.GetComponentsInChildren<UIDynamicScrollViewItem>(true)).Where(i => !i.gameObject.activeSelf).Distinct().Count();
        Assert.Equal(rig.List.ItemPools.Sum(p => p.PooledCount), pooled);
        // Proves that more than five items were shown at first, so the list ending at item 4 is a
        // real change.
        Assert.True(count > 5);

        // Item 500 is not on display, so refreshing it must change nothing.
        rig.List.RefreshItemByItemIndex(500);
        Assert.Equal([0, 1, 2, 3, 4], rig.Shown());
    }

    // A script scaled or turned a shown item; refreshed, the same object comes back from its pool as the new item
    // of that index, unscaled and unturned, at the place of the old one.
    [Theory]
    [InlineData(2f, 0f)]
    [InlineData(1f, 30f)]
    [InlineData(1f, 0f)]
    public void An_Item_Handed_Out_Again_Comes_Unscaled_And_Unturned(float scale, float turn)
    {
        using var rig = new ListRig();
        rig.Init(1000);
        rig.Step();
        var old = rig.List.GetShownItemByItemIndex(1)!;
        // Taken before the refresh, because old and item turn out to be the same object and its
        // position could not be compared afterwards.
        var place = old.CachedRectTransform.localPosition;
        old.CachedRectTransform.localScale = new Vector3(scale, scale, 1f);
        old.CachedRectTransform.localEulerAngles = new Vector3(0f, 0f, turn);

        rig.List.RefreshItemByItemIndex(1);

        var item = rig.List.GetShownItemByItemIndex(1)!;
        Assert.Same(old, item);
        Assert.Equal(Vector3.one, item.CachedRectTransform.localScale);
        var r = item.CachedRectTransform.localRotation;
        // Compares the components one by one with the identity rotation. A w of -1 would describe
        // the same turn but would fail here.
        Assert.Equal((0f, 0f, 0f, 1f), (r.x, r.y, r.z, r.w));
        Assert.Equal(place, item.CachedRectTransform.localPosition);
        rig.CheckInvariants();
    }

    [Fact]
    public void A_Pass_That_Never_Settles_Stops_At_The_Step_Guard_And_Logs()
    {
        using var rig = new ListRig(scrollBar: false);
        // Zero-length items never fill the viewport, so every step of the pass creates one more.
        rig.Sizes[0] = 0f;
        // Gives 20000 indexes a length of zero, more than the 9999 steps of the guard, so the pass
        // cannot meet an item with a length before it is stopped.
        for (int i = 0; i < 20000; i++)
        {
            rig.Sizes[i] = 0f;
        }

        // The count is endless as well, so running out of items cannot end the pass either. Init
        // alone triggers it, with no frame run.
        rig.Init(-1);
        Assert.True(rig.Host.Log.Contains("UpdateListView Vertical while loop 9999 times! something is wrong!"));
    }

    [Fact]
    public void Bad_Set_Up_Logs_And_Keeps_What_It_Can()
    {
        using var rig = new ListRig();
        // One entry without a prefab and one that repeats ItemA are added to the rig's own two.
        // Both are logged and skipped, which leaves the two pools counted below.
        rig.List.mItemPrefabDataList.Add(new ItemPrefabConfData());
        rig.List.mItemPrefabDataList.Add(new ItemPrefabConfData { mItemPrefab = rig.A });
        // Equal distances are already refused, since the recycle distance has to be strictly
        // larger. Otherwise an item could be created and recycled at the same spot.
        rig.Init(10, new UIDynamicScrollViewInitParam { mDistanceForRecycle0 = 100f, mDistanceForNew0 = 100f });
        Assert.True(rig.Host.Log.Contains("mDistanceForRecycle0 should be bigger than mDistanceForNew0"));
        Assert.True(rig.Host.Log.Contains("A item prefab is null "));
        Assert.True(rig.Host.Log.Contains("A item prefab with name ItemA has existed!"));
        Assert.Equal(2, rig.List.ItemPools.Count);

        var calls = new List<int>();
        // The second call is logged and builds no further pools, yet its item function takes over:
        // the refresh below reaches this lambda, not the rig's function.
        rig.List.InitListView(10, (l, i) => { calls.Add(i); return null; });
        Assert.True(rig.Host.Log.Contains("UIDynamicScrollView.InitListView method can be called only once."));
        Assert.Equal(2, rig.List.ItemPools.Count);
        rig.List.RefreshAllShownItem();
        Assert.NotEmpty(calls);
    }

    [Fact]
    public void Switching_Scroll_Bar_Support_On_Sizes_The_Position_Store_For_The_Count()
    {
        using var rig = new ListRig(scrollBar: false);
        rig.Init(300);
        rig.Step();
        Assert.Equal(0, rig.List.ItemPosMgr!.GroupCount);
        rig.List.SupportScrollBar = true;
        // No frame is needed. Setting the property sizes the store for the 300 items at once, from
        // 0 groups to 3.
        Assert.Equal(3, rig.List.ItemPosMgr.GroupCount);
        rig.ContentMain = 900f;
        rig.Step(3);
        rig.CheckInvariants();
    }

    [Fact]
    public void Growing_Items_During_A_Flick_Move_Nothing_On_Screen_And_Keep_The_Velocity()
    {
        using var rig = new ListRig();
        rig.Init(1000);
        rig.Step();
        var input = rig.Host.Input!;
        // The viewport's centre is the screen's centre; drag upwards (screen y grows upwards).
        input.MoveMouse(400, 250).Press();
        rig.Step();
        float y = 250f;
        // Six frames of 20 each turn the press into a drag and build up the speed that the
        // re-layout must later preserve.
        for (int i = 0; i < 6; i++)
        {
            y += 20f;
            input.MoveMouse(400, y);
            rig.Step();
        }

        Assert.True(rig.List.IsDraging);
        float speed = rig.Scroll.velocity.y;
        Assert.True(speed > 600f, $"flick {speed}");
        var grown = rig.List.GetShownItemByIndex(2)!;
        var next = rig.List.GetShownItemByIndex(3)!;
        float grownBefore = 0f;
        float nextBefore = 0f;
        float grownAfter = 0f;
        float nextAfter = 0f;
        // A script grows an item from the drag callback, after this frame's drag moved the content.
        rig.List.mOnDragingAction = () =>
        {
            // Clears itself first, so the item grows in this one frame only.
            rig.List.mOnDragingAction = null;
            grownBefore = rig.ScreenEdge(grown);
            nextBefore = rig.ScreenEdge(next);
            // The size is changed before the list is told, because OnItemSizeChanged works from
            // the item's current size.
            grown.CachedRectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, grown.ItemSize + 50f);
            rig.List.OnItemSizeChanged(grown.ItemIndex);
            // Both edges are read inside the callback, right before and after the re-layout, so
            // the frame's own drag does not count in the difference.
            grownAfter = rig.ScreenEdge(grown);
            nextAfter = rig.ScreenEdge(next);
        };
        y += 20f;
        input.MoveMouse(400, y);
        rig.Step();
        Assert.Equal(grownBefore, grownAfter, 1);
        // The grown item keeps its leading edge and the one after it is pushed 50 down, which is
        // less because screen y grows upwards.
        Assert.Equal(nextBefore - 50f, nextAfter, 1);
        Assert.True(rig.Scroll.velocity.y > 0.8f * speed, $"velocity {rig.Scroll.velocity.y} after the re-layout, flick {speed}");
        input.Release();
        rig.Step();
        // The pointer is released and still from here on, so any further move comes from the kept
        // velocity.
        float at = rig.ContentMain;
        rig.Step();
        Assert.True(rig.ContentMain > at + 5f, "the content coasts on");
        rig.CheckInvariants();
    }

    [Fact]
    public void A_Re_Layout_At_A_Frame_Time_Of_Zero_Keeps_The_Last_Measured_Velocity()
    {
        using var rig = new ListRig();
        rig.Init(1000);
        rig.Step();
        rig.List.OnBeginDrag(new PointerEventData(EventSystem.current) { button = PointerEventData.InputButton.Left });
        rig.ContentMain += 30f;
        rig.List.OnItemSizeChanged(1);
        var measured = rig.Scroll.velocity;
        // Moving the content by 30 within a drag and then re-laying it out measures the velocity
        // as distance over frame time, compared here to the nearest whole number.
        Assert.Equal(30f / ListRig.Dt, measured.y, 0);
        // Goes to the host directly to run a frame that takes no time. Dividing a distance by it
        // would give infinity, or NaN for no distance, and the check is that neither reaches the
        // scroll velocity.
        rig.Host.Step(0f);
        rig.List.OnItemSizeChanged(1);
        Assert.False(float.IsNaN(rig.Scroll.velocity.y) || float.IsInfinity(rig.Scroll.velocity.y));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void A_Seeded_Run_Of_Scrolls_Counts_Refreshes_And_Jumps_Keeps_The_Shown_Items_Sound(int seed)
    {
        // The fixed seed makes a failing run repeatable. Both arrangements draw from the same
        // generator, so adding or removing a draw changes everything that follows.
        var rng = new System.Random(seed);
        foreach (var a in new[] { ListItemArrangeType.TopToBottom, ListItemArrangeType.RightToLeft })
        {
            using var rig = new ListRig(a, scrollBar: rng.Next(2) == 0, padding: 4f);
            rig.Init(500);
            for (int step = 0; step < 120; step++)
            {
                // Next(8) gives 0 to 7, so cases 0 to 5 act, while 6 and 7 let frames pass with no
                // new action.
                switch (rng.Next(8))
                {
                    case 0:
                        rig.Scroll.velocity = (rig.List.IsVertList ? Vector2.up : Vector2.right) * rng.Next(-4000, 4000);
                        break;
                    case 1:
                        rig.ContentMain += rng.Next(-400, 400);
                        break;
                    case 2:
                        rig.List.SetListItemCount(rng.Next(0, 700), rng.Next(2) == 0);
                        break;
                    case 3:
                        rig.List.RefreshAllShownItem();
                        break;
                    case 4:
                        // Targets run from -5 to 799 and counts from 0 to 699, so jumps land
                        // before the start, beyond the end and in an empty list.
                        rig.List.MovePanelToItemIndex(rng.Next(-5, 800), rng.Next(0, 400));
                        break;
                    case 5:
                        var item = rig.List.GetShownItemByIndex(0);
                        if (item != null)
                        {
                            // The new length is stored before the refresh, so the item function
                            // uses it when the list asks for this index again.
                            rig.Sizes[item.ItemIndex] = rng.Next(10, 120);
                            rig.List.RefreshItemByItemIndex(item.ItemIndex);
                        }

                        break;
                    default:
                        break;
                }

                rig.Step(rng.Next(1, 4));
                rig.CheckInvariants();
            }
        }
    }

    [Fact]
    public void A_Cell_With_Its_Own_Listener_Hands_Its_Drags_To_The_List_Through_The_Relay()
    {
        using var rig = new ListRig();
        rig.Init(100);
        rig.Step();
        var cell = rig.List.GetShownItemByIndex(0)!.gameObject;
        var relay = cell.AddComponent<UIDrag>();
        var seen = new List<string>();
        // The recorded flag shows the order inside the list: IsDraging is already true when the
        // begin callback runs, and already false when the end callback does.
        rig.List.mOnBeginDragAction = () => seen.Add("begin " + rig.List.IsDraging);
        rig.List.mOnDragingAction = () => seen.Add("drag");
        rig.List.mOnEndDragAction = () => seen.Add("end " + rig.List.IsDraging);
        // Gives the relay a frame after it is added; the listener's three callbacks must be set by
        // the time they are invoked below.
        rig.Step();
        var listener = UIEventTriggerListener.Get(cell);
        var e = new PointerEventData(EventSystem.current) { button = PointerEventData.InputButton.Left };

        listener.onBeginDrag!(e);
        listener.onDrag!(e);
        listener.onEndDrag!(e);

        Assert.Same(rig.List, relay.DynamicScrollView);
        Assert.Null(relay.Z3EScrollView);
        Assert.Equal(["begin True", "drag", "end False"], seen);
    }
}
