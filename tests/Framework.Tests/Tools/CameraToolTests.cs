/*
 * Tests the camera geometry helpers, and with them the rounding, colour and random helpers of
 * GameTool. The camera tests start a LoggedHost first and then build their camera with NewCamera,
 * which gives a 60 degree perspective view from 0.3 to 1000 units; a test that needs another view
 * changes that camera afterwards. The value tests call GameTool directly, and one of them has to
 * put back a static field that it changes.
 */
using Engine;
using Framework.Foundation;
using Framework.Tests.Foundation;

namespace Framework.Tests.Tools;

public class CameraToolTests
{
    [Fact]
    public void CheckBoundIsInCamera_Rejects_A_Box_Beyond_One_Plane_Only()
    {
        using var host = LoggedHost.Start();
        var cam = NewCamera();

        // At depth 10 a 60 degree view reaches 10 * tan(30°), about 5.77 units, above and below
        // the axis, so the unit box on the axis is well inside.
        Assert.True(new Bounds(new Vector3(0, 0, 10), Vector3.one).CheckBoundIsInCamera(cam));
        Assert.False(new Bounds(new Vector3(-100, 0, 10), Vector3.one).CheckBoundIsInCamera(cam));
        Assert.False(new Bounds(new Vector3(0, 0, -10), Vector3.one).CheckBoundIsInCamera(cam));
        // This box surrounds the camera and all its corners lie outside the view, yet no single
        // plane has the whole box behind it. A test that looked for a corner inside the view would
        // reject it.
        Assert.True(new Bounds(Vector3.zero, new Vector3(5000, 5000, 5000)).CheckBoundIsInCamera(cam));
        // The box spans x from -11 to -10, so it straddles the left plane on a 16:9 screen, where
        // the half width at depth 10 is about 10.26. Partly visible counts as visible.
        Assert.True(new Bounds(new Vector3(-10.5f, 0, 10), new Vector3(1, 1, 1)).CheckBoundIsInCamera(cam));
    }

    [Fact]
    public void IsInScreen_Is_Strict_At_The_Edges_And_Ignores_Depth()
    {
        using var host = LoggedHost.Start();
        var cam = NewCamera();
        cam.orthographic = true;
        cam.orthographicSize = 4;

        Assert.True(cam.IsInScreen(0, 0, 10));
        // With an orthographic size of 4 the view ends at y = 4 and y = -4. A point exactly on the
        // edge is outside, while 3.9 is inside.
        Assert.False(cam.IsInScreen(0, 4, 10));
        Assert.False(cam.IsInScreen(0, -4, 10));
        Assert.True(cam.IsInScreen(0, 3.9f, 10));
        // The point lies behind the camera and still passes, so a caller that cares about depth
        // must check it separately.
        Assert.True(cam.IsInScreen(0, 0, -10));
    }

    [Fact]
    public void WorldToScreenPoint_Drops_The_Depth()
    {
        using var host = LoggedHost.Start();
        var cam = NewCamera();
        cam.WorldToScreenPoint(0, 0, 10, out float x, out float y);
        Assert.Equal(Screen.width / 2f, x, 2);
        Assert.Equal(Screen.height / 2f, y, 2);
    }

    [Fact]
    public void GetSides_Hands_Out_One_Shared_Array()
    {
        using var host = LoggedHost.Start();
        var cam = NewCamera();
        var first = GameTool.GetSides(cam, 10f);
        // Vector3 is a struct, so this keeps the old value. Reading first[0] after the next call
        // would give the side at depth 20, because that call overwrites the same array.
        var leftAtTen = first[0];
        var second = GameTool.GetSides(cam, 20f);

        Assert.Same(first, second);
        Assert.NotEqual(leftAtTen, first[0]);
        Assert.Equal(20f, first[0].z, 3);
        // The order of the sides is left, top, right, bottom.
        Assert.True(first[0].x < 0 && first[2].x > 0 && first[1].y > 0 && first[3].y < 0);
    }

    [Fact]
    public void GetSides_Of_A_Perspective_Camera_Default_To_Mid_Depth_And_Convert_To_Local()
    {
        using var host = LoggedHost.Start();
        var cam = NewCamera();
        cam.nearClipPlane = 1;
        cam.farClipPlane = 9;
        var corners = GameTool.GetWorldCorners(cam);
        // Without a depth the corners are taken halfway between the clip planes: (1 + 9) / 2 = 5.
        Assert.Equal(5f, corners[0].z, 3);
        Assert.True(corners[0].x < 0 && corners[0].y < 0 && corners[1].y > 0 && corners[2].x > 0 && corners[3].y < 0);

        var frame = new GameObject("Frame");
        frame.transform.position = new Vector3(0, 0, 5);
        var local = GameTool.GetSides(cam, frame.transform);
        // The sides lie at world depth 5, as does the frame, so in the frame's local space their z
        // is 0.
        Assert.Equal(0f, local[0].z, 3);
    }

    [Fact]
    public void Orthographic_Sides_Shift_On_An_Odd_Screen_But_Corners_Do_Not()
    {
        using var host = LoggedHost.Start();
        Screen.SetFramebufferSize(1081, 1000);
        var cam = NewCamera();
        cam.orthographic = true;
        cam.orthographicSize = 5;
        cam.transform.position = new Vector3(2, 3, 0);
        float aspect = 1081f / 1000f;

        var sides = GameTool.GetSides(cam, 1f);
        // The odd width of 1081 moves the sides left by 1/1081: 2 - 0.0009 - 5.405 = -3.4059. The
        // even height of 1000 leaves y unshifted. Four decimals are needed to tell this from the
        // unshifted corner at -3.405.
        Assert.Equal(2f - (1f / 1081f) - (5 * aspect), sides[0].x, 4);
        Assert.Equal(3f, sides[0].y, 4);
        Assert.Equal(3f + 5f, sides[1].y, 4);

        var corners = GameTool.GetWorldCorners(cam, 1f);
        Assert.Equal(2f - (5 * aspect), corners[0].x, 4);
        Assert.Equal(3f - 5f, corners[0].y, 4);
    }

    [Fact]
    public void Value_Conversions()
    {
        // Halves go to the nearest even number: 2.5 gives 2, -2.5 gives -2 and 3.5 gives 4.
        Assert.Equal(new Vector3(2, -2, 4), GameTool.Round(new Vector3(2.5f, -2.5f, 3.5f)));
        Assert.Equal(new Vector3(-4, 1, 0), GameTool.Round(new Vector3(-3.5f, 0.6f, 0.4f)));
        // Red, green and blue are multiplied by alpha, 0.5 * 0.5 = 0.25 for green, and alpha
        // itself is kept.
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.5f), GameTool.ApplyPMA(new Color(1f, 0.5f, 0f, 0.5f)));
        Assert.Equal(new Color(0.3f, 0.6f, 0.9f, 1f), GameTool.ApplyPMA(new Color(0.3f, 0.6f, 0.9f, 1f)));
    }

    [Fact]
    public void RandomRange_Includes_Both_Bounds()
    {
        using var host = LoggedHost.Start();
        Assert.Equal(3, GameTool.RandomRange(3, 3));
        var seen = new HashSet<int>();
        // With 200 draws from two values, missing one of them by chance is practically impossible.
        for (int i = 0; i < 200; i++)
        {
            seen.Add(GameTool.RandomRange(1, 2));
        }

        Assert.Equal([1, 2], seen.Order());
    }

    [Fact]
    public void Colour_Space_Conversions_Touch_Every_Channel_Only_In_Linear_Space()
    {
        // The colour space is cached in a static field, so the finally block restores it for
        // whatever runs next.
        int saved = GameTool.mColorSpace;
        try
        {
            var c = new Color(0.5f, 0.5f, 0.5f, 0.5f);
            // A value of -1 makes the next conversion look up the colour space and store it. The
            // result here is 0, which leaves colours unchanged.
            GameTool.mColorSpace = -1;
            Assert.Equal(c, GameTool.GammaToLinearSpace(c));
            Assert.Equal(0, GameTool.mColorSpace);

            GameTool.mColorSpace = 1;
            var linear = GameTool.GammaToLinearSpace(c);
            // Alpha is converted with the same curve as the colour channels, so it does not stay
            // at 0.5.
            Assert.Equal(Mathf.GammaToLinearSpace(0.5f), linear.a, 5);
            Assert.Equal(0.5f, GameTool.LinearToGammaSpace(linear).r, 4);
        }
        finally
        {
            GameTool.mColorSpace = saved;
        }
    }

    private static Camera NewCamera()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 1000f;
        cam.fieldOfView = 60f;
        return cam;
    }
}
