using Engine;

namespace Framework.Foundation;

// The parts of Utility that ask the engine about the device.
public partial class Utility
{
    /// <summary>The persistent data folder.</summary>
    public static string ExternalDataPath => Application.persistentDataPath;

    /// <summary>True unless the device reports that the internet is not reachable.</summary>
    public static bool HasNetwork() => Application.internetReachability != NetworkReachability.NotReachable;
}
