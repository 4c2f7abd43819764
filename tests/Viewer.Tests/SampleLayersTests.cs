using Engine;

namespace Viewer.Tests;

/// <summary>The sample's 3D page in the window, opened by a timeline line: above the dimmed home page, with the
/// building in its page rect and the screen bars on top.</summary>
public sealed class SampleLayersTests
{
    private const int Width = 640, Height = 360;
    private static readonly Color32 s_homePanel = new(235, 237, 245, 255);
    private static readonly Color32 s_pagePanel = new(237, 240, 247, 255);

    [WindowFact]
    public void A_Timeline_Line_Opens_The_3D_Page_Over_The_Dimmed_Home_Page_With_The_Model_In_Its_Rect()
    {
        using var folder = new TempFolder();
        string shotPath = folder.Combine("layers.png");
        string timeline = folder.Combine("timeline.txt");
        File.WriteAllText(timeline, """
            # The page switch's host message, once the home page is up.
            200f send PlatformBridge CommonNativeCallQx5 {"actionCode":"OpenPage","page":"model3d"}
            """);

        var result = ViewerProcess.Run(
            ["--frames", "420", "--size", $"{Width}x{Height}", "--screenshot", shotPath, "--data", folder.Combine("data"), "--timeline", timeline],
            display: true, TimeSpan.FromSeconds(120));

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("pages: opened model3d in depth 1", result.Output);
        Assert.Contains("model3d: shown", result.Output);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(shotPath)));

        // Rows count from the bottom in the texture, from the top in the comments.
        // The home page's panel at the left, outside the 3D page, under the 3D page's dim mask (alpha 0.75).
        var dimmed = new Color32((byte)(s_homePanel.r / 4), (byte)(s_homePanel.g / 4), (byte)(s_homePanel.b / 4), 255);
        AssertNear(dimmed, shot.GetPixel(16, Height - 132), 10, "the dimmed home panel");

        // The 3D page's light panel right of the middle, undimmed, and the black bars over its top and bottom edges.
        AssertNear(s_pagePanel, shot.GetPixel(450, Height - 60), 8, "the 3D page's panel");
        AssertNear(new Color32(0, 0, 0, 255), shot.GetPixel(450, Height - 3), 6, "the top bar");
        AssertNear(new Color32(0, 0, 0, 255), shot.GetPixel(450, 2), 6, "the bottom bar");

        // The building's orange at the centre of the page's rect (60 right of the screen's middle), none left of the rect.
        Assert.True(IsOrange(shot.GetPixel(380, Height / 2)), $"the model's centre is {shot.GetPixel(380, Height / 2)}");
        int orangeInRect = 0, orangeOutside = 0;
        for (int y = 60; y < Height - 60; y += 4)
        {
            for (int x = 0; x < Width; x += 4)
            {
                if (IsOrange(shot.GetPixel(x, y)))
                {
                    if (x >= 180 && x < 580)
                    {
                        orangeInRect++;
                    }
                    else
                    {
                        orangeOutside++;
                    }
                }
            }
        }

        Assert.True(orangeInRect > 200, $"only {orangeInRect} samples of the model in the page's rect");
        Assert.Equal(0, orangeOutside);
    }

    private static bool IsOrange(Color32 p) => p.r > 100 && p.r > p.g * 1.4 && p.g > p.b * 1.4;

    private static void AssertNear(Color32 expected, Color32 actual, int tolerance, string what) =>
        Assert.True(
            Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance,
            $"{what} is {actual}, expected {expected}");
}
