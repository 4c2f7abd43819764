/*
 * Checks EarthManager's fly-back, which tweens the map's zoom level, and the turn of the camera
 * around the globe that follows it. BackAndRotate runs four stages in a chain, visible through
 * BackTweens: Zoom, SpinUp, Spin and SpinDown, with a stage reading null when it is not running.
 * Back runs the zoom stage alone. Each test builds its own EarthWorld and advances it by frames,
 * so the times given to StepSeconds decide which stage a test lands in.
 */
using Engine;
using Framework.Cameras;

namespace Framework.Tests.Cameras;

/// <summary>Flying back out and the one slow turn around the globe that follows.</summary>
public sealed class EarthBackTests
{
    /// <summary>
    /// Towards a target of 1 the time falls evenly from 5 s at level 0 to 0.5 s at level 1: at 0.5
    /// it is 5 − 0.5 × 4.5 = 2.75. Past the target it stays at 0.5 s, and so it does for a target
    /// of zero or less, including 0 towards 0, where a plain ratio would be undefined.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 5f)]
    [InlineData(0.5f, 1f, 2.75f)]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(1.6f, 1f, 0.5f)]
    [InlineData(0f, 0f, 0.5f)]
    [InlineData(0.4f, 0f, 0.5f)]
    [InlineData(0.4f, -1f, 0.5f)]
    public void The_Fly_Back_Takes_Longer_The_Nearer_The_Camera_Is(float current, float target, float duration)
    {
        using var w = new EarthWorld();
        w.Map.zoomLevel = current;
        w.Manager.BackAndRotate(target, 0f);

        Tweener zoom = w.Manager.BackTweens.Zoom!;
        Assert.Equal(duration, zoom.Duration, 4);
        Assert.True(w.Map.isFlying);
        Assert.Contains(w.Host.Log.Entries, e => e.Text.Contains("backduration:" + duration.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    [Fact]
    public void Back_Tweens_The_Zoom_Level_Alone_And_Leaves_The_Spin()
    {
        using var w = new EarthWorld();
        w.Map.zoomLevel = 0.2f;
        w.Manager.Back(0.9f, 1f);
        w.StepSeconds(1.1f);
        Assert.Equal(0.9f, w.Map.zoomLevel, 3);
        Assert.Equal((null, null, null), (w.Manager.BackTweens.SpinUp, w.Manager.BackTweens.Spin, w.Manager.BackTweens.SpinDown));
    }

    [Fact]
    public void The_Spin_Runs_Its_Chain_Past_The_Half_Turn_And_Comes_Back_To_Where_It_Began()
    {
        using var w = new EarthWorld();
        w.Map.zoomLevel = 1f;
        w.Manager.BackAndRotate(1f, 0f);
        // The level already equals the target, so the fly-back takes its shortest time, 0.5 s;
        // 0.55 s lands just inside the run-up.
        w.StepSeconds(0.55f);
        var stages = w.Manager.BackTweens;
        Assert.Null(stages.Zoom);
        Assert.NotNull(stages.SpinUp);
        Vector3 start = w.Earth.transform.position - w.Camera.transform.position;

        // Up to speed in 2 s, then 30 degrees a second: the slow-down starts once 260 degrees are behind.
        float seconds = 0f;
        // BackTweens is a tuple, so an earlier copy would not change; the loop reads the property
        // anew in every pass. The 20 s cap ends it if the slow-down never comes, and the checks
        // below then fail.
        while (w.Manager.BackTweens.SpinDown == null && seconds < 20f)
        {
            w.Step();
            seconds += EarthWorld.Dt;
        }

        Assert.Null(w.Manager.BackTweens.SpinUp);
        Assert.Null(w.Manager.BackTweens.Spin);
        Assert.NotNull(w.Manager.BackTweens.SpinDown);
        // At full speed 260 degrees take about 8.7 s, and the 2 s run-up can add at most 2 s to
        // that, so the slow-down is due before 10.7 s.
        Assert.InRange(seconds, 9f, 12f);

        w.StepSeconds(10.5f);
        Assert.Equal((null, null, null, null), w.Manager.BackTweens);
        Assert.Equal(0f, w.Manager.AutoRotationSpeed);
        // The eased slow-down covers the last 100 degrees: the turn ends close to a full one, not at the half turn.
        Vector3 end = w.Earth.transform.position - w.Camera.transform.position;
        // The angle has no sign and ends at 180, so stopping short and overshooting both count,
        // and a stop at the half turn would read about 180.
        Assert.True(Vector3.Angle(start, end) < 6f, $"stopped {Vector3.Angle(start, end)} degrees short of the start");
    }

    [Fact]
    public void The_Second_Number_Has_No_Effect()
    {
        // Runs the same flight in a world of its own and samples the camera every half second for
        // 4 s; only the second argument differs between runs.
        Vector3[] Run(float backEarthDuration)
        {
            using var w = new EarthWorld();
            w.Map.zoomLevel = 0.3f;
            w.Manager.BackAndRotate(0.8f, backEarthDuration, 0.7f);
            var seen = new List<Vector3>();
            for (int i = 0; i < 8; i++)
            {
                w.StepSeconds(0.5f);
                seen.Add(w.Camera.transform.position);
            }

            return [.. seen];
        }

        Vector3[] zero = Run(0f);
        Vector3[] other = Run(99f);
        // Two cameras that never moved would agree as well, so the motion is proved first.
        Assert.True(Vector3.Distance(zero[^1], zero[0]) > 0.1f, "the camera should have turned");
        for (int i = 0; i < zero.Length; i++)
        {
            Assert.True(Vector3.Distance(zero[i], other[i]) < 1e-4f, $"{i}: {zero[i]} against {other[i]}");
        }
    }

    [Fact]
    public void Killing_The_Spin_Stops_The_Camera_At_Once_With_Speed_Zero()
    {
        using var w = new EarthWorld();
        w.Map.zoomLevel = 1f;
        w.Manager.BackAndRotate(1f, 0f);
        // Past the 0.5 s fly-back and the 2 s run-up, so the kill meets the steady spin.
        w.StepSeconds(4f);
        Assert.True(w.Manager.AutoRotationSpeed > 0.4f);

        w.Manager.KillBackAndRotate();
        Assert.Equal(0f, w.Manager.AutoRotationSpeed);
        Vector3 stopped = w.Camera.transform.position;
        w.StepSeconds(1f);
        Assert.Equal(0f, Vector3.Distance(stopped, w.Camera.transform.position), 5);
        Assert.Equal((null, null, null, null), w.Manager.BackTweens);
    }

    /// <summary>
    /// From level 0.5 the fly-back takes 2.75 s, so 0.3 s falls within it, 4 s within the run-up
    /// and 9 s within the steady spin. The flag chooses between destroying the whole globe and the
    /// component alone.
    /// </summary>
    [Theory]
    [InlineData(true, 0.3f)]
    [InlineData(false, 4f)]
    [InlineData(true, 4f)]
    [InlineData(false, 9f)]
    public void No_Tween_Calls_Into_A_Destroyed_Manager(bool wholeEarth, float after)
    {
        using var w = new EarthWorld();
        w.Map.zoomLevel = 0.5f;
        w.Manager.BackAndRotate(1f, 0f);
        w.StepSeconds(after);
        Engine.Object.Destroy(wholeEarth ? w.Earth : w.Manager);
        // Destroy takes effect at the end of the frame, so a step has to pass before the instance
        // is gone.
        w.Step();
        Assert.Null(EarthManager.Instance);
        Vector3 stopped = w.Camera.transform.position;
        w.StepSeconds(3f);
        Assert.Equal(0f, Vector3.Distance(stopped, w.Camera.transform.position), 4);
        Assert.DoesNotContain(w.Host.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
