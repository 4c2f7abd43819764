/*
 * Checks the maths helpers mostly on inputs whose results can be worked out by hand, comparing
 * rotated vectors within a small tolerance. A FrameHost is started for each test because game
 * objects, the animator and the log need a running engine. The animator test borrows the
 * controller text from AvatarWorld, so its expected times depend on the state lengths given there.
 */
using Engine;
using Framework.Cameras;

namespace Framework.Tests.Cameras;

/// <summary>The rotation, vector, transform, animator and curve helpers.</summary>
public sealed class CameraMathTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Rotations go through sines and cosines, so the vectors are compared by distance and not for
    /// equality.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"{expected} vs {actual}");

    [Fact]
    public void Rotations_About_Y_And_Their_Sense_Against_The_Engine()
    {
        Near(new Vector3(-1f, 0f, 0f), QuaternionUtil.GetByYRad(MathF.PI) * Vector3.right);
        Assert.Equal(Quaternion.identity, QuaternionUtil.GetByYRad(0f));
        // The helper turns +x towards +z for a positive angle, the engine's own rotation turns it
        // towards −z. Swapping one for the other mirrors the result.
        Near(new Vector3(0f, 0f, 1f), QuaternionUtil.RotateByYDeg(new Vector3(1f, 0f, 0f), 90f));
        Near(new Vector3(0f, 0f, -1f), Quaternion.Euler(0f, 90f, 0f) * new Vector3(1f, 0f, 0f)); // the engine turns the other way
        // The height is kept and only the horizontal part turns: −0.3 on z becomes +0.3 on x.
        Near(new Vector3(0.3f, 2f, 0f), QuaternionUtil.RotateByYDeg(new Vector3(0f, 2f, -0.3f), 90f));
    }

    /// <summary>
    /// Pitch is positive when looking down, so (0, −1, 0) gives 90. Yaw runs from +z towards +x, so
    /// (1, 0, 0) gives 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -1f, 0f, 90f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, -1f, 0f, 180f)]
    public void Forward2Euler_And_Back(float x, float y, float z, float pitch, float yaw)
    {
        var euler = QuaternionUtil.Forward2Euler(new Vector3(x, y, z));
        Assert.Equal(pitch, euler.x, 3);
        Assert.Equal(yaw, euler.y, 3);
        Assert.Equal(0f, euler.z);
        Near(new Vector3(x, y, z), QuaternionUtil.Euler2Forward(euler));
    }

    [Fact]
    public void The_Look_Plane_Hit_Along_A_Ray()
    {
        // Starts at a value that no case expects, so the checks show that the call overwrote it.
        float dis = 7f;
        var look = CameraCommData.LootPos;
        var hit = QuaternionUtil.GetHostPlanePoint(look + new Vector3(0f, 10f, 0f), new Vector3(0f, -1f, 1f).normalized, ref dis);
        Assert.Equal(look.y, hit.y, 4);
        // From 10 above the plane, going down at 45 degrees, the ray travels 10 × √2, about 14.14.
        Assert.Equal(10f * MathF.Sqrt(2f), dis, 3);
        Assert.Equal(Vector3.zero, QuaternionUtil.GetHostPlanePoint(look + Vector3.up, Vector3.up, ref dis)); // away from the plane
        Assert.Equal(0f, dis);
        // The call before left 0 here; a fresh 3 proves that the parallel case writes its own 0.
        dis = 3f;
        Assert.Equal(Vector3.zero, QuaternionUtil.GetHostPlanePoint(look + Vector3.up, Vector3.right, ref dis)); // parallel
        Assert.Equal(0f, dis);
    }

    [Fact]
    public void Vector_Transform_And_Text_Helpers()
    {
        var v = new Vector3(1f, -2f, 3f);
        // The length is the sum of the absolute parts: 1 + 3 = 4 without the height, 1 + 2 + 3 = 6
        // with it.
        Assert.Equal(4f, v.ManHaDunLength(false));
        Assert.Equal(6f, v.ManHaDunLength());
        // False leaves out the height difference: 1 + 9 = 10, against 1 + 4 + 9 = 14 below.
        Assert.Equal(1f + 9f, v.SqrDistance(Vector3.zero, false));
        Assert.Equal(14f, v.SqrDistance(Vector3.zero));
        Assert.Equal(new Vector3(1f, 0f, 3f), v.GetVecWithoutY());
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        var c = new GameObject("C").transform;
        b.SetParent(a);
        c.SetParent(b);
        Assert.Equal("A-->B-->C", c.GetPathInInspector());
        Assert.Same(a, c.GetTopParent());
        Assert.Same(a, a.GetTopParent());
        // The empty piece between the commas is not dropped but handed to the function, which has
        // to cope with it.
        Assert.Equal([1, 0, 3], "1,,3".SplitByFunc(',', s => s.Length == 0 ? 0 : int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void GetNormalizedTime_Reads_The_Next_State_In_A_Transition()
    {
        var anim = new GameObject("Avatar").AddComponent<Animator>();
        anim.runtimeAnimatorController = RuntimeAnimatorController.FromJson(AvatarWorld.Controller);
        anim.Update(1f);
        Assert.Equal(0.5f, anim.GetNormalizedTime(), 5); // idle, 2 s long
        anim.SetInteger("idle2run", 1);
        // This update only starts the blend; the next one moves walk to 0.05 of its 1 s while the
        // 0.1 s blend is still going on.
        anim.Update(0.01f); // the transition to walk starts
        anim.Update(0.05f);
        Assert.True(anim.IsInTransition(0));
        Assert.Equal(0.05f, anim.GetNormalizedTime(), 4); // walk, 1 s long
    }

    [Fact]
    public void Curves_Are_Integrated_And_Rescaled_To_A_Target_Integral_And_Time()
    {
        // A level line of height 1 over 2 s, so its area is 2. It is built anew for each case
        // because the rescaling changes the curve in place.
        AnimationCurve One() => new(new Keyframe(0f, 1f, 0f, 0f), new Keyframe(2f, 1f, 0f, 0f));
        Assert.Equal(2f, One().CalculateCurveIntegral(4), 5);
        Assert.Equal(0f, One().CalculateCurveIntegral(0));

        var doubled = One();
        doubled.ReCalculateCurveByTargetIntegral(4, 4f);
        // The area has to grow from 2 to 4 with the times kept, so the values double.
        Assert.Equal([(0f, 2f), (2f, 2f)], doubled.keys.Select(k => (k.time, k.value)));

        var stretched = One();
        stretched.ReCalculateCurveByTargetIntegral(4, 4f, 4f);
        // Stretching the time from 2 to 4 already doubles the area to 4, so the values stay at 1.
        Assert.Equal([(0f, 1f), (4f, 1f)], stretched.keys.Select(k => (k.time, k.value)));
        Assert.Equal(4f, stretched.CalculateCurveIntegral(4), 5);

        var ramp = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(2f, 2f, 1f, 0f));
        ramp.ReCalculateCurveByValueScaleAndTimeScale(1f);
        // The time shrinks from 2 to 1 with the values kept, so the slopes double from 1 to 2.
        Assert.Equal([(0f, 0f, 0f, 2f), (1f, 2f, 2f, 0f)], ramp.keys.Select(k => (k.time, k.value, k.inTangent, k.outTangent)));

        var flat = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 0f));
        // No factor can turn an area of 0 into 3, so the keys stay as they are and an error is
        // logged.
        flat.ReCalculateCurveByTargetIntegral(8, 3f);
        Assert.Equal([0f, 0f], flat.keys.Select(k => k.value));
        Assert.Contains(_host.Log.Entries, e => e.Text.Contains(ExtensionMethods.FlatCurveError, StringComparison.Ordinal));
    }
}
