namespace Framework.Shell;

/// <summary>The iOS channel: it does nothing, and nothing selects it.</summary>
public sealed class IOSZvrChannel : IIOSChannel, IPlatformCall
{
    public void QuitApp()
    {
    }

    public void CallMessage(string message)
    {
    }

    public string? CallMessageReturnString(string message) => null;
}
