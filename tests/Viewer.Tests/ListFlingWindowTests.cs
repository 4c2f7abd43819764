using System.Globalization;
using Engine;

namespace Viewer.Tests;

/// <summary>The sample's list page in the window, opened by a timeline line and flung by injected pointer commands.</summary>
public sealed class ListFlingWindowTests
{
    private const int Width = 640, Height = 360;

    // At half of the 1280 x 720 layout the list spans x 50..260 and y 50..310 from the bottom left; its scroll bar's
    // column is at x 263..272 over the same height.
    private const int ListX = 155, BarX = 267, ListBottom = 50, ListTop = 310;

    private const string Open = """
        200f send PlatformBridge CommonNativeCallQx5 {"actionCode":"OpenPage","page":"list"}
        """;

    private static readonly Color32 s_rowA = new(89, 128, 179, 255);
    private static readonly Color32 s_rowB = new(179, 115, 77, 255);
    private static readonly Color32 s_handle = new(242, 191, 77, 255);

    [WindowFact]
    public void A_Fling_Scrolls_To_New_Rows_And_The_Scroll_Bar_Shows_The_True_Position()
    {
        using var folder = new TempFolder();
        var runs = TimelineRun.StartAll(folder, Width, Height, "list: shown", 180,
            ("still", Open + "\n900f exit\n"),
            ("flung", Open + """

            300f pointer 155 80
            302f down
            303f drag 155 300 6
            310f up
            900f exit
            """));
        var (still, flung) = (runs[0], runs[1]);

        var still1 = LastPosition(still.Output);
        var flung1 = LastPosition(flung.Output);
        Assert.Equal((0, 1f, 0f), (still1.First, still1.Bar, still1.At));
        Assert.True(flung1.First > 10, $"the fling left row {flung1.First} first");

        // The content is as long as every row measured so far plus 20 for each one not yet seen, and the viewport's
        // top lies at or below the first kept row (rows of 48, every fifth of 88, each with 6 of padding: 310 units
        // per five rows), by less than the recycle distance and a row.
        float firstAt = 310f * flung1.First / 5f;
        Assert.InRange(flung1.At, firstAt, firstAt + 300f + 94f);
        int measured = flung1.First + 5;
        Assert.InRange(flung1.Length, (310f * measured / 5f) + (20f * (1000 - measured - 40)), 61994f);

        // The bar's value is the viewport's place in that content.
        float expected = 1f - (flung1.At / (flung1.Length - 520f));
        Assert.True(Math.Abs(flung1.Bar - expected) < 0.002f, $"the bar says {flung1.Bar}, the content is at {flung1.At} of {flung1.Length}");
        float flungBar = flung1.Bar;

        // In the picture: other rows under the list's column, and the handle where the value puts it.
        string stillRows = Rows(still.Shot), flungRows = Rows(flung.Shot);
        Assert.True(stillRows.Contains('B', StringComparison.Ordinal) && stillRows.Contains('A', StringComparison.Ordinal), $"no rows seen: {stillRows}");
        Assert.NotEqual(stillRows, flungRows);
        Assert.True(Math.Abs(HandleY(still.Shot) - ListTop) < 8, $"the unscrolled handle is at {HandleY(still.Shot)}");
        double handle = HandleY(flung.Shot);
        double wanted = ListBottom + (flungBar * (ListTop - ListBottom));
        Assert.True(Math.Abs(handle - wanted) < 8, $"the handle is at y {handle:F0}, its value puts it at {wanted:F0}");
    }

    [WindowFact]
    public void A_Row_Hears_Its_Click_And_A_Drag_Begun_On_A_Row_Scrolls_The_List_Without_A_Click()
    {
        using var folder = new TempFolder();
        // A click on the first (tall) row, then a slow drag up begun on a row lower down, held before the release.
        var runs = TimelineRun.StartAll(folder, Width, Height, "list: shown", 180,
            ("rows-still", Open + "\n900f exit\n"),
            ("rows-dragged", Open + """

            300f pointer 155 290
            302f down
            304f up
            330f pointer 155 100
            332f down
            334f drag 155 250 30
            380f up
            900f exit
            """));
        var (still, dragged) = (runs[0], runs[1]);

        var clicks = dragged.Output.Split('\n').Where(l => l.StartsWith("list: clicked ", StringComparison.Ordinal)).Select(l => l.Trim()).ToList();
        Assert.Equal(["list: clicked Tall row 0"], clicks);
        Assert.Equal(0, LastPosition(still.Output).First);
        var moved = LastPosition(dragged.Output);
        Assert.True(moved.At > 250f, $"the drag moved the list to {moved.At}");
        Assert.NotEqual(Rows(still.Shot), Rows(dragged.Shot));
    }

    private static (int First, float Bar, float At, float Length) LastPosition(string output)
    {
        // "list: first shown 30, bar 0.8991, at 2156.0 of 21890.0"
        var line = output.Split('\n').Last(l => l.Contains("list: first shown ", StringComparison.Ordinal));
        var text = line[(line.IndexOf("first shown ", StringComparison.Ordinal) + 12)..].Trim();
        var parts = text.Replace(", bar ", " ", StringComparison.Ordinal).Replace(", at ", " ", StringComparison.Ordinal)
            .Replace(" of ", " ", StringComparison.Ordinal).Split(' ');
        float F(int i) => float.Parse(parts[i], CultureInfo.InvariantCulture);
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), F(1), F(2), F(3));
    }

    /// <summary>The list's column from top to bottom as a letter a pixel: A and B rows, '.' for anything else.</summary>
    private static string Rows(Texture2D shot)
    {
        var rows = new char[ListTop - ListBottom];
        for (int y = ListTop - 1; y >= ListBottom; y--)
        {
            var p = (Color32)shot.GetPixel(ListX, y);
            rows[ListTop - 1 - y] = Near(p, s_rowA) ? 'A' : Near(p, s_rowB) ? 'B' : '.';
        }

        return new string(rows);
    }

    /// <summary>The mean height of the handle's pixels in the bar's column.</summary>
    private static double HandleY(Texture2D shot)
    {
        long sum = 0;
        int count = 0;
        for (int y = ListBottom - 6; y < ListTop + 6; y++)
        {
            for (int x = BarX - 3; x <= BarX + 3; x++)
            {
                if (Near(shot.GetPixel(x, y), s_handle))
                {
                    sum += y;
                    count++;
                }
            }
        }

        Assert.True(count > 0, "no handle in the bar's column");
        return (double)sum / count;
    }

    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.r - b.r) <= 12 && Math.Abs(a.g - b.g) <= 12 && Math.Abs(a.b - b.b) <= 12;
}
