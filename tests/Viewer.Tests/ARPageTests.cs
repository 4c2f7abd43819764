using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Viewer.Tests;

/// <summary>The sample's AR page run headless on a timeline: the start, a poster found and lost, the hotkeys, a
/// placement, relocalising for 11 s, a placement again and a walk through the portal, each AR call in order; and in
/// the window, the room filmed behind the scene with the found lander's beacon, the placed plant and the portal.</summary>
public sealed partial class ARPageTests
{
    // The headless screen is 1920 x 1080, so its middle is (960, 540). The room stands at x = -200; the device starts
    // 3.5 m inside its front wall. Poses are in world coordinates.
    private const string Timeline = """
        200f send PlatformBridge CommonNativeCallQx5 {"actionCode":"OpenPage","page":"ar"}
        10.0 key Return down
        10.1 key Return up
        11.0 ar-videobg
        # Up to the lion poster: found as it comes into range; held lost; turned away and handed back.
        11.5 ar-move -201.2 1.5 0
        12.5 ar-lost Lion
        13.0 ar-turn 180 0
        13.2 ar-free Lion
        # F holds the target nearest the middle of the view found (the tiger poster), Z lets go of it again.
        13.5 key F down
        13.6 key F up
        14.0 key Z down
        14.1 key Z up
        # Looking down at the floor, a click in the middle places the plant 2.6 m ahead.
        14.5 ar-move -200 1.5 -2
        14.6 ar-turn 0 30
        15.0 pointer 960 540
        15.1 down
        15.2 up
        16.0 ar-relocalize on
        27.5 ar-relocalize off
        28.0 down
        28.1 up
        # In front of the portal, walked through with W and back with S.
        29.0 ar-move -197.8 1.5 -2.5
        29.1 ar-turn 0 0
        29.5 key W down
        32.5 key W up
        33.0 key S down
        36.0 key S up
        37 exit
        """;

    [Fact]
    public void A_Timeline_Walks_The_AR_Page_Through_Tracking_Placement_Relocalising_And_The_Portal()
    {
        using var folder = new TempFolder();
        string timeline = folder.Combine("ar.txt");
        File.WriteAllText(timeline, Timeline);

        var result = ViewerProcess.Run(
            ["--headless", "--fixed-dt", "0.0166667", "--timeline", timeline, "--data", folder.Combine("data")],
            display: false, TimeSpan.FromSeconds(180));

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}:\n{result.Output}\n{result.Error}");
        var calls = Calls(result.Output);
        Assert.Equal(
            [
                "shown", "start pressed", "started", "resume", "videobg", "found(Lion)", "found(Lander)", "lost(Lion)", "found(Tiger)",
                "placed(0.0 0.6)", "message(Point back to previously seen area and rescan to relocalize.)", "placement reset",
                "message cleared", "placed(0.0 0.6)", "beyond hidden", "found(Lion)", "beyond shown",
            ],
            calls.Select(c => c.Call));
        Assert.Contains("AR device: Tiger held found", result.Output, StringComparison.Ordinal);
        Assert.Contains("AR device: every target left to the camera", result.Output, StringComparison.Ordinal);

        // Relocalising from 16 s: the message a second later, the reset of the placement ten seconds in, the message
        // gone when the device tracks normally again.
        Assert.InRange(At(calls, "message(Point"), 16.9, 17.1);
        Assert.InRange(At(calls, "placement reset"), 25.9, 26.1);
        Assert.InRange(At(calls, "message cleared"), 27.4, 27.6);
        Assert.Contains("ResetTrackers() called.", result.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public void In_The_Window_The_Camera_Image_Shows_Behind_The_Found_Target_The_Placed_Plant_And_The_Portal()
    {
        using var folder = new TempFolder();
        string timeline = folder.Combine("ar.txt");
        string shotPath = folder.Combine("ar.png");
        File.WriteAllText(timeline, """
            200f send PlatformBridge CommonNativeCallQx5 {"actionCode":"OpenPage","page":"ar"}
            9.0 key Return down
            9.1 key Return up
            9.5 ar-move -200 1.5 -3
            9.6 ar-turn 0 30
            10.0 pointer 320 180
            10.1 down
            10.2 up
            10.5 ar-turn 15 12
            10.6 pointer 630 350
            """);

        var result = ViewerProcess.Run(
            ["--size", "640x360", "--frames", "720", "--fixed-dt", "0.0166667", "--timeline", timeline, "--screenshot", shotPath,
             "--data", folder.Combine("data")],
            display: true, TimeSpan.FromSeconds(120));

        Assert.True(result.ExitCode == 0, $"the Viewer failed:\n{result.Output}\n{result.Error}");
        Assert.Equal(["shown", "start pressed", "started", "resume", "found(Lander)", "placed(0.0 -0.4)"], Calls(result.Output).Select(c => c.Call));
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(shotPath)));

        // The room reaches the screen only through the camera image: its pale walls, its brown floor. In front of it
        // the plant's green leaves, the portal's purple frame and the cyan beacon of the found lander.
        Assert.True(Count(shot, p => p.r > 150 && p.g > 140 && p.b > 120 && p.r - p.b < 50 && p.r - p.b > 8) > 5000, "the walls");
        Assert.True(Count(shot, p => p.r > 90 && p.r > p.g + 20 && p.g > p.b + 10 && p.b < 90) > 5000, "the floor");
        Assert.True(Count(shot, p => p.g > 100 && p.g > p.r + 50 && p.g > p.b + 50) > 1000, "the plant");
        Assert.True(Count(shot, p => p.b > 120 && p.r > 60 && p.g < 70 && p.b > p.r + 30) > 1000, "the portal");
        // The beacon stands on the lander, left of the middle; the portal's cyan glow is right of it.
        Assert.True(Count(shot, p => p.b > 150 && p.g > 150 && p.r < 100, xTo: shot.width / 2) > 60, "the beacon");
    }

    /// <summary>Walked up to the QR poster on the right wall and turned to it, Scan (V) reads the poster's code through
    /// the camera image and the page shows its text; Draw (H) shows "二维码" drawn as a code in the corner, which reads
    /// back from the window's own pixels.</summary>
    [WindowFact]
    public void In_The_Window_Scan_Reads_The_Poster_Through_The_Camera_And_Draw_Shows_The_Drawn_Code()
    {
        using var folder = new TempFolder();
        string timeline = folder.Combine("qr.txt");
        string shotPath = folder.Combine("qr.png");
        File.WriteAllText(timeline, """
            200f send PlatformBridge CommonNativeCallQx5 {"actionCode":"OpenPage","page":"ar"}
            9.0 key Return down
            9.1 key Return up
            9.5 ar-move -197.6 1.6 -2.5
            9.6 ar-turn 90 0
            10.0 key V down
            10.1 key V up
            12.0 key H down
            12.1 key H up
            """);

        var result = ViewerProcess.Run(
            ["--size", "640x360", "--frames", "780", "--fixed-dt", "0.0166667", "--timeline", timeline, "--screenshot", shotPath,
             "--data", folder.Combine("data")],
            display: true, TimeSpan.FromSeconds(120));

        Assert.True(result.ExitCode == 0, $"the Viewer failed:\n{result.Output}\n{result.Error}");
        Assert.Contains("ar demo: QR poster loaded", result.Output, StringComparison.Ordinal);
        var calls = Calls(result.Output);
        Assert.Equal(
            ["scan", "qr(AR room poster)", "qr shown(AR room poster)", "draw"],
            calls.Select(c => c.Call).Where(c => c.StartsWith("qr", StringComparison.Ordinal) || c is "scan" or "draw"));

        // The first read came within a second of the press, and it ended the scan.
        Assert.InRange(At(calls, "qr(") - At(calls, "scan"), 0.0, 1.1);

        // The drawn code: 100 x 100 pixels around (577, 150) from the bottom left (the canvas is half its reference size).
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(shotPath)));
        const int Left = 507, Bottom = 85, Size = 130;
        var rgba = new byte[Size * Size * 4];
        for (int row = 0; row < Size; row++)
        {
            for (int x = 0; x < Size; x++)
            {
                Color32 p = shot.GetPixel(Left + x, Bottom + Size - 1 - row);
                int o = ((row * Size) + x) * 4;
                (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (p.r, p.g, p.b, 255);
            }
        }

        var read = Platform.QR.QRCodec.DecodeRgba(Platform.QR.QRCodec.CreateReader(), rgba, Size, Size);
        Assert.Equal("二维码", read?.Text);
    }

    private static int Count(Texture2D shot, Func<Color32, bool> match, int? xTo = null)
    {
        int count = 0;
        for (int y = 0; y < shot.height; y++)
        {
            for (int x = 0; x < (xTo ?? shot.width); x++)
            {
                if (match(shot.GetPixel(x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static double At(IReadOnlyList<(string Call, double Time)> calls, string prefix) =>
        calls.First(c => c.Call.StartsWith(prefix, StringComparison.Ordinal)).Time;

    private static List<(string Call, double Time)> Calls(string output) =>
        [.. CallLine().Matches(output).Select(m => (m.Groups[1].Value, double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))];

    [GeneratedRegex(@"^ar demo: (.+) at (\d+\.\d+)\r?$", RegexOptions.Multiline)]
    private static partial Regex CallLine();
}
