using System.Globalization;
using Engine;

namespace Viewer.Tests;

/// <summary>What a Viewer run on a timeline printed, and its last frame.</summary>
internal sealed record TimelineRun(string Output, Texture2D Shot)
{
    /// <summary>Runs the Viewer at the given size with a fixed frame time on <paramref name="timeline"/>, in files
    /// named <paramref name="name"/> in <paramref name="folder"/>; the run must end cleanly and print
    /// <paramref name="shownLine"/>.</summary>
    public static TimelineRun Start(TempFolder folder, string name, string timeline, int width, int height, string shownLine, int seconds = 120) =>
        StartAll(folder, width, height, shownLine, seconds, (name, timeline))[0];

    /// <summary>As <see cref="Start"/>, for several timelines run at once; the results come in the order given.</summary>
    public static TimelineRun[] StartAll(TempFolder folder, int width, int height, string shownLine, int seconds, params (string Name, string Timeline)[] runs)
    {
        var results = ViewerProcess.RunAll(TimeSpan.FromSeconds(seconds), [.. runs.Select(run =>
        {
            string timelinePath = folder.Combine(run.Name + ".txt");
            File.WriteAllText(timelinePath, run.Timeline);
            return (IEnumerable<string>)["--size", $"{width}x{height}", "--fixed-dt", "0.0166667", "--timeline", timelinePath,
                "--screenshot", folder.Combine(run.Name + ".png"), "--data", folder.Combine(run.Name + "-data")];
        })]);

        return [.. runs.Zip(results, (run, result) =>
        {
            Assert.True(result.ExitCode == 0, $"the Viewer failed:\n{result.Output}\n{result.Error}");
            Assert.Contains(shownLine, result.Output, StringComparison.Ordinal);
            var shot = new Texture2D(1, 1);
            Assert.True(shot.LoadImage(File.ReadAllBytes(folder.Combine(run.Name + ".png"))));
            return new TimelineRun(result.Output, shot);
        })];
    }

    /// <summary>Timeline lines that click the left button at (<paramref name="x"/>, <paramref name="y"/>), pixels from
    /// the bottom left, <paramref name="at"/> seconds in.</summary>
    public static string Click(float x, float y, double at = 5) =>
        string.Create(CultureInfo.InvariantCulture, $"{at} pointer {x} {y}\n{at + 0.2} down\n{at + 0.4} up\n");

    /// <summary>How many pixels of the last frame match and the mean x of those pixels.</summary>
    public (int Count, double MeanX) Coverage(Func<Color32, bool> match)
    {
        int count = 0;
        long sumX = 0;
        for (int y = 0; y < Shot.height; y++)
        {
            for (int x = 0; x < Shot.width; x++)
            {
                if (match(Shot.GetPixel(x, y)))
                {
                    count++;
                    sumX += x;
                }
            }
        }

        return (count, count == 0 ? 0 : (double)sumX / count);
    }

    /// <summary>The sample scenes' orange (a host or avatar capsule), lit or shaded.</summary>
    public static bool IsOrange(Color32 p) => p.r > 150 && p.g > 70 && p.g < 170 && p.b < 60 && p.r > p.g + 50;

    /// <summary>The sample scenes' red (a box beside the capsule).</summary>
    public static bool IsRed(Color32 p) => p.r > 100 && p.g < 50 && p.b < 50;
}
