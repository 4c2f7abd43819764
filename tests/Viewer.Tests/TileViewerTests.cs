using Engine;

namespace Viewer.Tests;

/// <summary>The tile viewer page in the window: from high above the sample set shows its coarse blue tiles only;
/// flown down with W, every tile in view pages its finer orange level in (the path panel at the top left aside).</summary>
public sealed class TileViewerTests
{
    private const int Width = 640, Height = 360;

    // The home page lays out on 1280 x 720, here at half size: the "Tiles" button's centre is at (215, 26) from the
    // bottom left.
    private const string Open = """
        5 pointer 215 26
        5.2 down
        5.4 up
        """;

    [WindowFact]
    public void Far_Away_The_Coarse_Tiles_Show_And_Flown_Down_The_Finer_Tiles_Page_In()
    {
        using var folder = new TempFolder();
        var far = Run(folder, "far", Open + "\n7 exit\n");

        // W flies 2 units a frame: 20 frames take the camera from 60 down to 20 units above the set.
        var near = Run(folder, "near", Open + """

            6 key W down
            6.333 key W up
            7.5 exit
            """);

        // Opening the page fills the path field with the sample set's folder and presses Load.
        Assert.Contains("tiles demo: 9 tiles from ", far.Output, StringComparison.Ordinal);
        Assert.Contains("tiles demo: camera height 60", far.Output, StringComparison.Ordinal);
        Assert.Contains("tiles demo: camera height 20", near.Output, StringComparison.Ordinal);
        foreach (var run in new[] { far, near })
        {
            Assert.Equal(9, run.Output.Split('\n').Count(l => l.StartsWith("root file ", StringComparison.Ordinal)));
            Assert.DoesNotContain("Unable to", run.Output, StringComparison.Ordinal);
        }

        // From 60 units the 30 x 30 set is a small blue square in the middle of the view.
        var (farCoarse, farFine) = (Count(far.Shot, IsCoarse), Count(far.Shot, IsFine));
        Assert.True(farCoarse > 15_000 && farCoarse < 60_000, $"the coarse tiles fill {farCoarse} pixels from far away");
        Assert.Equal(0, farFine);
        Assert.True(IsCoarse(far.Shot.GetPixel(Width / 2, Height / 2)));
        Assert.False(IsCoarse(far.Shot.GetPixel(20, 20)));

        // From 20 units the set fills the view's height, every tile in it at its finer level.
        var (nearCoarse, nearFine) = (Count(near.Shot, IsCoarse), Count(near.Shot, IsFine));
        Assert.True(nearFine > 150_000, $"the finer tiles fill {nearFine} pixels close up");
        Assert.Equal(0, nearCoarse);
        foreach (var (x, y) in new[] { (Width / 2, Height / 2), (Width / 2 - 200, Height / 2), (Width / 2 + 200, 20), (Width / 2 + 200, Height - 20) })
        {
            Assert.True(IsFine(near.Shot.GetPixel(x, y)), $"pixel ({x}, {y}) is {near.Shot.GetPixel(x, y)}");
        }
    }

    private static Outcome Run(TempFolder folder, string name, string timeline)
    {
        string timelinePath = folder.Combine(name + ".txt");
        string shotPath = folder.Combine(name + ".png");
        File.WriteAllText(timelinePath, timeline);
        var result = ViewerProcess.Run(
            ["--size", $"{Width}x{Height}", "--fixed-dt", "0.0166667", "--timeline", timelinePath, "--screenshot", shotPath,
             "--data", folder.Combine(name + "-data")],
            display: true, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, $"the Viewer failed:\n{result.Output}\n{result.Error}");
        Assert.Contains("tiles demo: shown", result.Output, StringComparison.Ordinal);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(shotPath)));
        return new Outcome(result.Output, shot);
    }

    private static int Count(Texture2D shot, Func<Color32, bool> match)
    {
        int count = 0;
        for (int y = 0; y < shot.height; y++)
        {
            for (int x = 0; x < shot.width; x++)
            {
                if (match(shot.GetPixel(x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }

    // The coarse texture is (40, 90, 220), the finer one (240, 140, 20).
    private static bool IsCoarse(Color32 p) => p.b > 170 && p.r < 90 && p.g < 140;

    private static bool IsFine(Color32 p) => p.r > 200 && p.g > 100 && p.g < 180 && p.b < 70;

    private sealed record Outcome(string Output, Texture2D Shot);
}
