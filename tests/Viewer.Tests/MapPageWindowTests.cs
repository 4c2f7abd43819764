using Engine;

namespace Viewer.Tests;

/// <summary>The sample's map page in the window: a two-finger pinch, emulated from Ctrl and a mouse drag given on a
/// timeline, zooms the map in the pinch-zoom scroll view.</summary>
public sealed class MapPageWindowTests
{
    private const int Width = 640, Height = 360;

    // The map's view is centred at (320, 175) from the bottom left; its lake, a disc of 117 of the map's 1000 units,
    // lies in the middle, so at half size the screen shows the lake within 58 px of that centre and 117 px at zoom 2.
    private const int CentreX = 320, CentreY = 175;

    private const string Open = """
        200f send PlatformBridge CommonNativeCallQx5 {"actionCode":"OpenPage","page":"map"}
        """;

    private static readonly Color32 s_land = new(115, 166, 89, 255);
    private static readonly Color32 s_lake = new(51, 115, 204, 255);

    // Four points 94 px from the centre, on the diagonals clear of the roads: land at zoom 1, lake at zoom 2.
    private static readonly (int X, int Y)[] s_probes = [(80, 50), (-80, 50), (80, -50), (-80, -50)];

    [WindowFact]
    public void A_Two_Finger_Pinch_Zooms_The_Map_To_Twice_Its_Size_About_Its_Centre()
    {
        using var folder = new TempFolder();
        var still = Run(folder, "still", Open);
        // Ctrl held: finger 1 mirrors the mouse about the press point, so the fingers part by 300 px over 12 frames
        // (25 px a frame each on a 1000-wide map: 0.1 of zoom a frame), which passes the largest zoom of 2.
        var pinched = Run(folder, "pinched", Open + """

            5 pointer 320 175
            5.1 key LeftControl down
            5.2 down
            5.3 drag 470 175 12
            5.8 up
            5.9 key LeftControl up
            """);

        Assert.DoesNotContain("map: zoom", still.Output, StringComparison.Ordinal);
        Assert.Contains("map: zoom 2.00", pinched.Output, StringComparison.Ordinal);
        AssertNear(s_lake, still.Shot.GetPixel(CentreX, CentreY), "the map's centre before the pinch");
        AssertNear(s_lake, pinched.Shot.GetPixel(CentreX, CentreY), "the map's centre after the pinch");
        foreach (var (x, y) in s_probes)
        {
            AssertNear(s_land, still.Shot.GetPixel(CentreX + x, CentreY + y), $"({x}, {y}) from the centre before the pinch");
            AssertNear(s_lake, pinched.Shot.GetPixel(CentreX + x, CentreY + y), $"({x}, {y}) from the centre after the pinch");
        }
    }

    private static TimelineRun Run(TempFolder folder, string name, string timeline) =>
        TimelineRun.Start(folder, name, timeline + "\n480f exit\n", Width, Height, "map: picture loaded");

    private static void AssertNear(Color32 expected, Color32 actual, string what) =>
        Assert.True(
            Math.Abs(expected.r - actual.r) <= 12 && Math.Abs(expected.g - actual.g) <= 12 && Math.Abs(expected.b - actual.b) <= 12,
            $"{what} is {actual}, expected {expected}");
}
