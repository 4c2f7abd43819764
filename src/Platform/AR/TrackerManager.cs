using Platform.CameraFeed;

namespace Platform.AR;

/// <summary>The runtime's trackers: the state manager, the dataset tracker, the positional device tracker and the
/// smart-terrain tracker.</summary>
/// <remarks>The dataset tracker and the state manager exist once the runtime has started; the positional tracker
/// once it is initialised (by itself at the start when the configuration auto-starts it), and never on a device
/// without one. Main thread only.</remarks>
public sealed class TrackerManager
{
    private readonly ARRuntime _runtime;
    private PositionalDeviceTracker? _positional;
    private SmartTerrain? _smartTerrain;

    internal TrackerManager(ARRuntime runtime)
    {
        _runtime = runtime;
        Objects = new ObjectTracker(this);
    }

    public StateManager StateManager { get; } = new();

    internal ObjectTracker Objects { get; }

    internal PositionalDeviceTracker? Positional => _positional;

    internal ARRuntime Runtime => _runtime;

    /// <summary>The state manager; none before the runtime started.</summary>
    public StateManager? GetStateManager() => _runtime.HasStarted ? StateManager : null;

    /// <summary>The dataset tracker; none before the runtime started.</summary>
    public ObjectTracker? GetObjectTracker() => _runtime.HasStarted ? Objects : null;

    /// <summary>The positional device tracker once initialised; none otherwise.</summary>
    public PositionalDeviceTracker? GetPositionalDeviceTracker() => _runtime.HasStarted ? _positional : null;

    /// <summary>Initialises the positional device tracker when the device has one; none on a device without.</summary>
    public PositionalDeviceTracker? InitPositionalDeviceTracker()
    {
        if (!ARConfiguration.Instance.HasPositionalTracker)
        {
            return null;
        }

        return _positional ??= new PositionalDeviceTracker(_runtime);
    }

    /// <summary>The smart-terrain tracker; none before the start or on a device without it.</summary>
    public SmartTerrain? GetSmartTerrain() => _runtime.HasStarted ? _smartTerrain : null;

    /// <summary>Drops the positional tracker (the device loses it), as a switch of the simulation.</summary>
    public void RemovePositionalDeviceTracker()
    {
        _positional?.Stop();
        _positional = null;
        ARConfiguration.Instance.HasPositionalTracker = false;
    }

    internal void OnRuntimeStarted()
    {
        var config = ARConfiguration.Instance;
        if (config.HasSmartTerrain)
        {
            _smartTerrain ??= new SmartTerrain();
        }

        if (config.DeviceTrackerAutoStart && InitPositionalDeviceTracker() is { } positional)
        {
            positional.Start();
        }
    }
}

/// <summary>Positional tracking of the device itself.</summary>
public sealed class PositionalDeviceTracker
{
    private readonly ARRuntime _runtime;

    internal PositionalDeviceTracker(ARRuntime runtime) => _runtime = runtime;

    public bool IsActive { get; private set; }

    /// <summary>How many times the tracker was reset.</summary>
    public int Resets { get; private set; }

    /// <summary>Starts tracking; false when the device lost its tracker meanwhile.</summary>
    public bool Start()
    {
        if (!ARConfiguration.Instance.HasPositionalTracker)
        {
            return false;
        }

        if (!IsActive)
        {
            IsActive = true;
            _runtime.RaiseTrackerStarted();
        }

        return true;
    }

    public void Stop() => IsActive = false;

    public bool Reset()
    {
        Resets++;
        return true;
    }
}

/// <summary>The smart-terrain tracker that finds ground planes.</summary>
public sealed class SmartTerrain
{
    public bool IsActive { get; private set; }

    public bool Start()
    {
        IsActive = true;
        return true;
    }

    public void Stop() => IsActive = false;
}

/// <summary>The trackable behaviours the runtime made for the activated datasets.</summary>
public sealed class StateManager
{
    private readonly List<TrackableBehaviour> _behaviours = [];

    /// <summary>Every trackable behaviour still alive, in creation order.</summary>
    public IEnumerable<TrackableBehaviour> GetTrackableBehaviours() => _behaviours.Where(b => b != null).ToArray();

    /// <summary>The behaviours whose target is seen now (detected, tracked or extended tracked).</summary>
    public IEnumerable<TrackableBehaviour> GetActiveTrackableBehaviours() =>
        GetTrackableBehaviours().Where(b => b.CurrentStatus is TrackableStatus.DETECTED or TrackableStatus.TRACKED or TrackableStatus.EXTENDED_TRACKED).ToArray();

    internal void Add(TrackableBehaviour behaviour) => _behaviours.Add(behaviour);
}

/// <summary>The AR camera's device: focus, frame formats and the camera image.</summary>
/// <remarks>The image comes from <see cref="Feed"/>: by default the simulated surroundings filmed from the main
/// camera's pose. Without a camera (<see cref="ARConfiguration.HasCamera"/> false, or a feed without one) no format
/// gives an image.</remarks>
public sealed class CameraDevice : ICameraFeed
{
    private ICameraFeed _feed = new WorldReadbackFeed();

    public FocusMode FocusMode { get; private set; } = FocusMode.FOCUS_MODE_NORMAL;

    /// <summary>Where the camera image comes from; the format switches carry over to a new feed.</summary>
    public ICameraFeed Feed
    {
        get => _feed;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var format in Enum.GetValues<FrameFormat>())
            {
                value.SetFormat(format, _feed.IsFormatEnabled(format));
            }

            _feed = value;
        }
    }

    /// <summary>Whether the device has a camera to film with.</summary>
    public bool HasCamera => ARConfiguration.Instance.HasCamera && _feed.HasCamera;

    public bool SetFocusMode(FocusMode mode)
    {
        if (!ARConfiguration.Instance.HasCamera)
        {
            return false;
        }

        FocusMode = mode;
        return true;
    }

    /// <summary>Switches reading frames back in <paramref name="format"/> on or off.</summary>
    public bool SetFrameFormat(PixelFormat format, bool enabled)
    {
        if (ToFeed(format) is not { } feedFormat)
        {
            return false;
        }

        _feed.SetFormat(feedFormat, enabled);
        return true;
    }

    public bool IsFrameFormatEnabled(PixelFormat format) => ToFeed(format) is { } f && _feed.IsFormatEnabled(f);

    /// <summary>The camera image now in <paramref name="format"/>; none without a camera or while the format is off.</summary>
    public CameraFrame? GetCameraImage(PixelFormat format) =>
        HasCamera && ToFeed(format) is { } f ? _feed.GetFrame(f) : null;

    void ICameraFeed.SetFormat(FrameFormat format, bool enabled) => _feed.SetFormat(format, enabled);

    bool ICameraFeed.IsFormatEnabled(FrameFormat format) => _feed.IsFormatEnabled(format);

    CameraFrame? ICameraFeed.GetFrame(FrameFormat format) => HasCamera ? _feed.GetFrame(format) : null;

    private static FrameFormat? ToFeed(PixelFormat format) => format switch
    {
        PixelFormat.GRAYSCALE => FrameFormat.Grayscale,
        PixelFormat.RGB888 => FrameFormat.RGB888,
        PixelFormat.RGBA8888 => FrameFormat.RGBA8888,
        _ => null,
    };
}
