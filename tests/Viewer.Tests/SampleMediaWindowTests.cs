using System.Collections.Concurrent;
using Engine;

namespace Viewer.Tests;

/// <summary>The sample's screenshot key and video page in the window: the picture the scripts decode from the data
/// URL and the clip's frames on the page's screen.</summary>
public sealed class SampleMediaWindowTests
{
    private const int Width = 640, Height = 360;

    [WindowFact]
    public void The_Screenshot_Key_Shows_The_Scene_And_The_Video_Page_Shows_The_Clip()
    {
        using var folder = new TempFolder();
        var lines = new BlockingCollection<string>();
        using var viewer = ViewerProcess.Start(["--console", "--frames", "6000", "--size", $"{Width}x{Height}", "--data", folder.Combine("data")], lines);
        try
        {
            ViewerProcess.WaitFor(lines, "launch: page shown");
            using var pointer = XTestPointer.ForWindow(Width, Height);
            Assert.NotNull(pointer);

            // The picture sits in the top right corner, a third of the window wide; its middle is the middle of the
            // scene the main camera sees, the red cube, where the page switch's buttons are drawn otherwise.
            int overlayRight = Width - 12, overlayTop = 12, overlayWidth = Width / 3, overlayHeight = overlayWidth * Height / Width;
            (int x, int y) middle = (overlayRight - (overlayWidth / 2), overlayTop + (overlayHeight / 2));
            Assert.False(IsRed(pointer!.PixelAt(middle.x, middle.y)), $"red before the screenshot: {pointer.PixelAt(middle.x, middle.y)}");
            pointer.MoveTo(Width / 2, Height - 4);
            pointer.Key("p");
            ViewerProcess.WaitFor(lines, $"screenshot: {Width} x {Height} shown as {Width / 2} x {Height / 2}");
            Assert.True(Eventually(() => IsRed(pointer.PixelAt(middle.x, middle.y))), $"the picture's middle is {pointer.PixelAt(middle.x, middle.y)}");

            viewer.StandardInput.WriteLine("""send PlatformBridge CommonNativeCallQx5 {"actionCode":"OpenPage","page":"video"}""");
            viewer.StandardInput.Flush();
            ViewerProcess.WaitFor(lines, "video: local clip: 2.0 s");

            // The screen is 240 x 135 around (320, 145); the clip's yellow bar runs down its upper part at x 335.
            Assert.True(Eventually(() => IsYellow(pointer.PixelAt(335, 95))), $"the screen shows {pointer.PixelAt(335, 95)} where the yellow bar runs");

            // The clip's decoder is a child of the Viewer, and it ends with the Viewer.
            var decoders = FfmpegChildren(viewer.Id);
            Assert.NotEmpty(decoders);
            viewer.StandardInput.WriteLine("exit");
            viewer.StandardInput.Flush();
            Assert.True(viewer.WaitForExit(60_000), "the Viewer did not finish in time");
            Assert.Contains(lines, l => l.Contains("launch: exit after", StringComparison.Ordinal));
            Assert.DoesNotContain(decoders, id => Directory.Exists("/proc/" + id));
        }
        finally
        {
            if (!viewer.HasExited)
            {
                viewer.Kill(entireProcessTree: true);
                viewer.WaitForExit();
            }
        }
    }

    /// <summary>The ids of the ffmpeg processes whose parent is <paramref name="parent"/>.</summary>
    private static int[] FfmpegChildren(int parent)
    {
        var ids = new List<int>();
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int id))
            {
                continue;
            }

            try
            {
                // "pid (comm) state ppid ...": the name sits in parentheses, the parent two fields after them.
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                int close = stat.LastIndexOf(')');
                string name = stat[(stat.IndexOf('(') + 1)..close];
                string[] rest = stat[(close + 2)..].Split(' ');
                if (name == "ffmpeg" && int.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture) == parent)
                {
                    ids.Add(id);
                }
            }
            catch (IOException)
            {
                // The process ended while it was read.
            }
        }

        return [.. ids];
    }

    private static bool IsRed(Color32 p) => p.r > 120 && p.g < 80 && p.b < 80;

    private static bool IsYellow(Color32 p) => p.r > 200 && p.g > 200 && p.b < 80;

    /// <summary>Whether <paramref name="holds"/> comes true within a few seconds of frames.</summary>
    private static bool Eventually(Func<bool> holds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!holds())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Thread.Sleep(50);
        }

        return true;
    }

}
