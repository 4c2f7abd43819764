/*
 * Checks a camera's matrices, its conversions between world, viewport and screen space, and the
 * static lookups Camera.main and Camera.allCameras. Each test starts its own frame host, which
 * must come before MakeCamera because the cameras live in that host's world, and disposes it on
 * leaving. The expected pixel values rest on the host's default screen of 1920x1080.
 */
using Engine.Tests.Math;

namespace Engine.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// The pose is set before the Camera component is added. Tests that need other clip planes,
    /// sizes or rects change them on the returned camera.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Quaternion rotation, bool orthographic = false)
    {
        var go = new GameObject("Camera");
        go.transform.SetPositionAndRotation(position, rotation);
        var camera = go.AddComponent<Camera>();
        camera.orthographic = orthographic;
        return camera;
    }

    [Fact]
    public void Camera_Space_Is_GL_Style_Looking_Down_Negative_Z()
    {
        using var host = FrameHost.Start();
        var camera = MakeCamera(new Vector3(1f, 2f, 3f), Quaternion.Euler(0f, 90f, 0f));
        // Turning 90° about y points forward along +x and right along -z, so from (1, 2, 3) these
        // points are (5, 2, 3) and (1, 2, 2).
        var ahead = camera.transform.position + (camera.transform.forward * 4f);
        var right = camera.transform.position + camera.transform.right;

        MathAssert.Near(new Vector3(0f, 0f, -4f), camera.worldToCameraMatrix.MultiplyPoint(ahead));
        MathAssert.Near(new Vector3(1f, 0f, 0f), camera.worldToCameraMatrix.MultiplyPoint(right));
    }

    [Fact]
    public void Projection_Maps_The_Near_Plane_To_Minus_One_And_The_Far_Plane_To_One()
    {
        using var host = FrameHost.Start();
        var camera = MakeCamera(Vector3.zero, Quaternion.identity);
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 50f;
        foreach (bool ortho in new[] { false, true })
        {
            camera.orthographic = ortho;
            var p = camera.projectionMatrix;
            // Camera space looks down -z, so a point on the near plane has z = -0.5. The division
            // by w below is needed for the perspective case, where w is the distance; in the
            // orthographic case w is 1.
            var near = p * new Vector4(0f, 0f, -0.5f, 1f);
            var far = p * new Vector4(0f, 0f, -50f, 1f);
            MathAssert.Near(-1f, near.z / near.w);
            MathAssert.Near(1f, far.z / far.w, 1e-3f);
        }
    }

    // Camera at the origin looking along +z on the 1920x1080 headless screen with a 60° vertical field of view:
    // at distance d one world unit spans 540 / (d tan 30°) pixels. Points behind come out mirrored, with negative depth.
    [Theory]
    [InlineData(0f, 0f, 10f, 960f, 540f, true)]
    [InlineData(2f, 0f, 10f, 1147.06f, 540f, true)]
    [InlineData(0f, 1f, 10f, 960f, 633.53f, true)]
    [InlineData(0f, 0f, -5f, 960f, 540f, false)]
    [InlineData(1f, 0f, -5f, 772.94f, 540f, false)]
    public void World_To_Screen_Point_Puts_Points_Where_A_Perspective_View_Shows_Them(
        float x, float y, float z, float expectedX, float expectedY, bool inFront)
    {
        using var host = FrameHost.Start();
        var camera = MakeCamera(Vector3.zero, Quaternion.identity);
        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));

        // At distance 10 a unit spans 540 / (10 * 0.57735) = 93.53 pixels, so x = 2 lands at 960 +
        // 187.06 = 1147.06. At z = -5 it spans 187.06 pixels and the sign flips: 960 - 187.06 =
        // 772.94. The result's z is the signed distance along the view, not a depth-buffer value.
        MathAssert.Near(new Vector3(expectedX, expectedY, z), screen, 0.05f);
        Assert.Equal(inFront, screen.z > 0f);
    }

    [Fact]
    public void Orthographic_Camera_Maps_Its_Size_To_The_Screen_Edges_At_Any_Depth()
    {
        using var host = FrameHost.Start();
        var camera = MakeCamera(Vector3.zero, Quaternion.identity, orthographic: true);
        camera.orthographicSize = 5f;
        // The size is half the visible height, so the half width follows from the aspect: 5 * 1920
        // / 1080 = 8.889. The corner must hit the same pixel at depths 1 and 30, as nothing
        // shrinks with distance.
        float halfWidth = 5f * 1920f / 1080f;
        foreach (float depth in new[] { 1f, 30f })
        {
            MathAssert.Near(new Vector3(1920f, 1080f, depth), camera.WorldToScreenPoint(new Vector3(halfWidth, 5f, depth)), 0.05f);
            MathAssert.Near(new Vector3(0f, 0f, depth), camera.WorldToScreenPoint(new Vector3(-halfWidth, -5f, depth)), 0.05f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_Points_Round_Trip_Through_The_World_And_Rays_Pass_Through_Them(bool orthographic)
    {
        using var host = FrameHost.Start();
        var camera = MakeCamera(new Vector3(3f, 4f, -7f), Quaternion.Euler(20f, -35f, 10f), orthographic);
        // The rect is off centre and smaller than the screen, so a conversion that forgot the
        // viewport's offset or scale would fail the round trip.
        camera.rect = new Rect(0.25f, 0.1f, 0.5f, 0.8f);
        var points = new[] { new Vector3(1f, 2f, 3f), new Vector3(-4f, 0.5f, 2f), new Vector3(3.5f, 3f, -2f) };
        foreach (var p in points)
        {
            var screen = camera.WorldToScreenPoint(p);
            MathAssert.Near(p, camera.ScreenToWorldPoint(screen), 2e-3f);

            var ray = camera.ScreenPointToRay(screen);
            // Projecting p onto the ray gives the distance to the ray's closest point. That point
            // equals p only if the ray really passes through it.
            var along = Vector3.Dot(p - ray.origin, ray.direction);
            MathAssert.Near(p, ray.GetPoint(along), 2e-3f);
            // Rays start on the near plane, not at the camera's position.
            MathAssert.Near(camera.nearClipPlane, camera.WorldToViewportPoint(ray.origin).z, 1e-3f);
        }
    }

    [Fact]
    public void Viewport_Rect_Sets_The_Pixel_Rect_And_The_Aspect_Until_One_Is_Set()
    {
        using var host = FrameHost.Start();
        var camera = MakeCamera(Vector3.zero, Quaternion.identity);
        camera.rect = new Rect(0.5f, 0f, 0.5f, 1f);

        Assert.Equal(new Rect(960f, 0f, 960f, 1080f), camera.pixelRect);
        MathAssert.Near(960f / 1080f, camera.aspect);
        // A point straight ahead lands in the middle of the viewport, 960 + 960 / 2 = 1440, not in
        // the middle of the screen.
        MathAssert.Near(new Vector3(1440f, 540f, 4f), camera.WorldToScreenPoint(new Vector3(0f, 0f, 4f)), 0.05f);

        // A set aspect overrides the one derived from the pixel rect until ResetAspect hands
        // control back.
        camera.aspect = 2f;
        MathAssert.Near(2f, camera.aspect);
        camera.ResetAspect();
        MathAssert.Near(960f / 1080f, camera.aspect);
    }

    [Fact]
    public void Set_Matrices_Drive_The_Conversions_Until_Reset()
    {
        using var host = FrameHost.Start();
        var camera = MakeCamera(Vector3.zero, Quaternion.identity);
        var p = new Vector3(0f, 0f, 5f);

        // The translation applies first and the z flip second: (0, 0, 5) becomes (-1, 0, -5). The
        // projection below spans x from -2 to 2, so the viewport x is (-1 + 2) / 4 = 0.25, y is
        // the centre 0.5 and the depth is 5.
        camera.worldToCameraMatrix = Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.Translate(new Vector3(-1f, 0f, 0f));
        camera.projectionMatrix = Matrix4x4.Ortho(-2f, 2f, -1f, 1f, 0.1f, 100f);
        MathAssert.Near(new Vector3(0.25f, 0.5f, 5f), camera.WorldToViewportPoint(p));

        // Moving the transform must change nothing while the view matrix is set by hand.
        camera.transform.position = new Vector3(0f, 0f, 1f);
        MathAssert.Near(new Vector3(0.25f, 0.5f, 5f), camera.WorldToViewportPoint(p));

        camera.ResetWorldToCameraMatrix();
        camera.ResetProjectionMatrix();
        // After both resets the camera's real position at z = 1 counts again, so the point at z =
        // 5 is 4 units away.
        MathAssert.Near(new Vector3(0.5f, 0.5f, 4f), camera.WorldToViewportPoint(p));
    }

    [Fact]
    public void Main_Is_The_First_Enabled_Camera_Tagged_MainCamera()
    {
        using var host = FrameHost.Start();
        var untagged = MakeCamera(Vector3.zero, Quaternion.identity);
        var first = MakeCamera(Vector3.zero, Quaternion.identity);
        first.tag = "MainCamera";
        var second = MakeCamera(Vector3.zero, Quaternion.identity);
        second.tag = "MainCamera";

        Assert.Same(first, Camera.main);
        // The untagged camera is listed first because it was made first, but it is never a
        // candidate for main.
        Assert.Equal(new[] { untagged, first, second }, Camera.allCameras);

        first.enabled = false;
        Assert.Same(second, Camera.main);
        // Deactivating the object counts like disabling the component: the camera leaves both main
        // and allCameras.
        second.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        Assert.Equal(new[] { untagged }, Camera.allCameras);

        // Enabling first again would make it the main camera, so the null below is due to its
        // destruction. Destroy is deferred, hence the step before the check.
        first.enabled = true;
        Object.Destroy(first.gameObject);
        host.Step();
        Assert.Null(Camera.main);
    }

    [Fact]
    public void A_New_World_Forgets_The_Cameras_Of_The_Last()
    {
        // The block disposes the first host before the next one starts, so the second world can
        // hold the tagged camera only if static state leaked across.
        using (var host = FrameHost.Start())
        {
            MakeCamera(Vector3.zero, Quaternion.identity).tag = "MainCamera";
            Assert.NotNull(Camera.main);
        }

        using var next = FrameHost.Start();
        Assert.Null(Camera.main);
        Assert.Empty(Camera.allCameras);
    }
}
