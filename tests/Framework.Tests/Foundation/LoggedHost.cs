using Engine;
using Framework.Foundation;

namespace Framework.Tests.Foundation;

/// <summary>Starts a fresh engine world whose log the test can read, with the logger's switch taken anew.</summary>
internal static class LoggedHost
{
    public static FrameHost Start()
    {
        FrameHost host = FrameHost.Start();
        Logger.Reinitialize();
        return host;
    }
}
