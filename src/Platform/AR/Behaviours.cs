using Engine;
using Engine.UI;
using Platform.CameraFeed;

namespace Platform.AR;

/// <summary>The runtime's behaviour on the AR (main) camera: it steps the runtime every frame and reports the
/// application's pauses, and its own switching off and on, as pauses and resumes; the camera image behind the scene
/// goes off and on with it.</summary>
public sealed class ARBehaviour : Behaviour
{
    protected override void Awake() => _ = ARRuntime.Instance;

    protected override void OnEnable()
    {
        ShowVideoBackground(true);
        if (ARRuntime.HasInstance)
        {
            ARRuntime.Instance.SetPaused(false);
        }
    }

    protected override void OnDisable()
    {
        ShowVideoBackground(false);
        if (ARRuntime.HasInstance)
        {
            ARRuntime.Instance.SetPaused(true);
        }
    }

    /// <summary>The camera image shows behind the scene only while AR runs.</summary>
    private void ShowVideoBackground(bool show)
    {
        if (GetComponent<VideoBackgroundBehaviour>() is { } background)
        {
            background.enabled = show;
        }
    }

    protected override void Update() => ARRuntime.Instance.Step();

    protected override void OnApplicationPause(bool pause) => ARRuntime.Instance.SetPaused(pause);
}

/// <summary>The object of one target: its status, kept up to date by the dataset tracker.</summary>
public class TrackableBehaviour : Behaviour
{
    private readonly List<Action<TrackableStatus, TrackableStatus>> _handlers = [];

    public Trackable? Trackable { get; private set; }

    public string TrackableName => Trackable?.Name ?? string.Empty;

    public TrackableStatus CurrentStatus { get; private set; } = TrackableStatus.NO_POSE;

    public StatusInfo CurrentStatusInfo { get; private set; } = StatusInfo.UNKNOWN;

    /// <summary>A status forced by a hotkey or the timeline, in place of what the camera sees; none to stop forcing.</summary>
    public TrackableStatus? Forced { get; set; }

    internal DataSet? DataSet { get; private set; }

    /// <summary>Registers a handler of status changes (previous, new).</summary>
    public void RegisterOnTrackableStatusChanged(Action<TrackableStatus, TrackableStatus> handler) => _handlers.Add(handler);

    public void UnregisterOnTrackableStatusChanged(Action<TrackableStatus, TrackableStatus> handler) => _handlers.Remove(handler);

    /// <summary>The engine frame the object was made in.</summary>
    internal int BoundFrame { get; private set; } = -1;

    internal void Bind(Trackable trackable, DataSet dataSet)
    {
        Trackable = trackable;
        DataSet = dataSet;
        BoundFrame = Time.frameCount;
    }

    /// <summary>Sets the status and detail; a changed status reaches the handlers.</summary>
    public void SetStatus(TrackableStatus status, StatusInfo info)
    {
        var previous = CurrentStatus;
        CurrentStatus = status;
        CurrentStatusInfo = info;
        if (previous == status)
        {
            return;
        }

        foreach (var handler in _handlers.ToArray())
        {
            handler(previous, status);
        }
    }
}

/// <summary>The object of a model target.</summary>
public sealed class ModelTargetBehaviour : TrackableBehaviour
{
    public ModelTarget? ModelTarget => Trackable as ModelTarget;
}

/// <summary>The runtime's default handler of a target's status: found shows, lost hides, everything below it.</summary>
/// <remarks>A target counts as found at detected, tracked or extended tracked, and as lost when it falls from one of
/// those to no pose (also at the first report of no pose).</remarks>
public class DefaultTrackableEventHandler : Behaviour
{
    private TrackableBehaviour? _trackable;
    private bool _lostReported;

    protected TrackableBehaviour? mTrackableBehaviour => _trackable;

    protected override void Start()
    {
        _trackable = GetComponent<TrackableBehaviour>();
        _trackable?.RegisterOnTrackableStatusChanged(OnTrackableStatusChanged);
    }

    protected override void OnDestroy()
    {
        if (_trackable != null)
        {
            _trackable.UnregisterOnTrackableStatusChanged(OnTrackableStatusChanged);
        }
    }

    public virtual void OnTrackableStatusChanged(TrackableStatus previousStatus, TrackableStatus newStatus)
    {
        if (newStatus is TrackableStatus.DETECTED or TrackableStatus.TRACKED or TrackableStatus.EXTENDED_TRACKED)
        {
            if (previousStatus is TrackableStatus.DETECTED or TrackableStatus.TRACKED or TrackableStatus.EXTENDED_TRACKED)
            {
                return;
            }

            _lostReported = false;
            OnTrackingFound();
        }
        else if (!_lostReported)
        {
            _lostReported = true;
            OnTrackingLost();
        }
    }

    protected virtual void OnTrackingFound() => SetShown(gameObject, true);

    protected virtual void OnTrackingLost() => SetShown(gameObject, false);

    /// <summary>Every renderer, then every collider, then every canvas below <paramref name="root"/>, inactive ones and
    /// the root itself included.</summary>
    public static void SetShown(GameObject root, bool shown)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var renderer in root.GetComponentsInChildren<Renderer>(true))
        {
            renderer.enabled = shown;
        }

        foreach (var collider in root.GetComponentsInChildren<Collider>(true))
        {
            collider.enabled = shown;
        }

        foreach (var canvas in root.GetComponentsInChildren<Canvas>(true))
        {
            canvas.enabled = shown;
        }
    }
}

/// <summary>Turns off the target object's own renderer: the target itself is never drawn over the camera image.</summary>
public sealed class TurnOffBehaviour : Behaviour
{
    protected override void Awake()
    {
        if (GetComponent<Renderer>() is { } renderer)
        {
            renderer.enabled = false;
        }
    }
}
