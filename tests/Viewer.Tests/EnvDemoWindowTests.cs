using Engine;

namespace Viewer.Tests;

/// <summary>The environment page in the window, opened by a timeline line: the water's mirror image at High only (Medium has the same post-processing),
/// bloom around the bright sphere, the freeze holding the moving cube still, and each level's render size.</summary>
public sealed class EnvDemoWindowTests
{
    private const int Width = 640, Height = 360;
    private const string Open = "200f send PlatformBridge CommonNativeCallQx5 {\"actionCode\":\"OpenPage\",\"page\":\"environment\"}\n";

    [WindowFact]
    public void The_Mirror_Shows_At_High_Only_The_Bright_Sphere_Blooms_And_The_Freeze_Holds_The_Picture()
    {
        using var folder = new TempFolder();
        var shots = RunAll(folder,
            ("high", 420, Open),
            ("high-early", 360, Open),
            ("medium", 420, Open + "300f key Alpha2 down\n304f key Alpha2 up\n"),
            ("frozen-early", 360, Open + "300f key Z down\n304f key Z up\n"),
            ("frozen-late", 420, Open + "300f key Z down\n304f key Z up\n"),
            ("low", 420, Open + "300f key Alpha3 down\n304f key Alpha3 up\n"));
        var (high, highEarlier, low, frozenEarly, frozenLate, lowest) = (shots[0], shots[1], shots[2], shots[3], shots[4], shots[5]);

        // The sphere: the centre of its brightest pixels, above the water.
        // The top 60 rows hold the page's bar, whose white text is left out.
        var (sx, sy) = Centre(high, p => p.r > 245 && p.g > 245 && p.b > 245, Height / 2, Height - 60);
        Assert.True(sy > Height / 2, $"the sphere is at ({sx}, {sy})");

        // Its mirror image lies straight below it in the water at High (upright: the image is under the object, not
        // above it) and is missing at Medium, where the rest of the picture is the same but for Medium's smaller
        // render size (edges, and the falling snowflakes, land up to a pixel apart once both are scaled to the window).
        int mirrorY = FindBright(high, (int)sx, Height / 2, 40);
        Assert.True(mirrorY > 0, "no mirror image of the sphere below it at High");
        Assert.True(Luma(low.GetPixel((int)sx, mirrorY)) < Luma(high.GetPixel((int)sx, mirrorY)) - 40, "the water at Medium shows the sphere too");
        double above = Difference(high, low, (Height / 2) + 10, Height - 80);
        double image = Difference(high, low, mirrorY - 12, mirrorY + 12, (int)sx - 24, (int)sx + 24);
        Assert.True(above < 4.5 && image > (5 * above) + 5,
            $"High and Medium differ by {above:F2} above the water and {image:F2} where the sphere's image is (sphere at {sx:F0}, {sy:F0}, its image at row {mirrorY})");

        // Bloom: just outside the sphere the sky is brighter than further along the same row (the median of a small
        // patch, so a snowflake falling across the point does not decide it).
        float near = PatchLuma(high, (int)sx - 17, (int)sy + 4);
        float far = PatchLuma(high, (int)sx - 60, (int)sy + 4);
        Assert.True(near > far + 8, $"no glow around the sphere: {near} next to it, {far} further off");

        // The freeze: one second apart the live pictures differ where the cube moves, the frozen ones do not.
        double live = Difference(high, highEarlier, 90, Height - 80);
        double frozen = Difference(frozenEarly, frozenLate, 90, Height - 80);
        Assert.True(live > 0.3 && frozen < live / 10, $"one second apart the live pictures differ by {live:F3}, the frozen ones by {frozen:F3}");

        // Each level renders at its capped size, scaled up to the same window: the lower the level, the more rows
        // repeat the row below them (High 512 x 288, Medium 398 x 223, Low 341 x 191 in a 640 x 360 window).
        double repeatHigh = RepeatedRows(high), repeatMedium = RepeatedRows(low), repeatLow = RepeatedRows(lowest);
        Assert.True(repeatHigh > 0.15 && repeatMedium > repeatHigh + 0.1 && repeatLow > repeatMedium + 0.02,
            $"rows repeating the one below: {repeatHigh:F2} at High, {repeatMedium:F2} at Medium, {repeatLow:F2} at Low");

        // The tiled wall at the left draws its tiles' dark grout at High and Medium; Low's cheaper variant is plain.
        double tilesHigh = Spread(high, 110, 150, 215, 255), tilesMedium = Spread(low, 110, 150, 215, 255), tilesLow = Spread(lowest, 110, 150, 215, 255);
        Assert.True(tilesHigh > 20 && tilesMedium > 20 && tilesLow < Math.Min(tilesHigh, tilesMedium) / 3,
            $"the wall's median over darkest tenth: {tilesHigh:F1} at High, {tilesMedium:F1} at Medium, {tilesLow:F1} at Low");
    }

    /// <summary>The luma of the median pixel less that of the darkest tenth, in a block of columns and rows (from the bottom).</summary>
    private static double Spread(Texture2D shot, int x0, int x1, int y0, int y1)
    {
        var lumas = new List<float>();
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                lumas.Add(Luma(shot.GetPixel(x, y)));
            }
        }

        lumas.Sort();
        return lumas[lumas.Count / 2] - lumas[lumas.Count / 10];
    }

    /// <summary>The share of rows (over the middle of the width) that are exactly the row below them.</summary>
    private static double RepeatedRows(Texture2D shot)
    {
        int same = 0;
        for (int y = 1; y < Height; y++)
        {
            bool equal = true;
            for (int x = 140; x < 500 && equal; x++)
            {
                equal = ((Color32)shot.GetPixel(x, y)).Equals((Color32)shot.GetPixel(x, y - 1));
            }

            same += equal ? 1 : 0;
        }

        return (double)same / (Height - 1);
    }

    [WindowFact]
    public void At_Low_The_Real_Pointer_Still_Clicks_The_Pages_Close_Button_Where_The_Scaled_Picture_Shows_It()
    {
        using var folder = new TempFolder();
        string timeline = folder.Combine("open.txt");
        File.WriteAllText(timeline, Open);
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        using var viewer = ViewerProcess.Start(
            ["--frames", "100000", "--size", $"{Width}x{Height}", "--timeline", timeline, "--data", folder.Combine("data")], lines);
        try
        {
            ViewerProcess.WaitFor(lines, "environment: shown", seconds: 60);
            using var pointer = XTestPointer.ForWindow(Width, Height);
            Assert.NotNull(pointer);
            pointer!.MoveTo(Width / 2, Height / 2);
            Thread.Sleep(200);
            // A key pressed and released within one frame is not seen as pressed, and frames can be long on a loaded
            // machine: the key goes again until the page reports it (setting Low twice is still Low).
            const string Low = "environment: quality Low, rendering 341x191 in a 640x360 window";
            for (int attempt = 0; attempt < 3; attempt++)
            {
                pointer.Key("3");
                if (ViewerProcess.Seen(lines, Low, seconds: 10))
                {
                    break;
                }
            }

            ViewerProcess.WaitFor(lines, Low, seconds: 30);

            // "Close" sits at the top right of the page's bar, about (525, 29) from the window's top left at any level;
            // in the 341 x 191 picture that is (280, 175), far from the window point taken as is.
            pointer.MoveTo(525, 29);
            Thread.Sleep(300);
            pointer.Click();
            ViewerProcess.WaitFor(lines, "environment: hidden, rendering 640x360", seconds: 30);
        }
        finally
        {
            if (!viewer.HasExited)
            {
                viewer.Kill(entireProcessTree: true);
                viewer.WaitForExit(10_000);
            }
        }
    }

    [Fact]
    public void Headless_Each_Level_Caps_The_Render_Size_And_Leaving_The_Page_Renders_At_The_Screens_Size_Again()
    {
        using var folder = new TempFolder();
        string timeline = folder.Combine("levels.txt");
        File.WriteAllText(timeline, Open + """
            300f key Alpha3 down
            302f key Alpha3 up
            310f key Alpha2 down
            312f key Alpha2 up
            320f key Alpha1 down
            322f key Alpha1 up
            330f key Escape down
            332f key Escape up
            360f exit
            """);

        var result = ViewerProcess.Run(
            ["--headless", "--fixed-dt", "0.0166667", "--timeline", timeline, "--data", folder.Combine("data")],
            display: false, TimeSpan.FromSeconds(120));

        // The headless screen is 1920 x 1080; the page's caps are those of a 2400-wide phone scaled to it.
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}:\n{result.Output}\n{result.Error}");
        string[] lines = result.Output.Split('\n').Select(l => l.Trim()).Where(l => l.Contains("environment: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            [
                "environment: shown",
                "environment: quality Low, rendering 1024x576 in a 1920x1080 window",
                "environment: quality Medium, rendering 1196x672 in a 1920x1080 window",
                "environment: quality High, rendering 1536x864 in a 1920x1080 window",
                "environment: hidden, rendering 1920x1080",
            ],
            lines.Select(l => l[l.IndexOf("environment: ", StringComparison.Ordinal)..]));
    }

    /// <summary>Runs the page's timelines at once, each for its number of frames, and loads their last frames.</summary>
    private static Texture2D[] RunAll(TempFolder folder, params (string Name, int Frames, string Timeline)[] runs)
    {
        var results = ViewerProcess.RunAll(TimeSpan.FromSeconds(240), [.. runs.Select(run =>
        {
            string timelinePath = folder.Combine(run.Name + ".txt");
            File.WriteAllText(timelinePath, run.Timeline);
            return (IEnumerable<string>)["--frames", run.Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--size", $"{Width}x{Height}",
                "--fixed-dt", "0.0166667", "--timeline", timelinePath, "--screenshot", folder.Combine(run.Name + ".png"), "--data", folder.Combine(run.Name + "-data")];
        })]);

        return [.. runs.Zip(results, (run, result) =>
        {
            Assert.True(result.ExitCode == 0, $"the Viewer failed:\n{result.Output}\n{result.Error}");
            Assert.Contains("environment: shown", result.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", result.Output, StringComparison.Ordinal);
            var shot = new Texture2D(1, 1);
            Assert.True(shot.LoadImage(File.ReadAllBytes(folder.Combine(run.Name + ".png"))));
            return shot;
        })];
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

    /// <summary>The mean absolute channel difference of two shots between two rows (from the bottom) and two columns (the
    /// middle of the width unless given), compared 8 x 8 pixel block by block: each level renders at its own size (scaled to the window), so
    /// edges land up to a pixel apart, while a mirror image that is there or not changes whole blocks.</summary>
    private static double Difference(Texture2D a, Texture2D b, int fromRow, int toRow, int fromColumn = 140, int toColumn = 500)
    {
        const int Block = 8;
        double sum = 0;
        int n = 0;
        for (int by = Math.Max(0, fromRow); by + Block <= Math.Min(Height, toRow); by += Block)
        {
            for (int bx = Math.Max(0, fromColumn); bx + Block <= Math.Min(Width, toColumn); bx += Block)
            {
                var (pr, pg, pb) = BlockMean(a, bx, by, Block);
                var (qr, qg, qb) = BlockMean(b, bx, by, Block);
                sum += Math.Abs(pr - qr) + Math.Abs(pg - qg) + Math.Abs(pb - qb);
                n += 3;
            }
        }

        return sum / n;
    }

    private static (double R, double G, double B) BlockMean(Texture2D shot, int x0, int y0, int size)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + size; y++)
        {
            for (int x = x0; x < x0 + size; x++)
            {
                Color32 p = shot.GetPixel(x, y);
                r += p.r;
                g += p.g;
                b += p.b;
            }
        }

        int n = size * size;
        return (r / n, g / n, b / n);
    }
}
