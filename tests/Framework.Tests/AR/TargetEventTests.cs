/*
 * Checks how changes in a target's tracking status become calls to the Lua globals OnTrackingFound
 * and OnTrackingLost, or to the default show and hide handling without Lua. Most tests call
 * Activate, which writes a small dataset, loads it and returns its only target. They then set the
 * target's Forced status, or turn the camera, and step a frame so that the change is delivered.
 * The resulting calls are compared as one string that begins with "started" from the AR start,
 * unless a script restart has emptied the list.
 */
using Engine;
using Framework.AR;
using Platform.AR;

namespace Framework.Tests.AR;

/// <summary>Targets found and lost reach the scripts through "OnTrackingFound" and "OnTrackingLost".</summary>
public class TargetEventTests
{
    [Fact]
    public void A_Model_Target_Found_Twice_Is_Looked_Up_Once_And_Called_Twice_With_Its_Name()
    {
        using var w = DatasetTests.Started(out var manager);
        var target = Activate(w, manager);

        target.Forced = TrackableStatus.TRACKED;
        w.Step();
        // A replaced global is not seen: the handler keeps the function it looked up.
        w.Eval("OnTrackingFound = function() calls[#calls + 1] = 'replaced' end");
        target.Forced = TrackableStatus.NO_POSE;
        w.Step();
        target.Forced = TrackableStatus.TRACKED;
        w.Step();

        // The second find still says "found(Lander)" and not "replaced", which shows that the
        // function from the first event was kept.
        Assert.Equal("started,found(Lander),lost(Lander),found(Lander)", w.Calls);
    }

    [Fact]
    public void A_Global_Defined_After_The_First_Event_Is_Found_At_The_Next()
    {
        using var w = DatasetTests.Started(out var manager);
        var target = Activate(w, manager);
        // With the global missing, the first find calls nothing and the failed lookup must not be
        // remembered. That is why the expected list goes from "started" straight to
        // "lost(Lander)".
        w.Eval("OnTrackingFound = nil");
        target.Forced = TrackableStatus.TRACKED;
        w.Step();
        target.Forced = TrackableStatus.NO_POSE;
        w.Step();

        w.Eval("OnTrackingFound = function(n) calls[#calls + 1] = 'late(' .. n .. ')' end");
        target.Forced = TrackableStatus.TRACKED;
        w.Step();

        Assert.Equal("started,lost(Lander),late(Lander)", w.Calls);
    }

    [Fact]
    public void An_Object_Target_Calls_The_Globals_Without_Arguments()
    {
        using var w = DatasetTests.Started(out _);
        var tracker = w.Runtime.Trackers.GetObjectTracker()!;
        var dataSet = tracker.CreateDataSet();
        dataSet.Load(Datasets.Write(w, "sets/objects.xml", ("ObjectTarget", "Box")));
        tracker.ActivateDataSet(dataSet);
        tracker.Start();
        var target = w.Runtime.Trackers.StateManager.GetTrackableBehaviours().Single();
        // This handler passes no target name, so the calls below read "found" and "lost" without
        // "(Box)".
        target.gameObject.AddComponent<ObjectARRecoTrackableEventHandler>();
        w.Step();

        target.Forced = TrackableStatus.TRACKED;
        w.Step();
        target.Forced = TrackableStatus.NO_POSE;
        w.Step();

        Assert.Equal("started,found,lost", w.Calls);
    }

    /// <summary>
    /// Without device tracking, a target that leaves the view loses its pose and is reported lost.
    /// With it, the status becomes EXTENDED_TRACKED and no lost call is made.
    /// </summary>
    [Theory]
    [InlineData(false, TrackableStatus.NO_POSE, "started,found(Lander),lost(Lander)")]
    [InlineData(true, TrackableStatus.EXTENDED_TRACKED, "started,found(Lander)")]
    public void A_Target_In_View_Is_Tracked_And_Leaving_View_Keeps_It_Only_While_The_Device_Is_Tracked(
        bool deviceTracking, TrackableStatus afterTurning, string calls)
    {
        using var w = DatasetTests.Started(out var manager);
        if (deviceTracking)
        {
            w.Runtime.Trackers.InitPositionalDeviceTracker()!.Start();
        }

        var target = Activate(w, manager, facingCamera: true);
        w.Step();
        Assert.Equal(TrackableStatus.TRACKED, target.CurrentStatus);

        // Half a turn about the vertical axis makes the camera look along -z, which puts the
        // target at z = 2 behind it.
        w.CameraObject.transform.eulerAngles = new Vector3(0f, 180f, 0f);
        w.Step();

        Assert.Equal(afterTurning, target.CurrentStatus);
        Assert.Equal(calls, w.Calls);
    }

    [Fact]
    public void A_Target_In_View_When_Its_Dataset_Is_Activated_At_The_Start_Is_Reported_Found()
    {
        using var w = new ARWorld();
        var manager = w.Add<ModelTargetsManager>();
        w.Step();
        string file = Datasets.Write(w, "sets/lander.xml", ("ModelTarget", "Lander"));
        Datasets.WritePoses(file, ("Lander", 0f, 0f, 2f, 180f));

        // Activated by a start handler, inside the runtime's own frame step, before its event handler has started.
        w.Runtime.RegisterVuforiaStartedCallback(() =>
        {
            manager.LoadDataSetFromStorage(file);
            manager.ActivateDataSet("lander");
        });
        w.StartAR();
        // The status is already TRACKED when the target's event handler starts, so the handler has
        // to report the current state and not just later changes.
        w.Step(2);

        Assert.Equal(TrackableStatus.TRACKED, w.Runtime.Trackers.StateManager.GetTrackableBehaviours().Single().CurrentStatus);
        Assert.Equal("started,found(Lander)", w.Calls);
    }

    [Fact]
    public void A_Target_Facing_Away_Or_Out_Of_Range_Is_Not_Tracked()
    {
        using var w = DatasetTests.Started(out var manager);
        // The target stands 2 units ahead with a yaw of 0, so it looks the same way as the camera
        // and shows its back.
        var target = Activate(w, manager, facingCamera: false);
        w.Step();
        Assert.Equal(TrackableStatus.NO_POSE, target.CurrentStatus);
    }

    [Fact]
    public void Without_Lua_The_Default_Handling_Shows_And_Hides_The_Target_Contents()
    {
        // A null launch runs the world without scripts, leaving the default handling, which
        // switches the renderers below the target.
        using var w = new ARWorld(launch: null);
        var manager = w.Add<ModelTargetsManager>();
        w.Step();
        w.StartAR();
        var target = Activate(w, manager);
        var model = GameObject.CreatePrimitive(PrimitiveType.Cube);
        model.transform.SetParent(target.transform, false);

        target.Forced = TrackableStatus.TRACKED;
        w.Step();
        Assert.True(model.GetComponent<Renderer>()!.enabled);
        target.Forced = TrackableStatus.NO_POSE;
        w.Step();

        Assert.False(model.GetComponent<Renderer>()!.enabled);
    }

    [Fact]
    public void The_Handlers_Call_The_New_Globals_After_A_Script_Only_Restart()
    {
        using var w = DatasetTests.Started(out var manager);
        var target = Activate(w, manager);
        target.Forced = TrackableStatus.TRACKED;
        w.Step();

        // The found event before the restart makes the handler keep a function from the old script
        // state. After the restart it must look up the new one, and the fresh list holds only the
        // lost call.
        w.Lua.RequestToRestart();
        w.Lua.Update();
        target.Forced = TrackableStatus.NO_POSE;
        w.Step();

        Assert.Equal("lost(Lander)", w.Calls);
    }

    /// <summary>
    /// Loads a dataset with one model target and returns that target once its components have had a
    /// frame to start. The dataset name "lander" comes from the file name. With facingCamera null
    /// no pose is written, so tests set the status through Forced; otherwise the target is placed 2
    /// units ahead, and the pose must be written before the load. Single fails if other targets are
    /// present.
    /// </summary>
    private static TrackableBehaviour Activate(ARWorld w, ModelTargetsManager manager, bool? facingCamera = null)
    {
        string file = Datasets.Write(w, "sets/lander.xml", ("ModelTarget", "Lander"));
        if (facingCamera is { } facing)
        {
            // The camera starts at the origin looking along +z; a target faces along its own forward axis.
            Datasets.WritePoses(file, ("Lander", 0f, 0f, 2f, facing ? 180f : 0f));
        }

        manager.LoadDataSetFromStorage(file);
        manager.ActivateDataSet("lander");
        var target = w.Runtime.Trackers.StateManager.GetTrackableBehaviours().Single();
        Assert.Equal("Lander", target.name);
        w.Step();
        return target;
    }
}
