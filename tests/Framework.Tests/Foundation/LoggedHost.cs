using Engine;

namespace Framework.Tests.Foundation;

/// <summary>Starts a fresh engine world whose log the test can read, with the logger's switch taken anew.</summary>
internal static class LoggedHost
{
    public static FrameHost Start()
    {
        FrameHost host = FrameHost.Start();
        PrivateDataRoot.UseUnlessConfigured();
        LogSwitch.On();

        // The first use of the settings table may configure the engine's folders, which logs where they are.
        host.Log.Clear();
        return host;
    }
}
