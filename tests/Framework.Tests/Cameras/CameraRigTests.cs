/*
 * Calls the camera facade directly from C# and checks the rig's transform, the shared camera
 * numbers and the state changes behind it. RigWorld supplies an initialised rig, camera and
 * target, and its Frame advances time by 0.125 s. The facade passes work to a manager with a state
 * machine, while angles, distances and the host live in the static CameraCommData. That split
 * explains why clearing or destroying the manager leaves the numbers in place.
 */
using Engine;
using Framework.Cameras;

namespace Framework.Tests.Cameras;

public sealed class CameraRigTests : IDisposable
{
    private readonly RigWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void SetFollow_With_Flash_Puts_The_Rig_Behind_The_Look_Point_At_Pitch_30_Yaw_90_Distance_8()
    {
        CCameraProxy.SetCameraData(_w.Target, 1.5f, 0f);
        // A circular orbit keeps the real distance equal to the set one; without this call the rig
        // would end up on the look point, as the next test shows.
        CCameraProxy.SetIsCircle(true);
        CCameraProxy.SetFollow(_w.Target, new Vector2(30f, 90f), 8f, true);

        // Looking along (cos 30°, −sin 30°, 0) from 8 units back: the look point (1, 1.5, 2) + (−8 cos 30°, 8 sin 30°, 0).
        RigWorld.Near(new Vector3(1f - 8f * MathF.Cos(MathF.PI / 6f), 1.5f + 4f, 2f), _w.Rig.position);
        RigWorld.Near(new Vector3(30f, 90f, 0f), _w.Rig.eulerAngles, 0.01f);
        Assert.Equal(8f, CameraCommData.RealDistance);
    }

    [Fact]
    public void With_A_Flattened_Orbit_SetFollow_Leaves_The_Rig_On_The_Look_Point_Until_A_Focus_Tick()
    {
        CCameraProxy.SetCameraData(_w.Target, 1.5f, 0f);
        CCameraProxy.SetFollow(_w.Target, new Vector2(30f, 90f), 8f, true);
        // Setting the distance zeroes the real distance on a flattened orbit, so the rig is placed
        // 0 units back from the look point (1, 1.5, 2).
        RigWorld.Near(new Vector3(1f, 1.5f, 2f), _w.Rig.position);

        CCameraProxy.ChangeState((int)CamState.Focus, CCameraProxy.CreateFocusArgs(3f, 0f, 1f));
        // The tick works out the real distance again from the rig's pitch. At 30 degrees the
        // flattening does not apply, so the full 8 comes back.
        _w.Frame();
        Assert.Equal(8f, CameraCommData.RealDistance);
        RigWorld.Near(new Vector3(1f - 8f * MathF.Cos(MathF.PI / 6f), 5.5f, 2f), _w.Rig.position);
    }

    /// <summary>
    /// Values beyond a full turn are brought back by 360 first: −400 becomes −40 and 370 becomes
    /// 10. The limits come after that, so 100 gives 90 and −60, which is within one turn, gives
    /// −50.
    /// </summary>
    [Theory]
    [InlineData(100f, -50f, 90f, 90f)]
    [InlineData(-400f, -50f, 90f, -40f)] // one turn added, then within the limits
    [InlineData(-60f, -50f, 90f, -50f)]
    [InlineData(370f, -50f, 90f, 10f)]
    [InlineData(45f, -50f, 90f, 45f)]
    [InlineData(5f, 20f, 10f, 20f)] // crossed limits: below the lower one gives the lower one
    [InlineData(15f, 20f, 10f, 20f)]
    [InlineData(25f, 20f, 10f, 10f)] // and anything else the upper one
    [InlineData(20f, 20f, 10f, 10f)]
    public void YCurrentAngle_Wraps_Once_And_Clamps_Lower_Bound_First(float value, float min, float max, float expected)
    {
        CCameraProxy.SetAngleLimit(min, max);
        CameraCommData.YCurrentAngle = value;
        Assert.Equal(expected, CameraCommData.YCurrentAngle);
    }

    /// <summary>
    /// Up to a pitch of 90 the rig is above the look point and keeps the full 10. At 310 it is
    /// below, where the orbit is an ellipse: √(324 / 60.02) is about 2.323. A circular orbit
    /// ignores this.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 10f)]
    [InlineData(60f, false, 10f)]
    [InlineData(90f, false, 10f)]
    [InlineData(310f, false, 2.3234f)] // 50° up: √(100·3.24 / (100 sin²310° + 3.24 cos²310°))
    [InlineData(310f, true, 10f)]
    public void The_Real_Distance_Flattens_To_The_Ellipse_Only_Below_The_Look_Point(float pitch, bool circle, float expected)
    {
        CameraCommData.YOffset = 2f;
        CameraCommData.Distance = 10f;
        // The calculation reads the pitch from the rig itself, not from YCurrentAngle, so the rig
        // is turned directly. Looking up by 50 degrees is written as 310.
        _w.Rig.eulerAngles = new Vector3(pitch, 0f, 0f);
        CCameraProxy.SetIsCircle(circle);
        CameraCommData.RecalculateRealDistance();
        Assert.Equal(expected, CameraCommData.RealDistance, 3);
    }

    [Fact]
    public void The_Distance_Setter_Clamps_And_Zeroes_The_Real_Distance_While_The_Orbit_Is_Flattened()
    {
        CameraCommData.Distance = 30f;
        Assert.Equal(30f, CameraCommData.Distance);
        // New limits apply at once to the distance already held: 30 becomes 20.
        CCameraProxy.SetDistanceLimit(5f, 20f);
        Assert.Equal(20f, CameraCommData.Distance);
        // A value other than 0, so that the check below can tell that the setter cleared it.
        CameraCommData.RealDistance = 7f;
        CameraCommData.Distance = 2f;
        Assert.Equal(5f, CameraCommData.Distance);
        Assert.Equal(0f, CameraCommData.RealDistance);
        CCameraProxy.SetMaxDis(4f);
        // The distance held was 5, and the new greatest distance of 4 takes effect without a
        // further set.
        Assert.Equal(4f, CCameraProxy.GetCameraCommDistance());
    }

    [Fact]
    public void A_Gliding_Placement_Moves_By_The_Frame_Time_Times_Five()
    {
        CCameraProxy.SetCameraData(_w.Target, 0f, 0f);
        // With a real distance of 0 and no height offset, the goal is the host's own position,
        // which keeps the expected point simple.
        CameraCommData.RealDistance = 0f;
        _w.Host.Step(0.1f);
        _w.Machine.UpdateDis(false, true);
        RigWorld.Near(_w.Target.position * 0.5f, _w.Rig.position); // from the origin halfway (0.1 s × 5) to the host

        // With true as the first argument the rig jumps to the goal at once, whatever the frame
        // time.
        _w.Machine.UpdateDis(true, true);
        RigWorld.Near(_w.Target.position, _w.Rig.position);
    }

    [Fact]
    public void ChangeCamRotate_Turns_By_The_Speeds_Per_Second_And_Raises_The_View_On_Positive_Input()
    {
        // 0.125 is exact in binary, so the products below can be compared without a tolerance.
        _w.Host.Step(0.125f);
        CCameraProxy.ChangeCamRotate(1f, 1f);
        Assert.Equal(25f, CameraCommData.XCurrentAngle); // 200 × 0.125
        Assert.Equal(-15f, CameraCommData.YCurrentAngle); // −120 × 0.125
    }

    [Fact]
    public void Changing_State_Exits_The_Old_One_First_None_Leaves_None_And_An_Unknown_Number_Fails_After_The_Exit()
    {
        CCameraProxy.SetCameraData(_w.Target, 0f, 0f);
        CCameraProxy.ChangeState((int)CamState.Focus, CCameraProxy.CreateFocusArgs(3f, 0f, 1f));
        _w.Frame();
        // The state object is kept, so its counter can still be read after the machine has left
        // it.
        var focus = (CCamState_Focus)_w.Machine.GetState(CamState.Focus);
        Assert.Equal(0.125f, focus.CurWaitTime);

        CCameraProxy.ChangeState((int)CamState.Normal, CCameraProxy.CreateNormalArgs(1f));
        Assert.Equal(0f, focus.CurWaitTime); // Focus's exit ran
        Assert.Equal(CamState.Normal, _w.Machine.CurState!.Type);

        var before = _w.Rig.position;
        // None needs no record, and a frame without a current state must leave the rig where it
        // is.
        CCameraProxy.ChangeState((int)CamState.None, null);
        Assert.Null(_w.Machine.CurState);
        _w.Frame();
        Assert.Equal(before, _w.Rig.position);

        CCameraProxy.ChangeState((int)CamState.Focus, CCameraProxy.CreateFocusArgs(3f, 0f, 1f));
        // The old state is left before the number is looked up, so the failed change ends with no
        // current state instead of going back to Focus.
        Assert.Throws<ArgumentOutOfRangeException>(() => CCameraProxy.ChangeState(7, null));
        Assert.Null(_w.Machine.CurState);
        CCameraProxy.ExitCurState(); // nothing current: nothing happens
        Assert.Null(_w.Machine.CurState);
    }

    [Fact]
    public void A_Record_Of_Another_State_Fails_With_The_State_Already_Current()
    {
        var error = Assert.Throws<ArgumentException>(() =>
            CCameraProxy.ChangeState((int)CamState.Common, CCameraProxy.CreateFocusArgs(1f, 1f, 1f)));
        Assert.Contains("CameraCommonArgs", error.Message, StringComparison.Ordinal);
        // The state becomes current before its record is checked, so a caller that catches the
        // error finds the machine in Common.
        Assert.Equal(CamState.Common, _w.Machine.CurState!.Type);
        // A missing record is refused in the same way as a wrong one.
        Assert.Throws<ArgumentException>(() => CCameraProxy.ChangeState((int)CamState.Free, null));
    }

    [Fact]
    public void Clear_Drops_The_Machine_Without_Exiting_And_The_Shared_Numbers_Outlive_The_Manager()
    {
        CCameraProxy.SetCameraData(_w.Target, 1.5f, 0f);
        CCameraProxy.ChangeState((int)CamState.Focus, CCameraProxy.CreateFocusArgs(3f, 0f, 1f));
        _w.Frame();
        // Fetched before Clear, because the machine cannot be reached through the manager
        // afterwards.
        var focus = (CCamState_Focus)_w.Machine.GetState(CamState.Focus);
        CCameraProxy.SetCameraTarget(Vector3.zero, new Vector2(20f, 45f), 12f);

        CCameraProxy.Clear();
        // Leaving Focus would set this counter to 0; the kept 0.125 of one frame shows that Clear
        // skips the exit.
        Assert.Equal(0.125f, focus.CurWaitTime); // no exit
        Assert.Throws<InvalidOperationException>(() => CCameraProxy.SetDragData(1, 1, 1, 0, 0));

        CCameraManager.DestroyInstance();
        Framework.Shell.SingletonManagers.Instance.CameraLateUpdate(0.1f); // the late step recreates the manager, without a machine
        Assert.Null(CCameraManager.Instance.StateMachine);
        Assert.Same(_w.Target, CameraCommData.Host);
        // The angles and the distance come from SetCameraTarget, the height offset from the
        // earlier SetCameraData; none of them is tied to the manager's lifetime.
        Assert.Equal((1.5f, 20f, 45f, 12f), (CameraCommData.YOffset, CameraCommData.YCurrentAngle, CameraCommData.XCurrentAngle, CameraCommData.Distance));
    }

    [Fact]
    public void Init_Without_A_MainCamera_Fails_After_Setting_The_Root_And_Machine_But_Not_The_Camera_Or_Limits()
    {
        // Removes the manager that the fixture set up, so the root and machine found below can
        // only come from the failing Init.
        CCameraManager.DestroyInstance();
        var bare = new GameObject("BareRig").transform;
        Assert.Throws<InvalidOperationException>(() => CCameraProxy.Init(bare, 40f, 1f, 100f, 3f, 9f, 0f));
        Assert.Same(bare, CCameraManager.Instance.CamRoot);
        Assert.NotNull(CCameraManager.Instance.StateMachine);
        // The limits are set after the camera lookup that failed, so the fixture's 1 and 50 are
        // still in force.
        Assert.Equal((1f, 50f), (CameraCommData.MinDis, CameraCommData.MaxDis)); // the earlier Init's limits stay
        Assert.Null(CCameraProxy.GetMainCamera());
        Assert.Throws<InvalidOperationException>(() => CCameraProxy.SetFarClipPlane(10f));

        // A failed Init can be followed by a good one, which then applies the lens values and the
        // limits.
        CCameraProxy.Init(_w.Rig, 40f, 1f, 100f, 3f, 9f, 0f);
        Assert.Equal((40f, 1f, 100f), (_w.Camera.fieldOfView, _w.Camera.nearClipPlane, _w.Camera.farClipPlane));
        Assert.Equal((3f, 9f), (CameraCommData.MinDis, CameraCommData.MaxDis));
        CCameraProxy.SetCameraEnabled(false);
        Assert.False(_w.Camera.enabled);
    }

    [Fact]
    public void Without_A_Host_The_Look_Point_Is_Zero_And_Logged_Every_Time()
    {
        CameraCommData.Host = null;
        Assert.Equal(Vector3.zero, CameraCommData.LootPos);
        // The second read is there to show that the message is not limited to the first time,
        // which the count of 2 below confirms.
        Assert.Equal(Vector3.zero, CameraCommData.LootPos);
        Assert.Equal(2, _w.Host.Log.Entries.Count(e => e.Text.Contains(CameraCommData.NoHostMessage, StringComparison.Ordinal)));
    }
}
