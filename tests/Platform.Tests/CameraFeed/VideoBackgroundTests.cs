/*
 * Checks that the AR camera's image replaces the simulated surroundings behind the scene, and that
 * the surroundings return when it goes. The constructor builds a tagged camera with an ARBehaviour
 * and a red poster in the simulated world; Start then brings up ARRuntime, after which the camera
 * carries a VideoBackgroundBehaviour. The tests change the device, its feed or a component's
 * enabled state, step the host where the change needs a frame, and read the background's state and
 * the camera's layer mask.
 */
using Engine;
using Platform.AR;
using Platform.CameraFeed;

namespace Platform.Tests.CameraFeed;

/// <summary>The AR camera device's image and the video background behind the AR scene.</summary>
public sealed class VideoBackgroundTests : IDisposable
{
    private readonly WorldScope _world = new();
    private readonly Camera _camera;

    /// <summary>
    /// The poster is 10 units wide and high and stands 2 units in front of the camera, which stays
    /// at the origin, so the middle of the camera image is plain red. The unlit shader keeps that
    /// colour independent of any light.
    /// </summary>
    public VideoBackgroundTests()
    {
        var go = new GameObject("ARCamera") { tag = "MainCamera" };
        _camera = go.AddComponent<Camera>();
        go.AddComponent<ARBehaviour>();
        var poster = GameObject.CreatePrimitive(PrimitiveType.Quad);
        poster.transform.position = new Vector3(0f, 0f, 2f);
        poster.transform.localScale = new Vector3(10f, 10f, 1f);
        poster.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = Color.red };
        SimulatedWorld.Place(poster);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Start-up takes a number of frames, so the loop steps up to ten times and the assertion
    /// catches a runtime that never started. The extra step gives the background a frame to show
    /// its first image; the tests read its texture directly afterwards.
    /// </summary>
    private void Start()
    {
        ARRuntime.Instance.Init();
        for (int i = 0; i < 10 && !ARRuntime.Instance.HasStarted; i++)
        {
            _world.Host.Step();
        }

        Assert.True(ARRuntime.Instance.HasStarted);
        _world.Host.Step();
    }

    [Fact]
    public void Before_The_Start_There_Is_No_Background_And_The_Surroundings_Stay_In_The_Mask()
    {
        _world.Host.StepFrames(5);
        Assert.Null(_camera.GetComponent<VideoBackgroundBehaviour>());
        Assert.True(_camera.DrawsLayer(SimulatedWorld.Layer));
    }

    [Fact]
    public void Once_Started_The_Camera_Image_Is_Drawn_Behind_The_Scene_In_Place_Of_The_Surroundings()
    {
        Start();
        var background = _camera.GetComponent<VideoBackgroundBehaviour>()!;

        Assert.True(background.IsShowing);
        Assert.False(_camera.DrawsLayer(SimulatedWorld.Layer));
        // ShownFrame has to equal the current frame count, so an image left over from an earlier
        // frame fails here.
        Assert.Equal(Time.frameCount, background.ShownFrame);
        var frame = ARRuntime.Instance.Camera.GetCameraImage(PixelFormat.RGBA8888)!;
        var texture = background.Texture!;
        Assert.Equal((frame.Width, frame.Height), (texture.width, texture.height));
        // The index is row * width + column for the middle pixel, which lies on the poster
        // whichever row is stored first.
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixels32()[((frame.Height / 2) * frame.Width) + (frame.Width / 2)]);

        // The quad fills the view just inside the far plane and is drawn before every opaque.
        var quad = _camera.transform.Find(VideoBackgroundBehaviour.QuadName)!;
        var renderer = quad.GetComponent<MeshRenderer>()!;
        Assert.Equal(VideoBackgroundBehaviour.Queue, renderer.sharedMaterial!.renderQueue);
        Assert.Same(texture, renderer.sharedMaterial.mainTexture);
        // A quad's local corners lie at 0.5 from its centre, so its upper right corner must land
        // on viewport (1, 1) if the image is to fill the view exactly.
        var corner = _camera.WorldToViewportPoint(quad.TransformPoint(new Vector3(0.5f, 0.5f, 0f)));
        Assert.Equal(1f, corner.x, 3);
        Assert.Equal(1f, corner.y, 3);
        Assert.True(corner.z < _camera.farClipPlane);

        // The renderers the camera draws include the quad but not the surroundings.
        Assert.True(renderer.IsVisibleTo(_camera));
    }

    [Fact]
    public void Without_A_Camera_The_Background_Hides_And_No_Format_Gives_An_Image()
    {
        Start();
        var device = ARRuntime.Instance.Camera;
        device.SetFrameFormat(PixelFormat.GRAYSCALE, true);
        // Shows that the format does give an image first, so the null after the camera is taken
        // away comes from the missing camera and not from a format left off.
        Assert.NotNull(device.GetCameraImage(PixelFormat.GRAYSCALE));

        ARConfiguration.Instance.HasCamera = false;
        _world.Host.Step();

        Assert.Null(device.GetCameraImage(PixelFormat.GRAYSCALE));
        Assert.False(_camera.GetComponent<VideoBackgroundBehaviour>()!.IsShowing);
    }

    [Fact]
    public void A_New_Feed_Keeps_The_Format_Switches_And_Shows_Its_Own_Picture()
    {
        Start();
        var device = ARRuntime.Instance.Camera;
        Assert.False(device.SetFrameFormat(PixelFormat.UNKNOWN_FORMAT, true));
        device.SetFrameFormat(PixelFormat.GRAYSCALE, true);

        // The new feed has had no format switched on by the test itself. Grayscale must come over
        // from the device, and RGBA8888 must be on as well, since the background draws from it.
        // Pure green gives 0.587 * 255, rounded to 150.
        var still = new StillImageFeed(new RgbaPicture(1, 1, [0, 255, 0, 255]));
        device.Feed = still;
        _world.Host.Step();

        Assert.True(still.IsFormatEnabled(FrameFormat.Grayscale));
        Assert.True(still.IsFormatEnabled(FrameFormat.RGBA8888));
        Assert.False(still.IsFormatEnabled(FrameFormat.RGB888));
        Assert.Equal(new byte[] { 150 }, device.GetCameraImage(PixelFormat.GRAYSCALE)!.Pixels);
        Assert.Equal(new Color32(0, 255, 0, 255), _camera.GetComponent<VideoBackgroundBehaviour>()!.Texture!.GetPixels32()[0]);
    }

    [Fact]
    public void While_AR_Is_Paused_The_Background_Is_Off_And_It_Comes_Back_With_The_Resume()
    {
        Start();
        var ar = _camera.GetComponent<ARBehaviour>()!;
        var background = _camera.GetComponent<VideoBackgroundBehaviour>()!;

        // Only the ARBehaviour is switched here; the background has to follow it in the next
        // frame, in both directions.
        ar.enabled = false;
        _world.Host.Step();
        Assert.False(background.enabled);
        Assert.True(_camera.DrawsLayer(SimulatedWorld.Layer));

        ar.enabled = true;
        _world.Host.Step();
        Assert.True(background.IsShowing);
        Assert.False(_camera.DrawsLayer(SimulatedWorld.Layer));
        Assert.Equal(Time.frameCount, background.ShownFrame);
    }

    [Fact]
    public void Disabling_The_Background_Gives_The_Surroundings_Back_To_The_Camera_And_Destroying_It_Leaves_Nothing()
    {
        Start();
        var background = _camera.GetComponent<VideoBackgroundBehaviour>()!;
        var texture = background.Texture!;

        background.enabled = false;
        // No step comes between the switch and this check, so the layer must be back in the mask
        // as soon as the component is disabled.
        Assert.True(_camera.DrawsLayer(SimulatedWorld.Layer));

        // Destroy takes effect at the end of a frame, hence the steps. The texture variable still
        // holds its reference afterwards; the engine's own == reports a destroyed object as null,
        // which Assert.Null would not see.
        Engine.Object.Destroy(background);
        _world.Host.StepFrames(2);
        Assert.True(_camera.transform.Find(VideoBackgroundBehaviour.QuadName) == null);
        Assert.True(texture == null);
    }
}
