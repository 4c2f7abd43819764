/*
 * Plays scripted keys and mouse moves into `DeviceControls` on the AR camera and reads back the
 * camera's transform, the targets' forced status and the runtime's device pose. `Device` builds a
 * started world with the controls attached. Input set between steps is seen only when the next
 * frame runs, so each key change is followed by a step before its effect is checked.
 */
using Engine;
using Platform.AR;

namespace Framework.Tests.AR;

/// <summary>The simulated device in the hand: keys and the mouse move the AR camera; hotkeys force targets, hold
/// relocalising and drop the positional tracker.</summary>
public sealed class DeviceControlTests
{
    private static (ARWorld World, DeviceControls Controls, ScriptedInput Input) Device()
    {
        var w = DatasetTests.Started(out _);
        var controls = w.CameraObject.AddComponent<DeviceControls>();
        return (w, controls, (ScriptedInput)Input.Source);
    }

    /// <summary>
    /// The distances are in world axes. At yaw 90 the camera faces +x, so W gives x = 1.5, and its
    /// right side points to -z, so D gives z = -1.5.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.W, 0f, 0f, 0f, 1.5f)]
    [InlineData(KeyCode.S, 0f, 0f, 0f, -1.5f)]
    [InlineData(KeyCode.D, 0f, 1.5f, 0f, 0f)]
    [InlineData(KeyCode.A, 0f, -1.5f, 0f, 0f)]
    [InlineData(KeyCode.E, 0f, 0f, 1.5f, 0f)]
    [InlineData(KeyCode.Q, 0f, 0f, -1.5f, 0f)]
    [InlineData(KeyCode.W, 90f, 1.5f, 0f, 0f)]
    [InlineData(KeyCode.D, 90f, 0f, 0f, -1.5f)]
    public void Walking_Keys_Move_The_Camera_Along_The_Ground_The_Way_It_Faces(KeyCode key, float yaw, float x, float y, float z)
    {
        var (w, _, input) = Device();
        using var _w = w;
        // The pitch of 20 degrees would show if walking followed the view: W would cover only
        // about 1.4 along the ground and change the height by about 0.5.
        w.CameraObject.transform.eulerAngles = new Vector3(20f, yaw, 0f);
        input.Key(key);
        w.Step(60);
        input.Key(key, false);
        w.Step();

        // One second at 1.5 m/s, whatever the camera's pitch; the first frame of the press counts too.
        var p = w.CameraObject.transform.position;
        Assert.Equal(x, p.x, 1);
        Assert.Equal(y, p.y, 1);
        Assert.Equal(z, p.z, 1);
    }

    [Fact]
    public void Arrow_Keys_And_A_Right_Drag_Turn_The_Camera()
    {
        var (w, _, input) = Device();
        using var _w = w;
        input.Key(KeyCode.RightArrow);
        // 30 frames of 1/60 s are half a second, so 45 degrees means a turn rate of 90 degrees per
        // second.
        w.Step(30);
        input.Key(KeyCode.RightArrow, false);
        w.Step();
        Assert.Equal(45f, w.CameraObject.transform.eulerAngles.y, 0);

        // The pointer is placed and stepped before the press, so the drag is measured from (100,
        // 100) and not from wherever the mouse was.
        input.MoveMouse(100f, 100f);
        w.Step();
        input.Press(1);
        w.Step();
        // The turn is a quarter degree per pixel: 40 px right adds 10 to the 45 already turned,
        // and 20 px down gives a pitch of 5.
        input.MoveMouse(140f, 80f);
        w.Step();
        input.Release(1);
        input.MoveMouse(400f, 400f);
        w.Step();

        // 40 px right turns 10 degrees right; 20 px down pitches 5 degrees down; moving without the button does nothing.
        var angles = w.CameraObject.transform.eulerAngles;
        Assert.Equal(55f, angles.y, 1);
        Assert.Equal(5f, angles.x, 1);
    }

    [Fact]
    public void F_And_X_Force_The_Target_In_The_Middle_Of_The_View_And_Z_Hands_Every_Target_Back()
    {
        var (w, _, input) = Device();
        using var _w = w;
        var tracker = w.Runtime.Trackers.GetObjectTracker()!;
        string file = Datasets.Write(w, "sets/room.xml", ("ModelTarget", "Ahead"), ("ModelTarget", "Aside"));
        // From the origin, `Ahead` lies straight along +z. `Aside` lies at about 80.5 degrees to
        // the right, so the yaw of 80 set later brings it to the middle of the view.
        Datasets.WritePoses(file, ("Ahead", 0f, 0f, 3f, 180f), ("Aside", 3f, 0f, 0.5f, 270f));
        var dataSet = tracker.CreateDataSet();
        dataSet.Load(file);
        tracker.ActivateDataSet(dataSet);
        tracker.Start();
        var targets = w.Runtime.Trackers.StateManager.GetTrackableBehaviours().ToDictionary(b => b.TrackableName);

        Press(w, input, KeyCode.F);
        // `Forced` is nullable, and null means the target is left to the camera; the cast makes
        // both sides the same type.
        Assert.Equal((TrackableStatus?)TrackableStatus.TRACKED, targets["Ahead"].Forced);
        Assert.Equal(TrackableStatus.TRACKED, targets["Ahead"].CurrentStatus);
        Assert.Null(targets["Aside"].Forced);

        w.CameraObject.transform.eulerAngles = new Vector3(0f, 80f, 0f);
        Press(w, input, KeyCode.X);
        Assert.Equal((TrackableStatus?)TrackableStatus.NO_POSE, targets["Aside"].Forced);
        Assert.Equal(TrackableStatus.NO_POSE, targets["Aside"].CurrentStatus);

        Press(w, input, KeyCode.Z);
        Assert.All(targets.Values, t => Assert.Null(t.Forced));
        Assert.Equal(
            ["AR device: Ahead held found", "AR device: Aside held lost", "AR device: every target left to the camera"],
            w.Lines("AR device:"));
    }

    [Fact]
    public void R_Held_Holds_Relocalising_And_P_Drops_The_Positional_Tracker()
    {
        var (w, controls, input) = Device();
        using var _w = w;
        w.Runtime.Trackers.InitPositionalDeviceTracker()!.Start();
        w.Step();
        Assert.Equal((TrackableStatus.TRACKED, StatusInfo.NORMAL), w.Runtime.DevicePose);

        input.Key(KeyCode.R);
        w.Step(3);
        Assert.True(w.Runtime.HoldRelocalizing);
        Assert.Equal((TrackableStatus.TRACKED, StatusInfo.RELOCALIZING), w.Runtime.DevicePose);
        input.Key(KeyCode.R, false);
        w.Step(2);
        Assert.Equal((TrackableStatus.TRACKED, StatusInfo.NORMAL), w.Runtime.DevicePose);

        // Switched off while R is held, the controls let go of the hold.
        input.Key(KeyCode.R);
        w.Step();
        controls.enabled = false;
        // No frame is stepped after the disable, so the hold must be released by the disabling
        // itself, not by a later update.
        Assert.False(w.Runtime.HoldRelocalizing);
        controls.enabled = true;
        input.Key(KeyCode.R, false);

        Press(w, input, KeyCode.P);
        w.Step();
        Assert.Null(w.Runtime.Trackers.GetPositionalDeviceTracker());
        Assert.False(ARConfiguration.Instance.HasPositionalTracker);
        Assert.Equal((TrackableStatus.NO_POSE, StatusInfo.UNKNOWN), w.Runtime.DevicePose);
    }

    /// <summary>
    /// Holds the key for one frame and leaves it up for another, so that the next press counts as a
    /// new one.
    /// </summary>
    private static void Press(ARWorld w, ScriptedInput input, KeyCode key)
    {
        input.Key(key);
        w.Step();
        input.Key(key, false);
        w.Step();
    }
}
