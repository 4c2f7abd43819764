/*
 * Checks the free-look camera by setting its axes, calling UpdateCameraState with a chosen time
 * step and reading the resulting StatePosition and StateRotation. Rig builds an avatar and a
 * camera that follows and looks at it, undamped so that positions come out exact. AxisState is
 * also tested alone, and the last test runs a frame of the host so that CameraBrain carries the
 * live rig's state over to a real camera. The host must be running before objects are created,
 * which the field initialiser ensures.
 */
using Engine;
using Platform.CameraRig;

namespace Platform.Tests.CameraRig;

/// <summary>The free-look camera's axes, orbit blend, damping and aim, and the brain's copy of pose and lens.</summary>
public sealed class FreeLookCameraTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose() => _host.Dispose();

    private static FreeLookCamera Rig(Vector3 target)
    {
        var avatar = new GameObject("Avatar");
        avatar.transform.position = target;
        var rig = new GameObject("Rig").AddComponent<FreeLookCamera>();
        rig.Follow = avatar.transform;
        rig.LookAt = avatar.transform;
        // The orbits are height and radius pairs listed from top to bottom, the reverse of the
        // height axis, where 0 is the bottom and 1 the top.
        rig.m_Orbits = [new(4f, 2f), new(2f, 3f), new(0f, 1f)];
        for (int i = 0; i < 3; i++)
        {
            var r = rig.GetRig(i);
            r.m_XDamping = r.m_YDamping = r.m_ZDamping = 0f;
        }

        return rig;
    }

    /// <summary>
    /// The values between the orbits are linear blends of two neighbours: 0.25 lies halfway from
    /// (0, 1) to (2, 3), giving (1, 2), and 0.75 halfway from (2, 3) to (4, 2), giving (3, 2.5).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.25f, 1f, 2f)]
    [InlineData(0.5f, 2f, 3f)]
    [InlineData(0.75f, 3f, 2.5f)]
    [InlineData(1f, 4f, 2f)]
    public void The_Height_Axis_Blends_Bottom_Middle_And_Top_Orbits(float y, float height, float radius)
    {
        var rig = Rig(new Vector3(1f, 0f, 1f));
        Assert.Equal((height, radius), rig.OrbitAt(y));
        rig.m_YAxis.Value = y;
        rig.m_XAxis.Value = 90f; // heading +x: the camera sits on the -x side
        rig.UpdateCameraState(0.02f);
        // The target stands at x = 1, so the camera is one radius below that: at height 0.75 it is
        // 1 - 2.5 = -1.5.
        Assert.Equal(1f - radius, rig.StatePosition.x, 4);
        Assert.Equal(height, rig.StatePosition.y, 4);
        Assert.Equal(1f, rig.StatePosition.z, 4);
        var forward = rig.StateRotation * Vector3.forward;
        var toTarget = (new Vector3(1f, 0f, 1f) - rig.StatePosition).normalized;
        Assert.True(Vector3.Dot(forward, toTarget) > 0.9999f);
    }

    [Fact]
    public void Inputs_Ramp_The_Axis_Speed_Up_And_Down_And_The_Heading_Wraps()
    {
        var x = new AxisState(-180f, 180f, true, 120f, 0.1f, 0.1f) { Value = 175f, m_InputAxisValue = 1f };
        x.Update(0.05f); // half the acceleration time: half speed
        Assert.Equal(60f, x.Speed, 3);
        x.Update(0.05f);
        Assert.Equal(120f, x.Speed, 3);
        // Each update moves by the speed it has just reached: 60 * 0.05 = 3, then 120 * 0.05 = 6,
        // so 184 wraps to -176.
        Assert.Equal(175f + 3f + 6f - 360f, x.Value, 3); // past 180 it comes round to -180
        x.m_InputAxisValue = 0f;
        x.Update(0.05f);
        Assert.Equal(60f, x.Speed, 3);
        // Braking for 0.1 s could take off 120, but only 60 is left; the speed must stop at zero
        // and not reverse.
        x.Update(0.1f);
        Assert.Equal(0f, x.Speed);

        // Zero ramp times give full speed at once, so 0.2 s at 1.5 per second adds 0.3 to 0.4.
        var y = new AxisState(0f, 1f, false, 1.5f, 0f, 0f) { Value = 0.4f, m_InvertInput = true, m_InputAxisValue = -1f };
        y.Update(0.2f);
        Assert.Equal(0.7f, y.Value, 4); // inverted: a negative input raises it
        y.Update(1f);
        Assert.Equal(1f, y.Value); // clamped
    }

    [Fact]
    public void Damping_Closes_The_Gap_Per_Axis_And_Force_Places_At_Once()
    {
        var rig = Rig(Vector3.zero);
        rig.m_YAxis.Value = 0.5f;
        rig.UpdateCameraState(0.02f); // the first step places the camera
        Assert.Equal(new Vector3(0f, 2f, -3f), rig.StatePosition);
        for (int i = 0; i < 3; i++)
        {
            // All three rigs get the same damping, so the result does not depend on how they are
            // blended.
            rig.GetRig(i).m_XDamping = 0.5f;
        }

        rig.Follow!.position = new Vector3(1f, 0f, 0f);
        rig.UpdateCameraState(0.5f); // one damping time: 1 % of the gap is left sideways
        Assert.Equal(0.99f, rig.StatePosition.x, 4);
        // Damp returns the part of the gap to close in this step, not the part that remains.
        Assert.Equal(0.99f, FreeLookCamera.Damp(1f, 0.5f, 0.5f), 4);

        rig.ForceCameraPosition(new Vector3(5f, 5f, 5f), Quaternion.identity);
        // The pose is read without an update in between, so the forced position must be in place
        // at once, despite the damping set above.
        Assert.Equal(new Vector3(5f, 5f, 5f), rig.StatePosition);
    }

    [Fact]
    public void The_Brain_Copies_The_Live_Camera_Pose_And_Lens_In_The_Late_Step()
    {
        var main = new GameObject("Main Camera");
        var camera = main.AddComponent<Camera>();
        var brain = main.AddComponent<CameraBrain>();
        var low = Rig(Vector3.zero);
        low.Priority = 5;
        var rig = Rig(Vector3.zero);
        rig.m_Lens = new LensSettings { FieldOfView = 60f, NearClipPlane = 0.35f, FarClipPlane = 4000f };
        // The rig that keeps its default priority is live ahead of the one set to 5.
        Assert.Same(rig, brain.ActiveVirtualCamera);

        _host.Step(0.02f);
        Assert.Equal(rig.StatePosition, main.transform.position);
        Assert.Equal(rig.StateRotation, main.transform.rotation);
        Assert.Equal((60f, 0.35f, 4000f), (camera.fieldOfView, camera.nearClipPlane, camera.farClipPlane));

        // Disabling the live rig hands over to the other one at once, without a frame step.
        rig.enabled = false;
        Assert.Same(low, brain.ActiveVirtualCamera);
    }
}
