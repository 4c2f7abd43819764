using Engine;

namespace Viewer.Tests;

/// <summary>The environment page in the window, opened by a timeline line: the water's mirror image at High only (Medium has the same post-processing),
/// bloom around the bright sphere, and the freeze holding the moving cube still.</summary>
public sealed class EnvDemoWindowTests
{
    private const int Width = 640, Height = 360;
    private const string Open = "200f send PlatformBridge CommonNativeCallQx5 {\"actionCode\":\"OpenPage\",\"page\":\"environment\"}\n";

    [WindowFact]
    public void The_Mirror_Shows_At_High_Only_The_Bright_Sphere_Blooms_And_The_Freeze_Holds_The_Picture()
    {
        using var folder = new TempFolder();
        var high = Run(folder, "high", 420, Open);
        var highEarlier = Run(folder, "high-early", 360, Open);
        var low = Run(folder, "medium", 420, Open + "300f key Alpha2 down\n304f key Alpha2 up\n");
        var frozenEarly = Run(folder, "frozen-early", 360, Open + "300f key Z down\n304f key Z up\n");
        var frozenLate = Run(folder, "frozen-late", 420, Open + "300f key Z down\n304f key Z up\n");

        // The sphere: the centre of its brightest pixels, above the water.
        // The top 60 rows hold the page's bar, whose white text is left out.
        var (sx, sy) = Centre(high, p => p.r > 245 && p.g > 245 && p.b > 245, Height / 2, Height - 60);
        Assert.True(sy > Height / 2, $"the sphere is at ({sx}, {sy})");

        // Its mirror image lies straight below it in the water at High (upright: the image is under the object, not
        // above it) and is missing at Medium, where the rest of the picture is the same.
        int mirrorY = FindBright(high, (int)sx, Height / 2, 40);
        Assert.True(mirrorY > 0, "no mirror image of the sphere below it at High");
        Assert.True(Luma(low.GetPixel((int)sx, mirrorY)) < Luma(high.GetPixel((int)sx, mirrorY)) - 40, "the water at Medium shows the sphere too");
        double above = Difference(high, low, (Height / 2) + 10, Height - 80);
        double water = Difference(high, low, 60, (Height / 2) - 5);
        Assert.True(above < 2 && water > (3 * above) + 1,
            $"High and Medium differ by {above:F2} above the water and {water:F2} in it (sphere at {sx:F0}, {sy:F0}, its image at row {mirrorY})");

        // Bloom: just outside the sphere the sky is brighter than further along the same row (the median of a small
        // patch, so a snowflake falling across the point does not decide it).
        float near = PatchLuma(high, (int)sx - 17, (int)sy + 4);
        float far = PatchLuma(high, (int)sx - 60, (int)sy + 4);
        Assert.True(near > far + 8, $"no glow around the sphere: {near} next to it, {far} further off");

        // The freeze: one second apart the live pictures differ where the cube moves, the frozen ones do not.
        double live = Difference(high, highEarlier, 90, Height - 80);
        double frozen = Difference(frozenEarly, frozenLate, 90, Height - 80);
        Assert.True(live > 0.3 && frozen < live / 10, $"one second apart the live pictures differ by {live:F3}, the frozen ones by {frozen:F3}");
    }

    private static Texture2D Run(TempFolder folder, string name, int frames, string timeline)
    {
        string timelinePath = folder.Combine(name + ".txt");
        string shotPath = folder.Combine(name + ".png");
        File.WriteAllText(timelinePath, timeline);
        var result = ViewerProcess.Run(
            ["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--size", $"{Width}x{Height}", "--fixed-dt", "0.0166667",
             "--timeline", timelinePath, "--screenshot", shotPath, "--data", folder.Combine(name + "-data")],
            display: true, TimeSpan.FromSeconds(120));
        Assert.True(result.ExitCode == 0, $"the Viewer failed:\n{result.Output}\n{result.Error}");
        Assert.Contains("environment: shown", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", result.Output, StringComparison.Ordinal);
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(shotPath)));
        return shot;
    }

    private static float Luma(Color32 p) => (0.299f * p.r) + (0.587f * p.g) + (0.114f * p.b);

    /// <summary>The median brightness of the 5 x 5 pixels around (x, y).</summary>
    private static float PatchLuma(Texture2D shot, int x, int y)
    {
        var values = new List<float>();
        for (int dy = -2; dy <= 2; dy++)
        {
            for (int dx = -2; dx <= 2; dx++)
            {
                values.Add(Luma(shot.GetPixel(x + dx, y + dy)));
            }
        }

        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>The centre of the matching pixels between two rows (counted from the bottom), in the middle third of the width.</summary>
    private static (float X, float Y) Centre(Texture2D shot, Func<Color32, bool> match, int fromRow, int toRow)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = fromRow; y < toRow; y++)
        {
            for (int x = Width / 3; x < 2 * Width / 3; x++)
            {
                if (match(shot.GetPixel(x, y)))
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        }

        Assert.True(n > 20, $"only {n} matching pixels");
        return ((float)(sx / n), (float)(sy / n));
    }

    /// <summary>The row of the brightest pixel of column x within <paramref name="depth"/> rows under <paramref name="top"/>, when it stands out.</summary>
    private static int FindBright(Texture2D shot, int x, int top, int depth)
    {
        int best = -1;
        float bestLuma = 0f;
        for (int y = top; y > top - depth && y > 0; y--)
        {
            float l = Luma(shot.GetPixel(x, y));
            if (l > bestLuma)
            {
                bestLuma = l;
                best = y;
            }
        }

        return bestLuma > 170f ? best : -1;
    }

    /// <summary>The mean absolute channel difference of two shots between two rows (from the bottom), over the middle of the width.</summary>
    private static double Difference(Texture2D a, Texture2D b, int fromRow, int toRow)
    {
        double sum = 0;
        int n = 0;
        for (int y = Math.Max(0, fromRow); y < Math.Min(Height, toRow); y++)
        {
            for (int x = 140; x < 500; x++)
            {
                Color32 p = a.GetPixel(x, y);
                Color32 q = b.GetPixel(x, y);
                sum += Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b);
                n += 3;
            }
        }

        return sum / n;
    }
}
