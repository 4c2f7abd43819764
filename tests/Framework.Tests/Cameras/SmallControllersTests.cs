/*
 * Drives three small camera and model controllers with scripted fingers, wheel, mouse and
 * gyroscope readings. Input is set first and a step of 0.02 s then lets the component read it, so
 * speeds and easing can be worked out from the number of steps. The test framework creates a new
 * instance for each test, which gives each one its own host.
 */
using Engine;
using Framework.Cameras;

namespace Framework.Tests.Cameras;

/// <summary>The development orbit camera, the coasting model spinner and the gyroscope camera.</summary>
public sealed class SmallControllersTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose() => _host.Dispose();

    private ScriptedInput In => _host.Input!;

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step(0.02f);
        }
    }

    private static Qz_CameraControl Qz(Angle mode, bool withTarget = true)
    {
        var qz = new GameObject("Cam").AddComponent<Qz_CameraControl>();
        qz.angle = mode;
        if (withTarget)
        {
            qz.target = new GameObject("Target").transform;
        }

        return qz;
    }

    [Fact]
    public void OnlyFollow_Without_A_Target_Leaves_The_Camera_Alone()
    {
        var qz = Qz(Angle.onlyFollow, withTarget: false);
        qz.transform.position = new Vector3(1f, 2f, 3f);
        Step(3);
        Assert.Equal(new Vector3(1f, 2f, 3f), qz.transform.position);
        Assert.Same(qz, Qz_CameraControl.Ins);
    }

    [Fact]
    public void Pinching_In_A_Follow_Mode_Moves_Four_Units_Per_Step_Within_Zero_And_Ten()
    {
        var qz = Qz(Angle.onlyFollow);
        var seen = new List<float>();
        In.Next.Fingers[0] = new Vector2(300f, 300f);
        In.Next.Fingers[1] = new Vector2(320f, 300f);
        // The first frame with two fingers only sets the gap of 20 px that later frames are
        // compared with.
        Step();
        for (int i = 1; i <= 3; i++)
        {
            In.Next.Fingers[0] = new Vector2(300f - 10f * i, 300f);
            In.Next.Fingers[1] = new Vector2(320f + 10f * i, 300f);
            Step();
            seen.Add(qz.distance);
        }

        Assert.Equal([1f, 0f, 0f], seen); // 5 - 4, then clamped at 0
        Assert.Equal(0f, Vector3.Distance(qz.transform.position, qz.target!.position), 4);
        // The gap now shrinks by 10 px a frame, from 80 to 40. The distance still moves by 4 each
        // time, as it did for 20 px, so it goes 0, 4, 8 and then stops at 10.
        for (int i = 1; i <= 4; i++)
        {
            In.Next.Fingers[0] = new Vector2(270f + 5f * i, 300f);
            In.Next.Fingers[1] = new Vector2(350f - 5f * i, 300f);
            Step();
        }

        Assert.Equal(10f, qz.distance);
        // The target is at the origin, so the expected position is just the offset of 10 units
        // back, turned by the camera's pitch of 25 and yaw of 50.
        var expected = Quaternion.Euler(25f, 50f, 0f) * new Vector3(0f, 0f, -10f);
        Assert.True(Vector3.Distance(expected, qz.transform.position) < 1e-3f);
    }

    [Fact]
    public void A_Wheel_Step_In_Free_Inching_Gives_A_Forward_Speed_Of_Four_Tenths_Decaying_By_Two_Per_Second()
    {
        var qz = Qz(Angle.freeInching, withTarget: false);
        In.Next.Wheel = new Vector2(0f, 1f);
        Step();
        Assert.Equal(0.4f - 0.04f, qz.ForwardSpeed, 5); // set, then its first decay of 0.02 s
        Step(5);
        // Six steps have passed since the wheel moved: 6 × 0.02 s × 2 = 0.24.
        Assert.Equal(0.4f - 0.24f, qz.ForwardSpeed, 4);
        // Twenty more steps would take off 0.8, far more than the 0.16 left, so an exact 0 shows
        // that the speed does not turn negative.
        Step(20);
        Assert.Equal(0f, qz.ForwardSpeed);
        Assert.True(qz.transform.position.magnitude > 0.01f);
    }

    [Fact]
    public void A_Drag_Ending_With_A_Step_Of_Two_Coasts_The_Model_A_Further_Minus_Twenty_Degrees_Over_A_Second()
    {
        var model = new GameObject("Model").transform;
        var spinner = new GameObject("Spinner").AddComponent<ModeContrl>();
        spinner.m_tar = model;
        In.MoveMouse(100f, 100f).Press();
        Step();
        In.MoveMouse(120f, 100f); // 20 px: a Mouse X of 2
        Step();
        Assert.Equal(-2f, Yaw(model), 3);
        In.Release();
        Step(); // released with a last movement of 0: spin ends, no coast
        Assert.Equal(-2f, Yaw(model), 3);

        In.MoveMouse(100f, 100f).Press();
        Step();
        In.MoveMouse(120f, 100f);
        Step();
        In.MoveMouse(140f, 100f).Release(); // released while moving 20 px: the coast takes 10 × 2
        Step();
        // Read after the release step, so the drag's own turning is already in it and only the
        // coast is measured.
        float start = Yaw(model);
        Step(25);
        float midway = Yaw(model);
        // Together with the 25 steps before, this is 1.1 s, just past the coast's one second.
        Step(30);
        Assert.Equal(start - 20f, Yaw(model), 2);
        Assert.True(midway < start - 10f && midway > start - 20f); // a quartic ease-out: most of it early
        // The finished coast has to clear its handle.
        Assert.Null(spinner.rotate);
    }

    private static float Yaw(Transform t)
    {
        // Euler angles come back from 0 to 360, so 358 is turned into -2. The turns in these tests
        // stay within half a circle, which keeps the differences valid.
        float y = t.eulerAngles.y;
        return y > 180f ? y - 360f : y;
    }

    [Fact]
    public void The_Gyroscope_Attitude_Becomes_A_Camera_Rotation_Eased_Halfway_Each_Frame()
    {
        var identity = CameraControllerByGyro.ConvertRotation(Quaternion.identity);
        Assert.True(Quaternion.Angle(Quaternion.Euler(90f, 0f, 0f), identity) < 1e-3f); // a phone lying flat looks down
        var attitude = Quaternion.Euler(10f, 20f, 30f);
        // Written out by hand: x and y change sign and the quarter turn goes in front. Three
        // different angles expose a wrong sign or order, which the identity above cannot.
        var expected = Quaternion.Euler(90f, 0f, 0f) * new Quaternion(-attitude.x, -attitude.y, attitude.z, attitude.w);
        Assert.True(Quaternion.Angle(expected, CameraControllerByGyro.ConvertRotation(attitude)) < 1e-3f);

        var cam = new GameObject("Cam").AddComponent<CameraControllerByGyro>();
        Step();
        Assert.False(Input.gyro.enabled); // no sensor on a desktop: nothing moves
        Assert.Equal(Quaternion.identity, cam.transform.rotation);

        // The reading is fed in before a new camera is made, so that this one starts with a sensor
        // present.
        Input.gyro.Feed([(0f, Quaternion.identity)]);
        Engine.Object.DestroyImmediate(cam.gameObject);
        cam = new GameObject("Cam").AddComponent<CameraControllerByGyro>();
        Step();
        Assert.True(Input.gyro.enabled);
        Assert.Equal(0.05f, Input.gyro.updateInterval);
        // The goal is 90 degrees from the start. Half of it gives 45, and half of the remaining 45
        // brings the next frame to 67.5.
        Assert.Equal(45f, Quaternion.Angle(Quaternion.identity, cam.transform.rotation), 2);
        Step();
        Assert.Equal(67.5f, Quaternion.Angle(Quaternion.identity, cam.transform.rotation), 2);
    }
}
