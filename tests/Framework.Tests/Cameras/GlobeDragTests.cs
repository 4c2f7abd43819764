/*
 * Drives a camera control with simulated pointer, key and touch input and checks how the view or
 * the globe turns in response. Apart from the ray cases, which call a static function directly,
 * the tests build a GlobeRig, often with a callback that sets options on the control, then feed it
 * presses, moves and steps and compare poses before and after. With the camera turning, the result
 * is read from the pivot, which starts at (0, 0, -2). Tests that set EARTH_ROTATES read the
 * globe's own rotation or the globe point under a pixel. Poses are read straight after a move,
 * without a separate step.
 */
using Engine;
using Engine.UI;
using Framework.Cameras;

namespace Framework.Tests.Cameras;

public sealed class GlobeDragTests
{
    /// <summary>
    /// Presses at the centre, makes a single move by the offset and reads the pose before the using
    /// declaration disposes the rig. Each call has its own rig, so two results can be compared
    /// without one drag affecting the other.
    /// </summary>
    private static (Vector3 Position, Quaternion Rotation) PoseAfterOffsetDrag(int threshold, Vector2 offset)
    {
        using var rig = new GlobeRig(c => c.mouseDragThreshold = threshold);
        rig.Press(0, GlobeRig.Centre);
        rig.MoveTo(GlobeRig.Centre + offset);
        return (rig.Pivot.position, rig.Pivot.rotation);
    }

    /// <summary>
    /// The threshold of 5 is taken off each component separately, not off the length of the drag.
    /// (3, 12) becomes (0, 7): 3 lies within the threshold and drops to zero, while 12 loses 5.
    /// Negative values shrink the same way, so -12 becomes -7.
    /// </summary>
    [Theory]
    [InlineData(3f, 12f, 0f, 7f)]
    [InlineData(-3f, -12f, 0f, -7f)]
    [InlineData(8f, -2f, 3f, 0f)]
    [InlineData(20f, 30f, 15f, 25f)]
    public void ThresholdMovesEachDragComponentTowardsZero(float dx, float dy, float ex, float ey)
    {
        var thresholded = PoseAfterOffsetDrag(5, new Vector2(dx, dy));
        // The expected pose comes from a second drag with no threshold and the already reduced
        // offset, so the test does not depend on the formula that turns pixels into degrees.
        var plain = PoseAfterOffsetDrag(0, new Vector2(ex, ey));
        Assert.True(Vector3.Distance(thresholded.Position, plain.Position) < 1e-5f);
        Assert.True(Quaternion.Angle(thresholded.Rotation, plain.Rotation) < 0.01f);
        // Two drags that were both ignored would also match each other, so the pivot must be seen
        // to have left its starting place.
        Assert.NotEqual(new Vector3(0f, 0f, -2f), thresholded.Position);
    }

    /// <summary>
    /// 5 is exactly the threshold and -4 is inside it, so both components reduce to zero. This pins
    /// the boundary value as not turning.
    /// </summary>
    [Fact]
    public void DragWithinTheThresholdDoesNotTurn()
    {
        var pose = PoseAfterOffsetDrag(5, new Vector2(5f, -4f));
        Assert.Equal(new Vector3(0f, 0f, -2f), pose.Position);
    }

    [Fact]
    public void HeldOffsetKeepsTurningEveryFrame()
    {
        using var rig = new GlobeRig();
        rig.Press(0, GlobeRig.Centre);
        rig.MoveTo(GlobeRig.Centre + new Vector2(100f, 0f));
        var angles = new List<float>();
        // The pointer is not moved inside the loop, so the turning comes only from the offset held
        // since the press. Each angle spans one step, which shows a steady rate and not just a
        // total.
        for (int i = 0; i < 5; i++)
        {
            Vector3 before = rig.Pivot.position;
            rig.Step();
            angles.Add(Vector3.Angle(before, rig.Pivot.position));
        }

        // 100 px × 0.01 × 0.5 × dt × 60 = 0.5 degrees a frame while the pointer stays.
        Assert.All(angles, a => Assert.InRange(a, 0.49f, 0.51f));
        Assert.True(rig.Pivot.position.x < 0f, "dragging right brings the globe's left side into view");
    }

    /// <summary>
    /// Run once with the camera turning and once with the globe turning, because the grabbed point
    /// has to stay under the pointer whichever of the two moves.
    /// </summary>
    [Theory]
    [InlineData(CameraControl.NAVIGATION_MODE.CAMERA_ROTATES)]
    [InlineData(CameraControl.NAVIGATION_MODE.EARTH_ROTATES)]
    public void ConstantSpeedDragKeepsTheGrabbedPointUnderThePointer(CameraControl.NAVIGATION_MODE mode)
    {
        using var rig = new GlobeRig(c =>
        {
            c.dragConstantSpeed = true;
            c.navigationMode = mode;
        });
        Vector2 start = GlobeRig.Centre + new Vector2(-40f, 30f);
        rig.MoveTo(start);
        // Taken before the press, while nothing has turned yet, so it is a fixed reference for all
        // the later frames.
        Vector3 grabbed = rig.GlobePointUnder(start)!.Value;
        rig.Press(0, start);
        Vector2 pointer = start;
        // Six moves of (25, -12) take the pointer from (-40, 30) to (110, -42) relative to the
        // centre. Checking after every move catches a lag of one frame that a check at the end
        // could miss.
        for (int i = 0; i < 6; i++)
        {
            pointer += new Vector2(25f, -12f);
            rig.MoveTo(pointer);
            Vector3 under = rig.GlobePointUnder(pointer)!.Value;
            Assert.True(Vector3.Distance(grabbed, under) < 0.002f, $"frame {i}: {under} against {grabbed}");
        }
    }

    [Fact]
    public void ConstantSpeedThrowRunsOutAfterRelease()
    {
        using var rig = new GlobeRig(c =>
        {
            c.dragConstantSpeed = true;
            c.navigationMode = CameraControl.NAVIGATION_MODE.EARTH_ROTATES;
        });
        rig.MoveTo(GlobeRig.Centre);
        rig.Press(0, GlobeRig.Centre);
        rig.MoveTo(GlobeRig.Centre + new Vector2(40f, 0f));
        rig.Release(0);
        // The rotation at release is the baseline: ten steps later the globe must have gone on
        // turning by more than 0.1 degrees with no button held. After 20 more seconds, another ten
        // steps must change almost nothing, which separates a throw that has run out from one that
        // is merely slow.
        Quaternion atRelease = rig.Globe.transform.rotation;
        rig.Step(10);
        float early = Quaternion.Angle(atRelease, rig.Globe.transform.rotation);
        rig.StepSeconds(20f);
        Quaternion settled = rig.Globe.transform.rotation;
        rig.Step(10);
        Assert.True(early > 0.1f, $"the throw turned {early} degrees");
        Assert.True(Quaternion.Angle(settled, rig.Globe.transform.rotation) < 1e-3f);
        Assert.All(new[] { settled.x, settled.y, settled.z, settled.w }, v => Assert.False(float.IsNaN(v)));
    }

    [Fact]
    public void ZeroDragAxisTurnsNothing()
    {
        // A grabbed point on the axis ends with an undefined cross product; it must not poison the rotation.
        using var rig = new GlobeRig(c =>
        {
            c.dragConstantSpeed = true;
            c.navigationMode = CameraControl.NAVIGATION_MODE.EARTH_ROTATES;
            c.rotationAxisAllowed = CameraControl.ROTATION_AXIS_ALLOWED.Y_AXIS_ONLY;
        });
        rig.MoveTo(GlobeRig.Centre);
        rig.Press(0, GlobeRig.Centre);
        // One pixel sideways from the centre is a tiny drag, combined with a rotation limited to a
        // single axis. The assertion looks at each quaternion component, since one NaN would
        // spread through later multiplications.
        rig.MoveTo(GlobeRig.Centre + new Vector2(1f, 0f));
        Quaternion q = rig.Globe.transform.rotation;
        Assert.All(new[] { q.x, q.y, q.z, q.w }, v => Assert.False(float.IsNaN(v)));
    }

    /// <summary>
    /// Selects which input the axis test feeds to the control; its switch turns each value into a
    /// sideways or an upward variant.
    /// </summary>
    public enum Source
    {
        Drag,
        Key,
        Edge,
    }

    /// <summary>
    /// With X_AXIS_ONLY, sideways input must turn the globe about the vertical and upward input
    /// must leave it at identity. The three inputs are tested separately so that each one is shown
    /// to respect the limit.
    /// </summary>
    [Theory]
    [InlineData(Source.Drag, false)]
    [InlineData(Source.Drag, true)]
    [InlineData(Source.Key, false)]
    [InlineData(Source.Key, true)]
    [InlineData(Source.Edge, false)]
    [InlineData(Source.Edge, true)]
    public void HorizontalOnlyIgnoresVerticalInput(Source source, bool horizontal)
    {
        using var rig = new GlobeRig(c =>
        {
            c.navigationMode = CameraControl.NAVIGATION_MODE.EARTH_ROTATES;
            c.rotationAxisAllowed = CameraControl.ROTATION_AXIS_ALLOWED.X_AXIS_ONLY;
            c.allowUserKeys = true;
            c.dragOnScreenEdges = true;
        });
        switch (source)
        {
            case Source.Drag:
                rig.Press(0, GlobeRig.Centre);
                rig.MoveTo(GlobeRig.Centre + (horizontal ? new Vector2(60f, 0f) : new Vector2(0f, 60f)));
                rig.Step(3);
                break;
            case Source.Key:
                // Edge dragging is switched on for the key cases too, so the pointer is parked at
                // the centre, away from the edges, and any turn has to come from the key.
                rig.MoveTo(GlobeRig.Centre);
                rig.Input.Keys.Add(horizontal ? KeyCode.A : KeyCode.W);
                rig.Step(3);
                break;
            case Source.Edge:
                // The pointer goes 5 pixels inside the right or the top edge, with the other
                // coordinate at the centre, so only one edge is involved.
                rig.MoveTo(horizontal
                    ? new Vector2(Screen.HeadlessWidth - 5f, GlobeRig.Centre.y)
                    : new Vector2(GlobeRig.Centre.x, Screen.HeadlessHeight - 5f));
                rig.Step(3);
                break;
        }

        Transform globe = rig.Globe.transform;
        Assert.True(Vector3.Angle(Vector3.up, globe.up) < 1e-3f, $"the globe tipped: up {globe.up}");
        if (horizontal)
        {
            // The sideways cases must really turn, otherwise a control that ignored all input
            // would pass.
            Assert.True(Quaternion.Angle(Quaternion.identity, globe.rotation) > 0.1f);
        }
        else
        {
            Assert.True(Quaternion.Angle(Quaternion.identity, globe.rotation) < 1e-3f);
        }
    }

    /// <summary>
    /// Answers the question whether a pointer is over UI from a set of ids that the test edits. The
    /// id 0 added there matches the fingerId of the simulated touch.
    /// </summary>
    private sealed class StubUIModule : BaseInputModule
    {
        public HashSet<int> OverUi { get; } = new();

        public override void Process()
        {
        }

        public override bool IsPointerOverGameObject(int pointerId) => OverUi.Contains(pointerId);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TouchBegunOnUiIsIgnoredWhileDown(bool beganOnUi)
    {
        using var rig = new GlobeRig();
        var module = new GameObject("EventSystem").AddComponent<StubUIModule>();
        if (beganOnUi)
        {
            module.OverUi.Add(0);
        }

        rig.Step();
        rig.Input.Touches.Add(new Touch { fingerId = 0, position = GlobeRig.Centre, phase = TouchPhase.Began });
        rig.Press(0, GlobeRig.Centre);
        // From here on nothing is reported as over UI. If the drag is still ignored, that can only
        // come from what was remembered when the touch began.
        module.OverUi.Clear();
        Vector2 pointer = GlobeRig.Centre;
        for (int i = 0; i < 4; i++)
        {
            pointer += new Vector2(30f, 0f);
            // The touch entry is replaced before the pointer moves, so touch and mouse agree on
            // the position during that move.
            rig.Input.Touches[0] = new Touch { fingerId = 0, position = pointer, phase = TouchPhase.Moved };
            rig.MoveTo(pointer);
        }

        bool turned = Vector3.Distance(rig.Pivot.position, new Vector3(0f, 0f, -2f)) > 1e-4f;
        Assert.Equal(!beganOnUi, turned);
        // In the UI case the flag must still be true although the set was emptied before the
        // moves, so it lasts as long as the touch is down.
        Assert.Equal(beganOnUi, rig.Control.mouseIsOverUIElement);
    }

    /// <summary>
    /// The location follows a hovering pointer only when both switches are off; either one alone is
    /// enough to stop it.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    public void HoverMovesTheCursorLocationOnlyOnADesktopWithoutATouchKeyboard(bool mobile, bool touchKeyboard, bool follows)
    {
        using var rig = new GlobeRig();
        Application.isMobilePlatform = mobile;
        TouchScreenKeyboard.isSupported = touchKeyboard;
        Vector2 point = GlobeRig.Centre + new Vector2(60f, -40f);
        rig.MoveTo(point);
        Vector3 under = rig.GlobePointUnder(point)!.Value;
        Assert.Equal(follows, Vector3.Distance(under, rig.Control.cursorLocation) < 1e-4f);

        // A press takes the point under the pointer on every platform.
        rig.Press(0, point);
        Assert.True(Vector3.Distance(under, rig.Control.cursorLocation) < 1e-4f);
    }

    [Fact]
    public void RightClickFliesToThePointUnderTheCursorInPointEightSeconds()
    {
        using var rig = new GlobeRig();
        int starts = 0;
        var ends = new List<Vector3>();
        rig.Control.OnFlyStart += _ => starts++;
        rig.Control.OnFlyEnd += p => ends.Add(p);
        Vector2 target = GlobeRig.Centre + new Vector2(120f, 80f);
        rig.MoveTo(target);
        // Looked up before the flight, because the same pixel shows another point of the globe
        // once the view has turned.
        Vector3 clicked = rig.GlobePointUnder(target)!.Value;
        rig.Press(1, target);
        rig.Release(1);
        Assert.True(rig.Control.flyToActive);
        Assert.Equal(1, starts);
        // Brackets the duration: at 0.75 seconds the end event must not have come, and five frames
        // later it must have come exactly once.
        rig.StepSeconds(0.75f);
        Assert.Empty(ends);
        rig.Step(5);
        Assert.Single(ends);
        // Comparing angles tests only the direction from the globe's centre, so a difference in
        // radius between the two points does not matter.
        Assert.True(Vector3.Angle(clicked, rig.Control.GetCurrentMapLocation(false)) < 0.5f);
    }

    /// <summary>
    /// The counterpart of the right click that flies: here the pointer travels (120, 40) in 40
    /// small moves before the release, which makes it a drag. Both behaviours of the right button
    /// must then suppress the flight.
    /// </summary>
    [Theory]
    [InlineData(CameraControl.DRAG_BEHAVIOUR.Rotate)]
    [InlineData(CameraControl.DRAG_BEHAVIOUR.CameraOrbit)]
    public void RightDragDoesNotFly(CameraControl.DRAG_BEHAVIOUR behaviour)
    {
        using var rig = new GlobeRig(c => c.rightButtonDragBehaviour = behaviour);
        rig.MoveTo(GlobeRig.Centre);
        rig.Press(1, GlobeRig.Centre);
        Vector2 pointer = GlobeRig.Centre;
        for (int i = 0; i < 40; i++)
        {
            pointer += new Vector2(3f, 1f);
            rig.MoveTo(pointer);
        }

        rig.Release(1);
        Assert.False(rig.Control.flyToActive);
        Assert.True(rig.Control.hasDragged);
        if (behaviour == CameraControl.DRAG_BEHAVIOUR.CameraOrbit)
        {
            // Orbit dragging only accumulates the angles; the camera stays where it was.
            Assert.True(rig.Control.yaw < 0f && rig.Control.pitch < 0f);
            Assert.Equal(new Vector3(0f, 0f, -2f), rig.Pivot.position);
        }
    }

    /// <summary>
    /// The checks at about 0.45 and 0.65 seconds lie on either side of the half second, leaving
    /// some 0.15 seconds for a roll of more than one degree. The position stays equal because a
    /// roll about the viewing axis moves nothing.
    /// </summary>
    [Fact]
    public void HeldRightButtonRollsTheViewAfterHalfASecond()
    {
        using var rig = new GlobeRig();
        rig.MoveTo(GlobeRig.Centre);
        rig.Press(1, GlobeRig.Centre);
        rig.StepSeconds(0.45f);
        Assert.True(Vector3.Angle(Vector3.up, rig.Pivot.up) < 1e-3f);
        rig.StepSeconds(0.2f);
        Assert.True(Vector3.Angle(Vector3.up, rig.Pivot.up) > 1f);
        Assert.Equal(new Vector3(0f, 0f, -2f), rig.Pivot.position);
    }

    /// <summary>
    /// The button is never released, so only the time limit can stop the turning. With a limit of 2
    /// the drag still turns between about 1.8 and 1.95 seconds and is at rest between 2.85 and
    /// 2.95, after some 0.9 seconds to run out. A limit of 0 means no limit, so that case is still
    /// turning.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(0f, true)]
    public void MaxDurationAbortsAHeldDragWhichThenRunsOut(float maxDuration, bool turningAtThreeSeconds)
    {
        using var rig = new GlobeRig(c => c.dragMaxDuration = maxDuration);
        rig.Press(0, GlobeRig.Centre);
        rig.MoveTo(GlobeRig.Centre + new Vector2(20f, 0f));
        rig.StepSeconds(1.8f);
        Vector3 before = rig.Pivot.position;
        rig.StepSeconds(0.15f);
        Assert.True(Vector3.Angle(before, rig.Pivot.position) > 0.1f, "turning before the limit");
        rig.StepSeconds(0.9f);
        before = rig.Pivot.position;
        rig.StepSeconds(0.1f);
        Assert.Equal(turningAtThreeSeconds, Vector3.Angle(before, rig.Pivot.position) > 1e-3f);
    }

    [Theory]
    [InlineData(CameraControl.NAVIGATION_MODE.CAMERA_ROTATES)]
    [InlineData(CameraControl.NAVIGATION_MODE.EARTH_ROTATES)]
    public void LatitudeConstraintBringsSeventyNorthBackToSixty(CameraControl.NAVIGATION_MODE mode)
    {
        using var rig = new GlobeRig(c =>
        {
            c.navigationMode = mode;
            c.constraintLatitudeEnabled = true;
            c.constraintLatitudeMaxAngle = 60f;
            c.constraintLatitudeMinAngle = -60f;
        });
        float lat = 70f * Mathf.Deg2Rad;
        // Puts the camera directly at 70 degrees north, 2 units from the centre: y is 2 × sin 70 ≈
        // 1.88 and z is -2 × cos 70 ≈ -0.68. No drag is involved, so the constraint has to correct
        // a view that is already outside it.
        rig.Camera.transform.position = new Vector3(0f, MathF.Sin(lat), -MathF.Cos(lat)) * 2f;
        rig.Camera.transform.LookAt(Vector3.zero);
        // Confirms the start is beyond the limit, so the later range cannot be met by a view that
        // was never outside.
        Assert.InRange(rig.CentreLatitude(), 69.9f, 70.1f);
        rig.Step(120);
        Assert.InRange(rig.CentreLatitude(), 59.5f, 60.05f);
    }

    /// <summary>
    /// The globe has radius 0.5 and sits at the origin. A ray that only grazes it at y = 0.5 counts
    /// as a hit, and one passing at 0.6 misses. Started from the centre, the ray meets the surface
    /// at distances -0.5 and 0.5, and the nearer root is expected, so the point lies behind the
    /// origin. A globe wholly behind the ray is a miss.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3?> RayCases => new()
    {
        { new Vector3(0f, 0f, -2f), Vector3.forward, new Vector3(0f, 0f, -0.5f) },
        { new Vector3(0f, 0f, -2f), Vector3.back, null },
        { new Vector3(0f, 0.6f, -2f), Vector3.forward, null },
        { new Vector3(0f, 0.5f, -2f), Vector3.forward, new Vector3(0f, 0.5f, 0f) },
        { new Vector3(2f, 0f, 0f), Vector3.left, new Vector3(0.5f, 0f, 0f) },
        { Vector3.zero, Vector3.forward, new Vector3(0f, 0f, -0.5f) },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void RayMeetsTheGlobeOnItsNearSide(Vector3 origin, Vector3 direction, Vector3? expected)
    {
        bool hit = CameraControl.IntersectGlobe(new Ray(origin, direction), Vector3.zero, out Vector3 point);
        Assert.Equal(expected.HasValue, hit);
        if (expected is { } e)
        {
            Assert.True(Vector3.Distance(e, point) < 1e-4f, $"{point}");
        }
    }

    /// <summary>
    /// Covers the rig's life: switching orbit on builds it, a second orbiting component reuses it,
    /// and a component without orbit takes it down. The camera's world position must survive both
    /// the building and the teardown.
    /// </summary>
    [Fact]
    public void OrbitRigIsBuiltUnderTheCameraParentAndTornDownByAComponentWithoutOrbit()
    {
        using var rig = new GlobeRig();
        var holder = new GameObject("Holder").transform;
        holder.position = new Vector3(0f, 1f, 0f);
        Transform cam = rig.Camera.transform;
        cam.SetParent(holder, true);
        // Neither the holder nor the camera is at the origin or on an axis, so a reparenting that
        // kept the local offset instead of the world one would show.
        cam.position = new Vector3(0.3f, 0.2f, -2f);
        Vector3 worldBefore = cam.position;

        rig.Control.enableOrbit = true;
        // Read without a step in between, so the setter itself must have built the rig. The camera
        // hangs under the yaw transform, yaw under pitch, and the pivot takes the camera's place
        // under the holder.
        Transform pivot = rig.Control.pivotTransform!;
        Assert.Equal("CameraPivot", pivot.name);
        Assert.Same(holder, pivot.parent);
        Assert.Equal("Pitch", rig.Control.pitchTransform!.name);
        Assert.Same(rig.Control.yawTransform, cam.parent);
        Assert.Same(rig.Control.pitchTransform, cam.parent!.parent);
        Assert.True(Vector3.Distance(worldBefore, cam.position) < 1e-5f);

        var second = new GameObject("Globe 2").AddComponent<CameraControl>();
        second.input = rig.Input;
        second.enableOrbit = true;
        Assert.Same(pivot, second.pivotTransform);
        Engine.Object.DestroyImmediate(second.gameObject);

        // The orbiting owner goes first, so the component without orbit is the only one left when
        // the next frame runs.
        Engine.Object.DestroyImmediate(rig.Globe);
        var plain = new GameObject("Globe 3").AddComponent<CameraControl>();
        plain.input = rig.Input;
        rig.Step();
        Assert.Same(cam, plain.pivotTransform);
        Assert.Same(holder, cam.parent);
        // A destroyed engine object compares equal to null through its overloaded operator while
        // the C# reference stays set, so a plain reference check would not do here.
        Assert.True(pivot == null, "the rig's pivot is destroyed at once");
        Assert.True(Vector3.Distance(worldBefore, cam.position) < 1e-5f);
    }
}
