using Engine;
using Platform.CameraFeed;

namespace Platform.AR;

/// <summary>The simulated AR runtime: initialisation, the callbacks, the trackers and the simulated device.</summary>
/// <remarks>
/// One per world, made on first use. <see cref="Init"/> completes a few frames later (the frames are stepped by the
/// main camera's <see cref="ARBehaviour"/>); the started callbacks then run, each kind of callback in the order it
/// was registered. The device pose is the main camera's pose: it is tracked and normal while the positional tracker
/// runs, unless something holds it relocalising. Main thread only.
/// </remarks>
public sealed class ARRuntime
{
    private static ARRuntime? s_instance;

    private readonly List<Action> _started = [];
    private readonly List<Action<bool>> _paused = [];
    private readonly List<Action> _trackerStarted = [];
    private readonly List<Action> _videoBackgroundChanged = [];
    private readonly List<Action> _trackablesUpdated = [];
    private readonly List<Action<TrackableStatus, StatusInfo>> _poseStatusChanged = [];
    private int _initCountdown = -1;
    private int _lastStepFrame = -1;
    private (int Width, int Height) _screen;
    private (TrackableStatus, StatusInfo) _pose = (TrackableStatus.NO_POSE, StatusInfo.UNKNOWN);

    static ARRuntime() => FrameHost.WorldReset += () => s_instance = null;

    private ARRuntime()
    {
        Trackers = new TrackerManager(this);
        SceneManager.sceneLoaded += AttachVuforiaToMainCamera;
    }

    /// <summary>The runtime of this world; making it registers its scene-loaded handler.</summary>
    public static ARRuntime Instance => s_instance ??= new ARRuntime();

    public static bool HasInstance => s_instance is not null;

    public TrackerManager Trackers { get; }

    public CameraDevice Camera { get; } = new();

    /// <summary>Whether the started callbacks have run.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>Whether an initialisation is under way or done.</summary>
    public bool IsInitializing => _initCountdown >= 0;

    /// <summary>How many times <see cref="Init"/> was called.</summary>
    public int InitCalls { get; private set; }

    /// <summary>Holds the device pose relocalising while true.</summary>
    public bool HoldRelocalizing { get; set; }

    /// <summary>The last device pose reported.</summary>
    public (TrackableStatus Status, StatusInfo Info) DevicePose => _pose;

    /// <summary>Starts the runtime: the started callbacks run some frames later; a repeat changes nothing.</summary>
    public void Init()
    {
        InitCalls++;
        if (_initCountdown < 0 && !HasStarted)
        {
            _initCountdown = Math.Max(1, ARConfiguration.Instance.InitializationFrames);
        }
    }

    public void RegisterVuforiaStartedCallback(Action callback) => _started.Add(callback);

    public void UnregisterVuforiaStartedCallback(Action callback) => _started.Remove(callback);

    public void RegisterOnPauseCallback(Action<bool> callback) => _paused.Add(callback);

    public void UnregisterOnPauseCallback(Action<bool> callback) => _paused.Remove(callback);

    public void RegisterTrackerStartedCallback(Action callback) => _trackerStarted.Add(callback);

    public void UnregisterTrackerStartedCallback(Action callback) => _trackerStarted.Remove(callback);

    public void RegisterVideoBgChangedCallback(Action callback) => _videoBackgroundChanged.Add(callback);

    public void UnregisterVideoBgChangedCallback(Action callback) => _videoBackgroundChanged.Remove(callback);

    public void RegisterTrackablesUpdatedCallback(Action callback) => _trackablesUpdated.Add(callback);

    public void UnregisterTrackablesUpdatedCallback(Action callback) => _trackablesUpdated.Remove(callback);

    public void RegisterDevicePoseStatusChangedCallback(Action<TrackableStatus, StatusInfo> callback) => _poseStatusChanged.Add(callback);

    public void UnregisterDevicePoseStatusChangedCallback(Action<TrackableStatus, StatusInfo> callback) => _poseStatusChanged.Remove(callback);

    /// <summary>Reports a pause (true) or a resume (false) to the pause callbacks; nothing before the start.</summary>
    public void SetPaused(bool paused)
    {
        if (!HasStarted)
        {
            return;
        }

        foreach (var callback in _paused.ToArray())
        {
            callback(paused);
        }
    }

    /// <summary>Reports a change of the video background's configuration.</summary>
    public void RaiseVideoBackgroundChanged()
    {
        foreach (var callback in _videoBackgroundChanged.ToArray())
        {
            callback();
        }
    }

    /// <summary>One frame of the runtime: completes a pending start, tracks the targets and the device pose.</summary>
    /// <remarks>Runs at most once a frame, whoever calls it.</remarks>
    public void Step()
    {
        if (_lastStepFrame == Time.frameCount)
        {
            return;
        }

        _lastStepFrame = Time.frameCount;
        if (_initCountdown > 0 && --_initCountdown == 0)
        {
            _initCountdown = -1;
            Start();
        }

        if (!HasStarted)
        {
            return;
        }

        var screen = (Screen.width, Screen.height);
        if (screen != _screen)
        {
            _screen = screen;
            RaiseVideoBackgroundChanged();
        }

        Trackers.Objects.Track();
        foreach (var callback in _trackablesUpdated.ToArray())
        {
            callback();
        }

        var device = Trackers.Positional;
        var pose = device is { IsActive: true }
            ? (TrackableStatus.TRACKED, HoldRelocalizing ? StatusInfo.RELOCALIZING : StatusInfo.NORMAL)
            : (TrackableStatus.NO_POSE, StatusInfo.UNKNOWN);
        if (pose != _pose)
        {
            _pose = pose;
            foreach (var callback in _poseStatusChanged.ToArray())
            {
                callback(pose.Item1, pose.Item2);
            }
        }
    }

    internal void RaiseTrackerStarted()
    {
        foreach (var callback in _trackerStarted.ToArray())
        {
            callback();
        }
    }

    /// <summary>Puts the camera image behind the main camera's scene as the runtime starts.</summary>
    private void ShowVideoBackground()
    {
        if (Engine.Camera.main is { } camera && camera.GetComponent<VideoBackgroundBehaviour>() == null)
        {
            camera.gameObject.AddComponent<VideoBackgroundBehaviour>().Feed = Camera;
        }
    }

    private void Start()
    {
        HasStarted = true;
        _screen = (Screen.width, Screen.height);
        Trackers.OnRuntimeStarted();
        ShowVideoBackground();
        foreach (var callback in _started.ToArray())
        {
            callback();
        }
    }

    /// <summary>The runtime's own habit: after every scene load it puts its behaviour back on the main camera.</summary>
    private static void AttachVuforiaToMainCamera(Scene scene, LoadSceneMode mode)
    {
        var camera = Engine.Camera.main;
        if (camera != null && camera.GetComponent<ARBehaviour>() == null)
        {
            camera.gameObject.AddComponent<ARBehaviour>();
        }
    }
}
