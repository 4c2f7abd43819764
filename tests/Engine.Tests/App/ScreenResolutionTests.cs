namespace Engine.Tests.App;

/// <summary>The render size against the window's: a set resolution holds while the window reports its own size, and
/// points map between window pixels and the rendered picture.</summary>
public sealed class ScreenResolutionTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_Set_Resolution_Holds_While_The_Window_Reports_Its_Size_Until_It_Is_Reset()
    {
        Screen.SetFramebufferSize(1280, 720);
        Assert.Equal((1280, 720, false), (Screen.width, Screen.height, Screen.resolutionSet));

        Screen.SetResolution(640, 360, true);
        Screen.SetFramebufferSize(1280, 720);
        Screen.SetFramebufferSize(1000, 700);

        Assert.Equal((640, 360, true), (Screen.width, Screen.height, Screen.resolutionSet));
        Assert.Equal((1000, 700), (Screen.windowWidth, Screen.windowHeight));

        Screen.ResetResolution();
        Assert.Equal((1000, 700, false), (Screen.width, Screen.height, Screen.resolutionSet));
        Screen.SetFramebufferSize(800, 600);
        Assert.Equal((800, 600), (Screen.width, Screen.height));
    }

    [Theory]
    [InlineData(0, 0, 1280, 720)]            // nothing set: the window's size
    [InlineData(-5, 300, 1280, 720)]
    [InlineData(20000, 9000, 8192, 3686)]    // too large: scaled to the largest side, keeping its shape
    [InlineData(9000, 20000, 3686, 8192)]
    [InlineData(8192, 1, 8192, 1)]
    public void A_Request_Outside_The_Usable_Sizes_Follows_The_Window_Or_Is_Scaled_Down(int w, int h, int expectedW, int expectedH)
    {
        Screen.SetFramebufferSize(1280, 720);
        Screen.SetResolution(640, 360, false);

        Screen.SetResolution(w, h, true);

        Assert.Equal((expectedW, expectedH), (Screen.width, Screen.height));
        Assert.Equal(new ResolutionRequest(w, h, true), Screen.ResolutionRequests[^1]);
    }

    [Theory]
    [InlineData(320, 240, 80, 60, 100f, 200f, 25f, 50f)]
    [InlineData(2400, 1080, 1496, 673, 1200f, 540f, 748f, 336.5f)]
    [InlineData(640, 360, 1280, 720, 10f, 359f, 20f, 718f)]          // rendered larger than the window
    [InlineData(400, 400, 400, 200, 200f, 100f, 200f, 50f)]          // stretched on one axis
    [InlineData(320, 240, 320, 240, 17f, 33f, 17f, 33f)]             // same size: unchanged
    public void Window_Points_Map_To_The_Rendered_Picture_And_Back(int ww, int wh, int rw, int rh, float x, float y, float ex, float ey)
    {
        Screen.SetFramebufferSize(ww, wh);
        Screen.SetResolution(rw, rh, true);

        var mapped = Screen.FromWindowPoint(new Vector2(x, y));

        Assert.Equal(ex, mapped.x, 3);
        Assert.Equal(ey, mapped.y, 3);
        var back = Screen.ToWindowPoint(mapped);
        Assert.Equal(x, back.x, 3);
        Assert.Equal(y, back.y, 3);
    }

    [Fact]
    public void Cameras_Use_The_Render_Size_So_The_Mapped_Pointer_Aims_Where_The_Picture_Shows()
    {
        Screen.SetFramebufferSize(320, 240);
        Screen.SetResolution(80, 60, true);
        var camera = new GameObject("Camera").AddComponent<Camera>();

        Assert.Equal(new Rect(0f, 0f, 80f, 60f), camera.pixelRect);

        // The window's centre is the picture's centre, so the ray through it runs straight ahead.
        var centre = Screen.FromWindowPoint(new Vector2(160f, 120f));
        var ray = camera.ScreenPointToRay(new Vector3(centre.x, centre.y, 0f));
        Assert.True(Vector3.Angle(ray.direction, camera.transform.forward) < 0.01f, $"the ray runs along {ray.direction}");
    }
}
