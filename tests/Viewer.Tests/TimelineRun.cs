using Engine;

namespace Viewer.Tests;

/// <summary>What a Viewer run on a timeline printed, and its last frame.</summary>
internal sealed record TimelineRun(string Output, Texture2D Shot)
{
    /// <summary>Runs the Viewer at the given size with a fixed frame time on <paramref name="timeline"/>, in files
    /// named <paramref name="name"/> in <paramref name="folder"/>; the run must end cleanly and print
    /// <paramref name="shownLine"/>.</summary>
    public static TimelineRun Start(TempFolder folder, string name, string timeline, int width, int height, string shownLine, int seconds = 120)
    {
        string timelinePath = folder.Combine(name + ".txt");
        string shotPath = folder.Combine(name + ".png");
        File.WriteAllText(timelinePath, timeline);
        var result = ViewerProcess.Run(
            ["--size", $"{width}x{height}", "--fixed-dt", "0.0166667", "--timeline", timelinePath, "--screenshot", shotPath,
             "--data", folder.Combine(name + "-data")],
            display: true, TimeSpan.FromSeconds(seconds));
        Assert.True(result.ExitCode == 0, $"the Viewer failed:\n{result.Output}\n{result.Error}");
        Assert.Contains(shownLine, result.Output, StringComparison.Ordinal);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(shotPath)));
        return new TimelineRun(result.Output, shot);
    }
}
