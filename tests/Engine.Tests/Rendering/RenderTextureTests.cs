/*
 * Checks render textures through their CPU pixels: copying with Graphics.Blit, reading back with
 * ReadPixels, the pool behind GetTemporary and ReleaseTemporary, and the rules for resizing. Rows
 * count from the bottom, so index 0 is the bottom-left pixel. RenderTexture.active is shared
 * static state that a blit sets to its destination, and ReadPixels reads from it, so the order of
 * calls matters in most tests.
 */
namespace Engine.Tests.Rendering;

public sealed class RenderTextureTests : IDisposable
{
    private static readonly Color32 s_red = new(255, 0, 0, 255);
    private static readonly Color32 s_green = new(0, 255, 0, 255);
    private static readonly Color32 s_blue = new(0, 0, 255, 255);
    private static readonly Color32 s_white = new(255, 255, 255, 255);
    private static readonly Color32 s_clear = new(0, 0, 0, 0);
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one runs in its own host,
    /// which Dispose ends.
    /// </summary>
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_Blit_Keeps_The_Bottom_Row_At_The_Bottom_And_ReadPixels_Counts_From_The_Bottom_Left()
    {
        var source = new Texture2D(2, 2);
        // Listed from the bottom left: red and green form the bottom row, blue and white the top
        // one.
        source.SetPixels32([s_red, s_green, s_blue, s_white]);
        var target = new RenderTexture(4, 4, 0);

        Graphics.Blit(source, target);

        Assert.Same(target, RenderTexture.active);
        var pixels = target.GetCpuPixels();
        // Each source pixel covers a 2x2 block of the target. Indices 0 to 3 are the bottom row
        // and 12 to 15 the top row, so a vertical flip would swap the two results.
        Assert.Equal([s_red, s_red, s_green, s_green], pixels[0..4]);
        Assert.Equal([s_blue, s_blue, s_white, s_white], pixels[12..16]);

        // The top-right quarter of the target, read into a 3x3 texture at (1, 1).
        var read = new Texture2D(3, 3);
        // The source area is all white and lands on pixels (1, 1) to (2, 2). Column 0 and row 0 of
        // the 3x3 texture are not written and stay clear.
        read.ReadPixels(new Rect(2, 2, 2, 2), 1, 1);
        Assert.Equal(s_clear, (Color32)read.GetPixel(0, 0));
        Assert.Equal(s_white, (Color32)read.GetPixel(1, 1));
        Assert.Equal(s_white, (Color32)read.GetPixel(2, 2));
        Assert.Equal(s_clear, (Color32)read.GetPixel(0, 2));
    }

    [Fact]
    public void Blits_Chain_Through_Temporary_Textures_And_Releasing_Or_Blitting_To_The_Screen_Leaves_No_Active_Texture()
    {
        var source = new RenderTexture(2, 1, 0);
        // GetCpuPixels hands out the texture's own storage, so writing to the array changes what
        // the next blit copies.
        source.GetCpuPixels()[0] = s_red;
        source.GetCpuPixels()[1] = s_blue;
        var t0 = RenderTexture.GetTemporary(2, 1);
        var t1 = RenderTexture.GetTemporary(1, 1);
        var destination = new RenderTexture(4, 2, 0);

        Graphics.Blit(source, t0);
        Graphics.Blit(t0, destination);
        // The single target pixel samples the middle of the source: 0.5 × 2 = 1, the right-hand
        // pixel, which is blue.
        Graphics.Blit(t0, t1);
        Assert.Same(t1, RenderTexture.active);
        RenderTexture.ReleaseTemporary(t0);
        // t1 is the active texture at this point, so releasing it must also clear
        // RenderTexture.active.
        RenderTexture.ReleaseTemporary(t1);

        Assert.Equal([s_red, s_red, s_blue, s_blue, s_red, s_red, s_blue, s_blue], destination.GetCpuPixels());
        Assert.Equal(s_blue, t1.GetCpuPixels()[0]);
        Assert.Null(RenderTexture.active);
        // Made active again first, so that the null below comes from the blit to the screen and
        // not from the release above.
        RenderTexture.active = destination;
        Graphics.Blit(destination, null);
        Assert.Null(RenderTexture.active);
    }

    [Fact]
    public void Temporary_Textures_Are_Reused_Only_When_Released_And_Matching()
    {
        var a = RenderTexture.GetTemporary(16, 16, 24);
        var b = RenderTexture.GetTemporary(16, 16, 24);
        Assert.NotSame(a, b);
        Assert.True(a.isTemporary && a.IsCreated());

        RenderTexture.ReleaseTemporary(a);
        // The second release must do nothing. If the texture entered the pool twice, the last
        // request of this group would get it while it is already in use.
        RenderTexture.ReleaseTemporary(a);
        Assert.NotSame(a, RenderTexture.GetTemporary(16, 16, 0));
        Assert.NotSame(a, RenderTexture.GetTemporary(16, 16, 24, RenderTextureFormat.ARGB2101010));
        // Size, depth and format all have to match. The texture was made without naming a format,
        // and ARGB32 still finds it, while depth 0 and the other format above did not.
        Assert.Same(a, RenderTexture.GetTemporary(16, 16, 24, RenderTextureFormat.ARGB32));
        Assert.NotSame(a, RenderTexture.GetTemporary(16, 16, 24));

        // Releasing one that is not temporary does not put it in the pool.
        var own = new RenderTexture(8, 8, 0);
        RenderTexture.ReleaseTemporary(own);
        Assert.NotSame(own, RenderTexture.GetTemporary(8, 8));
    }

    [Fact]
    public void A_Released_Temporary_Texture_Nobody_Asks_For_Is_Destroyed_After_A_While()
    {
        var kept = RenderTexture.GetTemporary(32, 32);
        var stale = RenderTexture.GetTemporary(64, 64);
        RenderTexture.ReleaseTemporary(kept);
        RenderTexture.ReleaseTemporary(stale);
        _host.StepFrames(5);
        // Taking this one out of the pool ends its waiting time, so it outlives the frames that
        // follow.
        Assert.Same(kept, RenderTexture.GetTemporary(32, 32));
        Assert.True(stale.IsAlive());

        // The unclaimed texture is still alive after 5 frames and gone after 25, so the limit lies
        // between the two.
        _host.StepFrames(20);
        Assert.False(stale.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.NotSame(stale, RenderTexture.GetTemporary(64, 64));
    }

    [Fact]
    public void A_Created_Texture_Cannot_Be_Resized_Until_Released()
    {
        var rt = new RenderTexture(4, 4, 16, RenderTextureFormat.Default);
        Assert.Equal(RenderTextureFormat.ARGB32, rt.format);
        // The constructor only describes the texture, so its size can still change; Create fixes
        // it until Release.
        rt.width = 8;
        rt.Create();
        Assert.Throws<InvalidOperationException>(() => rt.height = 2);
        Assert.Throws<InvalidOperationException>(() => rt.depth = 0);

        rt.Release();
        rt.height = 2;
        // The width set earlier survives the release: 8 × 2 = 16 pixels.
        Assert.Equal(16, rt.GetCpuPixels().Length);
        Assert.Throws<ArgumentException>(() => new RenderTexture(0, 4, 0));
    }

    [Fact]
    public void Reading_Past_The_Edge_Keeps_The_Part_Inside_And_Logs_An_Error()
    {
        var log = new MemoryLogSink();
        EngineLog.AddSink(log);
        var rt = new RenderTexture(2, 2, 0);
        Array.Fill(rt.GetCpuPixels(), s_green);
        RenderTexture.active = rt;
        var read = new Texture2D(2, 2);

        // The area spans x 1 to 2 and y -1 to 0, and only (1, 0) lies inside the target. That
        // pixel is one row up within the area, so it lands at (0, 1).
        read.ReadPixels(new Rect(1, -1, 2, 2), 0, 0);

        Assert.Equal(s_clear, (Color32)read.GetPixel(0, 0));
        Assert.Equal(s_green, (Color32)read.GetPixel(0, 1));
        Assert.Equal(s_clear, (Color32)read.GetPixel(1, 1));
        Assert.True(log.Contains("ReadPixels", LogLevel.Error));

        // With no active texture the read would be from the screen, which gives a warning instead
        // of an error.
        RenderTexture.active = null;
        read.ReadPixels(new Rect(0, 0, 1, 1), 0, 0);
        Assert.True(log.Contains("no screen to read", LogLevel.Warning));
    }

    [Fact]
    public void Render_Texture_Format_Support_Is_Configurable_And_Returns_To_Supported_With_A_New_World()
    {
        Assert.True(SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGB2101010));
        SystemInfo.SetRenderTextureFormatSupport(RenderTextureFormat.ARGB2101010, false);
        Assert.False(SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGB2101010));
        Assert.True(SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGB32));

        // The support setting is static, so starting a host has to put it back; otherwise it would
        // carry over from one test to another.
        using var next = FrameHost.Start();
        Assert.True(SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGB2101010));
    }

    [Fact]
    public void A_Destroyed_Active_Texture_Is_No_Longer_Active()
    {
        var rt = RenderTexture.GetTemporary(4, 4);
        RenderTexture.active = rt;
        Object.DestroyImmediate(rt);
        Assert.Null(RenderTexture.active);
        // Destroyed without being released, it must not turn up in the pool either.
        Assert.NotSame(rt, RenderTexture.GetTemporary(4, 4));
    }
}
