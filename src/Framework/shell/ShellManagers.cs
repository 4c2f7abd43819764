using System.Diagnostics.CodeAnalysis;

namespace Framework.Shell;

/// <summary>Where the shell finds its managers: the real singletons unless a test puts its own in.</summary>
/// <remarks>Main thread only.</remarks>
public static class ShellManagers
{
    private static IShellManagers? s_current;

    /// <summary>The managers in use; setting null goes back to the real singletons.</summary>
    [AllowNull]
    public static IShellManagers Current
    {
        get => s_current ?? SingletonManagers.Instance;
        set => s_current = value;
    }
}
