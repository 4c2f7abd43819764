using Engine;

namespace Viewer.Tests;

/// <summary>The sound page and its effects scene: the capsule driven by the arrow keys crosses volumes 12 and 13, the
/// scripts count each enter and exit once, and the effect reports its end and comes back.</summary>
public sealed class SoundDemoTests
{
    private const int Width = 640, Height = 360;

    // The page lays out on 1280 x 720, here at half size: "Sound" is at (320, 26) from the bottom left, the sound
    // panel's "Effects" at (415, 155).
    private const string Timeline = """
        4 pointer 320 26
        4.1 down
        4.2 up
        5 pointer 415 155
        5.1 down
        5.2 up
        6 key RightArrow down
        9 key RightArrow up
        11 exit
        """;

    [WindowFact]
    public void The_Capsule_Crosses_Both_Volumes_And_The_Effect_Comes_Back_In_The_Window()
    {
        using var folder = new TempFolder();
        string timelinePath = folder.Combine("timeline.txt");
        string shotPath = folder.Combine("fx.png");
        File.WriteAllText(timelinePath, Timeline);

        var result = ViewerProcess.Run(
            ["--size", $"{Width}x{Height}", "--fixed-dt", "0.0166667", "--timeline", timelinePath, "--screenshot", shotPath,
             "--data", folder.Combine("data")],
            display: true, TimeSpan.FromSeconds(120));

        Assert.True(result.ExitCode == 0, $"the Viewer failed:\n{result.Output}\n{result.Error}");
        var calls = result.Output.Split('\n').Where(l => l.Contains("sound demo: ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("sound demo: ", StringComparison.Ordinal) + 12)..].Trim()).ToArray();
        Assert.Equal(["enter 12", "exit 12", "enter 13", "exit 13"], calls.Where(c => !c.StartsWith("effect", StringComparison.Ordinal)));
        Assert.True(calls.Count(c => c.StartsWith("effect over", StringComparison.Ordinal)) >= 2, string.Join(", ", calls));
        Assert.DoesNotContain("[Exception]", result.Output, StringComparison.Ordinal);

        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(shotPath)));
        int green = 0;
        for (int y = 0; y < shot.height; y++)
        {
            for (int x = 0; x < shot.width; x++)
            {
                Color32 p = shot.GetPixel(x, y);
                green += p.g > 100 && p.g > p.r + 40 && p.g > p.b + 40 ? 1 : 0;
            }
        }

        Assert.True(green > 200, $"the green volumes show in {green} pixels");
    }
}
