/*
 * Runs VyxScrollView on a horizontal grid and checks its cells, drag targets, snapping, marker
 * scaling and callbacks. Each test builds a view with Grid, sets options and callbacks, calls Init
 * and usually waits in Ready until cells exist, since they are not there when Init returns. Frames
 * are driven through the shared UIWorld, which also supplies the cell prefab. Item numbers given
 * to Init and MovePanelToIndex count from 1, while UsedItems keys and callback indexes count from
 * 0.
 */
using Engine;
using Engine.UI;
using Framework.Tests.ResourceManagement;
using Framework.UI;

namespace Framework.Tests.UI.ListView;

public sealed class GridTests : IDisposable
{
    private const string Cell = """
        { "objects": [
          { "id": 1, "name": "GridCell", "layer": "UI", "components": [
            { "type": "RectTransform", "fields": { "sizeDelta": [100, 100] } }, { "type": "Image" } ] }
        ] }
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own world and
    /// Dispose ends it. The asset's file name matches the "GridCell" prefab name that Grid sets,
    /// apart from case.
    /// </summary>
    private readonly UIWorld _ui = new(more: kit => kit.Bundle("grid_ab", Placement.Local,
        ("assets/ui/gridcell.prefab", AssetKind.Prefab, ContentKit.Bytes(Cell))));

    public void Dispose() => _ui.Dispose();

    /// <summary>A 400 × 100·rows horizontal grid of 100 × 100 cells (a view four cells wide) with a marker at the
    /// view's left edge + <paramref name="markerX"/>.</summary>
    private (VyxScrollView View, ScrollRect Scroll, RectTransform Marker) Grid(int rows = 1, float markerX = 150f, int moveCountOnce = 1)
    {
        var canvasGo = new GameObject("GridCanvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        var viewGo = new GameObject("Grid", typeof(RectTransform));
        var view = (RectTransform)viewGo.transform;
        view.SetParent(canvasGo.transform, false);
        view.sizeDelta = new Vector2(400, 100 * rows);
        var contentGo = new GameObject("Content", typeof(RectTransform));
        var content = (RectTransform)contentGo.transform;
        content.SetParent(view, false);
        // Pinned by its top left corner, the content at zero has its left edge on the view's, so
        // column n has its centre at 100n + 50 and scrolling forward makes x negative.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 1);
        content.anchoredPosition = Vector2.zero;
        var grid = contentGo.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 100);
        grid.constraint = GridLayoutGroup.Constraint.FixedRowCount;
        grid.constraintCount = rows;
        var scroll = viewGo.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.vertical = false;
        var markerGo = new GameObject("Marker", typeof(RectTransform));
        var marker = (RectTransform)markerGo.transform;
        marker.SetParent(view, false);
        // The marker's anchor is the view's centre and the view is 400 wide, so -200 is its left
        // edge. The default markerX of 150 puts the marker on the centre of the second cell.
        marker.anchoredPosition = new Vector2(-200 + markerX, 0);
        var vyx = viewGo.AddComponent<VyxScrollView>();
        vyx.m_item_prefab_name = "GridCell";
        vyx._tranSnap = marker;
        vyx.moveCountOnce = moveCountOnce;
        return (vyx, scroll, marker);
    }

    /// <summary>
    /// Reading UsedItems before this has succeeded would find no cells. It can't be used with zero
    /// items, as the count then never rises above 0.
    /// </summary>
    private void Ready(VyxScrollView view) => Assert.True(_ui.Until(() => view.UsedItems.Count > 0));

    [Fact]
    public void A_One_Row_Grid_Of_Thirty_Opens_With_Six_Named_Cells_And_One_Parked()
    {
        var (view, _, _) = Grid();
        var shown = new List<int>();
        view.mOnShowItem = (i, c) => shown.Add(i);
        view.Init(30, 1, 0, 0);
        Ready(view);
        // Four cells fill the view, and two more are shown beyond its right edge.
        Assert.Equal([0, 1, 2, 3, 4, 5], shown);
        // A cell's name is its key plus one. The pairs are sorted by key because a dictionary
        // promises no order.
        Assert.Equal(["1", "2", "3", "4", "5", "6"], view.UsedItems.OrderBy(p => p.Key).Select(p => p.Value.name));
        Assert.Equal(1, view.FreeItemCount);
        Assert.Equal(30, view.TotalPageCount);
        // Key 2 is the third column: x = 2 × 100 + 50, and y is half a cell below the content's
        // top.
        Assert.Equal(new Vector3(250, -50, 0), view.UsedItems[2].transform.localPosition);
    }

    /// <summary>
    /// With moveCountOnce 1, a drag of 0.05 of a group falls back to its start and one of 0.2 moves
    /// a group on, in either direction. Starting from group 0, even 0.05 goes on to group 1. An
    /// expected group of -1 stands for rate 1, the end of the content.
    /// </summary>
    [Theory]
    [InlineData(3, 0.05f, 3)]
    [InlineData(3, 0.2f, 4)]
    [InlineData(3, -0.05f, 3)]
    [InlineData(3, -0.2f, 2)]
    [InlineData(0, 0.05f, 1)]
    [InlineData(26, 0.5f, -1)]
    public void A_Drag_Settles_On_The_Page_Its_Length_Decides(int startGroup, float groups, int expectedGroup)
    {
        var (view, _, _) = Grid();
        view.Init(30, 1, 0, 0);
        Ready(view);
        var calc = view.PosCalc;
        float begin = calc.RateFromGroup(startGroup);
        // The target is computed from the begin and end rates alone, so no pointer events or
        // frames are needed here.
        float rate = view.TargetRateForDrag(begin, begin + (groups * calc.OneGroupRate()));
        float expected = expectedGroup < 0 ? 1f : calc.RateFromGroup(expectedGroup);
        Assert.Equal(expected, rate, 4);
    }

    [Fact]
    public void Five_Items_In_Two_Rows_Make_Three_Columns_And_Snap_By_Column()
    {
        var (view, scroll, marker) = Grid(rows: 2, markerX: 50f);
        view.IsSnap = true;
        // The content is shorter than the view: only an unrestricted scroll rect lets it go where the snap puts it.
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        view.Init(5, 5, 0, 0);
        Ready(view);
        // Five items in two rows need 5 / 2 rounded up, 3 columns of 100.
        Assert.Equal(300f, scroll.content!.sizeDelta.x);
        // Enough frames for the opening snap to finish. Column 2 has its centre at 250 and the
        // marker stands at 50, so the content has to travel to -200.
        _ui.Frames(120);
        Assert.False(view.IsSnapping);
        // Item 5 is in column 2: its centre comes under the marker.
        Assert.Equal(marker.position.x, view.UsedItems[4].transform.position.x, 2);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(60)]
    [InlineData(500)]
    public void A_Snap_Far_Along_The_Content_Arrives_And_Reports_Its_Item(int index)
    {
        // Far from the origin a world coordinate is coarser than the arrival distance: the snap must still end.
        var (view, scroll, marker) = Grid();
        view.IsSnap = true;
        // Cell 500 has its centre at 49950, so reaching the marker at 150 takes the content to
        // -49800, beyond the -49600 where a 50000 wide content would normally stop in a 400 wide
        // view.
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        var ended = new List<int>();
        view.mOnEndSnapping = (i, _) => ended.Add(i);
        view.Init(500, 1, 0, 0);
        Ready(view);
        // Init starts a snap of its own. It has to end and its report be cleared, or the list
        // would hold more than the requested move.
        Assert.True(_ui.Until(() => !view.IsSnapping, 300));
        ended.Clear();

        view.MovePanelToIndex(index);

        Assert.True(_ui.Until(() => !view.IsSnapping, 300));
        // Exactly one report per move, with the index counted from 0 although the request counted
        // from 1.
        Assert.Equal([index - 1], ended);
        Assert.Equal(marker.position.x, view.UsedItems[index - 1].transform.position.x, 1);
    }

    [Fact]
    public void A_Snap_Keeps_The_Content_In_The_Plane_Of_A_Canvas_Away_From_World_Z_Zero()
    {
        // A camera canvas stands at its plane distance in front of the camera (here the grid stands 100 in front of
        // its canvas); the snap moves the content along the scroll axis only, so the cells stay in the grid's plane
        // instead of jumping to world z 0.
        var (view, scroll, marker) = Grid();
        var at = view.transform.localPosition;
        // The content and its cells are descendants of the view and so inherit this depth. It is
        // set before Init so that the opening snap is covered as well.
        view.transform.localPosition = new Vector3(at.x, at.y, 100);
        view.IsSnap = true;
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        view.Init(30, 1, 0, 0);
        Ready(view);
        Assert.True(_ui.Until(() => !view.IsSnapping, 300));

        view.MovePanelToIndex(5);

        Assert.True(_ui.Until(() => !view.IsSnapping, 300));
        Assert.Equal(marker.position.x, view.UsedItems[4].transform.position.x, 1);
        // The x check above shows that the snap really moved the content; this one shows that the
        // depth survived it.
        Assert.Equal(100f, scroll.content!.position.z, 3);
        Assert.All(view.UsedItems.Values, c => Assert.Equal(100f, c.transform.position.z, 3));
    }

    /// <summary>
    /// Scale peaks at 2.5 with the marker on the cell's centre and is back to 1 at a distance of
    /// 50, half a cell. The 80 case shows that it doesn't drop below 1 further out.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.5f)]
    [InlineData(50f, 1f)]
    [InlineData(80f, 1f)]
    public void The_Cell_Under_The_Marker_Is_Scaled_Up_In_World_Units(float away, float scale)
    {
        // The marker sits on cell 2's centre, moved by away.
        var (view, _, _) = Grid(markerX: 150f + away);
        view.SetCalcScale(true);
        view.Init(30, 1, 0, 0);
        Ready(view);
        Assert.Equal(scale, view.UsedItems[1].transform.localScale.x, 3);
        // Key 3 has its centre at 350, at least 120 from the marker in each case, so it stays
        // unscaled.
        Assert.Equal(1f, view.UsedItems[3].transform.localScale.x, 3);
    }

    [Fact]
    public void With_A_Centre_Callback_No_Cell_Is_Scaled()
    {
        var (view, _, _) = Grid();
        var centred = new List<int>();
        // Setting this callback replaces the scaling: the cell under the marker, key 1, is
        // reported, and SetCalcScale(true) then leaves the sizes alone.
        view.mOnCenterItem = (i, c) => centred.Add(i);
        view.SetCalcScale(true);
        view.Init(30, 1, 0, 0);
        Ready(view);
        Assert.Equal([1], centred);
        Assert.All(view.UsedItems.Values, c => Assert.Equal(1f, c.transform.localScale.x));
    }

    [Fact]
    public void Passing_The_Marker_Is_Reported_Once_Per_Entry()
    {
        var (view, scroll, _) = Grid(moveCountOnce: 0);
        var passed = new List<int>();
        view.onItemPassSnapPos = (i, c) => passed.Add(i);
        view.Init(30, 1, 0, 0);
        Ready(view);
        Assert.Equal([1], passed);
        var content = scroll.content!;
        content.anchoredPosition += new Vector2(-10, 0);
        // Invoking the event by hand makes the view handle the new position at once, without
        // running a frame. The marker now stands at 160 in the content, still within key 1's cell
        // from 100 to 200, so nothing new is reported.
        scroll.onValueChanged.Invoke(scroll.normalizedPosition);
        Assert.Equal([1], passed);
        // Now 70 along in total, which puts the marker at 220, inside key 2's cell.
        content.anchoredPosition += new Vector2(-60, 0);
        scroll.onValueChanged.Invoke(scroll.normalizedPosition);
        Assert.Equal([1, 2], passed);
        // Back at the start, the marker enters key 1's cell again, and a second entry counts
        // although that cell was reported before.
        content.anchoredPosition += new Vector2(70, 0);
        scroll.onValueChanged.Invoke(scroll.normalizedPosition);
        Assert.Equal([1, 2, 1], passed);
    }

    [Fact]
    public void After_Dispose_A_Scroll_Finds_No_Cells_And_A_Second_Init_Listens_Once()
    {
        var (view, scroll, _) = Grid();
        int changes = 0;
        view.mOnValueChangedEvent = (g, r, w, c) => changes++;
        view.Init(30, 1, 0, 0);
        Ready(view);
        view.Init(30, 1, 0, 0);
        _ui.Frames(2);
        // Opening the view may already have raised changes, so counting starts here. Had the
        // second Init added another listener, the single scroll below would count twice.
        changes = 0;
        scroll.horizontalNormalizedPosition = 0.5f;
        _ui.Frames(1);
        Assert.Equal(1, changes);

        // The move isn't awaited, so Dispose follows it directly, and the 40 frames after that
        // would expose a move that went on running.
        view.MovePanelToIndex(10);
        view.Dispose();
        _ui.Frames(40);
        changes = 0;
        scroll.horizontalNormalizedPosition = 0.2f;
        _ui.Frames(1);
        Assert.Equal(0, changes);
        Assert.Empty(view.UsedItems);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Few_Items_Or_Short_Content_Give_No_NaN(int count)
    {
        var (view, scroll, _) = Grid();
        view.SetCalcScale(true);
        view.Init(count, 1, 0, 0);
        // Ready would fail for a count of 0, so a fixed number of frames is used. Three cells make
        // 300, less than the 400 wide view, so none of these counts leaves any width to scroll, a
        // case where computing a rate could divide by zero.
        _ui.Frames(3);
        view.MovePanelToIndex(1);
        _ui.Frames(40);
        Assert.False(float.IsNaN(view.TargetRate));
        Assert.False(float.IsNaN(scroll.content!.anchoredPosition.x));
        Assert.All(view.UsedItems.Values, c => Assert.False(float.IsNaN(c.transform.localScale.x)));
    }

    [Fact]
    public void A_Cell_With_Its_Own_Listener_Hands_The_Grid_Only_The_Begin_And_End_Of_Its_Drags()
    {
        var (view, scroll, _) = Grid();
        view.Init(30, 1, 0, 0);
        Ready(view);
        var cell = view.UsedItems[1];
        // The relay sits on the cell, and by the assertions below it has found both the grid and
        // its scroll rect from there.
        var relay = cell.AddComponent<UIDrag>();
        var seen = new List<string>();
        view.mOnBeginDragAction = () => seen.Add("begin");
        // Recording IsSnapping inside the callback pins the order: the snap has already begun when
        // the end of the drag is reported.
        view.mOnEndDragAction = () => seen.Add("end " + view.IsSnapping);
        _ui.Frames(1);
        var listener = UIEventTriggerListener.Get(cell);
        var e = new PointerEventData(EventSystem.current) { button = PointerEventData.InputButton.Left };

        listener.onBeginDrag!(e);
        listener.onDrag!(e);
        listener.onDrag!(e);
        listener.onEndDrag!(e);

        Assert.Same(view, relay.Z3EScrollView);
        Assert.Same(scroll, relay.ScrollViewRect);
        // The cell belongs to a grid, so the relay's reference to the other kind of list stays
        // null.
        Assert.Null(relay.DynamicScrollView);
        Assert.Equal(["begin", "end True"], seen);
    }
}
