using Engine;

namespace Viewer.Tests;

/// <summary>The sample's widgets page in the window, opened by a timeline line and driven by injected pointer input.</summary>
public sealed class WidgetsPageWindowTests
{
    private const int Width = 640, Height = 360;

    // The page lays out on 1280 x 720, here at half size; points count from the bottom left.
    private const string Open = """
        200f send PlatformBridge CommonNativeCallQx5 {"actionCode":"OpenPage","page":"widgets"}
        """;

    // The front item's lower left, clear of its number: item "1" is red, item "10" teal.
    private const int FrontX = 295, FrontY = 130;

    [WindowFact]
    public void A_Right_Drag_Over_The_Carousel_Brings_Item_Ten_To_The_Front()
    {
        using var folder = new TempFolder();
        var still = Run(folder, "still", Open);
        var dragged = Run(folder, "dragged", Open + """

            5 pointer 250 165
            5.2 down
            5.3 drag 420 165 12
            5.8 up
            """);

        Assert.DoesNotContain("widgets: carousel front 10", still.Output, StringComparison.Ordinal);
        Assert.Contains("widgets: carousel front 10", dragged.Output, StringComparison.Ordinal);
        AssertNear(new Color32(217, 64, 51, 255), still.Shot.GetPixel(FrontX, FrontY), "the front item before the drag");
        AssertNear(new Color32(26, 191, 191, 255), dragged.Shot.GetPixel(FrontX, FrontY), "the front item after the drag");
    }

    [WindowFact]
    public void A_Press_On_The_Dial_Ring_Turns_Its_Sun_To_The_Pointer_And_Shows_The_Time()
    {
        using var folder = new TempFolder();
        // The "Dial" tab, then a press on the right of the ring, 60 px right of the dial's centre at (170, 180).
        var pressed = Run(folder, "pressed", Open + """

            5 pointer 175 318
            5.2 down
            5.3 up
            6 pointer 230 180
            6.2 down
            6.6 up
            """);

        Assert.Contains("widgets: dial 07:30", pressed.Output, StringComparison.Ordinal);
        Assert.Contains("widgets: dial 18:00", pressed.Output, StringComparison.Ordinal);
        var sun = new Color32(255, 204, 25, 255);
        var ring = new Color32(46, 56, 89, 255);
        // The yellow sun stands at the pointer, on the ring's right; where it stood at half past seven is ring again.
        AssertNear(sun, pressed.Shot.GetPixel(235, 180), "the sun after the press");
        AssertNear(ring, pressed.Shot.GetPixel(110, 205), "the sun's place at half past seven");
    }

    [WindowFact]
    public void The_Slideshow_Moves_On_By_Itself_And_Shows_The_Page_It_Names()
    {
        using var folder = new TempFolder();
        // The "Slides" tab, then no more input.
        var run = Run(folder, "slides", Open + """

            5 pointer 265 318
            5.2 down
            5.3 up
            """);

        var named = run.Output.Split('\n').Where(l => l.StartsWith("widgets: slide ", StringComparison.Ordinal) && !l.Contains("clicked", StringComparison.Ordinal))
            .Select(l => int.Parse(l["widgets: slide ".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.True(named.Count >= 2, $"the slideshow did not move on by itself:\n{run.Output}");
        Assert.Equal(1, named[0]);
        Color32[] pages = [new(204, 77, 64, 255), new(64, 166, 89, 255), new(64, 102, 204, 255)];
        AssertNear(pages[named[^1] - 1], run.Shot.GetPixel(240, 230), $"the slideshow showing page {named[^1]}");
    }

    [WindowFact]
    public void The_Blur_Tab_Shows_The_UI_Cameras_Blur_Of_Its_Picture_Behind_A_Dialog_Holding_The_Sharp_Picture()
    {
        using var folder = new TempFolder();
        // The "Blur" tab, then no more input.
        var run = Run(folder, "blur", Open + """

            5 pointer 445 318
            5.2 down
            5.3 up
            """);

        Assert.Contains("widgets: blur shown", run.Output, StringComparison.Ordinal);
        // Navy and yellow stripes: a row of the blurred backdrop above the dialog, and one across the sharp picture
        // inside it. Both show both colours; the blur's edges are mixed over several pixels, the sharp ones are not.
        var blurred = Row(run.Shot, 72, 568, 250);
        var sharp = Row(run.Shot, 232, 408, 170);
        foreach (var row in new[] { blurred, sharp })
        {
            Assert.Contains(row, r => r < 45);
            Assert.Contains(row, r => r > 235);
        }

        double Mixed(byte[] row) => row.Count(r => r is > 80 and < 200) / (double)row.Length;
        Assert.True(Mixed(blurred) > 0.15, $"the backdrop is not blurred: {Mixed(blurred):F3} of its row mixed");
        Assert.True(Mixed(sharp) < 0.06, $"the picture in the dialog is not sharp: {Mixed(sharp):F3} of its row mixed");
    }

    private static byte[] Row(Texture2D shot, int x0, int x1, int y) =>
        Enumerable.Range(x0, x1 - x0).Select(x => ((Color32)shot.GetPixel(x, y)).r).ToArray();

    /// <summary>Runs the Viewer at 640 × 360 on a timeline for 8 seconds and returns what it printed and its last frame.</summary>
    private static Outcome Run(TempFolder folder, string name, string timeline)
    {
        string timelinePath = folder.Combine(name + ".txt");
        string shotPath = folder.Combine(name + ".png");
        File.WriteAllText(timelinePath, timeline);
        var result = ViewerProcess.Run(
            ["--frames", "480", "--size", $"{Width}x{Height}", "--fixed-dt", "0.0166667", "--timeline", timelinePath, "--screenshot", shotPath,
             "--data", folder.Combine(name + "-data")],
            display: true, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, $"the Viewer failed:\n{result.Output}\n{result.Error}");
        Assert.Contains("widgets: shown", result.Output, StringComparison.Ordinal);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(shotPath)));
        return new Outcome(result.Output, shot);
    }

    private static void AssertNear(Color32 expected, Color32 actual, string what) =>
        Assert.True(
            Math.Abs(expected.r - actual.r) <= 12 && Math.Abs(expected.g - actual.g) <= 12 && Math.Abs(expected.b - actual.b) <= 12,
            $"{what} is {actual}, expected {expected}");

    private sealed record Outcome(string Output, Texture2D Shot);
}
