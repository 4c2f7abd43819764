using Engine;
using Framework.Shell;
using Platform.AR;
using Platform.Lua;

namespace Framework.AR;

/// <summary>The device-tracking policy: positional tracking on or off, recovery from relocalisation, and the
/// resume notice "OnVuforiaResume".</summary>
/// <remarks>
/// While the device pose reports relocalising for 1 s the status line asks the user to rescan; 10 s after that,
/// positional tracking is reset. Both timers are due times checked in the frame step. The pause handler stays
/// registered after the component is destroyed: it still calls the resume global but no longer touches the
/// component. Main thread only.
/// </remarks>
public class TrackableSettings : Behaviour
{
    public const string ResumeName = "OnVuforiaResume";
    public const string RelocalizingMessage = "Point back to previously seen area and rescan to relocalize.";

    private static readonly LuaGlobalCache<LuaFunction> m_TrackStopFunc = new(ResumeName);

    protected bool deviceTrackerEnabled;
    protected PositionalDeviceTracker? positionalDeviceTracker;
    private readonly OneShotTimer relocalizationStatusDelayTimer = new(1000);
    private readonly OneShotTimer resetDeviceTrackerTimer = new(10000);

    static TrackableSettings() => FrameHost.WorldReset += m_TrackStopFunc.Drop;

    public bool IsDeviceTrackingEnabled() => deviceTrackerEnabled;

    /// <summary>The file name of the first active dataset, without folder and ".xml"; empty when none is active.</summary>
    public string GetActiveDatasetName()
    {
        var tracker = ARRuntime.Instance.Trackers.GetObjectTracker();
        var first = tracker?.GetActiveDataSets().FirstOrDefault();
        if (first is null)
        {
            return string.Empty;
        }

        string name = first.Path[(first.Path.LastIndexOf('/') + 1)..];
        return name.EndsWith(".xml", StringComparison.Ordinal) ? name[..^4] : name;
    }

    /// <summary>For the AR scene's menu: switches to the datasets whose path contains <paramref name="name"/> and resets
    /// positional tracking.</summary>
    public void ActivateDataSet(string name)
    {
        var tracker = ARRuntime.Instance.Trackers.GetObjectTracker();
        if (tracker is null)
        {
            return;
        }

        foreach (var dataSet in tracker.GetActiveDataSets())
        {
            tracker.DeactivateDataSet(dataSet);
        }

        tracker.Stop();
        foreach (var dataSet in tracker.GetDataSets().Where(d => d.Path.Contains(name, StringComparison.Ordinal)))
        {
            tracker.ActivateDataSet(dataSet);
        }

        tracker.Start();
        if (positionalDeviceTracker is not null)
        {
            positionalDeviceTracker.Reset();
        }
        else
        {
            EngineLog.Error("Failed to reset device tracker");
        }
    }

    /// <summary>Switches positional device tracking on or off, initialising the tracker on demand.</summary>
    public virtual void ToggleDeviceTracking(bool enabled)
    {
        if (this == null)
        {
            return;
        }

        EngineLog.Info("ToggleDeviceTracking 1");
        var runtime = ARRuntime.Instance;
        if (positionalDeviceTracker is null)
        {
            var behaviour = FindObjectOfType<ARBehaviour>();
            EngineLog.Info("ToggleDeviceTracking 2");
            bool disabled = false;
            if (runtime.HasStarted && behaviour != null)
            {
                EngineLog.Info("ToggleDeviceTracking 3");
                behaviour.enabled = false;
                disabled = true;
            }

            EngineLog.Info("ToggleDeviceTracking 4");
            positionalDeviceTracker = runtime.Trackers.InitPositionalDeviceTracker();
            if (disabled)
            {
                EngineLog.Info("ToggleDeviceTracking 5");
                behaviour!.enabled = true;
            }
        }

        if (positionalDeviceTracker is null)
        {
            EngineLog.Error("Failed to toggle device tracker state, make sure device tracker is initialized");
            return;
        }

        EngineLog.Info("ToggleDeviceTracking 6");
        if (enabled)
        {
            EngineLog.Info("ToggleDeviceTracking 7");
            if (!positionalDeviceTracker.IsActive)
            {
                EngineLog.Info("ToggleDeviceTracking 8");
                if (positionalDeviceTracker.Start())
                {
                    EngineLog.Info("Successfully started device tracker");
                }
                else
                {
                    EngineLog.Error("Failed to start device tracker");
                }
            }
        }
        else if (positionalDeviceTracker.IsActive)
        {
            EngineLog.Info("ToggleDeviceTracking 9");
            positionalDeviceTracker.Stop();
            EngineLog.Info("Successfully stopped device tracker");
        }

        deviceTrackerEnabled = positionalDeviceTracker.IsActive;
    }

    /// <summary>The pause handler: on resume, the resume global.</summary>
    public virtual void OnPaused(bool paused)
    {
        if (!paused)
        {
            m_TrackStopFunc.Get()?.Call();
        }
    }

    /// <summary>Runs once AR has started and the positional tracker is known.</summary>
    protected virtual void OnVuforiaStartedEnd()
    {
    }

    protected override void Awake() => deviceTrackerEnabled = ARConfiguration.Instance.DeviceTrackerAutoStart;

    protected override void Start()
    {
        var runtime = ARRuntime.Instance;
        runtime.RegisterVuforiaStartedCallback(OnVuforiaStarted);
        runtime.RegisterOnPauseCallback(OnPaused);
        runtime.RegisterDevicePoseStatusChangedCallback(OnDevicePoseStatusChanged);
    }

    protected override void Update()
    {
        if (relocalizationStatusDelayTimer.Expire())
        {
            StatusMessage.Instance?.Display(RelocalizingMessage);
            if (!resetDeviceTrackerTimer.Enabled)
            {
                resetDeviceTrackerTimer.Start();
            }
        }

        if (resetDeviceTrackerTimer.Expire())
        {
            ToggleDeviceTracking(false);
            ToggleDeviceTracking(true);
        }
    }

    protected override void OnDestroy()
    {
        if (ARRuntime.HasInstance)
        {
            ARRuntime.Instance.UnregisterVuforiaStartedCallback(OnVuforiaStarted);
            ARRuntime.Instance.UnregisterDevicePoseStatusChangedCallback(OnDevicePoseStatusChanged);
        }

        m_TrackStopFunc.Drop();
    }

    private void OnVuforiaStarted()
    {
        positionalDeviceTracker = ARRuntime.Instance.Trackers.GetPositionalDeviceTracker();
        OnVuforiaStartedEnd();
    }

    private void OnDevicePoseStatusChanged(TrackableStatus status, StatusInfo info)
    {
        if (info == StatusInfo.RELOCALIZING)
        {
            if (!relocalizationStatusDelayTimer.Enabled)
            {
                relocalizationStatusDelayTimer.Start();
            }

            return;
        }

        relocalizationStatusDelayTimer.Stop();
        resetDeviceTrackerTimer.Stop();
        StatusMessage.Instance?.Display(string.Empty);
    }
}

/// <summary>Device tracking off at the start and at every resume.</summary>
public sealed class TrackableSettings1 : TrackableSettings
{
    public override void OnPaused(bool paused)
    {
        EngineLog.Info("OnPaused:" + (paused ? "True" : "False"));
        if (!paused)
        {
            EngineLog.Info("TrackableSettings1 OnPaused");
            ToggleDeviceTracking(false);
        }

        base.OnPaused(paused);
    }

    protected override void OnVuforiaStartedEnd() => ToggleDeviceTracking(false);
}

/// <summary>Device tracking on at the start and at every resume; no resume notice.</summary>
public sealed class TrackableSettings2 : TrackableSettings
{
    public override void OnPaused(bool paused)
    {
        if (!paused)
        {
            ToggleDeviceTracking(true);
        }
    }

    protected override void OnVuforiaStartedEnd() => ToggleDeviceTracking(true);
}
