using Framework.Foundation;

namespace Framework.Tests.Foundation;

/// <summary>The framework logger's switch is static and taken once: a test world that reads the log takes it anew,
/// on, whatever an earlier test left behind (a publish environment turns it off).</summary>
internal static class LogSwitch
{
    public static void On()
    {
        AppConst.LogEnable = true;
        Logger.Reinitialize();
    }
}
