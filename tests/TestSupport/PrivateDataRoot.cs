using Engine;

namespace TestSupport;

/// <summary>A data root for tests that do not make their own: one folder of this test run, deleted when the run
/// ends, so that no test falls back on the user's shared data root.</summary>
public static class PrivateDataRoot
{
    private static readonly Lock s_gate = new();
    private static TempFolder? s_folder;

    /// <summary>Points the engine's folders at the run's private root, unless a root is configured already.</summary>
    /// <remarks>Main thread (start the test's world first).</remarks>
    public static void UseUnlessConfigured()
    {
        if (EngineFolders.IsConfigured)
        {
            return;
        }

        lock (s_gate)
        {
            if (s_folder == null)
            {
                s_folder = new TempFolder("viewer-tests-");
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => s_folder?.Dispose();
            }
        }

        EngineFolders.Configure(s_folder.Combine("data"), s_folder.Combine("app"));
    }
}
