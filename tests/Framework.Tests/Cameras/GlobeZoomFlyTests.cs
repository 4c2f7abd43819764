/*
 * Checks the globe camera's flights, zoom limits, wheel run-out, touch gestures, straightening and
 * inverted mode. Each test builds its own rig with the settings it needs, lets at least one frame
 * pass, acts on the control directly or through the fake input, and reads back distances, angles
 * and event counts. Distances run from the globe's centre and start at 2. A frame lasts 1/60 s, so
 * durations turn into counts of steps.
 */
using Engine;
using Framework.Cameras;

namespace Framework.Tests.Cameras;

public sealed class GlobeZoomFlyTests
{
    /// <summary>
    /// Lies on the globe a quarter turn from the point that faces the camera at the start, so a
    /// flight there has a real way to go.
    /// </summary>
    private static readonly Vector3 s_east = new(0.5f, 0f, 0f);

    [Theory]
    [InlineData(CameraControl.NAVIGATION_MODE.CAMERA_ROTATES)]
    [InlineData(CameraControl.NAVIGATION_MODE.EARTH_ROTATES)]
    public void FlightOfNoDurationArrivesAtOnceWithoutAStartEvent(CameraControl.NAVIGATION_MODE mode)
    {
        using var rig = new GlobeRig(c => c.navigationMode = mode);
        rig.Step();
        int starts = 0;
        var ends = new List<Vector3>();
        rig.Control.OnFlyStart += _ => starts++;
        rig.Control.OnFlyEnd += p => ends.Add(p);
        // The handlers are attached first and no step follows, because with a duration of 0 the
        // arrival and its end event have to happen inside this call.
        rig.Control.FlyToLocation(s_east, 0f);
        Assert.Equal(0, starts);
        Vector3 end = Assert.Single(ends);
        Assert.True(Vector3.Distance(s_east, end) < 1e-3f, $"{end}");
        Assert.False(rig.Control.flyToActive);
        Assert.True(rig.Control.flyToComplete);
    }

    [Theory]
    [InlineData(CameraControl.NAVIGATION_MODE.CAMERA_ROTATES)]
    [InlineData(CameraControl.NAVIGATION_MODE.EARTH_ROTATES)]
    public void BounceSwellsTheDistanceAtMidFlight(CameraControl.NAVIGATION_MODE mode)
    {
        using var rig = new GlobeRig(c => c.navigationMode = mode);
        rig.Step();
        // Half of the 2 s flight is 60 frames. There the bounce of 0.5 has swelled the distance of
        // 2 by half, to 3.
        rig.Control.FlyToLocation(new Vector3(0.3f, 0.3f, -0.2f), 2f, 0f, 0.5f);
        rig.StepSeconds(1f);
        Assert.InRange(rig.Control.GetCameraDistance(), 2.99f, 3.01f);
        // Brings the total to 123 frames, three more than the flight's 120, so rounding of the
        // frame time cannot leave it unfinished.
        rig.StepSeconds(1.05f);
        Assert.InRange(rig.Control.GetCameraDistance(), 1.99f, 2.01f);
        // Compares directions only, since the target vector is about 0.469 long and so does not
        // lie exactly on the surface.
        Assert.True(Vector3.Angle(new Vector3(0.3f, 0.3f, -0.2f), rig.Control.GetCurrentMapLocation()) < 0.5f);
    }

    [Fact]
    public void ThenRunsItsActionBeforeTheFlightMoves()
    {
        using var rig = new GlobeRig();
        rig.Step();
        Vector3? seen = null;
        // No frame passes between the start of the flight and this callback, so the pivot is still
        // at its first place, 2 units back.
        rig.Control.FlyToLocation(s_east, 1f).Then(() => seen = rig.Pivot.position);
        Assert.Equal(new Vector3(0f, 0f, -2f), seen);
        Assert.Throws<ArgumentNullException>(() => rig.Control.FlyToLocation(s_east, 1f).Then(null!));
    }

    [Fact]
    public void WaitForEndCallsAtItsFirstStepAndEndsAtItsSecond()
    {
        using var rig = new GlobeRig();
        rig.Step();
        int calls = 0;
        var routine = rig.Control.FlyToLocation(s_east, 1f).WaitForEnd(() => calls++);
        // The routine is stepped by hand without a frame passing, so the callback at its first
        // step does not depend on the flight's progress.
        Assert.True(routine.MoveNext());
        Assert.Equal(1, calls);
        Assert.False(routine.MoveNext());
        // The null handler drops the callback in both forms: its routine ends at the first step
        // and Then does nothing, so the count stays at 1.
        Assert.False(CallbackHandler.Null.WaitForEnd(() => calls++).MoveNext());
        CallbackHandler.Null.Then(() => calls++);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(0f, 0.3f)]
    [InlineData(0.3f, 0.1f)]
    [InlineData(0.2f, 5f)]
    public void SetCameraDistanceNeverGoesBelowTheNearestDistance(float zoomMin, float asked)
    {
        using var rig = new GlobeRig(c => c.zoomMinDistance = zoomMin);
        rig.Step();
        // The floor is the radius plus the configured minimum plus 0.05. With a minimum of 0.3
        // that is 0.85, so a request for 0.1 ends at 0.85, while a request for 5 is kept.
        float m = CameraControl.radius + zoomMin + 0.05f;
        rig.Control.SetCameraDistance(asked);
        Assert.InRange(rig.Control.GetCameraDistance(), MathF.Max(m, asked) - 1e-4f, MathF.Max(m, asked) + 1e-4f);
        // The limit may change only the length of the offset; the camera must stay on the same
        // line from the globe.
        Assert.True(Vector3.Angle(Vector3.back, rig.Pivot.position) < 1e-3f);
    }

    [Fact]
    public void ZoomLevelIsZeroAtTheNearestDistanceOneWhereTheGlobeFillsTheViewAndNeverNegative()
    {
        using var rig = new GlobeRig();
        rig.Step();
        CameraControl c = rig.Control;
        c.SetCameraDistance(c.GetMinEarthRadius());
        Assert.Equal(0f, c.GetZoomLevel(), 4);
        c.SetCameraDistance(c.GetFrustumDistance(rig.Camera));
        Assert.Equal(1f, c.GetZoomLevel(), 4);
        c.SetCameraDistance(c.GetZoomLevelDistance(0.25f));
        Assert.Equal(0.25f, c.GetZoomLevel(), 4);
        // Moves the pivot by hand, because SetCameraDistance would hold it at the floor. From
        // inside the nearest distance the level must still read 0 and not drop below it.
        rig.Pivot.position = new Vector3(0f, 0f, -0.51f);
        Assert.Equal(0f, c.GetZoomLevel());

        // At 60 degrees: 0.5 cos a + 0.5 sin a / tan(a / 2) = 0.25 + 0.75.
        Assert.Equal(1f, c.GetFrustumDistance(rig.Camera), 4);
        Assert.Equal(1f, c.GetFrustumDistance(null));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void WheelZoomStepsAreSignedBoundedAndEndOncePerRun(float sign)
    {
        using var rig = new GlobeRig();
        rig.MoveTo(GlobeRig.Centre);
        var steps = new List<float>();
        int ends = 0;
        rig.Control.MouseZoomStart += steps.Add;
        rig.Control.OnDistanceEndEvent += () => ends++;
        // The wheel is cleared after one frame, so the steps counted later come from the run-out
        // and not from fresh input.
        rig.Input.Wheel = 0.1f * sign;
        rig.Step();
        // The run is still going after its first frame. Its single end event has to come within
        // the next 60 frames.
        Assert.Equal(0, ends);
        rig.StepSeconds(1f);
        Assert.Equal(1, ends);
        Assert.True(steps.Count > 10);
        // Each step keeps the wheel's sign, positive moving the camera out and negative moving it
        // in, and is at most 0.1 in size.
        Assert.All(steps, s => Assert.True(s * sign > 0f && MathF.Abs(s) <= 0.1f, $"{s}"));
        Assert.Equal(sign > 0f, rig.Control.GetCameraDistance() > 2f);
        Assert.Equal(sign < 0f, rig.Control.GetCameraDistance() < 2f);

        // A second run shows that the end event comes once per run and not only once in the
        // control's life.
        rig.Input.Wheel = 0.1f * sign;
        rig.StepSeconds(1f);
        Assert.Equal(2, ends);
    }

    [Fact]
    public void NoDampingRaisesNoZoomEnd()
    {
        using var rig = new GlobeRig(c => c.zoomDamping = 0f);
        rig.MoveTo(GlobeRig.Centre);
        int ends = 0;
        int steps = 0;
        rig.Control.OnDistanceEndEvent += () => ends++;
        rig.Control.MouseZoomStart += _ => steps++;
        rig.Input.Wheel = 0.1f;
        rig.Step(30);
        // Without damping one notch gives one step and no run-out, so the other 29 frames add
        // nothing and there is no run to end.
        Assert.Equal(1, steps);
        Assert.Equal(0, ends);
    }

    [Fact]
    public void ReversedWheelFirstStopsTheRunOutThenZoomsTheOtherWay()
    {
        using var rig = new GlobeRig();
        rig.MoveTo(GlobeRig.Centre);
        rig.Input.Wheel = 0.1f;
        rig.Step();
        float outward = rig.Control.GetCameraDistance();
        Assert.True(outward > 2f);

        // The first opposite notch only uses up the outward run: the acceleration drops to 0 and
        // the distance holds. It takes the next notch to move the camera in.
        rig.Input.Wheel = -0.1f;
        rig.Step();
        Assert.Equal(0f, rig.Control.wheelAccel);
        Assert.Equal(outward, rig.Control.GetCameraDistance(), 5);

        rig.Input.Wheel = -0.1f;
        rig.Step();
        Assert.True(rig.Control.GetCameraDistance() < outward);
    }

    [Fact]
    public void ZoomStopsAtTheDistanceLimits()
    {
        using var rig = new GlobeRig(c => c.zoomMaxDistance = 1.6f);
        rig.MoveTo(GlobeRig.Centre);
        for (int i = 0; i < 40; i++)
        {
            // Set again in each pass, because the rig clears the wheel after a step.
            rig.Input.Wheel = 0.1f;
            rig.Step();
        }

        // The outer limit counts from the globe's centre: radius, plus the configured maximum,
        // plus the camera's near plane.
        float upper = CameraControl.radius + 1.6f + rig.Camera.nearClipPlane;
        Assert.InRange(rig.Control.GetCameraDistance(), upper - 1e-3f, upper + 1e-3f);
        for (int i = 0; i < 200; i++)
        {
            rig.Input.Wheel = -0.1f;
            rig.Step();
        }

        float lower = rig.Control.GetCameraMinDistance(rig.Camera);
        // The tolerance is uneven on purpose: zooming in may stop up to 0.05 short of the limit
        // but may pass it only by a rounding error.
        Assert.InRange(rig.Control.GetCameraDistance(), lower - 1e-3f, lower + 0.05f);
    }

    /// <summary>
    /// The movement is given by the caller, since the fake input does not work it out. It has to
    /// agree with the change in position between frames.
    /// </summary>
    private static Touch Finger(int id, Vector2 position, Vector2 delta) =>
        new() { fingerId = id, position = position, deltaPosition = delta, phase = TouchPhase.Moved };

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void PinchZoomsAndTwistRollsTheView(bool pinch, bool twistAllowed)
    {
        using var rig = new GlobeRig(c => c.allowTwistRotation = twistAllowed);
        rig.MoveTo(GlobeRig.Centre);
        for (int i = 0; i < 6; i++)
        {
            // Touches outlive the step, so the last frame's fingers are removed before the new
            // ones go in.
            rig.Input.Touches.Clear();
            if (pinch)
            {
                // Fingers move apart along the line between them.
                float half = 100f + (i * 20f);
                rig.Input.Touches.Add(Finger(0, GlobeRig.Centre + new Vector2(-half, 0f), new Vector2(-20f, 0f)));
                rig.Input.Touches.Add(Finger(1, GlobeRig.Centre + new Vector2(half, 0f), new Vector2(20f, 0f)));
            }
            else
            {
                // Turning 0.1 rad a frame on a circle of 150 px moves each finger 15 px along the
                // arc, which is the length of push. The gap stays at 300 px, so nothing here
                // counts as a pinch.
                float a = i * 0.1f;
                var arm = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 150f;
                var push = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 15f;
                rig.Input.Touches.Add(Finger(0, GlobeRig.Centre + arm, push));
                rig.Input.Touches.Add(Finger(1, GlobeRig.Centre - arm, -push));
            }

            rig.Step();
        }

        float distance = rig.Control.GetCameraDistance();
        float roll = Vector3.Angle(Vector3.up, rig.Pivot.up);
        if (pinch)
        {
            Assert.True(distance < 1.99f, $"spreading fingers brings the camera closer: {distance}");
            Assert.True(roll < 1e-3f);
        }
        else
        {
            Assert.InRange(distance, 1.999f, 2.001f);
            // The fingers move the same way in both twist cases, so with twisting switched off the
            // view must not roll.
            Assert.Equal(twistAllowed, roll > 1f);
        }
    }

    [Fact]
    public void KeepStraightTurnsNorthUpTwoDegreesAFrameButNotNearAPole()
    {
        using var rig = new GlobeRig(c =>
        {
            c.navigationMode = CameraControl.NAVIGATION_MODE.EARTH_ROTATES;
            c.keepStraight = true;
        });
        rig.Globe.transform.rotation = Quaternion.AngleAxis(30f, Vector3.forward);
        rig.Step();
        // One frame takes 2 of the 30 degrees away. The other 28 need 14 more frames, so the 20
        // that follow are enough.
        Assert.InRange(Vector3.Angle(Vector3.up, rig.Globe.transform.up), 27.9f, 28.1f);
        rig.Step(20);
        Assert.True(Vector3.Angle(Vector3.up, rig.Globe.transform.up) < 0.01f);

        // Looking down on the North Pole, north has no up to turn to.
        Quaternion tilted = Quaternion.AngleAxis(-88f, Vector3.right) * Quaternion.AngleAxis(30f, Vector3.up);
        // The tilt leaves the pole 2 degrees off the line to the camera. Five frames could turn
        // the globe by up to 10 degrees, so an unchanged rotation shows that straightening holds
        // off here.
        rig.Globe.transform.rotation = tilted;
        rig.Step(5);
        Assert.True(Quaternion.Angle(tilted, rig.Globe.transform.rotation) < 1e-3f);
    }

    [Fact]
    public void StraightenGlobeKeepsTheCentredPoint()
    {
        using var rig = new GlobeRig(c => c.navigationMode = CameraControl.NAVIGATION_MODE.EARTH_ROTATES);
        rig.Globe.transform.rotation = Quaternion.AngleAxis(40f, Vector3.forward) * Quaternion.AngleAxis(25f, Vector3.up);
        rig.Step();
        Vector3 centreBefore = rig.Control.GetCurrentMapLocation(true);
        rig.Control.StraightenGlobe();
        Assert.True(Vector3.Distance(centreBefore, rig.Control.GetCurrentMapLocation(true)) < 1e-3f);
        // Only the sideways lean has to vanish. The axis may still tip towards or away from the
        // camera, so that part is projected out before the comparison.
        Vector3 up = Vector3.ProjectOnPlane(rig.Globe.transform.up, Vector3.forward);
        Assert.True(Vector3.Angle(Vector3.up, up) < 0.05f);
    }

    [Fact]
    public void InvertedModeUsesTheFieldOfViewAsDistanceAndComesBackOutByTheStoredScale()
    {
        using var rig = new GlobeRig();
        rig.Globe.transform.localScale = new Vector3(2f, 2f, 2f);
        rig.Step();
        rig.Control.earthInvertedMode = true;
        Assert.Equal(85f, rig.Camera.fieldOfView);
        Assert.Equal(Vector3.zero, rig.Pivot.position);
        // In this mode the pivot stays at the centre and distance shows as field of view: 0.25,
        // half the radius, gives 47.5 degrees and a zoom level of 0.5.
        rig.Control.SetCameraDistance(0.25f);
        Assert.Equal(47.5f, rig.Camera.fieldOfView, 3);
        Assert.Equal(0.5f, rig.Control.GetZoomLevel(), 3);

        // The scale changes while the mode is on, so the exit distance of 2.4 has to come from the
        // scale of 2 stored earlier and not from the current 1.
        rig.Globe.transform.localScale = Vector3.one;
        rig.Control.earthInvertedMode = false;
        Assert.Equal(60f, rig.Camera.fieldOfView);
        Assert.InRange(rig.Control.GetCameraDistance(), 2.399f, 2.401f);
        Assert.True(Vector3.Angle(-rig.Pivot.position, rig.Pivot.forward) < 0.01f);
    }

    [Fact]
    public void FieldOfViewIsLeftAloneWhileAnXrDeviceIsActive()
    {
        using var rig = new GlobeRig();
        rig.Step();
        XRSettings.isDeviceActive = true;
        // 40 differs from both the 85 and the 60 that switching sets without a device, so a write
        // in either direction would show.
        rig.Camera.fieldOfView = 40f;
        rig.Control.earthInvertedMode = true;
        Assert.Equal(40f, rig.Camera.fieldOfView);
        rig.Control.earthInvertedMode = false;
        Assert.Equal(40f, rig.Camera.fieldOfView);
    }

    [Fact]
    public void DragStopsARunningFlightWithoutCompletingIt()
    {
        using var rig = new GlobeRig();
        rig.Step();
        int ends = 0;
        rig.Control.OnFlyEnd += _ => ends++;
        rig.Control.FlyToLocation(s_east, 1f);
        rig.Press(0, GlobeRig.Centre);
        // The press takes one frame and this move a second one, which gives the control a 10 px
        // drag while the flight is under way.
        rig.MoveTo(GlobeRig.Centre + new Vector2(10f, 0f));
        Assert.False(rig.Control.flyToActive);
        Assert.False(rig.Control.flyToComplete);
        // Runs past the flight's full second, so a flight that was only paused would have ended
        // and raised its event by now.
        rig.StepSeconds(1.5f);
        Assert.Equal(0, ends);
    }
}
