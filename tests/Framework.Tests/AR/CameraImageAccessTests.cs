/*
 * Drives `CameraImageAccess` with a still camera image in place of a device and watches its label,
 * decode counter and running flag. The first test swaps two QR images while the decoder works,
 * then disables the component and expects the counter to stand still. The second gives it a camera
 * without an image and expects a log line and no decodes.
 */
using Engine;
using Engine.UI;
using Framework.AR;
using Platform.QR;

namespace Framework.Tests.AR;

public sealed class CameraImageAccessTests : IDisposable
{
    private readonly WorldScope _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_Decoder_Takes_Whole_Frames_Under_Stress_And_Stops_On_Disable()
    {
        var codes = new[] { Code("first poster"), Code("second poster") };
        var camera = new StillCameraImageSource(160, 160, codes[0]);
        var access = new GameObject("Access").AddComponent<CameraImageAccess>();
        access.Device = camera;
        access.labelQrc = new GameObject("Label", typeof(RectTransform)).AddComponent<Text>();
        var shown = new HashSet<string>();
        int frame = 0;

        // Each frame records the label, then shows the other image: `frame` becomes 1 and picks
        // the second poster, then 2 and picks the first. The wait needs three distinct texts, the
        // empty label and both posters, and at least 40 decodes.
        Assert.True(_world.Host.PumpUntil(
            () => shown.Count == 3 && access.FramesDecoded >= 40,
            eachFrame: () =>
            {
                shown.Add(access.labelQrc.text ?? "");
                camera.Show(160, 160, codes[++frame % 2]);
            }));

        // Any text decoded from a mix of two images would be a fourth entry and break this
        // equality.
        Assert.Equal(["", "first poster", "second poster"], shown.Order(StringComparer.Ordinal));
        Assert.DoesNotContain(_world.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
        Assert.Contains(CameraPixelFormat.RGBA8888, camera.EnabledFormats);
        Assert.True(access.DecoderRunning);

        access.enabled = false;
        Assert.False(access.DecoderRunning);
        // Read after the disable, so a decode finishing later would show as a difference.
        int decoded = access.FramesDecoded;
        _world.Host.StepFrames(5);
        Assert.Equal(decoded, access.FramesDecoded);
    }

    [Fact]
    public void Without_An_Image_The_Format_Is_Reported_Not_Available()
    {
        // 4 x 4 pixels at 4 bytes each make the 64 bytes.
        var camera = new StillCameraImageSource(4, 4, new byte[64]) { HasCamera = false };
        var access = new GameObject("Access").AddComponent<CameraImageAccess>();
        access.Device = camera;
        _world.Host.StepFrames(2);
        Destroy(access);

        Assert.Contains(_world.Log.Entries, e => e.Text.Contains("RGBA8888 image is not available yet", StringComparison.Ordinal));
        Assert.Equal(0, access.FramesDecoded);
    }

    private static void Destroy(Behaviour b) => Engine.Object.DestroyImmediate(b.gameObject);

    private static byte[] Code(string text) => QRCodec.Encode(QRCodec.CreateWriter(160, 160), text, out _, out _);
}
