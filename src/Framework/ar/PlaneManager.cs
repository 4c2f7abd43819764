/*
 * Places content on detected planes or in mid-air and recovers when AR loses its position.
 * PlaneManager registers with the AR runtime and the plane finder in Start; pose reports then fill
 * the static status values, which decide whether a hit may place anything. Automatic hits only
 * mark the current frame, which LateUpdate turns into the hit flag, the indicator's visibility and
 * the track event, while interactive hits do the placing according to the current mode. Long
 * relocalising runs out a timer, and Update then resets trackers and scene. ARPlaceEvent offers
 * just the hit flag, events and object switch.
 */
using Engine;
using Platform.AR;

namespace Framework.AR;

/// <summary>Where placed content goes.</summary>
#pragma warning disable CA1707 // The names are the scripts' own.
public enum PlaneMode
{
    /// <summary>
    /// An interactive hit moves the augmentation onto the plane anchor, shows it and turns it to
    /// the camera.
    /// </summary>
    GROUND = 0,
    /// <summary>
    /// SetMode disables the plane finder for this mode; content is placed through
    /// PlaceObjectInMidAir instead.
    /// </summary>
    MIDAIR = 1,
    /// <summary>
    /// An interactive hit positions the content at the plane anchor, and the touch handler may
    /// rotate the product.
    /// </summary>
    PLACEMENT = 2,
}
#pragma warning restore CA1707

/// <summary>The product-placement component of the AR scene: whether the product is placed, and its anchor.</summary>
public sealed class ProductPlacement : Behaviour
{
    /// <summary>
    /// While false in placement mode, automatic hits keep the product off its anchor and an
    /// interactive hit turns rotation on.
    /// </summary>
    public bool IsPlaced { get; set; }

    public void Reset() => IsPlaced = false;

    /// <summary>Takes the product off its anchor so it follows the surface.</summary>
    public void DetachProductFromAnchor()
    {
        if (transform.parent != null)
        {
            // True keeps the world pose, so the product does not jump when it loses its parent.
            transform.SetParent(null, true);
        }
    }
}

/// <summary>The touch handler of the AR scene: the switch for turning the placed product with the fingers.</summary>
public sealed class TouchHandler : Behaviour
{
    public bool enableRotation { get; set; }
}

/// <summary>Ground-plane placement: modes, the tracking status, hit handling, resets after relocalising, the surface
/// indicator and the scripts' events.</summary>
/// <remarks>The reset timer is a due time checked each frame; 10 s of continuous relocalising resets the trackers and
/// the scene in the next frame. The static members keep their values across scene loads. Main thread only.</remarks>
public sealed class PlaneManager : Behaviour
{
    public const string NoDeviceTracker = "The Ground Plane feature requires the Device Tracker to be started. Please enable it in the Vuforia Configuration or start it at runtime through the scripting API.";

    private readonly OneShotTimer timer = new(10000);
    /// <summary>
    /// Cleared only after both resets in Update have returned, so a reset that throws is tried
    /// again in the next frame.
    /// </summary>
    private bool timerFinished;
    /// <summary>
    /// No frame has the number -1, so no hit is reported before the first one arrives.
    /// </summary>
    private int automaticHitTestFrameCount = -1;
    private StateManager? stateManager;
    private SmartTerrain? smartTerrain;
    private PositionalDeviceTracker? positionalDeviceTracker;
    private ContentPositioningBehaviour? contentPositioningBehaviour;
    private TouchHandler? touchHandler;
    private ProductPlacement? productPlacement;
    /// <summary>
    /// Taken from the augmentation's parents in Start, then replaced by the positioner's stage
    /// after each ground hit.
    /// </summary>
    private AnchorBehaviour? planeAnchor;
    /// <summary>
    /// True until AR starts without one of the two trackers; nothing sets it back, so an early
    /// IsSupport call also answers true.
    /// </summary>
    private bool isSupport = true;

    /// <summary>
    /// Statics outlive the scene, so a world reset has to put them back to their initial values by
    /// hand.
    /// </summary>
    static PlaneManager() => FrameHost.WorldReset += () =>
    {
        CurrentPlaneMode = PlaneMode.GROUND;
        GroundPlaneHitReceived = false;
        StatusCached = TrackableStatus.NO_POSE;
        StatusInfoCached = StatusInfo.UNKNOWN;
    };

    public static PlaneMode CurrentPlaneMode { get; set; } = PlaneMode.GROUND;

    public static bool GroundPlaneHitReceived { get; private set; }

    public static TrackableStatus StatusCached { get; private set; } = TrackableStatus.NO_POSE;

    public static StatusInfo StatusInfoCached { get; private set; } = StatusInfo.UNKNOWN;

    /// <summary>
    /// The "or" belongs to the pattern and binds before &amp;&amp;, so NORMAL is required for both
    /// TRACKED and EXTENDED_TRACKED.
    /// </summary>
    public static bool TrackingStatusIsTrackedAndNormal =>
        StatusCached is TrackableStatus.TRACKED or TrackableStatus.EXTENDED_TRACKED && StatusInfoCached == StatusInfo.NORMAL;

    /// <summary>
    /// Also accepts LIMITED with UNKNOWN, but not LIMITED with RELOCALIZING. This wider test only
    /// lets the indicator show; placing needs the stricter one above.
    /// </summary>
    public static bool TrackingStatusIsTrackedOrLimited =>
        TrackingStatusIsTrackedAndNormal || (StatusCached == TrackableStatus.LIMITED && StatusInfoCached == StatusInfo.UNKNOWN);

    public PlaneFinderBehaviour? planeFinder { get; set; }

    public GameObject? planeAugmentation { get; set; }

    /// <summary>Switched on and off by <see cref="SetActiveTracker"/>.</summary>
    public GameObject? vuforia { get; set; }

    public event Action? clickEvent;

    /// <summary>
    /// Raised from OnVuforiaStarted: true when both trackers exist and the device tracker is
    /// active, false when either is missing. An inactive device tracker logs an error and raises
    /// nothing.
    /// </summary>
    public event Action<bool>? checkSupportEvent;

    public event Action<bool>? trackEvent;

    public bool IsSupport() => isSupport;

    public void HandleAutomaticHitTest(HitTestResult result)
    {
        _ = result;
        // The hit's position is not used here; only the frame number is kept, for LateUpdate to
        // compare.
        automaticHitTestFrameCount = Time.frameCount;
        if (CurrentPlaneMode == PlaneMode.PLACEMENT && productPlacement != null && !productPlacement.IsPlaced)
        {
            productPlacement.DetachProductFromAnchor();
        }
    }

    public void HandleInteractiveHitTest(HitTestResult? result)
    {
        if (result is null)
        {
            EngineLog.Error("Invalid hit test result!");
            return;
        }

        EngineLog.Info("HandleInteractiveHitTest() called.");
        // Looked up again at each hit, so a changed plane finder is respected. Without a
        // positioner the hit is dropped.
        contentPositioningBehaviour = planeFinder != null ? planeFinder.GetComponent<ContentPositioningBehaviour>() : null;
        if (contentPositioningBehaviour == null)
        {
            return;
        }

        contentPositioningBehaviour.DuplicateStage = false;
        switch (CurrentPlaneMode)
        {
            // Without normal tracking neither case matches and the hit does nothing. MIDAIR has no
            // case here at all.
            case PlaneMode.GROUND when TrackingStatusIsTrackedAndNormal:
                contentPositioningBehaviour.AnchorStage = planeAnchor;
                contentPositioningBehaviour.PositionContentAtPlaneAnchor(result);
                // Read back because positioning may leave another stage there; the next hit starts
                // from this one.
                planeAnchor = contentPositioningBehaviour.AnchorStage;
                if (planeAugmentation != null)
                {
                    if (planeAnchor != null && planeAugmentation.transform.parent != planeAnchor.transform)
                    {
                        planeAugmentation.transform.SetParent(planeAnchor.transform, false);
                    }

                    // On its anchor, at the hit: a reset of the scene moved it to the world's origin.
                    if (planeAnchor != null)
                    {
                        planeAugmentation.transform.localPosition = Vector3.zero;
                    }

                    DefaultTrackableEventHandler.SetShown(planeAugmentation, true);
                    // Comes after the move, since the direction is worked out from the content's
                    // new position.
                    TurnToCamera(planeAugmentation.transform);
                }

                break;
            case PlaneMode.PLACEMENT when TrackingStatusIsTrackedAndNormal:
                contentPositioningBehaviour.PositionContentAtPlaneAnchor(result);
                if (productPlacement != null && !productPlacement.IsPlaced && touchHandler != null)
                {
                    touchHandler.enableRotation = true;
                }

                break;
        }
    }

    public void PlaceObjectInMidAir(Transform midAirTransform)
    {
        if (CurrentPlaneMode != PlaneMode.MIDAIR)
        {
            return;
        }

        EngineLog.Info("PlaceObjectInMidAir() called.");
        if (TrackingStatusIsTrackedAndNormal && planeFinder != null && planeFinder.GetComponent<ContentPositioningBehaviour>() is { } positioner)
        {
            positioner.PositionContentAtMidAirAnchor(midAirTransform);
        }
    }

    public void SetGroundMode(bool active)
    {
        // False is ignored here and in the two methods below: it does not leave the mode, so only
        // the call that chooses a mode has an effect.
        if (active)
        {
            SetMode(PlaneMode.GROUND);
        }
    }

    public void SetMidAirMode(bool active)
    {
        if (active)
        {
            SetMode(PlaneMode.MIDAIR);
        }
    }

    public void SetPlacementMode(bool active)
    {
        if (active)
        {
            SetMode(PlaneMode.PLACEMENT);
        }
    }

    public void ResetScene()
    {
        EngineLog.Info("ResetScene() called.");
        if (planeAugmentation != null)
        {
            // This is the world position, so the content leaves its anchor's spot while staying
            // its child; the next ground hit zeroes the local position again.
            planeAugmentation.transform.position = Vector3.zero;
            planeAugmentation.transform.eulerAngles = Vector3.zero;
            DefaultTrackableEventHandler.SetShown(planeAugmentation, false);
        }

        if (productPlacement != null)
        {
            productPlacement.Reset();
            productPlacement.DetachProductFromAnchor();
        }

        if (touchHandler != null)
        {
            // Goes off even in placement mode. The product now counts as not placed, so the next
            // interactive hit with normal tracking turns rotation on again.
            touchHandler.enableRotation = false;
        }
    }

    public void ResetTrackers()
    {
        EngineLog.Info("ResetTrackers() called.");
        var trackers = ARRuntime.Instance.Trackers;
        smartTerrain = trackers.GetSmartTerrain();
        positionalDeviceTracker = trackers.GetPositionalDeviceTracker();
        // Smart terrain is stopped around the device tracker's reset and started afterwards; keep
        // this order. A tracker the device lacks is skipped.
        smartTerrain?.Stop();
        positionalDeviceTracker?.Reset();
        smartTerrain?.Start();
    }

    public void HitScreen() => clickEvent?.Invoke();

    public void SetActiveTracker(bool value)
    {
        if (vuforia != null && vuforia.activeSelf != value)
        {
            vuforia.SetActive(value);
        }
    }

    protected override void Start()
    {
        var runtime = ARRuntime.Instance;
        // Each of these four registrations has its counterpart in OnDestroy; a new one needs both.
        runtime.RegisterVuforiaStartedCallback(OnVuforiaStarted);
        runtime.RegisterOnPauseCallback(OnVuforiaPaused);
        runtime.RegisterTrackerStartedCallback(OnTrackerStarted);
        runtime.RegisterDevicePoseStatusChangedCallback(OnDevicePoseStatusChanged);
        // The finder must be assigned before Start runs, as one set later gets neither the
        // automatic mode nor the handlers.
        if (planeFinder != null)
        {
            planeFinder.HitTestMode = HitTestMode.AUTOMATIC;
            planeFinder.OnAutomaticHitTest += HandleAutomaticHitTest;
            planeFinder.OnInteractiveHitTest += HandleInteractiveHitTest;
        }

        // Either search may find nothing, so every use of these two fields tests for null.
        productPlacement = FindObjectOfType<ProductPlacement>();
        touchHandler = FindObjectOfType<TouchHandler>();
        if (planeAugmentation != null)
        {
            planeAnchor = planeAugmentation.GetComponentInParent<AnchorBehaviour>();
            DefaultTrackableEventHandler.SetShown(planeAugmentation, false);
        }
    }

    protected override void Update()
    {
        // Expire is true for one call only and stops the timer, so one long relocalising leads to
        // one reset until a new report starts it again.
        if (timer.Expire())
        {
            timerFinished = true;
        }

        if (timerFinished)
        {
            ResetTrackers();
            ResetScene();
            timerFinished = false;
        }
    }

    protected override void LateUpdate()
    {
        // A hit in frame 120 gives true in that frame's LateUpdate; frame 121 without a new hit
        // gives false.
        GroundPlaneHitReceived = automaticHitTestFrameCount == Time.frameCount;
        if (planeFinder != null && planeFinder.PlaneIndicator is { } indicator)
        {
            // The indicator needs a hit in this very frame. In placement mode a finger on the
            // screen hides it, and in mid-air mode it stays hidden.
            bool show = TrackingStatusIsTrackedOrLimited && GroundPlaneHitReceived
                && (CurrentPlaneMode == PlaneMode.GROUND || (CurrentPlaneMode == PlaneMode.PLACEMENT && Input.touchCount == 0));
            // Only the drawing components are switched, including those on inactive children; the
            // indicator object itself keeps its active state.
            foreach (var renderer in indicator.GetComponentsInChildren<Renderer>(true))
            {
                renderer.enabled = show;
            }

            foreach (var canvas in indicator.GetComponentsInChildren<Engine.UI.Canvas>(true))
            {
                canvas.enabled = show;
            }
        }

        trackEvent?.Invoke(GroundPlaneHitReceived);
    }

    protected override void OnDestroy()
    {
        EngineLog.Info("OnDestroy() called.");
        if (ARRuntime.HasInstance)
        {
            var runtime = ARRuntime.Instance;
            runtime.UnregisterVuforiaStartedCallback(OnVuforiaStarted);
            runtime.UnregisterOnPauseCallback(OnVuforiaPaused);
            runtime.UnregisterTrackerStartedCallback(OnTrackerStarted);
            runtime.UnregisterDevicePoseStatusChangedCallback(OnDevicePoseStatusChanged);
        }

        checkSupportEvent = null;
    }

    private static void TurnToCamera(Transform t)
    {
        if (Camera.main is { } camera)
        {
            var to = camera.transform.position - t.position;
            // Dropping the height keeps the content upright. With the camera at (3, 2, 4) and
            // content at the origin, the direction is (3, 0, 4), normalised to (0.6, 0, 0.8).
            to.y = 0f;
            // Below about 0.001 units of horizontal distance there is no usable direction, so the
            // old rotation stays.
            if (to.sqrMagnitude > 1e-6f)
            {
                t.rotation = Quaternion.LookRotation(to.normalized, Vector3.up);
            }
        }
    }

    private static void OnVuforiaPaused(bool paused) => EngineLog.Info("OnVuforiaPaused(" + (paused ? "True" : "False") + ") called.");

    private void SetMode(PlaneMode mode)
    {
        CurrentPlaneMode = mode;
        if (planeFinder != null)
        {
            planeFinder.enabled = mode is PlaneMode.GROUND or PlaneMode.PLACEMENT;
        }

        if (touchHandler != null)
        {
            // Choosing placement allows rotation at once, before any hit; either other mode turns
            // it off.
            touchHandler.enableRotation = mode == PlaneMode.PLACEMENT;
        }
    }

    private void OnVuforiaStarted()
    {
        EngineLog.Info("OnVuforiaStarted() called.");
        var trackers = ARRuntime.Instance.Trackers;
        stateManager = trackers.GetStateManager();
        positionalDeviceTracker = trackers.GetPositionalDeviceTracker();
        smartTerrain = trackers.GetSmartTerrain();
        // Both trackers exist, so the device counts as supported; what remains is whether the
        // device tracker runs. Terrain is started only when it does.
        if (positionalDeviceTracker is not null && smartTerrain is not null)
        {
            if (positionalDeviceTracker.IsActive)
            {
                if (!smartTerrain.IsActive)
                {
                    smartTerrain.Start();
                }

                checkSupportEvent?.Invoke(isSupport);
            }
            else
            {
                EngineLog.Error(NoDeviceTracker);
            }

            return;
        }

        // Tested separately from smart terrain so that a device lacking both logs both.
        if (positionalDeviceTracker is null)
        {
            EngineLog.Info("PositionalDeviceTracker returned null. GroundPlane not supported on this device.");
        }

        if (smartTerrain is null)
        {
            EngineLog.Info("SmartTerrain returned null. GroundPlane not supported on this device.");
        }

        // Set before the event, so a handler that calls IsSupport already gets false.
        isSupport = false;
        checkSupportEvent?.Invoke(false);
    }

    private void OnTrackerStarted()
    {
        EngineLog.Info("PlaneManager.OnTrackerStarted() called.");
        var trackers = ARRuntime.Instance.Trackers;
        positionalDeviceTracker = trackers.GetPositionalDeviceTracker();
        smartTerrain = trackers.GetSmartTerrain();
        // Unlike OnVuforiaStarted, a missing tracker ends this quietly: neither isSupport nor the
        // support event is touched.
        if (positionalDeviceTracker is null || smartTerrain is null)
        {
            return;
        }

        if (positionalDeviceTracker.IsActive)
        {
            if (!smartTerrain.IsActive)
            {
                smartTerrain.Start();
            }

            EngineLog.Info("PositionalDeviceTracker is Active?: " + (positionalDeviceTracker.IsActive ? "True" : "False") + "\nSmartTerrain Tracker is Active?: " + (smartTerrain.IsActive ? "True" : "False"));
        }
        else
        {
            EngineLog.Error(NoDeviceTracker);
        }
    }

    private void OnDevicePoseStatusChanged(TrackableStatus status, StatusInfo info)
    {
        EngineLog.Info("PlaneManager.OnDevicePoseStatusChanged(" + status + ", " + info + ")");
        StatusCached = status;
        StatusInfoCached = info;
        if (info == StatusInfo.RELOCALIZING)
        {
            // Repeated reports must not push the due time back: relocalising reported at 0, 4 and
            // 8 s still expires at 10 s. A report with any other info cancels the wait.
            if (!timer.Enabled)
            {
                timer.Start();
            }
        }
        else
        {
            timer.Stop();
        }
    }
}

/// <summary>The reduced form for scenes without placement: the click and track events, the hit flag and the switchable object.</summary>
public sealed class ARPlaceEvent : Behaviour
{
    private int automaticHitTestFrameCount = -1;

    static ARPlaceEvent() => FrameHost.WorldReset += () => GroundPlaneHitReceived = false;

    /// <summary>
    /// Separate from PlaneManager's flag of the same name; each class sets only its own.
    /// </summary>
    public static bool GroundPlaneHitReceived { get; private set; }

    public GameObject? vuforia { get; set; }

    public event Action? clickEvent;

    public event Action<bool>? trackEvent;

    public void HitScreen() => clickEvent?.Invoke();

    /// <summary>
    /// This class subscribes to nothing, so the handler has to be connected to the hit-test event
    /// from outside; otherwise the flag stays false.
    /// </summary>
    public void HandleAutomaticHitTest(HitTestResult result)
    {
        _ = result;
        automaticHitTestFrameCount = Time.frameCount;
    }

    public void SetActiveTracker(bool value)
    {
        if (vuforia != null && vuforia.activeSelf != value)
        {
            vuforia.SetActive(value);
        }
    }

    protected override void LateUpdate()
    {
        GroundPlaneHitReceived = automaticHitTestFrameCount == Time.frameCount;
        // Raised every frame, also when the value has not changed, so handlers should be cheap and
        // accept repeats.
        trackEvent?.Invoke(GroundPlaneHitReceived);
    }
}
