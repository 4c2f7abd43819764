namespace Framework.Shell;

/// <summary>The Android host's channel: the host activity's methods.</summary>
public interface IAndroidChannel
{
    void QuitApp();

    void CallMessage(string message);

    string? CallMessageReturnString(string message);
}
