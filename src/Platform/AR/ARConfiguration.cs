namespace Platform.AR;

/// <summary>The AR runtime's configuration: start-up switches and the simulated device's capabilities.</summary>
/// <remarks>One per world (a new world starts from the defaults). Main thread only.</remarks>
public sealed class ARConfiguration
{
    private static ARConfiguration s_instance = new();

    static ARConfiguration() => Engine.FrameHost.WorldReset += () => s_instance = new ARConfiguration();

    public static ARConfiguration Instance => s_instance;

    /// <summary>True until a script asks for AR: the runtime then waits for an explicit initialisation.</summary>
    public bool DelayedInitialization { get; set; } = true;

    /// <summary>Whether the device tracker starts by itself when the runtime starts.</summary>
    public bool DeviceTrackerAutoStart { get; set; }

    /// <summary>Frames between the initialisation call and the started callbacks.</summary>
    public int InitializationFrames { get; set; } = 3;

    /// <summary>The simulated device has positional tracking; false removes the positional tracker.</summary>
    public bool HasPositionalTracker { get; set; } = true;

    /// <summary>The simulated device has the smart-terrain tracker.</summary>
    public bool HasSmartTerrain { get; set; } = true;

    /// <summary>The simulated device has a camera at all.</summary>
    public bool HasCamera { get; set; } = true;

    /// <summary>Farthest distance, in metres, at which a target is recognised.</summary>
    public float TrackingRange { get; set; } = 6f;
}
