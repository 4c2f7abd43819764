/*
 * Opens clips that ffmpeg generates on the spot and checks what the player reports, shows and
 * leaves running. The constructor puts one player in a fresh world and records its events; each
 * test makes a clip in that world's folder, opens it, and steps frames until a condition holds.
 * Clips encode what is expected in their pixels, so a shown frame can be told from its red value
 * or compared with known colours. Disposal destroys the player and then asks the operating system
 * whether the decoder processes are really gone.
 */
using System.Diagnostics;
using Engine;
using Platform.Video;

namespace Platform.Tests.Video;

/// <summary>The player over the system's ffmpeg, on clips that ffmpeg makes for each test.</summary>
public sealed class FfmpegPlayerTests : IDisposable
{
    /// <summary>
    /// Each step moves the clock 0.05 s while the indexed clips run at 10 frames a second, so
    /// playback gets about two steps per clip frame.
    /// </summary>
    private readonly WorldScope _world = new(new FrameHostOptions { DefaultDelta = 0.05f });
    private readonly GameObject _go = new("Player");
    private readonly MediaPlayer _player;
    /// <summary>
    /// Kept in the order raised, so tests can compare the whole list and catch an extra event as
    /// well as a missing one.
    /// </summary>
    private readonly List<MediaPlayerEvent.EventType> _events = [];

    public FfmpegPlayerTests()
    {
        _player = _go.AddComponent<MediaPlayer>();
        _player.Backend = FfmpegBackend.Instance;
        _player.Events.AddListener((_, type, _) => _events.Add(type));
    }

    public void Dispose()
    {
        // The ids are copied before the player is destroyed, because the backend's list may no
        // longer name them afterwards. The assertion comes last, so a process that survives still
        // fails the test only after the world has been disposed.
        var left = FfmpegBackend.RunningProcessIds.ToArray();
        Engine.Object.DestroyImmediate(_go);
        _world.Dispose();
        Assert.DoesNotContain(left, Alive);
    }

    [Fact]
    public void A_Probe_Gives_The_Duration_And_The_Streams()
    {
        string clip = IndexedClip(seconds: 2);
        string tone = Make("tone.wav", "-f", "lavfi", "-i", "sine=frequency=440:duration=1");

        Assert.True(_player.OpenMedia(MediaPathType.AbsolutePathOrURL, clip, autoStart: false));
        Assert.Equal(2.0, _player.Duration, 1);
        Assert.True(_player.HasVideo);
        Assert.False(_player.HasAudio);

        // The same player is reused on purpose: opening the tone must replace the clip's duration
        // and turn HasVideo off again, not just add audio.
        Assert.True(_player.OpenMedia(MediaPathType.AbsolutePathOrURL, tone, autoStart: false));
        Assert.Equal(1.0, _player.Duration, 1);
        Assert.True(_player.HasAudio);
        Assert.False(_player.HasVideo);
    }

    [Fact]
    public void Frames_Come_In_Order_Never_Ahead_Of_The_Playback_Clock_And_The_Media_Finishes()
    {
        Assert.True(_player.OpenMedia(MediaPathType.AbsolutePathOrURL, IndexedClip(seconds: 2)));
        var shown = new List<int>();
        // The callback runs after each step, and the finish condition is tested before the next
        // one, so a step's frame is checked even when that step ends the media.
        Assert.True(_world.Host.PumpUntil(() => _events.Contains(MediaPlayerEvent.EventType.FinishedPlaying), eachFrame: () =>
        {
            if (_player.TextureProducer != null && _player.IsPlaying)
            {
                int index = FrameIndex(_player.TextureProducer);
                // At 0.35 s the product is 3.5, so frame 3 is the newest allowed. The small
                // addition keeps a time stored a hair below 0.3 from rounding down to 2 and
                // failing a correct frame 3.
                Assert.True(index <= Math.Floor((_player.CurrentTime * 10) + 1e-6), $"frame {index} shown at {_player.CurrentTime}s");
                shown.Add(index);
            }
        }));

        // Repeats are fine, since a frame can stay up for several steps; only a step backwards
        // breaks the equality with the sorted list.
        Assert.Equal(shown.Order(), shown);
        // Two seconds at 10 frames a second are frames 0 to 19, and the last one must still be in
        // the texture after the finish.
        Assert.Equal(19, FrameIndex(_player.TextureProducer!));
        Assert.Equal(20, _player.FramesProduced);
        Assert.DoesNotContain(MediaPlayerEvent.EventType.Error, _events);
    }

    [Fact]
    public void A_Looping_Player_Starts_The_Stream_Again_At_Its_End()
    {
        _player.Loop = true;
        Assert.True(_player.OpenMedia(MediaPathType.AbsolutePathOrURL, IndexedClip(seconds: 1)));
        bool sawLast = false, again = false;
        Assert.True(_world.Host.PumpUntil(() => again, eachFrame: () =>
        {
            // -1 stands for no texture yet and matches neither test below.
            int index = _player.TextureProducer != null ? FrameIndex(_player.TextureProducer) : -1;
            // Frames 0 to 2 count as a restart only once frame 9, the last of the one-second clip,
            // has been seen; otherwise the first pass would satisfy it. The range leaves room for
            // a step that misses frame 0.
            again = sawLast && index is >= 0 and < 3;
            sawLast |= index == 9;
        }));

        Assert.True(_player.IsPlaying);
        // Wrapping round must raise no event, FinishedPlaying included.
        Assert.Empty(_events);
        // One pass has 10 frames, so a higher count shows that it carries on across the wrap.
        Assert.True(_player.FramesProduced > 10);
    }

    [Fact]
    public void A_Truncated_File_Raises_The_Error_Event_Once_And_Stops()
    {
        // The faststart flag moves the MP4 index ahead of the media data. Half the file therefore
        // still probes as a video, and the failure comes only when decoding reaches the cut.
        string clip = Make("whole.mp4", "-f", "lavfi", "-i", "testsrc=size=160x120:rate=10", "-t", "2", "-pix_fmt", "yuv420p",
            "-c:v", "libx264", "-g", "5", "-crf", "10", "-movflags", "+faststart");
        string cut = Path.Combine(_world.Data.Path, "cut.mp4");
        var bytes = File.ReadAllBytes(clip);
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);

        Assert.True(_player.OpenMedia(MediaPathType.AbsolutePathOrURL, cut));
        Assert.True(_world.Host.PumpUntil(() => _events.Count > 0));
        // Another 30 steps are 1.5 s of clock time, in which a repeated error or a late finish
        // event would show up in the list.
        _world.Host.StepFrames(30);

        Assert.Equal([MediaPlayerEvent.EventType.Error], _events);
        Assert.False(_player.IsPlaying);
        Assert.False(_player.CanPlay);
    }

    [Theory]
    [InlineData("text")]
    [InlineData("missing")]
    [InlineData("relative")]
    [InlineData("ftp://127.0.0.1/a.mp4")]
    [InlineData("concat:/etc/hostname")]
    public void What_Cannot_Be_Probed_Or_Is_Neither_A_File_Nor_An_Http_Url_Does_Not_Open(string what)
    {
        // The first three cases become a text file with a video extension, a path with no file,
        // and a path without a root; the others are passed on as written.
        string path = what switch
        {
            "text" => Write("notes.mp4", "not a video"),
            "missing" => Path.Combine(_world.Data.Path, "none.mp4"),
            "relative" => "clip.mp4",
            _ => what,
        };

        Assert.False(_player.OpenMedia(MediaPathType.AbsolutePathOrURL, path));
        Assert.False(_player.CanPlay);
        // A failed probe must not leave its own process behind either.
        Assert.Empty(FfmpegBackend.RunningProcessIds);
    }

    [Fact]
    public void Stop_And_Destroy_End_The_Decoder_Process()
    {
        // Looping keeps the end of the clip from finishing playback by itself during the test.
        _player.Loop = true;
        Assert.True(_player.OpenMedia(MediaPathType.AbsolutePathOrURL, IndexedClip(seconds: 2)));
        _world.Host.Step();
        // A copy, because the ids are needed after Stop to ask the system about them.
        var running = FfmpegBackend.RunningProcessIds.ToArray();
        Assert.NotEmpty(running);
        _player.Stop();
        Assert.DoesNotContain(running, Alive);

        _player.Play();
        _world.Host.Step();
        running = FfmpegBackend.RunningProcessIds.ToArray();
        Assert.NotEmpty(running);
        // Destroys only the component; its GameObject stays until Dispose.
        Engine.Object.DestroyImmediate(_player);
        Assert.DoesNotContain(running, Alive);
    }

    /// <summary>A colour with a second one in its top right quarter, as ffmpeg encodes it into each kind of stream
    /// (studio and full range, both matrices, an odd size, an RGB stream): the player's frame has both colours where
    /// they belong, rows bottom first, and agrees with ffmpeg's own RGBA conversion.</summary>
    [Theory]
    [InlineData("yuv420p", "", 64, 48)]
    [InlineData("yuv420p", "bt709", 64, 48)]
    [InlineData("yuvj420p", "", 64, 48)]
    [InlineData("yuv420p", "", 66, 38)]
    [InlineData("yuv420p", "ffv1", 65, 37)]
    [InlineData("rgb", "", 64, 48)]
    public void A_Decoded_Frame_Has_The_Clip_Colours_Whatever_The_Stream_Format(string format, string variant, int width, int height)
    {
        Color32 left = new(0xC0, 0x30, 0x20, 255), right = new(0x20, 0xA0, 0xE0, 255);
        // The filter draws the box at y = 0, the top in ffmpeg's coordinates. With width 65 it
        // covers columns 32 to 63, leaving the last column in the first colour, away from the
        // sampled points.
        string source = $"color=c=0xC03020:s={width}x{height}:r=10:d=0.5,format=gbrp,drawbox=x={width / 2}:y=0:w={width / 2}:h={height / 2}:color=0x20A0E0:t=fill";
        // Arms are tried in order, so the variant matters only for yuv420p. The encoders run
        // losslessly, which leaves colour conversion as the source of any difference.
        string[] encode = format switch
        {
            "rgb" => ["-c:v", "ffv1", "-pix_fmt", "bgr0"],
            "yuvj420p" => ["-vf", "scale=out_range=pc,format=yuvj420p", "-color_range", "pc", "-c:v", "libx264", "-qp", "0"],
            _ when variant == "ffv1" => ["-pix_fmt", "yuv420p", "-c:v", "ffv1"],
            _ when variant == "bt709" => ["-vf", "scale=out_color_matrix=bt709,format=yuv420p", "-colorspace", "bt709", "-c:v", "libx264", "-qp", "0"],
            _ => ["-pix_fmt", "yuv420p", "-c:v", "libx264", "-qp", "0"],
        };
        string clip = Make($"blocks-{format}{variant}-{width}.mkv", ["-f", "lavfi", "-i", source, .. encode]);
        var reference = FfmpegRgba(clip, width * height * 4);

        Assert.True(_player.OpenMedia(MediaPathType.AbsolutePathOrURL, clip));
        // Every frame of the clip is the same picture, so it doesn't matter which one is up when
        // the wait ends.
        Assert.True(_world.Host.PumpUntil(() => _player.TextureProducer != null));
        var frame = _player.TextureProducer!;
        Assert.Equal((width, height), (frame.width, frame.height));

        // A 4:2:0 stream's frames stay planes in the texture (read here through its CPU conversion); others are RGBA.
        Assert.Equal(format == "rgb" ? TextureFormat.RGBA32 : TextureFormat.YUV420, frame.format);

        // The second block fills the picture's top right quarter, the texture's rows are bottom first.
        foreach (int y in (int[])[1, height / 4, height * 3 / 4, height - 2])
        {
            // For 64 × 48 the samples are x 16 and 48 on rows 1, 12, 36 and 46, all clear of the
            // block edges, where subsampled chroma would blend the colours.
            foreach (var (x, expected) in ((int, Color32)[])[(width / 4, left), (width * 3 / 4, y > height / 2 ? right : left)])
            {
                var got = frame.GetPixel(x, y);
                // Looser than the check against ffmpeg, because going through 8-bit YUV already
                // shifts the nominal colour a little.
                Close(expected, got, 6, $"{x},{y} against the clip's colour");

                // ffmpeg's rows are top first, the texture's bottom first.
                int o = (((height - 1 - y) * width) + x) * 4;
                // For x 16, y 1 in a 64 × 48 picture the offset is (46 × 64 + 16) × 4 = 11840.
                Close(new Color32(reference[o], reference[o + 1], reference[o + 2], reference[o + 3]), got, 3, $"{x},{y} against ffmpeg's RGBA");
            }
        }

        static void Close(Color32 expected, Color got, int tolerance, string where)
        {
            Color32 g = got;
            // Byte differences are computed as int, so a negative one survives until Abs; the
            // worst channel decides.
            int worst = new[] { Math.Abs(g.r - expected.r), Math.Abs(g.g - expected.g), Math.Abs(g.b - expected.b), Math.Abs(g.a - expected.a) }.Max();
            Assert.True(worst <= tolerance, $"pixel {where}: {g} for {expected}");
        }
    }

    /// <summary>The first frame of the clip as ffmpeg itself converts it to RGBA, rows top first.</summary>
    private static byte[] FfmpegRgba(string clip, int bytes)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-v", "error", "-nostdin", "-i", clip, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgba", "-"])
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        // Read in the background while the picture is copied from standard output; otherwise a
        // full error pipe could block ffmpeg and with it the copy.
        var errors = p.StandardError.ReadToEndAsync();
        using var data = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(data);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors.Result);
        // Exactly width × height × 4 bytes proves one whole frame without row padding, which the
        // offsets above rely on.
        Assert.Equal(bytes, data.Length);
        return data.ToArray();
    }

    /// <summary>
    /// GetProcessById throws ArgumentException for an id that is not running, which counts as dead;
    /// HasExited covers a process that ends around the lookup.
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

    /// <summary>The frame's index: the clip writes it, times 10, into every pixel's red.</summary>
    private static int FrameIndex(Texture2D frame) => (int)Math.Round(frame.GetPixels32()[0].r / 10.0);

    /// <summary>A lossless 16 × 16 clip at 10 frames a second whose frame N is red N × 10.</summary>
    private string IndexedClip(int seconds) => Make($"indexed{seconds}.mkv", "-f", "lavfi", "-i",
        $"color=c=black:s=16x16:r=10:d={seconds},format=rgb24,geq=r='N*10':g=0:b=0", "-c:v", "ffv1", "-pix_fmt", "bgr0");

    private string Write(string name, string text)
    {
        string path = Path.Combine(_world.Data.Path, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Runs ffmpeg to completion and returns the full path of the output, which goes last on the
    /// command line. A non-zero exit fails the test with ffmpeg's own error text.
    /// </summary>
    private string Make(string name, params string[] arguments)
    {
        string path = Path.Combine(_world.Data.Path, name);
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-v", "error", "-nostdin", "-y", .. arguments, path])
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        // Only this stream is redirected, so reading it to its end before waiting cannot deadlock.
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors);
        return path;
    }
}
