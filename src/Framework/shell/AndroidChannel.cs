using Framework.Foundation;
using Platform.Host;

namespace Framework.Shell;

/// <summary>The channel to the host app through its current activity (<see cref="AndroidUtil.Current"/>), looked up
/// at every call.</summary>
/// <remarks>Without an activity, sends do nothing and a waiting send returns "". Main thread.</remarks>
public sealed class AndroidChannel : IAndroidChannel, IPlatformCall
{
    /// <summary>The host's quit: the activity unloads the player, and the next late step releases the application
    /// with the Clear option (also without an activity).</summary>
    public void QuitApp()
    {
        AndroidUtil.Current()?.unload();
        var precedure = GamePrecedure.Instance;
        precedure.OnReleaseEnd = static () => Logger.Log("android quit app unload vessa");
        precedure.Restart(RestartOption.Clear);
    }

    public void CallMessage(string message) => AndroidUtil.Current()?.vessaCallback(message);

    public string? CallMessageReturnString(string message)
    {
        Logger.Log("AndroidChannel CallMessageReturnString 1:" + message);
        var activity = AndroidUtil.Current();
        if (activity == null)
        {
            return string.Empty;
        }

        Logger.Log("AndroidChannel CallMessageReturnString 2:" + message);
        return activity.vessaCallbackReturnString(message);
    }
}
