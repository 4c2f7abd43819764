using System.Globalization;
using Engine;

namespace Viewer.Tests;

/// <summary>The walk page in the window: W held through timeline key commands walks the avatar, and the camera follows it.</summary>
public sealed class WalkDemoTests
{
    private const int Width = 640, Height = 360;

    // The page lays out on 1280 x 720, here at half size: the "Walk" button's centre is at (577, 62) from the bottom left.
    private const string Open = """
        5 pointer 577 62
        5.2 down
        5.4 up
        """;

    [WindowFact]
    public void Holding_W_Walks_The_Avatar_And_The_Camera_Follows()
    {
        using var folder = new TempFolder();
        var still = Run(folder, "still", Open + "\n9 exit\n");
        var walked = Run(folder, "walked", Open + """

            6.5 key W down
            8.5 key W up
            9 exit
            """);

        Assert.Contains("walk demo: controls ready", walked.Output, StringComparison.Ordinal);
        var start = LastAvatar(still.Output);
        var end = LastAvatar(walked.Output);
        Assert.True(end.z - start.z > 2f, $"the avatar went from {start} to {end}");

        // The orange avatar stays in view near the same place while the red box ahead of it grows as the camera follows.
        var (avatarStill, avatarStillX) = Coverage(still.Shot, IsAvatar);
        var (avatarWalked, avatarWalkedX) = Coverage(walked.Shot, IsAvatar);
        var (boxStill, _) = Coverage(still.Shot, IsBox);
        var (boxWalked, _) = Coverage(walked.Shot, IsBox);
        Assert.True(avatarStill > 300 && avatarWalked > 300, $"the avatar shows in {avatarStill} and {avatarWalked} pixels");
        Assert.True(Math.Abs(avatarWalkedX - avatarStillX) < 60, $"the avatar moved across the view from x = {avatarStillX:F0} to {avatarWalkedX:F0}: the camera did not follow");
        Assert.True(boxWalked > boxStill * 1.3 + 50, $"the box ahead fills {boxWalked} pixels after, {boxStill} before: the camera did not come along");
    }

    private static Vector3 LastAvatar(string output)
    {
        var line = output.Split('\n').Last(l => l.Contains("walk demo: avatar ", StringComparison.Ordinal));
        var parts = line[(line.IndexOf("avatar ", StringComparison.Ordinal) + 7)..].Trim().Split(' ');
        return new Vector3(
            float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    private static TimelineRun Run(TempFolder folder, string name, string timeline) =>
        TimelineRun.Start(folder, name, timeline, Width, Height, "walk demo: shown");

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

    private static bool IsAvatar(Color32 p) => p.r > 150 && p.g > 70 && p.g < 170 && p.b < 60 && p.r > p.g + 50;

    private static bool IsBox(Color32 p) => p.r > 100 && p.g < 50 && p.b < 50;

}
