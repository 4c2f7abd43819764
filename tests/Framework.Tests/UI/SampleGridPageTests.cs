/*
 * Opens the grid page with a host message and follows its pool of cells through paging, jumping
 * and dragging. Every wait goes through road.Pump, which steps the world until a condition holds,
 * and IsSnapping tells when the grid has come to rest. UsedItems is keyed by the zero-based cell
 * index, while the labels count from 1. The steps build on each other: each press starts from the
 * cell where the one before it stopped.
 */
using Engine;
using Engine.UI;
using Framework.Tests.Shell;
using Framework.UI;
using Platform.Host;

namespace Framework.Tests.UI;

/// <summary>The sample's grid page, opened through the page switch, run headless through the shell.</summary>
public sealed class SampleGridPageTests
{
    [Fact]
    public async Task The_Grid_Page_Recycles_Its_Cells_Snaps_The_Chosen_Cell_Under_The_Marker_And_Scales_It_Up()
    {
        await using var road = await BootRoad.StartAsync();
        road.Run();
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.True(road.Pump(() => "page".Equals(road.Lua("Sample.phase"))), "the page never came up");

        road.Desktop!.Send(HostNames.BridgeObject, HostNames.CommonMethod, """{"actionCode":"OpenPage","page":"grid"}""");
        var log = road.Host!.Log;
        // Arguments are evaluated left to right, so a Trace() passed as a message shows the log as
        // it stood after the pump ended.
        string Trace() => string.Join("\n", log.Entries.Where(e => e.Level >= LogLevel.Warning || e.Text.Contains("grid", StringComparison.Ordinal)).Select(e => e.Text).TakeLast(12));
        Assert.True(road.Pump(() => log.Contains("grid: shown")), Trace());
        var page = GameObject.Find("GridPage")!;
        var grid = page.GetComponentInChildren<VyxScrollView>()!;
        var marker = page.transform.Find("UICanvas/Card/Marker")!;
        // The cell template arrives frames after the set-up; then the first cell settles under the marker.
        Assert.True(road.Pump(() => grid.UsedItems.Count > 0 && !grid.IsSnapping), Trace());
        Assert.Equal(50, grid.TotalPageCount);
        // Fifty cells are served by 6 to 12 objects, counting those in use and those waiting to be
        // reused.
        Assert.InRange(grid.UsedItems.Count + grid.FreeItemCount, 6, 12);
        Assert.Equal("1", grid.UsedItems[0].transform.Find("Label")!.GetComponent<Text>()!.text);
        Assert.Equal(marker.position.x, grid.UsedItems[0].transform.position.x, 1);
        Assert.Equal(1.5f, grid.UsedItems[0].transform.localScale.x, 2);
        // Two places from the marker a cell is back at normal size.
        Assert.Equal(1f, grid.UsedItems[2].transform.localScale.x, 2);

        var buttons = page.GetComponentsInChildren<Button>();
        void Press(string name)
        {
            // Calls the handler directly, without a pointer, then waits for the snap so that
            // positions can be compared.
            buttons.Single(b => b.name == name).onClick.Invoke();
            Assert.True(road.Pump(() => !grid.IsSnapping), Trace());
        }

        Press("Next");
        Press("Next");
        Assert.Equal(marker.position.x, grid.UsedItems[2].transform.position.x, 1);
        Assert.Equal(1.5f, grid.UsedItems[2].transform.localScale.x, 2);
        Assert.Contains("cell 3 of 50 under the marker", page.transform.Find("UICanvas/Card/Status")!.GetComponent<Text>()!.text, StringComparison.Ordinal);

        // Far along, the cells of the start have been handed over to the end: the pool stays the same size.
        int cells = grid.UsedItems.Count + grid.FreeItemCount;
        Press("Last");
        var last = grid.UsedItems[49];
        Assert.Equal("50", last.transform.Find("Label")!.GetComponent<Text>()!.text);
        Assert.Equal(marker.position.x, last.transform.position.x, 1);
        // Index 0 has left the dictionary because its object went back to the pool.
        Assert.False(grid.UsedItems.ContainsKey(0));
        Assert.Equal(cells, grid.UsedItems.Count + grid.FreeItemCount);

        Press("Prev");
        Assert.Equal(marker.position.x, grid.UsedItems[48].transform.position.x, 1);
        Press("First");
        Assert.Equal(marker.position.x, grid.UsedItems[0].transform.position.x, 1);

        // A drag on a cell reaches the grid through the cell's relay: let go two cells on, the nearest one snaps in.
        var cell = grid.UsedItems[0];
        Assert.NotNull(cell.GetComponent<UIDrag>());
        // The callbacks used below were put on this listener by the page, not by the test.
        var listener = UIEventTriggerListener.Get(cell);
        var e = new PointerEventData(EventSystem.current) { button = PointerEventData.InputButton.Left };
        listener.onBeginDrag!(e);
        var content = grid.GetComponent<ScrollRect>()!.content!;
        // Moving the content left brings later cells to the marker. No frame runs between the two
        // drag callbacks, so this shift alone decides that index 2 is nearest.
        content.anchoredPosition -= new Vector2(310f, 0f);
        listener.onEndDrag!(e);
        Assert.True(grid.IsSnapping);
        Assert.True(road.Pump(() => !grid.IsSnapping), Trace());
        Assert.Equal(marker.position.x, grid.UsedItems[2].transform.position.x, 1);
    }
}
