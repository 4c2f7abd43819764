using Engine;
using Framework.Foundation;

namespace Bench.Resources;

/// <summary>Points the engine's folders and the settings table at a temporary data root, with logging off, so a
/// benchmark neither writes into the user's data folder nor measures log output.</summary>
internal static class BenchFolders
{
    public static string Start(string name)
    {
        string root = Path.Combine(Path.GetTempPath(), "viewer-bench-" + name + "-" + Environment.ProcessId);
        EngineFolders.Configure(Path.Combine(root, "data"), Path.Combine(root, "app"));
        AppConst.Refill();
        AppConst.LogEnable = false;
        Logger.Reinitialize();
        return root;
    }

    public static void Stop(string root)
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by a finished worker; the temp folder is swept by the OS.
        }
    }
}
