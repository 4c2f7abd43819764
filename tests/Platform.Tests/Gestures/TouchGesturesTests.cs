/*
 * Checks which gesture events TouchGestures raises for scripted fingers, in which order and with
 * what data. A test sets finger positions on GestureRig, and each Step is one frame of 0.05 s
 * unless told otherwise; Press wraps a whole touch, move and lift. The rig stores every event
 * record, so tests compare the full Types list, the Kinds list without down reports, or single
 * records. Thresholds are probed from both sides: time and distance for taps, pixels for drags and
 * pinches, degrees for twists. The rig starts with UI compatibility off, and the test that needs
 * it turns it on.
 */
using Engine;
using Engine.UI;
using Platform.Gestures;

namespace Platform.Tests.Gestures;

public sealed class TouchGesturesTests : IDisposable
{
    private readonly GestureRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(0f, 5, true)] // held 0.25 s, still
    [InlineData(4.9f, 5, true)] // just under the move threshold
    [InlineData(0f, 7, false)] // held 0.35 s: too long for a tap
    public void A_Short_Still_Touch_Is_A_Tap(float move, int frames, bool tap)
    {
        _rig.Press(400, 300, frames, dx: move);

        // The tap is reported in front of the TouchUp of the same lift.
        Assert.Equal(tap ? [GestureType.SimpleTap, GestureType.TouchUp] : [GestureType.TouchUp], _rig.Kinds);
    }

    /// <summary>
    /// The two limits meet without overlapping: a tap needs less than 5 px and a drag more, so a
    /// move of exactly 5 px ends in a plain TouchUp.
    /// </summary>
    [Theory]
    [InlineData(5f, false)] // neither a drag nor (at 5 px) a tap
    [InlineData(5.5f, true)]
    public void A_Drag_Starts_Only_Past_Five_Pixels(float move, bool drags)
    {
        _rig.Press(400, 300, 1, dx: move);

        // The finger moves in one frame only, so the drag starts and ends with no Drag event
        // between.
        var expected = drags
            ? new[] { GestureType.DragStart, GestureType.DragEnd, GestureType.TouchUp }
            : [GestureType.TouchUp];
        Assert.Equal(expected, _rig.Kinds);
    }

    [Theory]
    [InlineData(20f, 0.05f, GestureType.DoubleTap)]
    [InlineData(40f, 0.05f, GestureType.SimpleTap)] // too far from the first tap
    [InlineData(0f, 0.4f, GestureType.SimpleTap)] // too late after the first tap
    public void A_Second_Tap_Near_And_Soon_Is_A_Double_Tap_And_The_First_Is_Never_Held_Back(float apart, float gap, GestureType second)
    {
        _rig.Press(400, 300, 1);
        // The first tap must already be recorded before the second touch begins; it does not wait
        // to see whether another follows.
        Assert.Equal([GestureType.SimpleTap, GestureType.TouchUp], _rig.Kinds);

        // The pause is a single long frame, so the second touch begins 0.10 s or 0.45 s after the
        // first lift.
        _rig.Step(gap).Press(400 + apart, 300, 1);

        Assert.Equal([GestureType.SimpleTap, GestureType.TouchUp, second, GestureType.TouchUp], _rig.Kinds);
    }

    [Fact]
    public void A_Drag_Reports_Its_Start_Each_Frames_Movement_And_Its_End_While_The_Finger_Reports_Down_Every_Held_Frame()
    {
        _rig.Finger(1, 100, 100).Step();
        Assert.Empty(_rig.Events); // the touching frame itself reports nothing
        // Passing the threshold gives DragStart alone; Drag events come from later frames in which
        // the finger moves, so the still frame after this one adds just a TouchDown.
        _rig.Finger(1, 110, 100).Step();
        _rig.Finger(1, 110, 100).Step(); // held still
        _rig.Finger(1, 113, 104).Step();
        _rig.Lift(1).Step();

        Assert.Equal(
            [GestureType.TouchDown, GestureType.DragStart, GestureType.TouchDown, GestureType.TouchDown, GestureType.Drag,
             GestureType.DragEnd, GestureType.TouchUp],
            _rig.Types);
        var drag = _rig.Events.Single(e => e.type == GestureType.Drag);
        // deltaPosition is the step since the last frame, while swipeVector runs from the start at
        // (100, 100) to (113, 104). The direction fits the latter, which is about 17 degrees off
        // the x axis.
        Assert.Equal(new Vector2(3, 4), drag.deltaPosition);
        Assert.Equal(new Vector2(100, 100), drag.startPosition);
        Assert.Equal(new Vector2(13, 4), drag.swipeVector);
        Assert.Equal(SwipeDirection.Right, drag.swipe);
        Assert.Equal(1, drag.touchCount);
        Assert.NotSame(_rig.Events[0], _rig.Events[2]); // a fresh record per event
    }

    [Theory]
    [InlineData(5f, 0f, new GestureType[0])]
    [InlineData(6f, 0f, new[] { GestureType.PinchOut })]
    [InlineData(-6f, 0f, new[] { GestureType.PinchIn })]
    [InlineData(0f, 1.5f, new GestureType[0])]
    [InlineData(0f, 3f, new[] { GestureType.Twist, GestureType.TwistEnd })]
    public void Two_Fingers_Pinch_Past_Five_Pixels_And_Twist_Past_Two_Degrees(float spread, float turn, GestureType[] between)
    {
        // Fingers 200 px apart about (400, 300), moved apart by spread and turned by turn degrees in one frame.
        _rig.Finger(1, 300, 300).Finger(2, 500, 300).Step();
        // Each finger takes half the spread: 6 px gives a radius of 103 and so a distance of 206.
        float r = 100f + spread / 2f;
        float a = turn * Mathf.Deg2Rad;
        // The fingers stay opposite each other, so their midpoint is fixed. At 3 degrees each
        // moves about 5.2 px, yet that must not count as a swipe.
        _rig.Finger(1, 400 - r * MathF.Cos(a), 300 - r * MathF.Sin(a)).Finger(2, 400 + r * MathF.Cos(a), 300 + r * MathF.Sin(a)).Step();
        _rig.Lift(1).Lift(2).Step();

        // A twist has an end event and a pinch has none. Lifting both fingers in one frame gives
        // one two-finger release and then a TouchUp for each finger.
        Assert.Equal([.. between, GestureType.TouchUp2Fingers, GestureType.TouchUp, GestureType.TouchUp], _rig.Kinds);
        if (spread != 0f && between.Length > 0)
        {
            var pinch = _rig.Events.First(e => e.type == between[0]);
            // deltaPinch is a size without sign: for a spread of -6 it is 6, and the event type
            // tells the direction, while the distance is 194.
            Assert.Equal(MathF.Abs(spread), pinch.deltaPinch, 3);
            Assert.Equal(200f + spread, pinch.twoFingerDistance, 3);
        }

        if (turn != 0f && between.Length > 0)
        {
            Assert.Equal(turn, _rig.Events.First(e => e.type == GestureType.Twist).twistAngle, 2);
        }
    }

    [Fact]
    public void Two_Fingers_Moving_Together_Swipe_And_Report_Down_Every_Frame_Without_Pinching()
    {
        _rig.Finger(1, 300, 300).Finger(2, 500, 300).Step();
        _rig.Finger(1, 300, 310).Finger(2, 500, 310).Step();
        // The uneven last pixel changes the distance by under 0.01 px and the angle by about 0.3
        // degrees, far below the pinch and twist limits, and moves the midpoint to 320.5.
        _rig.Finger(1, 300, 320).Finger(2, 500, 321).Step();
        _rig.Lift(1).Lift(2).Step();

        // Unlike a single finger, the pair reports down in the very frame it touches, so three
        // held frames give three reports; the first movement past the threshold gives the start
        // and the next one the swipe.
        Assert.Equal(
            [GestureType.TouchDown2Fingers, GestureType.TouchDown2Fingers, GestureType.SwipeStart2Fingers, GestureType.TouchDown2Fingers,
             GestureType.Swipe2Fingers, GestureType.SwipeEnd2Fingers, GestureType.TouchUp2Fingers],
            _rig.Types.Where(t => t is not (GestureType.TouchDown or GestureType.TouchUp)));
        var swipe = _rig.Events.Single(e => e.type == GestureType.Swipe2Fingers);
        Assert.Equal(SwipeDirection.Up, swipe.swipe);
        Assert.Equal(new Vector2(400, 320.5f), swipe.position);
    }

    [Fact]
    public void A_Second_Finger_Ends_A_Drag_And_The_Finger_Left_After_Makes_No_Tap_Or_Drag()
    {
        _rig.Finger(1, 100, 100).Step();
        _rig.Finger(1, 120, 100).Step();
        // The second finger closes the running drag in this frame, before anything is lifted.
        _rig.Finger(2, 300, 100).Step();
        _rig.Lift(2).Step();
        // The 40 px move would start a drag for a fresh touch, but a finger left over from a
        // two-finger gesture gives just its TouchUp.
        _rig.Finger(1, 160, 100).Step();
        _rig.Lift(1).Step();

        Assert.Equal([GestureType.DragStart, GestureType.DragEnd, GestureType.TouchUp2Fingers, GestureType.TouchUp, GestureType.TouchUp], _rig.Kinds);
    }

    [Fact]
    public void A_Touch_Begun_On_A_Control_Is_No_Gesture_While_One_Begun_Beside_It_Is()
    {
        // This canvas has no raycaster and the rig has UI compatibility off, so the touch is
        // dropped because of the control itself.
        var canvas = new GameObject("Controls", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var stick = GestureRig.Widget<Joystick>("Stick", canvas.transform);

        _rig.Press(400, 300, 3, dx: 30); // the stick's centre
        Assert.Empty(_rig.Events);
        Assert.False(stick.isTouched);

        // The stick covers x 300 to 500 and y 200 to 400, so this touch starts well outside it.
        // Three moves of 10 px give one start and two drags.
        _rig.Press(100, 100, 3, dx: 30);
        Assert.Equal([GestureType.DragStart, GestureType.Drag, GestureType.Drag, GestureType.DragEnd, GestureType.TouchUp], _rig.Kinds);

        stick.visible = false; // a hidden control takes no touch
        _rig.Events.Clear();
        _rig.Step(0.5f).Press(400, 300, 1);
        Assert.Equal([GestureType.SimpleTap, GestureType.TouchUp], _rig.Kinds);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_Touch_Begun_Over_UI_Is_Dropped_In_Compatibility_Mode_And_Otherwise_Carries_The_Element(bool compatibility)
    {
        var image = _rig.CentreImage();
        _rig.Gestures.enableUICompatibility = compatibility;

        _rig.Press(400, 300, 1);

        if (compatibility)
        {
            // Events is checked rather than Kinds, so not even down reports may get through.
            Assert.Empty(_rig.Events);
        }
        else
        {
            var tap = _rig.Events.Single(e => e.type == GestureType.SimpleTap);
            Assert.True(tap.isOverGui);
            Assert.Same(image.gameObject, tap.pickedUIElement);
            Assert.True(tap.IsOverUIElement());
        }
    }

    [Fact]
    public void Picking_Names_The_Object_And_Camera_Under_The_Finger()
    {
        var camGo = new GameObject("Cam") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        // From here the camera looks along +z at the cube in the origin, which puts the cube at
        // the screen centre (400, 300).
        camGo.transform.position = new Vector3(0, 0, -10);
        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.name = "Cube1";
        cube.AddComponent<BoxCollider>();

        _rig.Press(400, 300, 1); // the centre of the view
        _rig.Step(0.5f).Press(20, 20, 1); // a corner: nothing there

        var taps = _rig.Events.Where(e => e.type == GestureType.SimpleTap).ToList();
        Assert.Same(cube, taps[0].pickedObject);
        Assert.Same(cam, taps[0].pickedCamera);
        Assert.False(taps[0].isGuiCamera);
        Assert.Null(taps[1].pickedObject);

        // With autoSelect off the record carries no object, but GetCurrentPickedObject still looks
        // it up on request. Events[0] is the down report that came before the tap.
        _rig.Gestures.autoSelect = false;
        _rig.Events.Clear();
        _rig.Step(0.5f).Press(400, 300, 1);
        Assert.Null(_rig.Events.Single(e => e.type == GestureType.SimpleTap).pickedObject);
        Assert.Same(cube, _rig.Events[0].GetCurrentPickedObject());
    }

    [Fact]
    public void A_Failing_Listener_Is_Logged_And_Later_Gestures_Arrive()
    {
        // This listener is added after the recording one and throws on the tap; the exception must
        // end in the log and not stop the component from handling the next touch.
        _rig.Gestures.SimpleTap += _ => throw new InvalidOperationException("listener broke");

        _rig.Press(400, 300, 1);
        _rig.Step(0.5f).Press(100, 100, 1, dx: 20);

        Assert.True(_rig.Host.Log.Contains("listener broke"));
        Assert.Contains(GestureType.DragEnd, _rig.Kinds);
    }

    /// <summary>
    /// Angles are counted from +x, counterclockwise, and are negative below the axis: (-10, -10)
    /// gives -135, not 225.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0f, SwipeDirection.Right)]
    [InlineData(-10f, 0f, 180f, SwipeDirection.Left)]
    [InlineData(0f, 10f, 90f, SwipeDirection.Up)]
    [InlineData(10f, 10f, 45f, SwipeDirection.UpRight)]
    [InlineData(-10f, -10f, -135f, SwipeDirection.DownLeft)]
    public void The_Record_Names_The_Direction_And_Angle_Of_Its_Movement(float x, float y, float angle, SwipeDirection direction)
    {
        var g = new Gesture { swipeVector = new Vector2(x, y), position = new Vector2(200, 150) };

        Assert.Equal(angle, g.GetSwipeOrDragAngle(), 3);
        Assert.Equal(direction, Gesture.DirectionOf(g.swipeVector));
        // The position is divided by the rig's 800 x 600 screen: 200 / 800 and 150 / 600 are both
        // 0.25.
        Assert.Equal(new Vector2(0.25f, 0.25f), g.NormalizedPosition());
        Assert.NotSame(g, g.Clone());
        Assert.Equal(g.swipeVector, g.Clone().swipeVector);
    }
}
