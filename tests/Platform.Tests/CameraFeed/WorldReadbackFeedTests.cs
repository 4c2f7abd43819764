/*
 * Checks the camera images that WorldReadbackFeed makes of the simulated surroundings by comparing
 * single pixels with expected colours. The constructor opens a world scope and then adds a camera
 * tagged MainCamera; Dispose closes the scope. A test places objects with Shape, builds a feed
 * with Feed, and calls Picture, which steps the host before it fetches the RGBA frame. At then
 * reads one pixel of that frame. Tests that need other formats step the host themselves and ask
 * the feed directly.
 */
using Engine;
using Platform.CameraFeed;

namespace Platform.Tests.CameraFeed;

/// <summary>The camera image of the simulated surroundings: what is drawn, where, in front of what, and in which format.</summary>
public sealed class WorldReadbackFeedTests : IDisposable
{
    private const int W = 64, H = 48;
    private static readonly Color32 s_background = new(46, 46, 52, 255);
    private readonly WorldScope _world = new();
    private readonly Camera _camera;

    public WorldReadbackFeedTests()
    {
        var go = new GameObject("ARCamera") { tag = "MainCamera" };
        _camera = go.AddComponent<Camera>();
        _camera.fieldOfView = 60f;
        _camera.nearClipPlane = 0.05f;
        _camera.farClipPlane = 100f;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// With world set, the object goes through SimulatedWorld.Place, which makes it part of what
    /// the feed films; without it the object stays an ordinary one that the picture must leave out.
    /// </summary>
    private static GameObject Shape(PrimitiveType kind, Vector3 position, Vector3 scale, Color colour, bool world = true, string shader = "Unlit/Color")
    {
        var go = GameObject.CreatePrimitive(kind);
        go.transform.position = position;
        go.transform.localScale = scale;
        go.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.Find(shader)!) { color = colour };
        return world ? SimulatedWorld.Place(go) : go;
    }

    private WorldReadbackFeed Feed(params FrameFormat[] formats)
    {
        var feed = new WorldReadbackFeed { Width = W, Height = H };
        // With no arguments the feed gets RGBA8888, the format that Picture asks for.
        foreach (var f in formats.Length == 0 ? [FrameFormat.RGBA8888] : formats)
        {
            feed.SetFormat(f, true);
        }

        return feed;
    }

    private static Color32 At(CameraFrame frame, int x, int y)
    {
        // Rows run from the top without padding, four bytes to a pixel, so (32, 24) in a 64 wide
        // frame starts at (24 * 64 + 32) * 4 = 6272. This holds for RGBA frames only.
        int o = ((y * frame.Width) + x) * 4;
        return new Color32(frame.Pixels[o], frame.Pixels[o + 1], frame.Pixels[o + 2], frame.Pixels[o + 3]);
    }

    private CameraFrame Picture(WorldReadbackFeed feed)
    {
        // The step comes first because a feed takes at most one picture per step; a second call on
        // the same feed then sees the scene as it is now.
        _world.Host.Step();
        var frame = feed.GetFrame(FrameFormat.RGBA8888);
        Assert.NotNull(frame);
        return frame;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Only_The_Surroundings_Layer_Is_Filmed(bool inWorld, bool seen)
    {
        Shape(PrimitiveType.Cube, new Vector3(0f, 0f, 3f), Vector3.one, Color.red, inWorld);
        var frame = Picture(Feed());

        Assert.Equal((W, H), (frame.Width, frame.Height));
        Assert.Equal(seen ? new Color32(255, 0, 0, 255) : s_background, At(frame, W / 2, H / 2));
        // The cube covers only the middle of the view, so this corner shows the background in both
        // cases.
        Assert.Equal(s_background, At(frame, 1, 1));
    }

    [Fact]
    public void A_Poster_Shows_Upright_And_Unmirrored_Top_Row_First()
    {
        // A 2 x 2 texture, stored bottom row first: blue and white below, red and green above.
        var texture = new Texture2D(2, 2);
        texture.SetPixels32([new Color32(0, 0, 255, 255), new Color32(255, 255, 255, 255), new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255)]);
        texture.Apply();
        // At distance 1 a 60 degree view is about 1.15 high and 1.54 wide, so the 3 x 3 quad
        // overfills it and all four sampled points land on the poster.
        var poster = Shape(PrimitiveType.Quad, new Vector3(0f, 0f, 1f), new Vector3(3f, 3f, 1f), Color.white, shader: "Unlit/Texture");
        poster.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture = texture;

        var frame = Picture(Feed());

        // Row H / 4 lies in the upper half, so it must show the texture's second stored row. The
        // exact colours also require that neighbouring texels are not blended.
        Assert.Equal(new Color32(255, 0, 0, 255), At(frame, W / 4, H / 4));
        Assert.Equal(new Color32(0, 255, 0, 255), At(frame, 3 * W / 4, H / 4));
        Assert.Equal(new Color32(0, 0, 255, 255), At(frame, W / 4, 3 * H / 4));
        Assert.Equal(new Color32(255, 255, 255, 255), At(frame, 3 * W / 4, 3 * H / 4));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_Nearer_Surface_Covers_The_Farther_Whatever_Came_First(bool nearFirst)
    {
        if (nearFirst)
        {
            Shape(PrimitiveType.Quad, new Vector3(0f, 0f, 2f), Vector3.one, Color.green);
            // The blue quad fills the whole view at distance 4, while the green one covers only
            // the middle, so the centre tests depth and the corner proves that blue was drawn too.
            Shape(PrimitiveType.Quad, new Vector3(0f, 0f, 4f), new Vector3(10f, 10f, 1f), Color.blue);
        }
        else
        {
            Shape(PrimitiveType.Quad, new Vector3(0f, 0f, 4f), new Vector3(10f, 10f, 1f), Color.blue);
            Shape(PrimitiveType.Quad, new Vector3(0f, 0f, 2f), Vector3.one, Color.green);
        }

        var frame = Picture(Feed());

        Assert.Equal(new Color32(0, 255, 0, 255), At(frame, W / 2, H / 2));
        Assert.Equal(new Color32(0, 0, 255, 255), At(frame, 2, 2));
    }

    [Fact]
    public void A_Floor_Reaching_Behind_The_Camera_Fills_The_Lower_Half_Only()
    {
        // The floor lies 1 below the camera and extends behind it, so its triangles cross the near
        // plane and must be cut there; projecting the points behind the camera unclipped would
        // spill into the upper half.
        Shape(PrimitiveType.Plane, new Vector3(0f, -1f, 0f), new Vector3(20f, 1f, 20f), Color.white);
        _camera.transform.position = new Vector3(0f, 0f, 0f);

        var frame = Picture(Feed());

        // Steps of 7 visit columns 0 to 63, so both edges of the picture are included.
        for (int x = 0; x < W; x += 7)
        {
            Assert.Equal(new Color32(255, 255, 255, 255), At(frame, x, H - 1));
            Assert.Equal(s_background, At(frame, x, 0));
        }
    }

    [Fact]
    public void Turning_And_Moving_The_Camera_Changes_What_It_Films()
    {
        Shape(PrimitiveType.Cube, new Vector3(0f, 0f, 3f), Vector3.one, Color.red);
        var feed = Feed();
        Assert.Equal(new Color32(255, 0, 0, 255), At(Picture(feed), W / 2, H / 2));

        // The cube is now straight behind the camera and must not reappear through a mirrored
        // projection.
        _camera.transform.eulerAngles = new Vector3(0f, 180f, 0f);
        Assert.Equal(s_background, At(Picture(feed), W / 2, H / 2));

        // Turned back and stepped right, the cube moves to the left of the picture.
        _camera.transform.eulerAngles = Vector3.zero;
        _camera.transform.position = new Vector3(1f, 0f, 0f);
        var moved = Picture(feed);
        Assert.Equal(s_background, At(moved, W / 2, H / 2));
        // Relative to the camera the cube spans x from -1.5 to -0.5, which puts its front face at
        // about columns 7 to 23, clear of the centre column.
        Assert.Contains(Enumerable.Range(0, W / 2), x => At(moved, x, H / 2).Equals(new Color32(255, 0, 0, 255)));
    }

    [Fact]
    public void Lit_Faces_Are_Shaded_Like_The_Window_And_Faces_Turned_Away_Are_Not_Drawn()
    {
        // A lit white quad faces the camera (its front looks down -z); the key light comes from above and behind,
        // so the face gets the ambient share plus part of the diffuse one.
        var lit = Shape(PrimitiveType.Quad, new Vector3(0f, 0f, 2f), new Vector3(4f, 4f, 1f), Color.white, shader: "Standard");
        var feed = Feed();
        var shaded = At(Picture(feed), W / 2, H / 2);
        var toLight = -new Vector3(0.35f, -1f, 0.55f).normalized;
        // Ambient 0.45 and diffuse 0.55 add up to full white. Here the dot product is 0.55 / 1.194
        // = 0.461, so the face gets 0.45 + 0.55 * 0.461 = 0.703, which rounds to 179.
        byte expected = (byte)MathF.Round((0.45f + (0.55f * MathF.Max(0f, Vector3.Dot(Vector3.back, toLight)))) * 255f);
        Assert.Equal(new Color32(expected, expected, expected, 255), shaded);

        // After half a turn the quad still stands in the same place but shows its back, which is
        // culled, so the background appears.
        lit.transform.eulerAngles = new Vector3(0f, 180f, 0f);
        Assert.Equal(s_background, At(Picture(feed), W / 2, H / 2));
    }

    [Fact]
    public void Every_Format_Of_A_Frame_Is_One_Picture_And_Grayscale_Is_Its_Luma()
    {
        Shape(PrimitiveType.Cube, new Vector3(0f, 0f, 3f), Vector3.one, new Color(0.8f, 0.4f, 0.2f, 1f));
        var feed = Feed(FrameFormat.RGBA8888, FrameFormat.RGB888, FrameFormat.Grayscale);
        _world.Host.Step();

        var rgba = feed.GetFrame(FrameFormat.RGBA8888)!;
        var rgb = feed.GetFrame(FrameFormat.RGB888)!;
        var gray = feed.GetFrame(FrameFormat.Grayscale)!;
        // Three formats were fetched after one step, yet one picture was taken: the formats are
        // derived from the same rendering, and a repeated request returns the same frame object.
        Assert.Equal(1, feed.PicturesTaken);
        Assert.Same(gray, feed.GetFrame(FrameFormat.Grayscale));
        Assert.Equal((W * H * 3, W * H), (rgb.Pixels.Length, gray.Pixels.Length));
        for (int i = 0; i < W * H; i += 13)
        {
            byte r = rgba.Pixels[i * 4], g = rgba.Pixels[(i * 4) + 1], b = rgba.Pixels[(i * 4) + 2];
            Assert.Equal((r, g, b), (rgb.Pixels[i * 3], rgb.Pixels[(i * 3) + 1], rgb.Pixels[(i * 3) + 2]));
            // The integer weights add up to 1000 and the 500 rounds to nearest. For the cube's
            // colour (204, 102, 51) the sum is 126684, which gives 127.
            Assert.Equal((byte)(((299 * r) + (587 * g) + (114 * b) + 500) / 1000), gray.Pixels[i]);
        }

        // A new step makes the next request take a new picture, even though nothing in the scene
        // has moved.
        _world.Host.Step();
        Assert.NotSame(rgba, feed.GetFrame(FrameFormat.RGBA8888));
        Assert.Equal(2, feed.PicturesTaken);
    }

    [Fact]
    public void A_Format_That_Is_Off_Or_No_Camera_Gives_No_Frame()
    {
        var feed = Feed(FrameFormat.Grayscale);
        _world.Host.Step();
        Assert.Null(feed.GetFrame(FrameFormat.RGBA8888));
        Assert.NotNull(feed.GetFrame(FrameFormat.Grayscale));

        // No step happens from here on, so a frame already handed out for this step must not be
        // returned once the camera is gone or the format is off.
        feed.HasCamera = false;
        Assert.Null(feed.GetFrame(FrameFormat.Grayscale));

        feed.HasCamera = true;
        feed.SetFormat(FrameFormat.Grayscale, false);
        Assert.Null(feed.GetFrame(FrameFormat.Grayscale));
    }

    [Fact]
    public void Without_A_Width_The_Picture_Follows_The_Cameras_Aspect()
    {
        // With only the height set, the width is the height times the camera's aspect: 90 * 16 / 9
        // = 160.
        _camera.aspect = 16f / 9f;
        var feed = new WorldReadbackFeed { Height = 90 };
        feed.SetFormat(FrameFormat.Grayscale, true);
        _world.Host.Step();
        var frame = feed.GetFrame(FrameFormat.Grayscale)!;
        Assert.Equal((160, 90), (frame.Width, frame.Height));
    }
}
