/*
 * Drives a touch-controlled scene camera frame by frame with scripted fingers and mouse, and
 * compares its position, tilt and chosen gesture with hand-computed values. The constructor starts
 * from a running frame host, aims a tilted camera at a ball and runs one frame; a test then sets
 * the next input state and calls Step or Two, because the camera reacts when a frame runs. Glides
 * are checked by stepping past their length and comparing the total travel. Some tests read or
 * write the public inertia values directly, to learn the last drag step or to set up a glide.
 */
using Engine;
using Framework.Cameras;

namespace Framework.Tests.Cameras;

/// <summary>The touch scene camera over a ball model: picking, dragging, the two-finger choice, tilt limits and the glides.</summary>
public sealed class TouchControlsTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();
    private readonly TouchControls _tc;
    private readonly GameObject _model;

    public TouchControlsTests()
    {
        Screen.SetFramebufferSize(800, 600);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        // Pitched 30° down from a height of 5, the centre ray reaches y = 0 after 10 units, at z =
        // -10 + 10 × cos 30° ≈ -1.34. That is the ball's centre, so pixel (400, 300) hits the ball
        // 8.5 units from the camera.
        cam.transform.SetPositionAndRotation(new Vector3(0f, 5f, -10f), Quaternion.Euler(30f, 0f, 0f));
        _tc = cam.AddComponent<TouchControls>();
        _model = new GameObject("Model");
        _model.transform.position = new Vector3(0f, 0f, -1.34f);
        _model.AddComponent<SphereCollider>().radius = 1.5f; // round, so the drag plane through a picked point meets the ray elsewhere
        Step();
    }

    private ScriptedInput In => _host.Input!;

    private Transform Cam => _tc.transform;

    public void Dispose() => _host.Dispose();

    private void Step() => _host.Step(0.02f);

    [Theory]
    [InlineData(20)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    public void Glide_Weights_Fall_Linearly_And_Sum_To_One(int frames)
    {
        // With a sum of 1 and a constant drop of 2/n², the weights must be (2(n - k) + 1)/n²: for
        // 20 frames the first is 39/400 = 0.0975 and the last 1/400. A glide of n frames therefore
        // covers exactly its intended distance.
        var w = Enumerable.Range(1, frames).Select(k => InertiaParam.GetInertiaRatio(k, frames)).ToArray();
        Assert.Equal(1.0, w.Sum(x => (double)x), 5);
        Assert.All(w.Zip(w.Skip(1)), pair => Assert.Equal(2f / (frames * frames), pair.First - pair.Second, 6));
    }

    [Fact]
    public void The_Drag_Plane_Is_Never_The_Model_Point()
    {
        var (model, plane) = _tc.Pick(new Vector3(400f, 300f, 0f));
        Assert.NotEqual(Vector3.zero, model);
        Assert.Equal(1.5f, Vector3.Distance(model, _model.transform.position), 3); // on the ball
        var (off, floor) = _tc.Pick(new Vector3(5f, 5f, 0f)); // beside the model: only the plane
        Assert.Equal(Vector3.zero, off);
        Assert.NotEqual(Vector3.zero, floor);
        Assert.Equal(TouchControls.PanPlaneName, _tc.panPlane!.name);
    }

    [Fact]
    public void A_Drag_Keeps_The_Grabbed_Point_Under_The_Finger_Then_Glides_Twice_Its_Last_Step()
    {
        In.Next.Fingers[0] = new Vector2(400f, 300f);
        Step();
        var grabbed = _tc.touchPinchPos;
        for (int i = 1; i <= 3; i++)
        {
            In.Next.Fingers[0] = new Vector2(400f + 20f * i, 300f + 10f * i);
            Step();
        }

        var camera = Camera.main!;
        Assert.True(Cam.position != new Vector3(0f, 5f, -10f), $"the camera stayed; grabbed {grabbed}, plane {_tc.Pick(new Vector3(460f, 330f, 0f)).Plane}");
        // Follow the ray through the finger's final pixel down to the height of the grabbed point;
        // if the drag holds, it meets that height at the grabbed x and z.
        var under = camera.ScreenPointToRay(new Vector3(460f, 330f, 0f));
        float t = (grabbed.y - under.origin.y) / under.direction.y;
        var point = under.GetPoint(t);
        Assert.Equal(grabbed.x, point.x, 2);
        Assert.Equal(grabbed.z, point.z, 2);

        var lastStep = -_tc.inertiaParam.vecPanPos;
        In.Next.Fingers.Remove(0);
        Step(); // the release starts the glide, and its first frame moves
        // The release frame has already moved the camera by its first share, 2 × 0.0975 of the
        // last step, so that share is taken off to get the position at release.
        var released = Cam.position - lastStep * InertiaParam.GetInertiaRatio(1, 20) * 2f;
        for (int i = 0; i < 25; i++)
        {
            Step();
        }

        var glide = Cam.position - released;
        Assert.Equal(lastStep.x * 2f, glide.x, 3);
        Assert.Equal(0f, glide.y, 5);
        Assert.Equal(lastStep.z * 2f, glide.z, 3);
        // Without a real last step the glide checks above would pass on zero movement.
        Assert.True(lastStep.magnitude > 0.1f);
    }

    [Fact]
    public void A_Drag_Glide_Of_A_Last_Step_1_0_2_Moves_A_Further_2_0_4()
    {
        var start = Cam.position;
        _tc.inertiaParam.vecPanPos = new Vector3(-1f, 0f, -2f); // the camera's last drag step was (1, 0, 2)
        _tc.inertiaParam.dDeltaPanRatio = 2f;
        _tc.inertiaParam.bPanInertia = true;
        var steps = new List<float>();
        for (int i = 0; i < 22; i++)
        {
            var before = Cam.position.x;
            Step();
            steps.Add(Cam.position.x - before);
        }

        var moved = Cam.position - start;
        Assert.Equal(2f, moved.x, 4);
        Assert.Equal(4f, moved.z, 4);
        // Compares 19 neighbouring pairs, so the 20 glide frames must strictly shrink: the first
        // moves x by 2 × 0.0975 = 0.195, the last by 0.005. The 22nd frame must not move.
        Assert.True(steps.Take(19).Zip(steps.Skip(1).Take(19)).All(p => p.First > p.Second));
        Assert.Equal(0f, steps[^1]);
    }

    [Fact]
    public void A_Wheel_Step_Glides_Toward_The_Model_Point_For_Sixty_Frames()
    {
        var pivot = _tc.Pick(new Vector3(400f, 300f, 0f)).Model;
        float before = Vector3.Distance(Cam.position, pivot);
        In.MoveMouse(400f, 300f);
        In.Next.Wheel = new Vector2(0f, 1f); // 0.1 on the wheel axis
        Step();
        Assert.Equal(pivot, _tc.inertiaParam.vecZoomPos);
        for (int i = 0; i < 70; i++)
        {
            Step();
        }

        Assert.Equal(0.5f - 0.318f, _tc.inertiaParam.dDeltaZoomRatio, 2); // the steps add up to about 0.318
        // Each step takes its share of the distance still left, so the shares compound: about
        // e^-0.318 ≈ 0.73 of the distance remains, not 1 - 0.318 = 0.68.
        Assert.Equal(0.73f, Vector3.Distance(Cam.position, pivot) / before, 2);
        Assert.False(_tc.inertiaParam.bZoomInertia);
    }

    [Fact]
    public void A_First_Touch_Off_The_Model_Does_Not_Move_The_Camera()
    {
        var start = Cam.position;
        In.Next.Fingers[0] = new Vector2(5f, 5f);
        Step();
        In.Next.Fingers[0] = new Vector2(60f, 40f);
        Step();
        In.Next.Fingers.Remove(0);
        Step();
        Step();
        Assert.Equal(start, Cam.position);
    }

    private void Two(Vector2 a, Vector2 b)
    {
        In.Next.Fingers[0] = a;
        In.Next.Fingers[1] = b;
        Step();
    }

    [Theory]
    [InlineData(9, MOMENTUM_STATE.MOMENTUM_NONE)]
    [InlineData(10, MOMENTUM_STATE.MOMENTUM_ZOOM)] // 100 px of 600: 2 × 100 × π / 600 ≥ 1
    public void Pinching_Apart_By_A_Sixth_Of_The_Screen_Chooses_Zoom(int steps, MOMENTUM_STATE expected)
    {
        Two(new Vector2(300f, 300f), new Vector2(500f, 300f));
        // Widens the gap by 10 px a step about a fixed midpoint: 9 steps give 2 × 90 × π / 600 ≈
        // 0.94, below 1, and 10 steps give about 1.05.
        for (int i = 1; i <= steps; i++)
        {
            Two(new Vector2(300f - 5f * i, 300f), new Vector2(500f + 5f * i, 300f));
        }

        Assert.Equal(expected, _tc.currentEvnetType);
        if (expected == MOMENTUM_STATE.MOMENTUM_ZOOM)
        {
            var pivot = _tc.touchPinchPos;
            var before = Cam.position;
            Two(new Vector2(300f - 5f * (steps + 3), 300f), new Vector2(500f + 5f * (steps + 3), 300f)); // 30 px more
            // 30 px of the 600 px height, doubled, moves the camera 0.1 of the way to the pivot.
            var expectedPos = before + (pivot - before) * (30f / 600f * 2f);
            Assert.True(Vector3.Distance(expectedPos, Cam.position) < 1e-3f, $"{Cam.position} vs {expectedPos}");
        }
    }

    [Theory]
    [InlineData(new[] { 5f, 5f }, MOMENTUM_STATE.MOMENTUM_NONE)]
    [InlineData(new[] { 5f, 5f, 5f, 1f }, MOMENTUM_STATE.MOMENTUM_ROTATE)]
    [InlineData(new[] { 12f, 5f }, MOMENTUM_STATE.MOMENTUM_NONE)] // a 10-degree jump or more is not counted
    public void Turning_The_Fingers_By_Fifteen_Degrees_In_Small_Steps_Chooses_Turn(float[] degrees, MOMENTUM_STATE expected)
    {
        var mid = new Vector2(400f, 300f);
        float angle = 0f;
        // The fingers stay opposite each other, 100 px from the midpoint, so turning changes
        // neither their gap nor their centre and just the angle can choose a gesture. The cases
        // count 10, 16 and, with the 12-degree jump dropped, 5 degrees against the limit of 15.
        Vector2 At(float a, float sign) => mid + new Vector2(MathF.Cos(a * Mathf.Deg2Rad), MathF.Sin(a * Mathf.Deg2Rad)) * 100f * sign;
        Two(At(0f, -1f), At(0f, 1f));
        foreach (float step in degrees)
        {
            angle += step;
            Two(At(angle, -1f), At(angle, 1f));
        }

        Assert.Equal(expected, _tc.currentEvnetType);
    }

    [Fact]
    public void Both_Fingers_Moving_Down_Choose_Tilt_And_The_Tilt_Stays_Within_Six_And_Eighty()
    {
        Assert.Equal(30f, _tc.CameraTilt(), 3);
        Two(new Vector2(350f, 400f), new Vector2(450f, 400f));
        for (int i = 1; i <= 4; i++)
        {
            Two(new Vector2(350f, 400f - 10f * i), new Vector2(450f, 400f - 10f * i));
        }

        Assert.Equal(MOMENTUM_STATE.MOMENTUM_NONE, _tc.currentEvnetType); // 40 px is not yet more than 40
        // 50 px down passes the limit; the fingers stay level and 100 px apart, so zoom and turn
        // gather nothing.
        Two(new Vector2(350f, 350f), new Vector2(450f, 350f));
        Assert.Equal(MOMENTUM_STATE.MOMENTUM_TILT, _tc.currentEvnetType);

        var tilts = new List<float>();
        for (int i = 1; i <= 40; i++)
        {
            Two(new Vector2(350f, 350f - 8f * i), new Vector2(450f, 350f - 8f * i)); // keep going down: tilt grows
            tilts.Add(_tc.CameraTilt());
        }

        Assert.True(tilts.Max() < 80f && tilts.Max() > 70f, $"max {tilts.Max()}");
        // 480 px of upward travel, more than the 320 px down, drives the tilt towards its lower
        // limit.
        for (int i = 1; i <= 60; i++)
        {
            Two(new Vector2(350f, 30f + 8f * i), new Vector2(450f, 30f + 8f * i)); // and back up
            tilts.Add(_tc.CameraTilt());
        }

        Assert.True(tilts.Min() >= 6f && tilts.Min() < 16f, $"min {tilts.Min()}");
    }
}
