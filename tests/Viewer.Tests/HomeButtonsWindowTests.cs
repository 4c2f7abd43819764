using Engine;

namespace Viewer.Tests;

/// <summary>The home page's press button in the window: a click counts, a press held past half a second is a long
/// press that flashes the badge at the button's corner and counts nothing, and the page names the last pointer event.</summary>
public sealed class HomeButtonsWindowTests
{
    private const int Width = 640, Height = 360;

    // At half of the 1280 x 720 layout the press button's centre is at (67, 160) from the bottom left; the badge sits
    // over its top right corner, and the event line above the button spans x 13..121 and y 182..194.
    private const int BadgeX = 108, BadgeY = 170;
    private static readonly Color32 s_pressColour = new(41, 153, 77, 255);

    [WindowFact]
    public void A_Long_Press_Flashes_The_Badge_Without_A_Click_And_A_Click_Counts()
    {
        using var folder = new TempFolder();
        var clicked = Run(folder, "clicked", """
            4 pointer 67 160
            4.2 down
            4.3 up
            """);
        var held = Run(folder, "held", """
            4 pointer 67 160
            4.2 down
            5.5 up
            """);

        Assert.Contains("launch: Pressed 1 time", clicked.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("launch: long press", clicked.Output, StringComparison.Ordinal);
        Assert.Contains("launch: long press", held.Output, StringComparison.Ordinal);
        Assert.Contains("launch: long press ended", held.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("launch: Pressed", held.Output, StringComparison.Ordinal);
        foreach (string name in new[] { "OnPointerEnter", "OnPointerDown", "OnPointerUp" })
        {
            Assert.Contains("PressButton: " + name, held.Output, StringComparison.Ordinal);
        }

        // The badge is hidden after a click; after the long press it shows over the button's green, its alpha
        // between 0.2 and 1, so its red channel stands well above the button's.
        var plain = (Color32)clicked.Shot.GetPixel(BadgeX, BadgeY);
        Assert.True(Math.Abs(plain.r - s_pressColour.r) <= 12 && Math.Abs(plain.g - s_pressColour.g) <= 12, $"the button's corner after a click is {plain}");
        var badge = (Color32)held.Shot.GetPixel(BadgeX, BadgeY);
        Assert.True(badge.r > s_pressColour.r + 30 && badge.g < s_pressColour.g, $"the badge after a long press is {badge}");

        // The event line names the last event in dark text on the panel.
        Assert.True(Ink(held.Shot) > 15, "the event line is empty after the long press");
    }

    private static int Ink(Texture2D shot)
    {
        int ink = 0;
        for (int y = 182; y < 194; y++)
        {
            for (int x = 13; x < 121; x++)
            {
                if (((Color32)shot.GetPixel(x, y)).r < 150)
                {
                    ink++;
                }
            }
        }

        return ink;
    }

    private static TimelineRun Run(TempFolder folder, string name, string timeline) =>
        TimelineRun.Start(folder, name, timeline + "\n420f exit\n", Width, Height, "launch: page shown");
}
