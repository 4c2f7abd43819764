using Engine;

namespace Viewer.Tests;

/// <summary>The sample's grid page in the window: its cells show, and a drag begun on a cell pages the grid through
/// the cells' drag relay to the next cell under the marker.</summary>
public sealed class GridPageWindowTests
{
    private const int Width = 640, Height = 360;

    // The marker stands over x 320; the cell under it, grown, covers (290, 250) from the bottom left, clear of its number.
    private const int CellX = 290, CellY = 250;

    private const string Open = """
        200f send PlatformBridge CommonNativeCallQx5 {"actionCode":"OpenPage","page":"grid"}
        """;

    // Odd cells are blue, even ones green.
    private static readonly Color32 s_odd = new(89, 140, 191, 255);
    private static readonly Color32 s_even = new(77, 158, 128, 255);

    [WindowFact]
    public void A_Drag_Begun_On_A_Cell_Pages_The_Grid_To_The_Next_Cell()
    {
        using var folder = new TempFolder();
        var still = Run(folder, "still", Open);
        // Cell 2, right of the marker, dragged 80 px (160 of the layout's units, about a cell) to the left.
        var dragged = Run(folder, "dragged", Open + """

            300f pointer 400 220
            302f down
            304f drag 320 220 12
            320f up
            """);

        Assert.Contains("grid: cell 1 under the marker", still.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("grid: cell 2 under the marker", still.Output, StringComparison.Ordinal);
        Assert.Contains("grid: cell 2 under the marker", dragged.Output, StringComparison.Ordinal);
        AssertNear(s_odd, still.Shot.GetPixel(CellX, CellY), "the cell under the marker before the drag");
        AssertNear(s_even, dragged.Shot.GetPixel(CellX, CellY), "the cell under the marker after the drag");
    }

    private static TimelineRun Run(TempFolder folder, string name, string timeline) =>
        TimelineRun.Start(folder, name, timeline + "\n480f exit\n", Width, Height, "grid: shown");

    private static void AssertNear(Color32 expected, Color32 actual, string what) =>
        Assert.True(
            Math.Abs(expected.r - actual.r) <= 12 && Math.Abs(expected.g - actual.g) <= 12 && Math.Abs(expected.b - actual.b) <= 12,
            $"{what} is {actual}, expected {expected}");
}
