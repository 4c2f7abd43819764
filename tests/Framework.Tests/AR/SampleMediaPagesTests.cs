/*
 * Drives a sample app end to end through a BootRoad, the test host that runs the shell, serves
 * files and exposes the Lua state. Each test boots, adds a main camera, pumps until the Lua global
 * Sample.phase reads "page", then acts through bridge messages, button clicks or a key press.
 * Results are read back from Lua globals, scene objects, the host log and the server's request
 * list, so the scripts and the engine side are checked against each other. The stored screenshot
 * and the current camera source are static state, so the tests that touch them reset or restore
 * them in a finally block.
 */
using System.Diagnostics;
using ContentServer;
using Engine;
using Engine.UI;
using Framework.AR;
using Framework.Foundation;
using Framework.Resources;
using Framework.Tests.Shell;
using Platform.Host;
using Platform.Video;

namespace Framework.Tests.AR;

/// <summary>The sample's video and QR pages and its screenshot key, run headless through the shell on the packed sample,
/// with the system's ffmpeg decoding the clips.</summary>
public sealed class SampleMediaPagesTests
{
    private const string RemoteClip = "remote_clip.mp4";

    /// <summary>
    /// With null the server sends the clip undisturbed; with 5000 it closes the connection after
    /// that many bytes, once. The two cases differ only in the number of requests expected: 1 and
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(5000L)]
    public async Task The_Page_Plays_The_Packaged_Clip_Shows_A_Bad_Path_And_Plays_The_Server_Clip_From_The_Cache(long? cutAfter)
    {
        await using var road = await BootRoad.StartAsync();
        road.Run();
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.True(road.Pump(() => "page".Equals(road.Lua("Sample.phase"))), "the page never came up");

        road.Desktop!.Send(HostNames.BridgeObject, HostNames.CommonMethod, """{"actionCode":"OpenPage","page":"video"}""");
        // Lua integers arrive as long, hence the 5L. Waiting for frames as well as the loaded flag
        // proves that decoding is running before the texture and processes are examined.
        Assert.True(road.Pump(() => true.Equals(road.Lua("VideoPage.loaded")) && road.Lua("VideoPage.frames") is >= 5L), Recent(road));
        Assert.Equal("local clip", road.Lua("VideoPage.clip"));
        Assert.StartsWith("local clip: 2.0 s", (string)road.Lua("VideoPage.status")!, StringComparison.Ordinal);
        var player = GameObject.Find("VideoPlayer")!.GetComponent<MediaPlayer>()!;
        var screen = GameObject.Find("Screen")!.GetComponent<RawImage>()!;
        // The page must show the player's own texture object, not a copy, or later frames would
        // not reach the screen.
        Assert.Same(player.TextureProducer, screen.mainTexture);
        Assert.Equal((320, 180), (player.TextureProducer!.width, player.TextureProducer.height));
        // A snapshot of the decoder process ids while the first clip plays. The ids of the remote
        // clip join it further down, and after the page closes none of them may still be running.
        var decoders = FfmpegBackend.RunningProcessIds.ToArray();
        Assert.NotEmpty(decoders);

        Click("BadButton");
        Assert.True(road.Pump(() => true.Equals(road.Lua("VideoPage.failed"))), Recent(road));
        Assert.Equal("bad path: Failed to open video!", road.Lua("VideoPage.status"));
        // The failed open counts as one error here, and the count must be back at 0 once the
        // remote clip plays.
        Assert.Equal(1L, road.Lua("VideoPage.errors"));
        Assert.True(road.Host!.Log.Contains("Failed to open video!"));

        // The clip's location on disk in the served folder, and below it the request path for the
        // same file. Both use the name from LongName, so the bytes and the request count refer to
        // one resource.
        string clip = Path.Combine(road.Temp.Combine("served"), "Android", "common", LongName(RemoteClip));
        string path = "/Android/common/" + LongName(RemoteClip);
        // The fault has to be in place before the click, because the click starts the download.
        if (cutAfter is { } bytes)
        {
            // The first download of the clip breaks off part way; the retry fetches it whole.
            road.Server.Faults.Set(path, new FaultSwitch { CloseAfterBytes = bytes, Times = 1 });
        }

        Click("RemoteButton");
        string url = (string)road.Lua("VideoPage.remoteUrl")!;
        // The clip name is part of the condition so that a state left by an earlier clip cannot
        // satisfy it. FramesProduced is read from the player found at the start, so the page must
        // keep using that component for its clips.
        Assert.True(road.Pump(() => "remote clip".Equals(road.Lua("VideoPage.clip")) && true.Equals(road.Lua("VideoPage.loaded")) && player.FramesProduced >= 5), Recent(road));
        Assert.StartsWith("remote clip from the cache: 2.0 s", (string)road.Lua("VideoPage.status")!, StringComparison.Ordinal);
        Assert.Equal(0L, road.Lua("VideoPage.errors"));
        Assert.Equal(cutAfter == null ? 1 : 2, road.Requests().Count(r => r.Path == path));

        // The cache holds the whole clip under its URL's name and nothing else of it: no part of the broken download.
        string cached = AppConst.remotePath + "/" + ResourceManager.Instance.remotemanifest!.GetFileName(url);
        // A byte-for-byte comparison also catches a retry that appended to the 5000 bytes already
        // received or stopped short.
        Assert.Equal(File.ReadAllBytes(clip), File.ReadAllBytes(cached));
        // Looks for every cached file whose name begins with the clip's name without extension. A
        // leftover with an added suffix would appear as a second entry and fail the comparison.
        Assert.Equal([Path.GetFileName(cached)], Directory.GetFiles(AppConst.remotePath).Select(Path.GetFileName).Where(n => n!.StartsWith(Path.GetFileNameWithoutExtension(cached), StringComparison.Ordinal)));

        decoders = [.. decoders, .. FfmpegBackend.RunningProcessIds];
        road.Desktop.Send(HostNames.BridgeObject, HostNames.CommonMethod, """{"actionCode":"ClosePage","page":"video"}""");
        // Closing is given two frames to take effect before the player is looked up.
        road.Host.StepFrames(2);
        Assert.Null(GameObject.Find("VideoPlayer"));
        // Removing the player object is not enough: the external decoder processes must have ended
        // too.
        Assert.DoesNotContain(decoders, Running);
    }

    [Fact]
    public async Task The_Screenshot_Key_Shows_The_Half_Size_Picture_Decoded_From_The_Data_Url()
    {
        // The stored capture is the service's static state: none before this test, none after it.
        ScreenShoot.currentPicBinaryString = null;
        try
        {
            await using var road = await BootRoad.StartAsync();
            road.Run();
            var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            camera.clearFlags = CameraClearFlags.SolidColor;
            // The camera sees nothing but this colour, so any pixel of the picture will do. As
            // bytes it is 0.2 * 255 = 51, 0.4 * 255 = 102 and 0.6 * 255 = 153, the values checked
            // below with a tolerance of 2 for rounding and scaling.
            camera.backgroundColor = new Color(0.2f, 0.4f, 0.6f, 1f);
            Assert.True(road.Pump(() => "page".Equals(road.Lua("Sample.phase"))), "the page never came up");

            // The key goes down, one frame runs so that the scripts can see it, and then it is
            // released. The count must come to 1, one capture for one press.
            road.Host!.Input!.Key(KeyCode.P);
            road.Host.StepFrames(1);
            road.Host.Input.Key(KeyCode.P, down: false);
            Assert.True(road.Pump(() => road.Lua("Screenshot.count") is 1L), Recent(road));

            Assert.Equal((long)(Screen.width / 2), road.Lua("Screenshot.width"));
            Assert.Equal((long)(Screen.height / 2), road.Lua("Screenshot.height"));
            // A data URL is plain ASCII, so a length counted in bytes and one counted in chars
            // agree.
            Assert.Equal((long)ScreenShoot.GetCurrentPicBinaryString()!.Length, road.Lua("Screenshot.textLength"));
            var shown = GameObject.Find("ScreenshotOverlay")!.GetComponentInChildren<RawImage>()!.texture as Texture2D;
            Assert.NotNull(shown);
            Assert.Equal((Screen.width / 2, Screen.height / 2), (shown!.width, shown.height));
            Color32 middle = shown.GetPixel(shown.width / 2, shown.height / 2);
            Assert.True(Math.Abs(middle.r - 51) <= 2 && Math.Abs(middle.g - 102) <= 2 && Math.Abs(middle.b - 153) <= 2, middle.ToString());
        }
        finally
        {
            ScreenShoot.currentPicBinaryString = null;
        }
    }

    [Fact]
    public async Task The_Qr_Page_Draws_Its_Code_And_Scans_It_Through_A_Camera_Once_There_Is_One()
    {
        // The camera source is shared by the whole process, so the earlier one is kept and put
        // back in the finally block. It is set to null first to make the case without a camera
        // certain.
        var previous = CameraImageSources.Current;
        CameraImageSources.Current = null;
        try
        {
            await using var road = await BootRoad.StartAsync();
            road.Run();
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            Assert.True(road.Pump(() => "page".Equals(road.Lua("Sample.phase"))), "the page never came up");
            road.Desktop!.Send(HostNames.BridgeObject, HostNames.CommonMethod, """{"actionCode":"OpenPage","page":"qr"}""");
            Assert.True(road.Pump(() => road.Host!.Log.Contains("qr: shown")), Recent(road));

            // The template's components take their buttons at their start, in the frame after the page showed.
            road.Host!.StepFrames(1);
            Click("DrawButton");
            var drawn = (Texture2D)GameObject.Find("Code")!.GetComponent<RawImage>()!.texture!;
            Assert.Equal((256, 256), (drawn.width, drawn.height));

            // No camera: the scan stays without a reading and the page says so.
            Click("ScanButton");
            // The status may still be nil when first polled; the null-conditional call compared
            // with true treats that as not yet, instead of throwing.
            Assert.True(road.Pump(() => ((string?)road.Lua("QRPage.status"))?.StartsWith("no code seen", StringComparison.Ordinal) == true), Recent(road));
            Assert.Equal(0L, road.Lua("QRPage.scans"));

            // A camera that sees the drawn code, rows turned top first as a camera image has them.
            var pixels = drawn.GetPixels32();
            var rgba = new byte[256 * 256 * 4];
            for (int y = 0; y < 256; y++)
            {
                for (int x = 0; x < 256; x++)
                {
                    // Texture rows run bottom first, so image row y comes from texture row 255 -
                    // y. For y = 0 and x = 0 that is index 255 * 256 = 65280, the start of the top
                    // row. Each pixel takes four bytes in the order r, g, b, a.
                    var p = pixels[((255 - y) * 256) + x];
                    (rgba[((y * 256) + x) * 4], rgba[(((y * 256) + x) * 4) + 1], rgba[(((y * 256) + x) * 4) + 2], rgba[(((y * 256) + x) * 4) + 3]) = (p.r, p.g, p.b, p.a);
                }
            }

            CameraImageSources.Current = new StillCameraImageSource(256, 256, rgba);
            Click("ScanButton");
            // The text lies outside ASCII, so it has to survive encoding into the code, reading
            // from the image and the passage to Lua unchanged.
            Assert.True(road.Pump(() => "二维码".Equals(road.Lua("QRPage.text"))), Recent(road));
            Assert.Equal("read: 二维码", GameObject.Find("Result")!.GetComponent<Text>()!.text);
            Assert.Equal(1L, road.Lua("QRPage.scans"));
            // Scanning ends by itself after a successful reading; nothing in the test stops it.
            Assert.False(GameObject.Find("QRPage")!.GetComponent<QRCodeScanning>()!.IsScanning);

            road.Desktop.Send(HostNames.BridgeObject, HostNames.CommonMethod, """{"actionCode":"ClosePage","page":"qr"}""");
            road.Host!.StepFrames(2);
            // Closing must clear the script's global callback as well as the page object.
            Assert.Null(road.Lua("OnQRSuccess"));
            Assert.Null(GameObject.Find("QRPage"));
        }
        finally
        {
            CameraImageSources.Current = previous;
        }
    }

    /// <summary>
    /// Invokes the button's click event directly, without pointer input. The named object and its
    /// Button must already exist, or the call fails with a null reference.
    /// </summary>
    private static void Click(string button) => GameObject.Find(button)!.GetComponent<Button>()!.onClick.Invoke();

    /// <summary>
    /// Turns a short resource name into the file name the resource manager resolves it to, dropping
    /// the folders. The manager must be set up first, so it is called only after the page is up.
    /// </summary>
    private static string LongName(string name) => Path.GetFileName(ResourceManager.Instance.GetFullPathByName(name));

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has the id, which here means the
    /// decoder has gone. One that can still be opened is asked whether it has exited.
    /// </summary>
    private static bool Running(int id)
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

    /// <summary>
    /// Failure text for the assertions: the last 20 log entries about video, screenshots or errors.
    /// Arguments are evaluated left to right, so when passed after a Pump call it shows the log as
    /// it stood when the wait ended.
    /// </summary>
    private static string Recent(BootRoad road) =>
        string.Join("\n", road.Host!.Log.Entries.Select(e => e.Text).Where(t => t.Contains("video", StringComparison.OrdinalIgnoreCase) || t.Contains("screenshot", StringComparison.Ordinal) || t.Contains("Failed", StringComparison.Ordinal) || t.Contains("error", StringComparison.OrdinalIgnoreCase)).TakeLast(20));
}
