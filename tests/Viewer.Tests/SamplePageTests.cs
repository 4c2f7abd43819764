using System.Collections.Concurrent;
using Engine;

namespace Viewer.Tests;

/// <summary>The sample's page in the window: its interface drawn over the scene, and its button answering a real click.</summary>
public sealed class SamplePageTests
{
    private const int Width = 640, Height = 360;
    private static readonly Color32 s_panelColour = new(235, 237, 245, 255);
    private static readonly Color32 s_pressColour = new(41, 153, 77, 255);

    [WindowFact]
    public void The_Page_Shows_Its_Title_Panel_And_Button_And_A_Click_Counts_Into_The_Label()
    {
        using var folder = new TempFolder();
        string shotPath = folder.Combine("page.png");
        var lines = new BlockingCollection<string>();
        using var viewer = ViewerProcess.Start(
            ["--frames", "480", "--size", $"{Width}x{Height}", "--screenshot", shotPath, "--data", folder.Combine("data")], lines);

        ViewerProcess.WaitFor(lines, "launch: page shown");
        using (var pointer = XTestPointer.ForWindow(Width, Height))
        {
            Assert.NotNull(pointer);

            // The page lays out on 1280 x 720, here at half size: the press button's centre is at (67, 200) from the top left.
            pointer!.MoveTo(67, 200);
            Thread.Sleep(100);
            pointer.Click();
            ViewerProcess.WaitFor(lines, "launch: Pressed 1 time");

            // Off the buttons, so they show their normal colours in the screenshot.
            pointer.MoveTo(Width - 2, Height - 2);
        }

        Assert.True(viewer.WaitForExit(60_000), "the Viewer did not finish in time");
        Assert.Equal(0, viewer.ExitCode);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(shotPath)));

        // Rows count from the bottom in the texture, from the top in the comments. Text shows as glyphs when it has ink
        // and the ink fills well under half of its own bounding box (glyphs drawn as solid boxes fill most of it).
        // The title: white on the dark background, in the top 40 rows around the middle.
        AssertText(shot, 220, 420, Height - 36, Height - 4, p => p.r > 180 && p.g > 180 && p.b > 180, 60, "the title");

        // The panel's light ground at its top left, the press button's green left of its caption, the caption in white.
        AssertNear(s_panelColour, shot.GetPixel(16, Height - 132), "the panel");
        AssertNear(s_pressColour, shot.GetPixel(26, Height - 200), "the press button");
        AssertText(shot, 30, 104, Height - 214, Height - 186, p => p.r > 200 && p.g > 200 && p.b > 200, 20, "the button's caption");

        // The label, dark glyphs on the panel's ground, after the click says so.
        AssertText(shot, 16, 118, Height - 160, Height - 136, p => p.r < 90, 30, "the label");
        Assert.Contains(lines, l => l.Contains("launch: exit after", StringComparison.Ordinal));
    }

    /// <summary>Asserts the region holds at least <paramref name="minInk"/> ink pixels filling under half of their bounding box.</summary>
    private static void AssertText(Texture2D shot, int x0, int x1, int y0, int y1, Func<Color32, bool> isInk, int minInk, string what)
    {
        int ink = 0, left = int.MaxValue, right = int.MinValue, bottom = int.MaxValue, top = int.MinValue;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (isInk(shot.GetPixel(x, y)))
                {
                    ink++;
                    (left, right, bottom, top) = (Math.Min(left, x), Math.Max(right, x), Math.Min(bottom, y), Math.Max(top, y));
                }
            }
        }

        Assert.True(ink >= minInk, $"{what}: only {ink} pixels of ink");
        int box = (right - left + 1) * (top - bottom + 1);
        Assert.True(ink * 2 < box, $"{what}: {ink} of the {box} pixels around the ink are ink: blocks, not glyphs");
    }

    private static bool Near(Color32 expected, Color32 actual) =>
        Math.Abs(expected.r - actual.r) <= 6 && Math.Abs(expected.g - actual.g) <= 6 && Math.Abs(expected.b - actual.b) <= 6;

    private static void AssertNear(Color32 expected, Color32 actual, string what) =>
        Assert.True(Near(expected, actual), $"{what} is {actual}, expected {expected}");
}
