namespace Framework.Shell;

/// <summary>The iOS host's channel; no iOS host exists.</summary>
public interface IIOSChannel
{
    void QuitApp();

    void CallMessage(string message);

    string? CallMessageReturnString(string message);
}
