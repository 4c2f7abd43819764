namespace Framework.Shell;

/// <summary>The environment the app runs in, as the native host numbers it.</summary>
public enum EnvState
{
    Debug = 1,
    Release = 2,
    Prepare = 3,
    Test = 4,
    ReleaseBackup = 5,
    Local = 6,
}
