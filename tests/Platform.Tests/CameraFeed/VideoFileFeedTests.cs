/*
 * Checks VideoFileFeed against real clips: Make runs ffmpeg to write a small clip into the world's
 * data folder, and the feed plays it through FfmpegBackend while the host steps frames. Decoded
 * pictures arrive some time after opening, so the picture test pumps the host until one is there.
 * The other tests cover a file that is no video and the clean-up on Dispose, including the decoder
 * processes.
 */
using System.Diagnostics;
using Engine;
using Platform.CameraFeed;
using Platform.Video;

namespace Platform.Tests.CameraFeed;

/// <summary>A video clip as the camera image, through the player over the system's ffmpeg, on clips ffmpeg makes here.</summary>
public sealed class VideoFileFeedTests : IDisposable
{
    /// <summary>
    /// A step of 0.05 seconds is half the 0.1 seconds that a frame of these 10 fps clips lasts, so
    /// stepping does not skip clip frames.
    /// </summary>
    private readonly WorldScope _world = new(new FrameHostOptions { DefaultDelta = 0.05f });

    public void Dispose() => _world.Dispose();

    /// <summary>A red clip with a blue top right quarter, as a 4:2:0 stream (kept as planes by the player) and as an
    /// RGB one: the picture is the clip top row first, its grayscale the luma, and it follows the playing clip.</summary>
    [Theory]
    [InlineData("yuv420p")]
    [InlineData("rgb")]
    public void The_Picture_Is_The_Frame_On_Show_Top_Row_First(string format)
    {
        string[] encode = format == "rgb" ? ["-c:v", "ffv1", "-pix_fmt", "bgr0"] : ["-c:v", "libx264", "-qp", "0", "-pix_fmt", "yuv420p"];
        // The box starts at x = 32 and ends at y = 24, both even, so its edges fall between the
        // 2x2 blocks that share colour in 4:2:0 and no block mixes red with blue.
        string clip = Make($"quarter-{format}.mkv", ["-f", "lavfi", "-i", "color=c=0xC03020:s=64x48:r=10:d=1,format=gbrp,drawbox=x=32:y=0:w=32:h=24:color=0x20A0E0:t=fill", .. encode]);
        using var feed = new VideoFileFeed(clip, FfmpegBackend.Instance);
        feed.SetFormat(FrameFormat.RGBA8888, true);
        feed.SetFormat(FrameFormat.Grayscale, true);
        Assert.True(feed.IsOpen);

        Assert.True(_world.Host.PumpUntil(() => feed.GetFrame(FrameFormat.RGBA8888) != null));
        var rgba = feed.GetFrame(FrameFormat.RGBA8888)!;
        Assert.Equal((64, 48), (rgba.Width, rgba.Height));
        // The offset is (row * 64 + column) * 4, so row 5, column 48 starts at byte 1472. The
        // three points tell the flips apart: upside down, the top right would be red; mirrored,
        // the top left would be blue.
        Near([0x20, 0xA0, 0xE0], rgba.Pixels, ((5 * 64) + 48) * 4, "top right");
        Near([0xC0, 0x30, 0x20], rgba.Pixels, ((5 * 64) + 16) * 4, "top left");
        Near([0xC0, 0x30, 0x20], rgba.Pixels, ((40 * 64) + 48) * 4, "bottom right");
        var gray = feed.GetFrame(FrameFormat.Grayscale)!;
        Assert.Equal(CameraFeedBase.Luma(rgba.Pixels[0], rgba.Pixels[1], rgba.Pixels[2]), gray.Pixels[0]);

        // It keeps playing (looping): the player's frame count goes on growing past the clip's ten frames.
        Assert.True(_world.Host.PumpUntil(() => feed.Player.FramesProduced > 12));
        Assert.NotNull(feed.GetFrame(FrameFormat.RGBA8888));
    }

    [Fact]
    public void A_Clip_That_Cannot_Be_Opened_Is_Reported_And_Gives_No_Picture()
    {
        string text = _world.Data.Combine("not-a-clip.mp4");
        File.WriteAllText(text, "not a video");
        using var feed = new VideoFileFeed(text, FfmpegBackend.Instance);
        feed.SetFormat(FrameFormat.RGBA8888, true);

        Assert.False(feed.IsOpen);
        Assert.Contains(_world.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("cannot be opened", StringComparison.Ordinal));
        _world.Host.StepFrames(5);
        Assert.Null(feed.GetFrame(FrameFormat.RGBA8888));
    }

    [Fact]
    public void Disposing_The_Feed_Ends_Its_Decoder_And_Removes_Its_Player()
    {
        string clip = Make("long.mkv", "-f", "lavfi", "-i", "color=c=red:s=32x32:r=10:d=5", "-c:v", "ffv1", "-pix_fmt", "bgr0");
        // The backend's list of processes is static, so only ids that were not there before count
        // as this feed's own. The clip has 50 frames and three steps cover 0.15 seconds, so
        // playback is far from its end when the feed is disposed.
        var before = FfmpegBackend.RunningProcessIds.ToHashSet();
        var feed = new VideoFileFeed(clip, FfmpegBackend.Instance);
        _world.Host.StepFrames(3);
        int[] started = [.. FfmpegBackend.RunningProcessIds.Where(id => !before.Contains(id))];
        // Assert.All passes on an empty list, so without this check a decoder that never started
        // would look like one that was ended.
        Assert.NotEmpty(started);

        feed.Dispose();

        Assert.False(feed.Player);
        Assert.All(started, id => Assert.False(Alive(id), $"ffmpeg {id} still runs"));
        Assert.Null(GameObject.Find("Camera video"));
    }

    /// <summary>
    /// Colour may be off by up to 6 per channel, which leaves room for rounding between YUV and
    /// RGB; alpha must be exactly 255.
    /// </summary>
    private static void Near(byte[] expected, byte[] pixels, int at, string where)
    {
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Math.Abs(pixels[at + i] - expected[i]) <= 6, $"{where}: channel {i} is {pixels[at + i]}, not near {expected[i]}");
        }

        Assert.Equal(255, pixels[at + 3]);
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no process with that id is running, which
    /// counts as ended here. HasExited covers a process that can still be looked up after its exit.
    /// </summary>
    private static bool Alive(int id)
    {
        try
        {
            using var p = Process.GetProcessById(id);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private string Make(string name, params string[] arguments)
    {
        string path = _world.Data.Combine(name);
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-v", "error", "-nostdin", "-y", .. arguments, path])
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        // The error stream is read to its end before the wait; waiting first could hang once
        // ffmpeg fills the pipe. With "-v error" the text holds just errors, which become the
        // message if the exit code is not 0.
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors);
        return path;
    }
}
