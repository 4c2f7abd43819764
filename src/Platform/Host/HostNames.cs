namespace Platform.Host;

/// <summary>The names that the start scene, the framework and the native host agree on.</summary>
/// <remarks>The host addresses its messages to these objects by name, so the start scene must use them as they are.</remarks>
public static class HostNames
{
    /// <summary>The root object of the start scene, which carries the boot component (and takes <c>ReEnter</c>).</summary>
    public const string RootObject = "Boot";

    /// <summary>The object that carries the native-host bridge component.</summary>
    public const string BridgeObject = "PlatformBridge";

    /// <summary>The prefix of every log line that traces a host message.</summary>
    public const string TraceTag = "FW ";

    /// <summary>The bridge method for the host's general messages.</summary>
    public const string CommonMethod = "CommonNativeCallQx5";

    /// <summary>The bridge method for the host's start-up messages.</summary>
    public const string LaunchMethod = "CommonNativeCallQx5Launch";

    /// <summary>The root object's method that enters the application again after the host cleared it.</summary>
    public const string ReEnterMethod = "ReEnter";
}
