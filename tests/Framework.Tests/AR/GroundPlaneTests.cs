/*
 * Drives the plane manager through a simulated AR world and reads the results from its events, the
 * object positions and the captured log. Each test creates its own ARWorld, most of them pass it
 * to Scene, which wires the manager, plane finder and content cube, and then StartAR begins the
 * session. LookDown aims the camera at or away from the floor, and stepping the world lets the new
 * pose take effect before anything is asserted. The auto-start flag has to be chosen before
 * StartAR, because it decides whether a positional tracker is running when support is judged.
 */
using Engine;
using Framework.AR;
using Platform.AR;

namespace Framework.Tests.AR;

/// <summary>Ground-plane placement: support, hits, placement and the reset after relocalising.</summary>
public class GroundPlaneTests
{
    /// <summary>
    /// With auto-start off and no tracker initialised by hand, the manager finds none at all. That
    /// answer is a single false event, unlike the next test, where a tracker exists but is not
    /// running.
    /// </summary>
    [Fact]
    public void Without_A_Positional_Tracker_Ground_Plane_Is_Unsupported()
    {
        using var w = new ARWorld(launch: null);
        var (plane, support) = Scene(w, autoStart: false);

        w.StartAR();

        Assert.Equal([false], support);
        Assert.False(plane.IsSupport());
        Assert.Contains("PositionalDeviceTracker returned null. GroundPlane not supported on this device.", w.Lines("PositionalDeviceTracker"));
    }

    [Fact]
    public void A_Stopped_Positional_Tracker_Logs_The_Error_And_Raises_No_Support_Event()
    {
        using var w = new ARWorld(launch: null);
        var (plane, support) = Scene(w, autoStart: false);
        // Initialising without starting gives the third state between missing and running:
        // IsSupport already answers true, yet an error is logged and the support list stays empty.
        Assert.NotNull(w.Runtime.Trackers.InitPositionalDeviceTracker());

        w.StartAR();

        Assert.Empty(support);
        Assert.True(plane.IsSupport());
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Text == PlaneManager.NoDeviceTracker);
    }

    [Fact]
    public void A_Running_Tracker_Supports_Ground_Plane_And_Mode_Switches_Only_Take_True()
    {
        using var w = new ARWorld(launch: null);
        var (plane, support) = Scene(w, autoStart: true);
        w.StartAR();
        Assert.Equal([true], support);

        // The false call comes first, so a switch made on false would show as a mode other than
        // GROUND. The true call then has to change the mode and also disable the plane finder.
        plane.SetMidAirMode(false);
        Assert.Equal(PlaneMode.GROUND, PlaneManager.CurrentPlaneMode);
        plane.SetMidAirMode(true);
        Assert.Equal(PlaneMode.MIDAIR, PlaneManager.CurrentPlaneMode);
        Assert.False(plane.planeFinder!.enabled);
    }

    [Fact]
    public void The_Track_Event_Is_True_Only_In_Frames_With_An_Automatic_Hit()
    {
        using var w = new ARWorld(launch: null);
        var (plane, _) = Scene(w, autoStart: true);
        var track = new List<bool>();
        plane.trackEvent += track.Add;
        w.StartAR();
        w.Step();
        // Drops what the start and the first frame raised, so the list holds exactly one entry for
        // each of the four frames stepped below.
        track.Clear();

        LookDown(w, true);
        w.Step(2);
        LookDown(w, false);
        w.Step(2);

        Assert.Equal([true, true, false, false], track);
    }

    [Fact]
    public void The_Indicator_Follows_The_Centre_Hit_And_Shows_Only_In_Hit_Frames()
    {
        using var w = new ARWorld(launch: null);
        var (plane, _) = Scene(w, autoStart: true);
        var indicator = GameObject.CreatePrimitive(PrimitiveType.Cylinder);
        plane.planeFinder!.PlaneIndicator = indicator;
        w.StartAR();

        LookDown(w, true);
        w.Step();
        var at = indicator.transform.position;
        // From 1.5 above the floor, a ray pitched 45 degrees down lands 1.5 ahead, since the
        // tangent of 45 degrees is 1. Rounding to three decimals absorbs the float error of the
        // rotation.
        Assert.Equal((0f, 0f, 1.5f), (MathF.Round(at.x, 3), MathF.Round(at.y, 3), MathF.Round(at.z, 3)));
        Assert.True(indicator.GetComponent<Renderer>()!.enabled);

        // A yaw of 90 degrees turns the same ray from +z to +x, so the expected hit moves from (0,
        // 0, 1.5) to (1.5, 0, 0). This proves that the indicator is moved again and not just
        // placed once.
        w.CameraObject.transform.eulerAngles = new Vector3(45f, 90f, 0f);
        w.Step();
        at = indicator.transform.position;
        Assert.Equal((1.5f, 0f, 0f), (MathF.Round(at.x, 3), MathF.Round(at.y, 3), MathF.Round(at.z, 3)));

        LookDown(w, false);
        w.Step();
        Assert.False(indicator.GetComponent<Renderer>()!.enabled);
    }

    /// <summary>
    /// Both rows click the same floor point with the same camera, so the tracking status alone
    /// decides whether the cube's renderer is switched on.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_Floor_Click_Places_The_Content_Only_While_Tracked_And_Normal(bool relocalizing, bool placed)
    {
        using var w = new ARWorld(launch: null);
        var (plane, _) = Scene(w, autoStart: true);
        w.StartAR();
        LookDown(w, true);
        w.Runtime.HoldRelocalizing = relocalizing;
        w.Step(2);

        // The click takes screen pixels, and half the width and height is the view's centre, the
        // point LookDown aims at the floor.
        plane.planeFinder!.PerformHitTest(new Vector3(Screen.width / 2f, Screen.height / 2f, 0f));

        var renderer = plane.planeAugmentation!.GetComponent<Renderer>()!;
        Assert.Equal(placed, renderer.enabled);
        if (placed)
        {
            var at = plane.planeAugmentation.transform.position;
            Assert.Equal(0f, at.y, 3);
            Assert.InRange(at.z, 0.5f, 10f);
        }
    }

    [Fact]
    public void After_A_Scene_Reset_The_Next_Floor_Click_Places_The_Content_At_The_New_Hit()
    {
        using var w = new ARWorld(launch: null);
        var (plane, _) = Scene(w, autoStart: true);
        w.StartAR();
        LookDown(w, true);
        w.Step(2);
        var centre = new Vector3(Screen.width / 2f, Screen.height / 2f, 0f);
        plane.planeFinder!.PerformHitTest(centre);

        plane.ResetScene();
        // The position changes but the 45 degree pitch from LookDown stays, so the new hit is the
        // old one shifted by 3 in x: (3, 0, 1.5). The step afterwards lets the moved pose reach
        // the tracker before the click.
        w.CameraObject.transform.position = new Vector3(3f, 1.5f, 0f);
        w.Step();
        plane.planeFinder.PerformHitTest(centre);

        var at = plane.planeAugmentation!.transform.position;
        Assert.Equal((3f, 0f, 1.5f), (MathF.Round(at.x, 3), MathF.Round(at.y, 3), MathF.Round(at.z, 3)));
        Assert.True(plane.planeAugmentation.GetComponent<Renderer>()!.enabled);
    }

    [Fact]
    public void A_Missing_Hit_Logs_Its_Error()
    {
        using var w = new ARWorld(launch: null);
        var (plane, _) = Scene(w, autoStart: true);
        w.StartAR();

        plane.HandleInteractiveHitTest(null);

        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Text == "Invalid hit test result!");
    }

    /// <summary>
    /// The rows lie on both sides of the ten-second limit: 9 seconds must leave everything alone,
    /// while 10.2 must reset the trackers first and then the scene, exactly once.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10.2, true)]
    public void Relocalising_For_Ten_Seconds_Resets_Trackers_And_Scene(double seconds, bool reset)
    {
        using var w = new ARWorld(launch: null);
        var (plane, _) = Scene(w, autoStart: true);
        w.StartAR();
        w.Log.Clear();

        w.Runtime.HoldRelocalizing = true;
        w.Run(seconds);
        w.Runtime.HoldRelocalizing = false;
        // Two more seconds after the hold ends would reveal a late or repeated reset, which the
        // log lines and the Resets count below would catch.
        w.Run(2);

        Assert.Equal(reset ? ["ResetTrackers() called.", "ResetScene() called."] : [], w.Lines("Reset"));
        Assert.Equal(reset ? 1 : 0, w.Runtime.Trackers.GetPositionalDeviceTracker()!.Resets);
        Assert.Contains("PlaneManager.OnDevicePoseStatusChanged(TRACKED, RELOCALIZING)", w.Lines("PlaneManager.OnDevicePose"));
        _ = plane;
    }

    [Fact]
    public void Set_Active_Tracker_Switches_Only_On_A_Change()
    {
        using var w = new ARWorld(launch: null);
        var place = w.Add<ARPlaceEvent>();
        place.vuforia = new GameObject("AR root");
        int changes = 0;
        var watcher = place.vuforia.AddComponent<EnableCounter>();
        watcher.Changed += () => changes++;
        w.Step();
        // Discards notifications from the set-up frame. The root is active at this point, so true
        // changes nothing, the first false disables it and the second false finds it already off,
        // which makes one change.
        changes = 0;

        place.SetActiveTracker(true);
        place.SetActiveTracker(false);
        place.SetActiveTracker(false);

        Assert.Equal(1, changes);
    }

    /// <summary>
    /// Puts the camera 1.5 above the origin. A positive pitch looks down, so 45 meets the floor,
    /// while -10 points above the horizon and its centre ray never does.
    /// </summary>
    private static void LookDown(ARWorld w, bool down)
    {
        w.CameraObject.transform.position = new Vector3(0f, 1.5f, 0f);
        w.CameraObject.transform.eulerAngles = new Vector3(down ? 45f : -10f, 0f, 0f);
    }

    /// <summary>
    /// Builds the objects but leaves StartAR to the caller, who can still add handlers or trackers
    /// first. The returned list is the live one that the support event appends to, so it fills up
    /// after this method has returned.
    /// </summary>
    private static (PlaneManager Plane, List<bool> Support) Scene(ARWorld w, bool autoStart)
    {
        ARConfiguration.Instance.DeviceTrackerAutoStart = autoStart;
        w.Add<ModelTargetsManager>();
        var finder = w.Add<PlaneFinderBehaviour>("Plane Finder");
        finder.gameObject.AddComponent<ContentPositioningBehaviour>();
        var plane = w.Add<PlaneManager>("Plane Manager");
        plane.planeFinder = finder;
        plane.planeAugmentation = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var support = new List<bool>();
        plane.checkSupportEvent += support.Add;
        w.Step();
        // Clears the set-up messages so that log assertions see what the test itself caused.
        w.Log.Clear();
        return (plane, support);
    }

    /// <summary>
    /// Reports both directions through one event, so a test can count real activity changes of the
    /// object it sits on. The null-conditional call covers an OnEnable that runs before anyone has
    /// subscribed.
    /// </summary>
    private sealed class EnableCounter : Behaviour
    {
        public event Action? Changed;

        protected override void OnEnable() => Changed?.Invoke();

        protected override void OnDisable() => Changed?.Invoke();
    }
}
