using Engine;

namespace Viewer.Tests;

/// <summary>The camera-rig page in the window, driven by a timeline of pointer and wheel commands.</summary>
public sealed class CameraDemoTests
{
    private const int Width = 640, Height = 360;

    // The page lays out on 1280 x 720, here at half size: the "Camera rig" button's centre is at (577, 26) from the
    // bottom left.
    private const string Open = """
        5 pointer 577 26
        5.2 down
        5.4 up
        """;

    [WindowFact]
    public void A_Drag_Turns_The_Rig_Around_The_Host_And_A_Wheel_Pinch_Brings_It_Nearer()
    {
        using var folder = new TempFolder();
        var still = Run(folder, "still", Open + "\n9 exit\n");
        var moved = Run(folder, "moved", Open + """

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
        var (hostStill, _) = Coverage(still.Shot, IsHost);
        var (hostMoved, _) = Coverage(moved.Shot, IsHost);
        var (boxStill, boxStillX) = Coverage(still.Shot, IsBox);
        var (boxMoved, boxMovedX) = Coverage(moved.Shot, IsBox);
        Assert.True(hostStill > 500, $"the host shows in only {hostStill} pixels before");
        Assert.True(hostMoved > hostStill * 1.3, $"the host fills {hostMoved} pixels after, {hostStill} before: not nearer");
        Assert.True(boxStill > 100 && boxMoved > 100, $"the box shows in {boxStill} and {boxMoved} pixels");
        Assert.True(Math.Abs(boxMovedX - boxStillX) > 15, $"the box stays near x = {boxStillX:F0} ({boxMovedX:F0}): the view did not turn");
    }

    /// <summary>Runs the Viewer at 640 × 360 on a timeline and returns what it printed and its last frame.</summary>
    private static TimelineRun Run(TempFolder folder, string name, string timeline) =>
        TimelineRun.Start(folder, name, timeline, Width, Height, "camera demo: shown");

    /// <summary>How many pixels match and the mean x of those pixels.</summary>
    private static (int Count, double MeanX) Coverage(Texture2D shot, Func<Color32, bool> match)
    {
        int count = 0;
        long sumX = 0;
        for (int y = 0; y < shot.height; y++)
        {
            for (int x = 0; x < shot.width; x++)
            {
                if (match(shot.GetPixel(x, y)))
                {
                    count++;
                    sumX += x;
                }
            }
        }

        return (count, count == 0 ? 0 : (double)sumX / count);
    }

    private static bool IsHost(Color32 p) => p.r > 150 && p.g > 70 && p.g < 170 && p.b < 60 && p.r > p.g + 50;

    private static bool IsBox(Color32 p) => p.r > 100 && p.g < 50 && p.b < 50;

}
