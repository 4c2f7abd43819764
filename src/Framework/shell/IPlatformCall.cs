namespace Framework.Shell;

/// <summary>A channel to the native host: messages with or without a text reply, and the host's quit.</summary>
public interface IPlatformCall
{
    void QuitApp();

    void CallMessage(string message);

    /// <summary>Sends <paramref name="message"/> and waits for the host's text reply.</summary>
    string? CallMessageReturnString(string message);
}
