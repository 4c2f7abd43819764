using System.Globalization;
using Engine;

namespace Viewer.Tests;

/// <summary>The walk page in the window: W held through timeline key commands walks the avatar, and the camera follows it.</summary>
public sealed class WalkDemoTests
{
    private const int Width = 640, Height = 360;

    // The page lays out on 1280 x 720, here at half size: the "Walk" button's centre is at (577, 62) from the bottom left.
    private static readonly string s_open = TimelineRun.Click(577, 62);

    [WindowFact]
    public void Holding_W_Walks_The_Avatar_And_The_Camera_Follows()
    {
        using var folder = new TempFolder();
        var still = Run(folder, "still", s_open + "9 exit\n");
        var walked = Run(folder, "walked", s_open + """
            6.5 key W down
            8.5 key W up
            9 exit
            """);

        Assert.Contains("walk demo: controls ready", walked.Output, StringComparison.Ordinal);
        var start = LastAvatar(still.Output);
        var end = LastAvatar(walked.Output);
        Assert.True(end.z - start.z > 2f, $"the avatar went from {start} to {end}");

        // The orange avatar stays in view near the same place while the red box ahead of it grows as the camera follows.
        var (avatarStill, avatarStillX) = still.Coverage(TimelineRun.IsOrange);
        var (avatarWalked, avatarWalkedX) = walked.Coverage(TimelineRun.IsOrange);
        var (boxStill, _) = still.Coverage(TimelineRun.IsRed);
        var (boxWalked, _) = walked.Coverage(TimelineRun.IsRed);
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
}
