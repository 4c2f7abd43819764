using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Platform.Video;

namespace Bench.Media;

/// <summary>A 10 s 1280 × 720 clip played through the video player as fast as it goes, every frame taken from the
/// decoder and uploaded into the player's texture (headless), against ffmpeg decoding the same clip to raw RGBA on
/// /dev/null. The goal is at least 90% of ffmpeg's frame rate. ffmpeg converts every frame to RGBA itself; the
/// player gets the clip's YUV 4:2:0 planes through a pipe and uploads them as its texture's planes, which the window
/// converts to RGBA on the GPU where they are drawn (headless, on the CPU only when pixels are read). Two more cases
/// show where the time goes: ffmpeg writing those planes into a pipe that is only drained (the transport alone),
/// and the player with every frame's pixels read back as RGBA on the CPU (what a headless reader of each frame pays).</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class VideoThroughputBench
{
    private const int Frames = 250;
    private const double FrameRate = 25;
    private string _folder = "";
    private string _clip = "";
    private FrameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("video-bench-").FullName;
        _clip = Path.Combine(_folder, "clip.mp4");
        Run("-v", "error", "-nostdin", "-y", "-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=25:duration=10",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-preset", "veryfast", _clip);
        _host = FrameHost.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void FfmpegToDevNull() =>
        Run("-v", "error", "-nostdin", "-i", _clip, "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "-y", "/dev/null");

    /// <summary>Where the time goes: ffmpeg writing the frames the player reads into a pipe that is only drained.</summary>
    [Benchmark]
    public long FfmpegThroughAPipe()
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in (string[])["-v", "error", "-nostdin", "-i", _clip, "-an", "-f", "rawvideo", "-pix_fmt", "yuv420p", "-"])
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var buffer = new byte[1 << 20];
        long total = 0;
        int n;
        while ((n = process.StandardOutput.BaseStream.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += n;
        }

        process.WaitForExit();
        return total;
    }

    [Benchmark]
    public long PlayerUploadsEveryFrame() => Play(readPixels: false);

    [Benchmark]
    public long PlayerUploadsAndReadsEveryFrame() => Play(readPixels: true);

    private long Play(bool readPixels)
    {
        var go = new GameObject("Player");
        var player = go.AddComponent<MediaPlayer>();
        player.Backend = FfmpegBackend.Instance;
        if (!player.OpenMedia(MediaPathType.AbsolutePathOrURL, _clip, autoStart: true))
        {
            throw new InvalidOperationException("the clip does not open");
        }

        // The clock stands in the middle of the next frame's time once the frame before has been shown, so every
        // frame is uploaded once; while the decoder is behind, frames pass with no time.
        long shown = 0;
        while (player.IsPlaying)
        {
            _host.Step((float)Math.Max(0, ((shown + 0.5) / FrameRate) - player.CurrentTime));
            if (readPixels && player.FramesProduced != shown)
            {
                _ = player.TextureProducer!.GetPixels32();
            }

            shown = player.FramesProduced;
        }

        Engine.Object.DestroyImmediate(go);
        if (shown != Frames)
        {
            throw new InvalidOperationException($"the player showed {shown} of {Frames} frames");
        }

        return shown;
    }

    private static void Run(params string[] arguments)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg failed: " + errors);
        }
    }
}
