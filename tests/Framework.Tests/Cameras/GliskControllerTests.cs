/*
 * Checks the path of a touch from the TouchGestures component through GliskController to the Lua
 * function TouchProxy_OnCSEvent. InitGlisk binds the hub to the component on a given object, and
 * until that has happened no gesture reaches the scripts. During a call the static fingerType
 * holds the event name; it is emptied after success and keeps the name after a Lua error. Tests
 * feed fingers frame by frame through HubWorld and read the received names, in order and separated
 * by spaces, from Events.
 */
using Engine;
using Framework.Cameras;
using Platform.Gestures;
using Platform.Lua;

namespace Framework.Tests.Cameras;

public sealed class GliskControllerTests : IDisposable
{
    /// <summary>
    /// These are the sixteen names that the scripts can expect. The first test compares them with
    /// the received names as a set, so a missing name and an unknown one both fail.
    /// </summary>
    private static readonly string[] s_names =
    [
        "OnFingerDown", "OnFingerUp", "OnFingerTap", "OnFingerDoubleTap", "OnPinchIn", "OnPinchOut", "OnDragStart", "OnDrag",
        "OnDragEnd", "OnTwist", "OnTwistEnd", "OnSwipeStart2Fingers", "OnSwipe2Fingers", "OnSwipeEnd2Fingers",
        "OnTouchDown2Fingers", "OnTouchUp2Fingers",
    ];

    private readonly HubWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Every_Gesture_Reaches_The_Scripts_Under_Its_Own_Name_With_Its_Record()
    {
        _w.Eval("CS.Framework.Cameras.GliskProxy.InitGlisk(CS.Engine.GameObject.Find('GameMain'))");

        _w.Tap();
        _w.Finger(1, 400, 300).Step();
        _w.Lift(1).Step();
        _w.Finger(1, 400, 300).Step();
        _w.Lift(1).Step(); // a double tap
        // The pause keeps the next touch from following closely on the double tap.
        _w.Step(0.5f);
        _w.Drag();
        // Pinch out while turning, then pinch in, then lift.
        _w.Finger(1, 300, 300).Finger(2, 500, 300).Step();
        // The fingers go from 200 to about 221 units apart and their line tilts by about 5
        // degrees, so one frame gives both a pinch out and a twist. The next frame returns them to
        // 200, which is the pinch in.
        _w.Finger(1, 290, 290).Finger(2, 510, 310).Step();
        _w.Finger(1, 300, 300).Finger(2, 500, 300).Step();
        _w.Lift(1, 2).Step();
        // A two-finger swipe.
        _w.Finger(1, 300, 300).Finger(2, 500, 300).Step();
        // Both fingers move by the same 20 units, so their distance and angle stay constant and
        // the movement counts as a swipe, not as a pinch or twist.
        _w.Finger(1, 300, 320).Finger(2, 500, 320).Step();
        _w.Finger(1, 300, 340).Finger(2, 500, 340).Step();
        _w.Lift(1, 2).Step();

        var received = _w.Events().Split(' ');
        // Duplicates are dropped and both sides sorted, because a gesture may report over several
        // frames and the order isn't the point here.
        Assert.Equal(s_names.Order(StringComparer.Ordinal), received.Distinct().Order(StringComparer.Ordinal));
        Assert.Equal(GestureType.TouchUp, Assert.IsType<Gesture>(_w.Eval("return last")).type); // the fingers' own lifts come last
        Assert.Equal(string.Empty, GliskController.fingerType);
    }

    [Fact]
    public void A_Drag_Arrives_As_OnDrag_With_The_Movement_Since_The_Previous_Report_And_FingerType_Set_During_The_Call()
    {
        _w.Eval("""
            CS.Framework.Cameras.GliskProxy.InitGlisk(CS.Engine.GameObject.Find('GameMain'))
            function TouchProxy_OnCSEvent(name, g)
                if name == 'OnDrag' then events[#events + 1] = name .. ':' .. g.deltaPosition.x .. ':' .. seenType() end
            end
            function seenType() return fingerType() end
            """);

        _w.Drag();

        // Two reports of 10 each show that deltaPosition is the movement since the last report; a
        // running total would give 10 and then 20. The name after the second colon is fingerType
        // as read inside the handler.
        Assert.Equal("OnDrag:10.0:OnDrag OnDrag:10.0:OnDrag", _w.Events());
        Assert.Equal(string.Empty, GliskController.fingerType);
    }

    [Fact]
    public void Nothing_Is_Sent_Before_InitGlisk_Or_While_The_Function_Is_Missing_And_The_Next_Gesture_Finds_It()
    {
        _w.Tap();
        Assert.Equal(string.Empty, _w.Events());

        // With the function removed, the binding exists but the lookup finds nothing. The tap is
        // dropped and fingerType is still emptied.
        _w.Eval("TouchProxy_OnCSEvent = nil; CS.Framework.Cameras.GliskProxy.InitGlisk(CS.Engine.GameObject.Find('GameMain'))");
        _w.Tap();
        Assert.Equal(string.Empty, GliskController.fingerType);

        _w.Eval(HubWorld.Recorder);
        // Only this tap shows up: the two earlier ones were not kept for later delivery.
        _w.Tap();
        Assert.Equal("OnFingerTap OnFingerUp", _w.Events());
    }

    [Fact]
    public void A_Lua_Error_Is_Logged_Keeps_The_Event_Name_And_The_Next_Gesture_Still_Arrives()
    {
        // The handler fails on the first tap only, because it sets the global failed before
        // raising the error.
        _w.Eval("""
            CS.Framework.Cameras.GliskProxy.InitGlisk(CS.Engine.GameObject.Find('GameMain'))
            function TouchProxy_OnCSEvent(name, g)
                if name == 'OnFingerTap' and not failed then failed = true; error('tap handler broke') end
                events[#events + 1] = name
            end
            """);

        _w.Finger(1, 400, 300).Step();
        _w.Lift(1);
        // Clearing the log between setting the lift and stepping limits the check to messages of
        // the frame in which the tap is recognised.
        _w.Lua.Host.Log.Clear();
        _w.Step();
        Assert.True(_w.Lua.Host.Log.Contains("tap handler broke"));
        Assert.Equal("OnFingerUp", _w.Events()); // the tap failed; the lift of the same frame still arrived

        _w.Step(0.5f);
        _w.Tap();
        // The first name is left from the failed round, and the other two are the complete second
        // tap.
        Assert.Equal("OnFingerUp OnFingerTap OnFingerUp", _w.Events());
    }

    [Fact]
    public void A_Failing_Lookup_Resets_FingerType_And_A_Lua_Error_Leaves_It()
    {
        _w.Eval("TouchProxy_OnCSEvent = nil; CS.Framework.Cameras.GliskProxy.InitGlisk(CS.Engine.GameObject.Find('GameMain'))");
        var hub = GliskController.Instance;
        // Calling the hub directly, without any touch, leaves the missing function as the only
        // cause of failure.
        hub.CallLuaEventMethod(new Gesture());
        Assert.Equal(string.Empty, GliskController.fingerType);

        _w.Eval("function TouchProxy_OnCSEvent(name) if name == 'OnFingerTap' or failAll then error('no') end end");
        _w.Finger(1, 400, 300).Step();
        _w.Lift(1).Step();
        Assert.Equal(string.Empty, GliskController.fingerType); // the lift after the failed tap set and reset its own

        // Defining a new function here would not reach the hub, so the existing one reads a global
        // that can be switched.
        _w.Eval("failAll = true"); // the hub keeps the handle it found: the same function now fails every time
        _w.Step(0.5f);
        _w.Finger(1, 400, 300).Step();
        _w.Lift(1).Step();
        Assert.Equal("OnFingerUp", GliskController.fingerType); // the frame's last gesture failed and kept its name
    }

    [Fact]
    public void InitGlisk_Twice_Delivers_Each_Gesture_Once_And_A_New_Object_Takes_Over()
    {
        // If the second call subscribed again, each name would arrive twice.
        _w.Eval("for i = 1, 2 do CS.Framework.Cameras.GliskProxy.InitGlisk(CS.Engine.GameObject.Find('GameMain')) end");
        _w.Tap();
        Assert.Equal("OnFingerTap OnFingerUp", _w.Events());

        var other = new GameObject("Other");
        var second = other.AddComponent<TouchGestures>();
        GliskController.Instance.InitGlisk(other);
        _w.GameMain.SetActive(false); // so only the second component sees the touches
        _w.ClearEvents();
        _w.Tap();

        Assert.Equal("OnFingerTap OnFingerUp", _w.Events());
        // The hub now follows the component on the new object, and the checks below pin the
        // settings found on it after binding.
        Assert.Same(second, GliskController.Instance.Gestures);
        Assert.False(second.enableUICompatibility);
        Assert.True(second.autoUpdatePickedUI);
        Assert.True(GliskController.Instance.GetEnableSimulation());
    }

    [Fact]
    public void After_The_Hub_Is_Destroyed_Gestures_Wait_For_A_New_InitGlisk()
    {
        GliskProxy.InitGlisk(_w.GameMain);
        _w.Tap();
        GliskController.DestroyInstance();
        Framework.Shell.SingletonManagers.Instance.TouchUpdate(0.05f); // the next frame step recreates the hub
        Assert.True(GliskController.HasInstance());
        _w.ClearEvents();

        _w.Tap();
        // The recreated hub has no component bound to it, so the tap is lost until InitGlisk is
        // called again.
        Assert.Equal(string.Empty, _w.Events());

        GliskProxy.InitGlisk(_w.GameMain);
        _w.Tap();
        Assert.Equal("OnFingerTap OnFingerUp", _w.Events());
    }

    [Fact]
    public void After_A_Script_Only_Restart_Gestures_Reach_The_New_Environments_Function_Once()
    {
        // The binding is part of the launch script, so the restart repeats it without help from
        // the test.
        const string init = " CS.Framework.Cameras.GliskProxy.InitGlisk(CS.Engine.GameObject.Find('GameMain'))";
        _w.Lua.Scripts["launch.lua"] = HubWorld.Game + HubWorld.Recorder + init;
        _w.Eval(init);
        _w.Tap();

        // The prefix 'new:' tells which environment received a gesture. A call into the old one,
        // or a second subscription, would show up as extra or unprefixed names.
        _w.Lua.Scripts["launch.lua"] = HubWorld.Game + "function TouchProxy_OnCSEvent(name) events[#events + 1] = 'new:' .. name end" + init;
        _w.Lua.Engine.RequestToRestart();
        _w.Lua.Engine.Update();
        // The probe has to be set again because the restart replaced the Lua environment.
        _w.SetProbe();
        _w.Tap();

        Assert.Equal("new:OnFingerTap new:OnFingerUp", _w.Events());
    }

    [Fact]
    public void Binding_Errors_Reach_The_Calling_Script()
    {
        var noComponent = new GameObject("Plain");
        Assert.Contains("has no TouchGestures", Error("CS.Framework.Cameras.GliskProxy.InitGlisk(CS.Engine.GameObject.Find('Plain'))"));
        // The failed InitGlisk above doesn't count as a binding, so the hub still asks for one.
        Assert.Contains("InitGlisk first", Error("CS.Framework.Cameras.GliskProxy.GetGliskSimulation()"));
        Assert.NotNull(noComponent);
    }

    /// <summary>
    /// Runs the code under pcall and returns the message. If nothing was raised it returns 'no
    /// error', which makes the caller's Contains check fail instead of passing unnoticed.
    /// </summary>
    private string Error(string code) =>
        (string)_w.Eval($"local ok, e = pcall(function() {code} end) return ok and 'no error' or tostring(e)")!;
}
