namespace Viewer.Tests;

/// <summary>The camera-rig page in the window, driven by a timeline of pointer and wheel commands.</summary>
public sealed class CameraDemoTests
{
    private const int Width = 640, Height = 360;

    // The page lays out on 1280 x 720, here at half size: the "Camera rig" button's centre is at (577, 26) from the
    // bottom left.
    private static readonly string s_open = TimelineRun.Click(577, 26);

    [WindowFact]
    public void A_Drag_Turns_The_Rig_Around_The_Host_And_A_Wheel_Pinch_Brings_It_Nearer()
    {
        using var folder = new TempFolder();
        var still = Run(folder, "still", s_open + "9 exit\n");
        var moved = Run(folder, "moved", s_open + """
            6 pointer 320 180
            6.2 down
            6.3 drag 420 180 20
            7 up
            7.5 wheel 3
            9 exit
            """);

        Assert.Contains("camera demo: OnDragStart", moved.Output, StringComparison.Ordinal);
        Assert.Contains("camera demo: OnPinchOut", moved.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("camera demo: OnDrag", still.Output, StringComparison.Ordinal);

        // The orange host fills more of the view from nearer; the red box beside it has moved across the view.
        var (hostStill, _) = still.Coverage(TimelineRun.IsOrange);
        var (hostMoved, _) = moved.Coverage(TimelineRun.IsOrange);
        var (boxStill, boxStillX) = still.Coverage(TimelineRun.IsRed);
        var (boxMoved, boxMovedX) = moved.Coverage(TimelineRun.IsRed);
        Assert.True(hostStill > 500, $"the host shows in only {hostStill} pixels before");
        Assert.True(hostMoved > hostStill * 1.3, $"the host fills {hostMoved} pixels after, {hostStill} before: not nearer");
        Assert.True(boxStill > 100 && boxMoved > 100, $"the box shows in {boxStill} and {boxMoved} pixels");
        Assert.True(Math.Abs(boxMovedX - boxStillX) > 15, $"the box stays near x = {boxStillX:F0} ({boxMovedX:F0}): the view did not turn");
    }

    // Headless, a timeline's clicks reach the buttons as in the window: at the window's coordinates with --size, and
    // on the engine's 1920 x 1080 screen without it (there the button's centre is at (1731, 78)).
    [Theory]
    [InlineData("640x360", 577, 26)]
    [InlineData(null, 1731, 78)]
    public void A_Headless_Timeline_Click_On_The_Camera_Rig_Button_Opens_The_Page(string? size, int x, int y)
    {
        using var folder = new TempFolder();
        string timeline = folder.Combine("click.txt");
        File.WriteAllText(timeline, TimelineRun.Click(x, y) + "7 exit\n");
        string[] sized = size == null ? [] : ["--size", size];

        var result = ViewerProcess.Run(
            ["--headless", .. sized, "--fixed-dt", "0.0166667", "--timeline", timeline, "--data", folder.Combine("data")],
            display: false, TimeSpan.FromSeconds(120));

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}:\n{result.Output}\n{result.Error}");
        Assert.Contains("camera demo: shown", result.Output, StringComparison.Ordinal);
    }

    /// <summary>Runs the Viewer at 640 × 360 on a timeline and returns what it printed and its last frame.</summary>
    private static TimelineRun Run(TempFolder folder, string name, string timeline) =>
        TimelineRun.Start(folder, name, timeline, Width, Height, "camera demo: shown");
}
