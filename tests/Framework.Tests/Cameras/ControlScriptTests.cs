/*
 * Drives the static GliskProxy facade and the JoystickController component from Lua and checks
 * what reaches the widgets and the script. The constructor puts a canvas in the HubWorld scene;
 * most tests then call Controls() for a stick and two buttons, and either evaluate Lua against the
 * proxy or move fingers frame by frame with Step(). The Lua globals append every joystick call to
 * the table moves, which the tests read back as one joined string. The pinch test stands apart: it
 * feeds fingers to the InputManager singleton and destroys it afterwards.
 */
using Engine;
using Engine.UI;
using Framework.Cameras;
using Platform.Gestures;

namespace Framework.Tests.Cameras;

/// <summary>The scripts' control facade and the joystick component, through the binding.</summary>
public sealed class ControlScriptTests : IDisposable
{
    /// <summary>
    /// Records the calls in order as text. The format %g drops trailing zeros, so half a push reads
    /// "0.5" and the centre "0"; the move entry leaves out z, while start and end show all three
    /// parts.
    /// </summary>
    private const string Stick = """
        moves = {}
        function JoystickAgent_StartMove(v) moves[#moves + 1] = string.format('start %g,%g,%g', v.x, v.y, v.z) end
        function JoystickAgent_OnMove(v) moves[#moves + 1] = string.format('move %g,%g', v.x, v.y) end
        function JoystickAgent_EndMove(v) moves[#moves + 1] = string.format('end %g,%g,%g', v.x, v.y, v.z) end
        """;

    private readonly HubWorld _w = new(Stick);
    private readonly Transform _canvas;

    public ControlScriptTests()
    {
        var canvas = new GameObject("Controls", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        _canvas = canvas.transform;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Both rows switch a control off, since a control is on to begin with and a call that did
    /// nothing would otherwise pass.
    /// </summary>
    [Theory]
    [InlineData("SetControlActivated('Jump', false)", "Jump", false)] // a button only: hidden with it
    [InlineData("SetControlActivated('Move', false)", "Move", false)] // the joystick wins over the button of the same name
    public void SetControlActivated_Takes_A_Joystick_Then_A_Touchpad_Then_A_Button(string call, string name, bool value)
    {
        var (stick, button) = Controls();
        _w.Eval("CS.Framework.Cameras.GliskProxy." + call);

        // "Move" names both a stick and a button, so the stick is the expected hit there; "Jump"
        // belongs to a button alone.
        var hit = name == "Jump" ? (TouchControl)button : stick;
        Assert.Equal(value, hit.activated);
        Assert.Equal(value, hit.visible);
        Assert.Equal(value, (bool)_w.Eval($"return CS.Framework.Cameras.GliskProxy.GetControlVisible('{name}')")!);
        if (name == "Move")
        {
            Assert.True(ControlRegistry.GetButton("Move")!.activated); // the button named like the stick is untouched
        }
    }

    /// <summary>
    /// A null error means the call must return quietly. Lookups go by kind as well as name: "Jump"
    /// exists but is no joystick, and "Move" is a stick and a button but no touchpad, so both still
    /// fail.
    /// </summary>
    [Theory]
    [InlineData("SetControlButtonAxisYGravity('Nothing', 2)", null)]
    [InlineData("SetControlActivated('Nothing', true)", null)]
    [InlineData("SetAxisSpeed('Nothing', 2)", null)]
    [InlineData("SetControlJoystickAxisYGravity('Nothing', 2)", "No on-screen joystick is named \"Nothing\"")]
    [InlineData("GetControlJoystickAxisYSpeed('Jump')", "No on-screen joystick is named \"Jump\"")]
    [InlineData("GetControlButtonAxisYSpeed('Nothing')", "No on-screen button is named \"Nothing\"")]
    [InlineData("SetButtonSpeed('Nothing', 1)", "No on-screen button is named \"Nothing\"")]
    [InlineData("GetControlActivated('Nothing')", "No on-screen control is named \"Nothing\"")]
    [InlineData("GetControlTouchPad('Move', nil, nil)", "No on-screen touchpad is named \"Move\"")]
    public void Unknown_Names_Are_Errors_But_For_The_Gravity_And_Activation_No_Ops_And_The_Axis_Warning(string call, string? error)
    {
        Controls();
        // The pcall turns a thrown exception into text, so one string covers both outcomes: "ok",
        // or a message that is searched for the expected part because the binding may put more
        // around it.
        string result = (string)_w.Eval(
            $"local ok, e = pcall(function() CS.Framework.Cameras.GliskProxy.{call} end) return ok and 'ok' or tostring(e)")!;

        if (error == null)
        {
            Assert.Equal("ok", result);
        }
        else
        {
            Assert.Contains(error, result, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Speeds_Gravities_And_Direct_Drives_Reach_The_Named_Controls()
    {
        // The script finds the two plain objects by name, so they must exist before the Eval. YT
        // is handed to both the stick's y axis and the button, which shows that one transform may
        // drive several controls.
        var (stick, button) = Controls();
        var xT = new GameObject("XT");
        var yT = new GameObject("YT");
        _w.Eval("""
            local P = CS.Framework.Cameras.GliskProxy
            P.SetControlJoystickAxisYGravity('Move', 3)
            P.SetButtonSpeed('Jump', 7)
            P.SetAxisSpeed('Vertical', 4)
            P.GetControlJoystick('Move', CS.Engine.GameObject.Find('XT').transform, CS.Engine.GameObject.Find('YT').transform)
            P.GetControlButton('Jump', CS.Engine.GameObject.Find('YT').transform)
            """);

        Assert.Equal(3f, stick.yAxis.gravity);
        Assert.Equal(7f, (float)(double)_w.Eval("return CS.Framework.Cameras.GliskProxy.GetControlButtonAxisYSpeed('Jump')")!);
        // SetAxisSpeed was given the axis name "Vertical", not a control name, and the value shows
        // up as the y speed of the stick "Move". Lua hands numbers back as boxed doubles, hence
        // the unboxing to double before the cast to float.
        Assert.Equal(4f, (float)(double)_w.Eval("return CS.Framework.Cameras.GliskProxy.GetControlJoystickAxisYSpeed('Move')")!);
        Assert.Same(xT.transform, stick.xAxis.directTransform);
        Assert.Same(yT.transform, stick.yAxis.directTransform);
        Assert.Same(yT.transform, button.axis.directTransform);
    }

    [Fact]
    public void A_Push_And_Release_Calls_Start_Move_And_End_And_GetOnMoveValue_Follows()
    {
        var (stick, _) = Controls();
        var controller = stick.gameObject.AddComponent<JoystickController>();
        _w.Step();

        // The stick's centre lies at (400, 300) and 100 pixels make a full push, so x = 450 gives
        // 50 / 100 = 0.5 and y = 250 gives −0.5.
        _w.Finger(1, 400, 300).Step(); // the centre: no move yet
        _w.Finger(1, 450, 300).Step();
        Assert.Equal(new Vector3(0.5f, 0f, 0f), controller.GetOnMoveValue());
        _w.Finger(1, 400, 250).Step();
        _w.Lift(1).Step();

        Assert.Equal("start 0,0,0|move 0.5,0|move 0,-0.5|end 0,0,0", _w.Eval("return table.concat(moves, '|')"));
        // With no push under way the value is −999 in all three parts, which a caller can tell
        // apart from a centred stick at zero.
        Assert.Equal(new Vector3(-999f, -999f, -999f), controller.GetOnMoveValue());
        Assert.Equal(JoystickMoveType.OnMoveEnd, controller.MoveType);
    }

    [Fact]
    public void Without_Lua_Globals_No_Call_Is_Made_But_The_Move_Value_Is_Kept_And_A_Later_Global_Is_Found()
    {
        // The globals go before the controller is added, so it meets a script without handlers
        // from the start.
        _w.Eval("JoystickAgent_StartMove, JoystickAgent_OnMove, JoystickAgent_EndMove = nil, nil, nil");
        var (stick, _) = Controls();
        var controller = stick.gameObject.AddComponent<JoystickController>();
        _w.Step();

        _w.Finger(1, 450, 300).Step();
        Assert.Equal(new Vector3(0.5f, 0f, 0f), controller.GetOnMoveValue());
        // Only the move handler comes back, and it is found without a new controller. The push
        // from 450 to 460 adds one "late"; the release still has no handler and adds nothing.
        _w.Eval("function JoystickAgent_OnMove(v) moves[#moves + 1] = 'late' end");
        _w.Finger(1, 460, 300).Step();
        _w.Lift(1).Step();

        Assert.Equal("late", _w.Eval("return table.concat(moves, '|')"));
        Assert.Equal(new Vector3(-999f, -999f, -999f), controller.GetOnMoveValue());
    }

    [Fact]
    public void A_Controller_Without_A_Joystick_Logs_At_Start_And_SetEnabled_Does_Nothing()
    {
        var controller = new GameObject("NoStick").AddComponent<JoystickController>();
        _w.Step();

        Assert.True(_w.Lua.Host.Log.Contains("has no Joystick"));
        // The missing joystick must not make this call throw; the move value then still reads as
        // "no push".
        controller.SetEnabled(false);
        Assert.Equal(new Vector3(-999f, -999f, -999f), controller.GetOnMoveValue());
    }

    [Fact]
    public void After_A_Script_Only_Restart_The_Joystick_Calls_The_New_Functions()
    {
        var (stick, _) = Controls();
        stick.gameObject.AddComponent<JoystickController>();
        _w.Step();
        _w.Finger(1, 450, 300).Step();
        _w.Lift(1).Step();

        // The new script makes a fresh moves table and defines the move handler only. Entries of
        // the first push stay behind with the old Lua state, so the single "new" proves that the
        // surviving controller calls into the new one.
        _w.Lua.Scripts["launch.lua"] = HubWorld.Game + "moves = {} function JoystickAgent_OnMove(v) moves[#moves + 1] = 'new' end";
        _w.Lua.Engine.RequestToRestart();
        _w.Lua.Engine.Update();
        _w.Finger(1, 450, 300).Step();
        _w.Lift(1).Step();

        Assert.Equal("new", _w.Eval("return table.concat(moves, '|')"));
    }

    [Fact]
    public void The_Dormant_Pinch_Source_Reports_Two_Moving_Fingers_Closing_And_Opening()
    {
        // Each handler notes its direction and distance. The numbers arrive as Lua floats, which
        // is why they are joined as "20.0" and "30.0" rather than "20" and "30".
        _w.Eval("pinches = {} function OnPinchIn(d) pinches[#pinches + 1] = 'in ' .. d end function OnPinchOut(d) pinches[#pinches + 1] = 'out ' .. d end");
        var input = InputManager.Instance;
        try
        {
            input.Init(_w.Lua.Engine.GetEnv()!);
            _w.Finger(1, 300, 300).Finger(2, 500, 300).Step();
            input.Update(); // both just began: nothing
            // The gap shrinks from 200 to 490 − 310 = 180 pixels, which reports "in 20.0"; the
            // next frame widens it to 510 − 300 = 210, which reports "out 30.0".
            _w.Finger(1, 310, 300).Finger(2, 490, 300).Step();
            input.Update();
            _w.Finger(1, 300, 300).Finger(2, 510, 300).Step();
            input.Update();
            _w.Finger(1, 300, 300).Finger(2, 520, 300).Step(); // one finger still: not both moved
            input.Update();
            // Both fingers move again in this frame, so the cleared flag is the one thing that
            // keeps the pinch from being reported.
            input.isTwoFinger = false;
            _w.Finger(1, 290, 300).Finger(2, 530, 300).Step();
            input.Update();
        }
        finally
        {
            // The singleton outlives the test's world, so it is destroyed even when an assertion
            // or a step throws; otherwise a later test would meet one bound to a dead Lua state.
            InputManager.DestroyInstance();
        }

        Assert.Equal("in 20.0|out 30.0", _w.Eval("return table.concat(pinches, '|')"));
    }

    private (Joystick Stick, ControlButton Button) Controls()
    {
        var stick = Widgets.Make<Joystick>("Stick", _canvas);
        stick.controlName = "Move";
        var button = Widgets.Make<ControlButton>("JumpButton", _canvas, new Vector2(300, -200));
        button.controlName = "Jump";
        // Shares the stick's name on purpose, so that lookups by name have to choose between the
        // two kinds. The offsets keep both buttons clear of the touches around the stick.
        var twin = Widgets.Make<ControlButton>("MoveButton", _canvas, new Vector2(-300, -200));
        twin.controlName = "Move";
        return (stick, button);
    }
}
