/*
 * Checks that a clip already in the remote-file cache plays by its address, and that its decoder
 * process does not outlive the playing object. The test puts the clip and a manifest naming it
 * under the remote path, starts the world, then plays the address through the controller and pumps
 * frames. Nothing here serves that address, so the picture has to come from the cached file. An
 * `ffmpeg` executable must be on the path, both to make the clip and to decode it.
 */
using System.Diagnostics;
using Engine;
using Framework.AR;
using Framework.Foundation;
using Framework.Resources;
using Framework.Tests.ResourceManagement;
using Platform.Video;

namespace Framework.Tests.AR;

/// <summary>A clip in the remote-file cache, made by ffmpeg for the test, played through the system's ffmpeg.</summary>
public sealed class CachedVideoTests : IDisposable
{
    private const string Url = "http://127.0.0.1:1/clips/intro.mkv";
    private readonly ManagerWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_Cached_Clip_Plays_Through_PlayLocalVideo_And_Its_Decoder_Ends_With_The_Controller()
    {
        var index = new RemoteManifest();
        index.LoadFinish(Url);
        Directory.CreateDirectory(AppConst.remotePath);
        // The manifest picks the stored name, so the clip and the manifest written below agree on
        // where the address is cached.
        string file = AppConst.remotePath + "/" + index.GetFileName(Url);
        MakeClip(file);
        File.WriteAllText(AppConst.RemoteManifestPath, index.ToString());
        _world.Start(new ContentKit().Plain("launch.lua", "print(1)"));

        var go = new GameObject("Video");
        var player = go.AddComponent<MediaPlayer>();
        player.Backend = FfmpegBackend.Instance;
        var controller = go.AddComponent<PlavoController>();
        controller._mediaPlayer = player;
        _world.Frames();

        controller.PlayLocalVideo(Url);
        // Copied while the player is alive, because the ids are needed after the object has been
        // destroyed.
        var running = FfmpegBackend.RunningProcessIds.ToArray();
        Assert.True(_world.Host.PumpUntil(() => player.FramesProduced >= 3, dt: 0.1f));

        Assert.Equal(1.0, controller.GetVideoTotalTime(), 1);
        Assert.Equal((16, 16), (player.TextureProducer!.width, player.TextureProducer.height));
        Assert.NotEmpty(running);
        Engine.Object.DestroyImmediate(go);
        Assert.DoesNotContain(running, id =>
        {
            try
            {
                using var p = Process.GetProcessById(id);
                return !p.HasExited;
            }
            catch (ArgumentException)
            {
                // `GetProcessById` throws this when no process has the id, which here counts as
                // ended.
                return false;
            }
        });
    }

    private static void MakeClip(string path)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-v", "error", "-nostdin", "-y", "-f", "lavfi", "-i", "testsrc=size=16x16:rate=10:duration=1", "-c:v", "ffv1", "-f", "matroska", path])
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        // Reading to the end before waiting keeps the child from blocking on a full error pipe.
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors);
    }
}
