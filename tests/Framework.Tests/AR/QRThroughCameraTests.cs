/*
 * Reads QR codes the long way round: a drawn code becomes the texture of a poster, the poster
 * stands in the simulated surroundings, and the AR camera's image of it goes to a decoder. The
 * constructor sets up the main camera at the origin, and Poster places the code in front of it.
 * Most tests use the button-driven scanner from Scanner, and one uses the decoder that runs on its
 * own thread. Turning the camera or removing it must keep the label empty.
 */
using Engine;
using Engine.UI;
using Framework.AR;
using Platform.AR;
using Platform.CameraFeed;

namespace Framework.Tests.AR;

/// <summary>A code drawn by <see cref="QRCodeDraw"/>, printed on a poster in the simulated surroundings, read by the
/// scanner through the AR camera's own image.</summary>
public sealed class QRThroughCameraTests : IDisposable
{
    private readonly WorldScope _world = new(new FrameHostOptions { DefaultDelta = 0.25f });
    private readonly Camera _camera;

    public QRThroughCameraTests()
    {
        // The tag marks this as the main camera. Its 4:3 aspect agrees with the 480 by 360 image
        // that the poster test expects.
        var go = new GameObject("ARCamera") { tag = "MainCamera" };
        _camera = go.AddComponent<Camera>();
        _camera.aspect = 4f / 3f;
    }

    public void Dispose() => _world.Dispose();

    private static GameObject Poster(string text, Vector3 position)
    {
        var texture = new GameObject("Code").AddComponent<QRCodeDraw>().ShowQRCode(text, 256, 256);
        var poster = GameObject.CreatePrimitive(PrimitiveType.Quad);
        poster.name = "QR poster";
        poster.transform.position = position;
        // An unlit shader shows the texture's own black and white, so scene lighting cannot reduce
        // the contrast the decoder needs.
        poster.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { mainTexture = texture };
        return SimulatedWorld.Place(poster);
    }

    /// <summary>A scanner on the camera scripts get by default, or on the AR camera given explicitly.</summary>
    private static (QRCodeScanning Scanner, Text Label) Scanner(bool byDefault = true)
    {
        var scanner = new GameObject("Scanner").AddComponent<QRCodeScanning>();
        if (!byDefault)
        {
            scanner.Device = new ARCameraImageSource();
        }

        scanner.text = new GameObject("Label", typeof(RectTransform)).AddComponent<Text>();
        return (scanner, scanner.text);
    }

    /// <summary>
    /// The rows vary text, offset and distance, and also switch between the default source and an
    /// explicit AR camera source, so both ways of getting an image are covered.
    /// </summary>
    [Theory]
    [InlineData("二维码", 0f, 0f, 1.2f, true)]
    [InlineData("二维码", 0f, 0.25f, 1.5f, false)]
    [InlineData("https://127.0.0.1/poster?id=7", 0.3f, 0f, 1.3f, true)]
    public void A_Poster_In_View_Decodes_Through_The_Camera_Image(string text, float x, float y, float z, bool byDefault)
    {
        Poster(text, new Vector3(x, y, z));
        var (scanner, label) = Scanner(byDefault);

        scanner.ScanningButtonClick();
        _world.Host.Step();

        Assert.Equal(text, label.text);
        Assert.True(scanner.IsScanning);

        // The scanner's pixels carry alpha 0, as the camera's gray bytes are laid out; the code still reads.
        Assert.All(scanner.LastPixels!, p => Assert.Equal(0, p.a));
        var image = ARRuntime.Instance.Camera.GetCameraImage(PixelFormat.GRAYSCALE)!;
        Assert.Equal((480, 360), (image.Width, image.Height));
    }

    [Fact]
    public void Turning_Away_From_The_Poster_Reads_Nothing_And_Turning_Back_Reads_It()
    {
        Poster("二维码", new Vector3(0f, 0f, 1.2f));
        var (scanner, label) = Scanner();
        // A yaw of 90 degrees looks along +x while the poster stands on +z, so it is out of view.
        _camera.transform.eulerAngles = new Vector3(0f, 90f, 0f);

        scanner.ScanningButtonClick();
        _world.Host.StepFrames(6);
        Assert.Equal("", label.text);

        _camera.transform.eulerAngles = Vector3.zero;
        // Six frames are 1.5 seconds, longer than the one-second scan interval, so at least one
        // scan falls after the turn back.
        _world.Host.StepFrames(6);
        Assert.Equal("二维码", label.text);
    }

    [Fact]
    public void The_Threaded_Decoder_Reads_The_Poster_From_The_Cameras_RGBA_Frames()
    {
        Poster("二维码", new Vector3(0f, 0f, 1.2f));
        var access = new GameObject("Access").AddComponent<CameraImageAccess>();
        var label = new GameObject("Label", typeof(RectTransform)).AddComponent<Text>();
        access.labelQrc = label;

        // The decoder works on another thread, so the frame in which its text arrives is not
        // fixed. The host is pumped until the label changes instead of for a set number of frames.
        Assert.True(_world.Host.PumpUntil(() => label.text == "二维码"));
        Assert.True(ARRuntime.Instance.Camera.IsFrameFormatEnabled(PixelFormat.RGBA8888));
        // Disabling the component has to end the decoder by the time the next line looks, so no
        // thread outlives the test.
        access.enabled = false;
        Assert.False(access.DecoderRunning);
    }

    [Fact]
    public void Without_A_Camera_Scanning_Stays_Off()
    {
        // The poster is placed in plain view, so the empty label must come from the missing camera
        // and not from an empty scene.
        Poster("二维码", new Vector3(0f, 0f, 1.2f));
        ARConfiguration.Instance.HasCamera = false;
        var (scanner, label) = Scanner();

        scanner.ScanningButtonClick();
        _world.Host.StepFrames(4);

        Assert.False(scanner.IsScanning);
        Assert.Equal("", label.text);
    }
}
