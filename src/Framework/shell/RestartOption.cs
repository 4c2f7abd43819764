namespace Framework.Shell;

/// <summary>A restart the late step performs: Update releases and enters again after 3 s, Clear only releases.</summary>
/// <remarks>SwitchUser and SwitchServer stay pending without effect until an entry resets the option.</remarks>
public enum RestartOption
{
    None = 0,
    Update = 1,
    SwitchUser = 2,
    SwitchServer = 3,
    Clear = 4,
}
