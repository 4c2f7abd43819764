/*
 * Runs the built Viewer as a child process through ViewerProcess.Run and judges it from outside,
 * by exit code, printed text, log file and screenshot pixels. The window test needs a display and
 * is skipped without one; the others take the display variables away from the child, so they give
 * the same answer on a desktop. Tests that get as far as running use a temporary folder of their
 * own for data. The helpers at the end compare colours with some tolerance, as lit surfaces have
 * no single exact value.
 */
using Engine;

namespace Viewer.Tests;

public sealed class ViewerRunTests
{
    [WindowFact]
    public void The_Window_Runs_60_Frames_And_Its_Screenshot_Shows_The_Demo_Scene()
    {
        using var folder = new TempFolder();
        string shotPath = folder.Combine("shot.png");

        var result = ViewerProcess.Run(
            ["--demo", "--frames", "60", "--fixed-dt", "0.0166667", "--size", "640x360", "--screenshot", shotPath, "--data", folder.Combine("data")],
            display: true);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("quit after 60 frames", result.Output);
        // The 1 x 1 size is only a start: LoadImage resizes the texture to the picture, which the
        // size check below relies on.
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(shotPath)));
        Assert.Equal((640, 360), (shot.width, shot.height));

        // The sky corners are the camera's clear colour; the floor fills the bottom corners.
        Color32 background = BuiltInScene.Background;
        // Rows count from the bottom, so y = 357 of 360 lies just under the top edge.
        foreach (var (x, y) in new[] { (2, 357), (637, 357) })
        {
            AssertNear(background, shot.GetPixel(x, y), $"corner ({x}, {y})");
        }

        AssertGrey(shot.GetPixel(2, 2), "floor at the bottom left");

        // The cube sits at the centre of the view; lit, it keeps its hue: red well above green and blue.
        Color32 centre = shot.GetPixel(320, 180);
        // The floor of 100 keeps a nearly black pixel from passing on ratios alone: (120, 30, 30)
        // passes, (9, 1, 1) does not.
        Assert.True(centre.r > 100 && centre.r > 3 * centre.g && centre.r > 3 * centre.b, $"centre is {centre}, not the red cube");

        // The green sphere is left of the cube: some clearly green pixels there, none on the right.
        Assert.True(CountGreen(shot, 0, 320) > 500, "no green sphere on the left");
        // The end column is exclusive, so column 320 is counted in this half only.
        Assert.Equal(0, CountGreen(shot, 320, 640));
    }

    [Fact]
    public void Headless_Runs_Without_A_Display_And_Logs_To_Its_Data_Folder()
    {
        using var folder = new TempFolder();
        string data = folder.Combine("data");

        var result = ViewerProcess.Run(["--headless", "--demo", "--frames", "30", "--data", data], display: false);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.Contains("quit after 30 headless frames", result.Output);
        string log = Path.Combine(data, "engine", "logs", "engine.log");
        Assert.True(File.Exists(log), "no log file in the data folder");
        // Run returns only after the child has exited, so the log is read once the Viewer is done
        // with it.
        Assert.Contains("quit after 30 headless frames", File.ReadAllText(log));
    }

    [Fact]
    public void Without_A_Display_The_Window_Fails_Clearly()
    {
        using var folder = new TempFolder();

        var result = ViewerProcess.Run(["--frames", "5", "--data", folder.Combine("data")], display: false);

        // Exit code 1 is a failed start; a bad command line gives 2.
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("no display", result.Error);
        // The error must also name the option that works without a display.
        Assert.Contains("--headless", result.Error);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "many")]
    public void A_Bad_Command_Line_Prints_The_Problem_And_The_Usage_And_Exits_2(params string[] args)
    {
        var result = ViewerProcess.Run(args, display: false);

        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith("Viewer: ", result.Error);
        Assert.Contains("usage: Viewer [options]", result.Error);
        // The problem and the usage go to standard error only.
        Assert.Equal(string.Empty, result.Output);
    }

    private static int CountGreen(Texture2D shot, int fromX, int toX)
    {
        int n = 0;
        // Steps of 2 both ways sample a quarter of the pixels, so a count of 500 stands for
        // roughly 2000 green ones.
        for (int y = 0; y < shot.height; y += 2)
        {
            for (int x = fromX; x < toX; x += 2)
            {
                Color32 p = shot.GetPixel(x, y);
                if (p.g > 80 && p.g > 2 * p.r && p.g > 2 * p.b)
                {
                    n++;
                }
            }
        }

        return n;
    }

    private static void AssertNear(Color32 expected, Color32 actual, string what)
    {
        // Allows a difference of 2 per channel and ignores alpha.
        bool near = Math.Abs(expected.r - actual.r) <= 2 && Math.Abs(expected.g - actual.g) <= 2 && Math.Abs(expected.b - actual.b) <= 2;
        Assert.True(near, $"{what} is {actual}, expected {expected}");
    }

    /// <summary>
    /// Grey means neighbouring channels lie close together, with a little more room for blue: (100,
    /// 110, 130) passes with gaps of 10 and 20.
    /// </summary>
    private static void AssertGrey(Color32 p, string what) =>
        Assert.True(p.r > 60 && Math.Abs(p.r - p.g) < 20 && Math.Abs(p.g - p.b) < 25, $"{what} is {p}, not the grey floor");
}
