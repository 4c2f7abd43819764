/*
 * Runs the viewer as a separate process on a packed copy of the sample with its globe tiles
 * replaced, drives it with injected pointer and key input, and judges it by its output lines and
 * by the pixel at the window's centre. Both tests pack the content first and then start the
 * viewer, whose output gathers in a shared collection while the test waits on it. An input is
 * followed by a wait for the line it causes, and a short pause comes before a pixel is read, so
 * the order of inputs and waits matters. The finally blocks end the process even when an assertion
 * fails.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Engine;

namespace Viewer.Tests;

/// <summary>The sample's globe page in the window, on tiles cut from a picture whose quarters differ by colour.</summary>
public sealed partial class GlobeDemoWindowTests
{
    private const int Width = 640, Height = 360;

    /// <summary>
    /// Singleline lets the dot cross line breaks, and the anchor at the end makes the lazy part run
    /// past inner brackets to the list's last one. The match takes in the file's closing brace, so
    /// the replacement has to supply that brace again. It works only while "tiles" is the last
    /// entry of the description.
    /// </summary>
    [GeneratedRegex("\"tiles\": \\[.*?\\]\\s*\\}\\s*$", RegexOptions.Singleline)]
    private static partial Regex TilesEntry();

    /// <summary>
    /// Copies the sample into the test's own folder, so the edits below leave the shared source
    /// alone, and returns the packer's output folder for --content. Call it once per folder, as
    /// File.Copy throws when the target exists.
    /// </summary>
    private static string PackWithTestTiles(TempFolder folder)
    {
        string source = folder.Combine("source");
        foreach (var file in Directory.GetFiles(ServedSample.SampleSource, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(source, Path.GetRelativePath(ServedSample.SampleSource, file));
            // File.Copy does not create missing folders; creating one that already exists does
            // nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // Only the picture for source 1 is written here. Source 142 names a different picture and
        // a fallback of #808080, the grey that the Paris check expects.
        File.WriteAllBytes(Path.Combine(source, "globe", "test.png"), TilePicture.Png());
        string description = File.ReadAllText(Path.Combine(source, "content.json"));
        string replaced = TilesEntry().Replace(description, """
            "tiles": [ { "source": 1, "picture": "globe/test.png", "maxLevel": 2 },
                       { "source": 142, "picture": "globe/none.png", "fallback": "#808080", "maxLevel": 2 } ] }
            """);
        // Replace returns its input unchanged when nothing matches, so this stops a test from
        // going on with the sample's own tiles.
        Assert.NotEqual(description, replaced);
        File.WriteAllText(Path.Combine(source, "content.json"), replaced);
        ContentPacker.Packer.Run(source, folder.Combine("served"));
        return folder.Combine("served");
    }

    [WindowFact]
    public void Globe_Page_Shows_The_Served_Tiles_And_A_Right_Click_Flies_To_The_Point()
    {
        using var folder = new TempFolder();
        string served = PackWithTestTiles(folder);
        var lines = new BlockingCollection<string>();
        using var viewer = ViewerProcess.Start(
            ["--frames", "100000", "--size", $"{Width}x{Height}", "--content", served, "--data", folder.Combine("data")], lines);
        try
        {
            ViewerProcess.WaitFor(lines, "launch: page shown", seconds: 40);
            using var pointer = XTestPointer.ForWindow(Width, Height);
            Assert.NotNull(pointer);
            pointer!.MoveTo(Width / 2, Height / 2);
            Thread.Sleep(200);
            pointer.Key("g");
            ViewerProcess.WaitFor(lines, "launch: globe tiles shown", folder.Combine("data", "engine", "logs", "engine.log"), seconds: 40);
            Thread.Sleep(300);

            // The page opens over latitude 30, longitude 20: the picture's block east of Greenwich and north of the equator.
            AssertNear(TilePicture.BlockColour(2, 0), pointer.PixelAt(Width / 2, Height / 2), "the centre before");

            // Down and to the left lies a point south of the equator and west of Greenwich.
            pointer.MoveTo((Width / 2) - 55, (Height / 2) + 55);
            Thread.Sleep(300);
            // Button 3 is the right button in X numbering.
            pointer.Click(3);
            ViewerProcess.WaitFor(lines, "launch: globe flew to", seconds: 40);
            Thread.Sleep(300);
            AssertNear(TilePicture.BlockColour(1, 1), pointer.PixelAt(Width / 2, Height / 2), "the centre after the flight", lines);
        }
        finally
        {
            // Disposing a process object does not end the process, so it is killed here, with its
            // children, before the viewer and the folder are disposed.
            if (!viewer.HasExited)
            {
                viewer.Kill(entireProcessTree: true);
                viewer.WaitForExit(10_000);
            }
        }
    }

    [WindowFact]
    public void Earth_Flies_To_Cities_Swaps_Tile_Sources_At_The_Region_Edge_And_Turns_The_Compass()
    {
        using var folder = new TempFolder();
        string served = PackWithTestTiles(folder);

        // The page opens by a timeline line, once the home page has had ample time to show.
        string timeline = folder.Combine("timeline.txt");
        File.WriteAllText(timeline, "12 key G down\n12.05 key G up\n");
        var lines = new BlockingCollection<string>();
        using var viewer = ViewerProcess.Start(
            ["--frames", "100000", "--size", $"{Width}x{Height}", "--content", served, "--data", folder.Combine("data"),
             "--timeline", timeline, "--safe-area", "0,0,40,0"], lines);
        try
        {
            ViewerProcess.WaitFor(lines, "launch: globe template earth", seconds: 40);
            ViewerProcess.WaitFor(lines, "launch: globe tiles shown", seconds: 40);
            using var pointer = XTestPointer.ForWindow(Width, Height);
            Assert.NotNull(pointer);
            pointer!.MoveTo(Width / 2, Height - 10);
            Thread.Sleep(300);
            // Taken before the flight, so that compass lines already printed are not counted as
            // movement caused by it.
            int compassBefore = CompassLines(lines).Length;

            // Beijing: the picture's block east of 90 degrees and north of the equator, from source 1.
            pointer.Key("c");
            ViewerProcess.WaitFor(lines, "launch: globe flying to Beijing (10.00 s)", seconds: 40);
            ViewerProcess.WaitFor(lines, "launch: globe flew to 39.9, 116.4", seconds: 40);
            Thread.Sleep(400);
            // The picture has blocks 90 degrees wide counted from 180 west: (116.4 + 180) / 90 =
            // 3.29 gives column 3, and a northern latitude gives row 0.
            AssertNear(TilePicture.BlockColour(3, 0), pointer.PixelAt(Width / 2, Height / 2), "Beijing", lines);
            string[] compass = CompassLines(lines);
            Assert.True(compass.Length > compassBefore, "the flight should have moved the compass");
            // Cuts each line from its radius onward and asks for two different values, so repeats
            // of one reading would not pass.
            Assert.True(compass.Select(l => l[l.IndexOf("\"radius\"", StringComparison.Ordinal)..]).Distinct().Count() > 1);

            // Earth mode 2: flying out of the region swaps to the worldwide source, a plain grey here.
            pointer.Key("m");
            ViewerProcess.WaitFor(lines, "launch: globe earth mode 2", seconds: 40);
            // The same key that chose Beijing on its first press chooses Paris on this one.
            pointer.Key("c");
            ViewerProcess.WaitFor(lines, "launch: globe flying to Paris", seconds: 40);
            ViewerProcess.WaitFor(lines, "launch: globe tile source now 142", seconds: 40);
            ViewerProcess.WaitFor(lines, "launch: globe flew to 48.9, 2.4", seconds: 40);
            Thread.Sleep(1500);
            // At longitude 2.4 source 1 would show block (2, 0), so the grey ties the pixel to
            // source 142.
            AssertNear(new Color32(0x80, 0x80, 0x80, 255), pointer.PixelAt(Width / 2, Height / 2), "Paris", lines);

            // A wheel notch over the globe: the zoom news reaches the page's functions, the end once.
            pointer.MoveTo(Width / 2, Height / 2);
            Thread.Sleep(200);
            // X reports a wheel notch up as a click of button 4.
            pointer.Click(4);
            ViewerProcess.WaitFor(lines, "launch: globe zoom ended", seconds: 40);

            // Flying back out and spinning turns the needle again, until the spin is stopped.
            int beforeSpin = CompassLines(lines).Length;
            pointer.Key("b");
            ViewerProcess.WaitFor(lines, "launch: globe back and spin", seconds: 40);
            // The spin runs until it is stopped by key, so a fixed time is given for compass lines
            // to arrive.
            Thread.Sleep(3000);
            Assert.True(CompassLines(lines).Length > beforeSpin, "the spin should have moved the compass");
            pointer.Key("k");
            ViewerProcess.WaitFor(lines, "launch: globe spin stopped", seconds: 40);
            // Checked last, so a second zoom end during the flight back or the spin would fail it
            // as well.
            Assert.Single(lines, l => l.Contains("launch: globe zoom ended", StringComparison.Ordinal));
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

    /// <summary>
    /// Enumerating the collection reads a snapshot without removing anything, so it can be called
    /// repeatedly while the viewer is still writing.
    /// </summary>
    private static string[] CompassLines(BlockingCollection<string> lines) =>
        lines.Where(l => l.Contains("vessaCallback", StringComparison.Ordinal) && l.Contains("SyncCompassRadius", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Allows 10 steps either way in each colour channel and ignores alpha: an expected 128 accepts
    /// 118 to 138. Passing the lines adds the viewer's output to the failure message.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, string what, IEnumerable<string>? lines = null) =>
        Assert.True(
            Math.Abs(expected.r - actual.r) <= 10 && Math.Abs(expected.g - actual.g) <= 10 && Math.Abs(expected.b - actual.b) <= 10,
            $"{what} is {actual}, expected {expected}\n{string.Join('\n', lines ?? [])}");
}
