/*
 * Checks the on-screen controls, which are the joystick, touchpad and button, with fingers and
 * keys set frame by frame through GestureRig. The constructor makes a canvas, and each test puts
 * 200 x 200 widgets at its centre, which is (400, 300) on the rig's 800 x 600 screen. Input set on
 * the rig takes effect at the next Step, so assertions on axis values follow a step. The last test
 * uses the registry that finds controls by name.
 */
using Engine;
using Platform.Gestures;

namespace Platform.Tests.Gestures;

public sealed class ControlTests : IDisposable
{
    private readonly GestureRig _rig = new();
    private readonly Transform _canvas;

    public ControlTests()
    {
        var canvas = new GameObject("Controls", typeof(Engine.UI.RectTransform));
        canvas.AddComponent<Engine.UI.Canvas>();
        _canvas = canvas.transform;
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_Finger_Pushes_The_Stick_Within_Its_Radius_With_Start_Move_And_End_Events()
    {
        var stick = GestureRig.Widget<Joystick>("Stick", _canvas);
        var log = new List<string>();
        stick.MoveStart += () => log.Add("start");
        stick.Move += v => log.Add(FormattableString.Invariant($"move {v.x:0.##},{v.y:0.##}"));
        stick.MoveEnd += () => log.Add("end");

        _rig.Finger(1, 400, 300).Step(); // the centre: at rest
        _rig.Finger(1, 450, 300).Step(); // half the radius of 100 px
        // The finger is 200 px above the centre, twice the radius, so the axis is held at 1.
        _rig.Finger(1, 400, 500).Step(); // beyond the rim
        _rig.Lift(1).Step();

        // The touch at the centre logs no move because the axis is still zero there, and the
        // return to zero after the lift is not reported as a move either.
        Assert.Equal(["start", "move 0.5,0", "move 0,1", "end"], log);
        Assert.Equal(Vector2.zero, stick.AxisValue);
        Assert.False(stick.isTouched);
    }

    [Fact]
    public void Keys_Drive_The_Stick_And_Pad_Only_While_They_Are_On_Screen()
    {
        var stick = GestureRig.Widget<Joystick>("Stick", _canvas);
        var pad = GestureRig.Widget<Touchpad>("Pad", _canvas);
        _rig.Raw.Key(KeyCode.W).Key(KeyCode.D).Key(KeyCode.J);
        _rig.Step();
        // Two keys together give a direction of length 1, so each axis gets 1 / √2 instead of 1.
        Assert.Equal(0.7071f, stick.AxisValue.x, 3);
        Assert.Equal(0.7071f, stick.AxisValue.y, 3);
        Assert.Equal(-1f, pad.xAxis.value);

        // The keys are still held here; switching off either activated or visible must be enough
        // to bring the axis back to zero.
        stick.activated = false;
        pad.visible = false;
        _rig.Step();
        Assert.Equal(Vector2.zero, stick.AxisValue);
        Assert.Equal(0f, pad.xAxis.value);
    }

    [Fact]
    public void A_Released_Axis_Returns_At_Its_Gravity_And_The_Direct_Drive_Moves_Its_Transform()
    {
        var button = GestureRig.Widget<ControlButton>("Jump", _canvas);
        var driven = new GameObject("Driven").transform;
        button.axis.gravity = 2f;
        button.axis.speed = 3f;
        button.axis.directTransform = driven;
        button.axis.drive = AxisDrive.Y;

        _rig.Raw.Key(KeyCode.Space);
        _rig.Step(0.1f);
        Assert.Equal(1f, button.axis.value);
        // The key takes the axis straight to 1, and the drive moves the transform by value * speed
        // * time = 1 * 3 * 0.1.
        Assert.Equal(0.3f, driven.localPosition.y, 4);

        _rig.Raw.Key(KeyCode.Space, false);
        _rig.Step(0.1f);
        Assert.Equal(0.8f, button.axis.value, 4); // 1 − 2/s × 0.1 s
        // The axis falls before the drive uses it, so this frame adds 0.8 * 3 * 0.1 = 0.24 and the
        // transform ends at 0.54.
        Assert.Equal(0.3f + 0.8f * 3f * 0.1f, driven.localPosition.y, 4);
    }

    [Fact]
    public void The_Registry_Finds_Each_Kind_By_Name_And_Sets_Axis_Speeds_By_Axis_Name()
    {
        var stick = GestureRig.Widget<Joystick>("StickObject", _canvas);
        // Both controls share a name that differs from their object names, so a lookup must go by
        // controlName and by kind.
        stick.controlName = "Move";
        var button = GestureRig.Widget<ControlButton>("ButtonObject", _canvas);
        button.controlName = "Move";

        Assert.Same(stick, ControlRegistry.GetJoystick("Move"));
        Assert.Same(button, ControlRegistry.GetButton("Move"));
        Assert.Null(ControlRegistry.GetTouchpad("Move"));

        // The name is matched against the axes, not the controls, so the stick's y axis changes
        // while its x axis keeps a speed of 1.
        ControlRegistry.SetAxisSpeed("Vertical", 4f);
        Assert.Equal(4f, stick.yAxis.speed);
        Assert.Equal(1f, stick.xAxis.speed);

        // A name that matches no axis is logged as a warning that quotes it, and does not throw.
        ControlRegistry.SetAxisSpeed("Sideways", 2f);
        Assert.True(_rig.Host.Log.Contains("\"Sideways\"", LogLevel.Warning));

        // Immediate destruction must take the control out of the registry before the next lookup,
        // with no frame in between.
        Engine.Object.DestroyImmediate(stick.gameObject);
        Assert.Null(ControlRegistry.GetJoystick("Move"));
    }
}
