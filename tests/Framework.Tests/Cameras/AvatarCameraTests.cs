/*
 * Drives the camera controller, the character and the two touch controls through Lua code and
 * simulated fingers or keys, then reads the results from the rig, the animator and the transforms.
 * Most tests first run AvatarWorld.SetUp, which wires the avatar, pad and stick to the camera and
 * leaves the script global "cam" for later calls. Input is queued on the hub and takes effect only
 * in the next Step. Physics runs before the controls within a step, so a pad movement reaches the
 * rig one step later.
 */
using Engine;

namespace Framework.Tests.Cameras;

/// <summary>The avatar camera and character through the scripts: the rig set-up, orbit radii, pinch zoom, touchpad steering, walking, running and jumping.</summary>
public sealed class AvatarCameraTests : IDisposable
{
    private readonly AvatarWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void SetFollowTarget_Sets_Up_The_Rig_From_The_Script()
    {
        // Try returns the error text when the script fails, so comparing with "ok" shows the cause
        // in the test output.
        Assert.Equal("ok", _w.Try(AvatarWorld.SetUp));
        var rig = _w.Rig!;
        Assert.Same(rig, _w.CameraController.RigmontFreeLook);
        Assert.Same(_w.Avatar.transform, rig.Follow);
        Assert.Same(_w.Head, rig.LookAt);
        Assert.Equal((60f, 0.35f, 4000f), (rig.m_Lens.FieldOfView, rig.m_Lens.NearClipPlane, rig.m_Lens.FarClipPlane));
        Assert.Equal((90f, false, 120f, 0.1f, 0.1f), (rig.m_XAxis.Value, rig.m_XAxis.m_InvertInput, rig.m_XAxis.m_MaxSpeed, rig.m_XAxis.m_AccelTime, rig.m_XAxis.m_DecelTime));
        Assert.Equal((0.4f, true, 1.5f, 0.2f, 0.1f), (rig.m_YAxis.Value, rig.m_YAxis.m_InvertInput, rig.m_YAxis.m_MaxSpeed, rig.m_YAxis.m_AccelTime, rig.m_YAxis.m_DecelTime));
        Assert.Equal((0.15f, 0.35f, 0.15f), (rig.GetRig(2).m_XDamping, rig.GetRig(2).m_YDamping, rig.GetRig(2).m_ZDamping));
        Assert.Equal(30f, _w.CameraController.maxDistance); // the application's camera limit
        Assert.Same(_w.Character, _w.CameraController.charAnim);
        Assert.Same(_w.Stick, _w.Character.m_Joystick);
        Assert.Same(_w.Controller3, _w.Character.cc);
        Assert.Same(_w.Animator, _w.Character.anim);
        Assert.Same(_w.Avatar, _w.Character.PlayerObject);
        // Reads the target back through the binding, which shows that "cam" outlives the set-up
        // script.
        Assert.Equal(CS("return cam.RigmontFreeLook.Follow.name"), "Avatar");
    }

    private object? CS(string code) => _w.Hub.Eval(code);

    [Theory]
    [InlineData(3f, 2f, 3f, 2f)]
    [InlineData(1.5f, 0.5f, 1.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, 1.5f, 0.5f)] // clamped to the least distance
    public void The_Orbit_Radii_Follow_The_Distance(float distance, float top, float middle, float bottom)
    {
        _w.Try(AvatarWorld.SetUp);
        // The invariant culture keeps a decimal point in the number; a decimal comma would change
        // the meaning of the Lua statement.
        _w.Hub.Eval($"cam.distance = {distance.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        _w.Step();
        var o = _w.Rig!.m_Orbits;
        // The top and bottom radii are one less than the middle one, which is the distance itself:
        // 3 gives 2, 3, 2. A distance of 0.5 is first raised to 1.5 and gives 0.5, 1.5, 0.5.
        Assert.Equal((top, middle, bottom), (o[0].m_Radius, o[1].m_Radius, o[2].m_Radius));
        // The vertical speed is tied to the distance: 3 gives 1.5 and the least distance 1.5 gives
        // 0.75.
        Assert.Equal(middle * 0.5f, _w.Rig.m_YAxis.m_MaxSpeed, 5);
    }

    [Fact]
    public void Pinching_Out_While_The_Stick_Is_Idle_Shortens_The_Distance_By_A_Tenth_Per_Step_Down_To_The_Least()
    {
        _w.Try(AvatarWorld.SetUp);
        var seen = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            // The fingers start 20 px apart and each step widens the gap by another 20 px, so
            // every step counts as pinching out.
            _w.Hub.Finger(1, 400f - 10f * i, 400f).Finger(2, 420f + 10f * i, 400f);
            _w.Step();
            seen.Add(_w.CameraController.distance);
        }

        // The first step compares with the zero start positions and zooms too.
        Assert.Equal(2.9f, seen[0], 4);
        Assert.Equal(2.8f, seen[1], 4);
        // Fourteen steps have run by index 13: 3 − 14 × 0.1 = 1.6.
        Assert.Equal(1.6f, seen[13], 4);
        // The limit of 1.5 is reached at index 14, and the remaining steps hold it there. No
        // tolerance is needed, since the clamp gives the limit itself.
        Assert.Equal(1.5f, seen[^1]);

        for (int i = 0; i < 3; i++)
        {
            _w.Hub.Finger(1, 220f + 10f * i, 400f).Finger(2, 600f - 10f * i, 400f); // together from 210 and 610
            _w.Step();
        }

        // Three closing steps add a tenth each to the least distance: 1.5 + 0.3.
        Assert.Equal(1.8f, _w.CameraController.distance, 4);
        _w.Step(); // fingers still: no zoom, and the positions are kept
        Assert.Equal(1.8f, _w.CameraController.distance, 4);
    }

    [Fact]
    public void With_The_Stick_Held_A_Second_Finger_Steers_Instead_Of_Zooming()
    {
        _w.Try(AvatarWorld.SetUp);
        // The first finger lands on the stick and has to be taken by it before the second one
        // arrives; otherwise two free fingers could be read as a pinch.
        _w.Hub.Finger(1, 150f, 200f);
        _w.Step(); // the stick takes its finger
        _w.Hub.Finger(2, 650f, 150f);
        _w.Step();
        _w.Hub.Finger(2, 655f, 143f); // the pad moves (5, -7) px: axes (0.5, -0.7)
        _w.Step();
        Assert.True(_w.Stick.isTouched);
        Assert.Equal((0.5f, -0.7f), (_w.Pad.xAxis.value, _w.Pad.yAxis.value));
        _w.Step(); // the physics step runs before the controls' step: the next one reads the pad
        // The distance is still the starting 3, so the two fingers did not zoom.
        Assert.Equal(3f, _w.CameraController.distance);
        Assert.Equal(0f, _w.Rig!.m_XAxis.m_InputAxisValue);
        // Only the larger axis steers, scaled by 0.05: −0.7 × 0.05 = −0.035. The smaller 0.5
        // leaves the horizontal input at 0.
        Assert.Equal(-0.035f, _w.Rig.m_YAxis.m_InputAxisValue, 6);
    }

    [Theory]
    [InlineData(0.5f, -0.7f, 0f, -0.035f)]
    [InlineData(-0.8f, 0.4f, -0.04f, 0f)]
    [InlineData(0.6f, -0.6f, 0.03f, 0f)] // a tie goes to the horizontal
    public void One_Finger_On_The_Pad_Steers_By_Its_Larger_Axis(float ax, float ay, float h, float v)
    {
        _w.Try(AvatarWorld.SetUp);
        _w.Hub.Finger(2, 650f, 150f);
        _w.Step();
        // Ten pixels of movement make one unit on a pad axis, so the row's values are multiplied
        // by 10 to get the finger's travel.
        _w.Hub.Finger(2, 650f + 10f * ax, 150f + 10f * ay);
        _w.Step();
        _w.Step(); // the physics step runs before the controls' step: the next one reads the pad
        Assert.Equal(h, _w.Rig!.m_XAxis.m_InputAxisValue, 6);
        Assert.Equal(v, _w.Rig.m_YAxis.m_InputAxisValue, 6);
        _w.Step(); // the finger rested: the pad's axes fell to 0
        Assert.Equal((0f, 0f), (_w.Rig.m_XAxis.m_InputAxisValue, _w.Rig.m_YAxis.m_InputAxisValue));
    }

    [Fact]
    public void Calls_Out_Of_Order_Fail_With_Errors_To_The_Script()
    {
        // No set-up has run here, so neither a follow target nor a rig is known to the controller
        // and both calls must raise an error in the script.
        Assert.Contains("SetFollowTarget first", _w.Try("CS.Engine.GameObject.Find('Main Camera'):GetComponent(typeof(CS.CameraControllerEx)):SetJoyStick(CS.Engine.GameObject.Find('Stick').transform)"));
        Assert.Contains("no free-look rig", _w.Try("CS.Engine.GameObject.Find('Main Camera'):GetComponent(typeof(CS.CameraControllerEx)):ResetCameraPosAndRotation(0, true, 0.5)"));
        // Destroyed at once, not at the end of the frame, so the set-up on the next line can no
        // longer find the head point.
        Engine.Object.DestroyImmediate(_w.Head.gameObject);
        Assert.Contains("HeadPoint", _w.Try(AvatarWorld.SetUp));
        Assert.Same(_w.Avatar.transform, _w.Rig!.Follow); // partly set up
    }

    [Fact]
    public void ResetCameraPosAndRotation_Forces_The_Pose_And_Axes()
    {
        _w.Try(AvatarWorld.SetUp);
        _w.Hub.Eval("cam:ResetCameraPosAndRotation(45, false, 0.8)");
        // With false the given 45 is ignored and the horizontal axis keeps the 90 from the set-up,
        // while the vertical value is taken. The second call passes true and gets 45.
        Assert.Equal((90f, 0.8f), (_w.Rig!.m_XAxis.Value, _w.Rig.m_YAxis.Value));
        // No step runs after the call, so these values are what the call itself forced.
        Assert.Equal(_w.Avatar.transform.position, _w.Rig.StatePosition);
        Assert.Equal(_w.Head.rotation, _w.Rig.StateRotation);
        _w.Hub.Eval("cam:ResetCameraPosAndRotation(45, true, 0.2)");
        Assert.Equal((45f, 0.2f), (_w.Rig.m_XAxis.Value, _w.Rig.m_YAxis.Value));
    }

    /// <summary>
    /// The old finger distance is 100 px in each row. The result is 0 when the fingers moved apart,
    /// 1 when they moved together and 2 when the change is too small to count: 100.2 gives 0, 99.85
    /// gives 1 and 100.05 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 100.05f, 0f, 2)]
    [InlineData(0f, 0f, 99.85f, 0f, 1)]
    [InlineData(0f, 0f, 100.1f, 0f, 2)] // exactly 0.1 more is no change
    [InlineData(0f, 0f, 100.2f, 0f, 0)]
    public void IsEnlarge_Compares_Finger_Distances_With_A_Tenth_Pixel_Margin(float x1, float y1, float x2, float y2, int expected)
        => Assert.Equal(expected, _w.CameraController.IsEnlarge(new Vector2(0f, 0f), new Vector2(100f, 0f), new Vector2(x1, y1), new Vector2(x2, y2)));

    [Fact]
    public void The_Stick_Walks_Then_Runs_And_The_Release_Restores_The_Walk_Speed()
    {
        _w.Try(AvatarWorld.SetUp);
        _w.Hub.Input.Key(KeyCode.W);
        _w.Step();
        Assert.Equal(1, _w.Animator.GetInteger("idle2run"));
        Assert.True(_w.Character.isMove);
        // Starts at 1 because the step above already made the first report.
        int frames = 1;
        // The cap of 200 frames ends the loop if running never starts, and the count below then
        // fails.
        while (_w.Animator.GetInteger("idle2run") != 2 && frames < 200)
        {
            _w.Step();
            frames++;
        }

        // The speed grows by 1.02 per report from 1 and passes 2 after 36 growths; the next report switches to running.
        Assert.Equal(37, frames);
        // Ten frames last 0.2 s, longer than the 0.1 s transition; until it ends the current state
        // is not yet "run".
        _w.Step(10);
        Assert.True(_w.Animator.GetCurrentAnimatorStateInfo(0).IsName("run"));
        _w.Hub.Input.Key(KeyCode.W, false);
        _w.Step();
        Assert.Equal(0, _w.Animator.GetInteger("idle2run"));
        // 0.8 is the walking speed that the release puts back on the stick.
        Assert.Equal(0.8f, _w.Stick.speed);
        Assert.False(_w.Character.isMove);
    }

    [Fact]
    public void The_Camera_Follows_The_Walking_Avatar()
    {
        _w.Try(AvatarWorld.SetUp);
        // Frames without input come first, so the starting position is not taken while the camera
        // is still moving into place.
        _w.Step(10);
        var before = _w.Brain!.transform.position;
        _w.Hub.Input.Key(KeyCode.W);
        _w.Step(50);
        var moved = _w.Avatar.transform.position;
        Assert.True(moved.x > 3f, $"avatar {moved}"); // heading 90: the stick's forward is +x
        var after = _w.Brain.transform.position;
        // The camera may trail the avatar a little, hence 2.5 here against 3 for the avatar.
        Assert.True(after.x - before.x > 2.5f, $"camera {before} -> {after}");
        var look = _w.Brain.transform.rotation * Vector3.forward;
        // A dot product above 0.999 means that the view points at the head to within about 2.6
        // degrees.
        Assert.True(Vector3.Dot(look, (_w.Head.position - after).normalized) > 0.999f);
    }
}
