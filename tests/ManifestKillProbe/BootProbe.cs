using Engine;
using Framework.Foundation;
using Framework.Resources;
using Framework.Shell;

namespace ManifestKillProbe;

/// <summary>Starts the app's content road on a data root as a first boot does: the server manifest, the launch
/// bundle on demand and every other file in the background, on the real job workers, frame after frame on the
/// real clock. Prints "ready" when the launch is reached and, once every file is present, "complete", after which
/// it shuts down cleanly, or with <c>stay</c> keeps running the app as a user would until it is killed.</summary>
internal static class BootProbe
{
    /// <summary>How long a boot may take before the probe gives up.</summary>
    private static readonly TimeSpan s_giveUp = TimeSpan.FromSeconds(60);

    public static int Run(string dataRoot, string appFolder, string serverUrl, bool stay)
    {
        using var host = FrameHost.Start(new FrameHostOptions { Clock = new StopwatchClock(), RecordLog = false });
        EngineFolders.Configure(dataRoot, appFolder);
        if (!AppConst.ABPath.StartsWith(EngineFolders.PersistentPath, StringComparison.Ordinal))
        {
            Console.Error.WriteLine("the content folder " + AppConst.ABPath + " is not under the data root");
            return 3;
        }

        AppConfig.hotUpdateResIP = serverUrl.TrimEnd('/');
        AppConst._FtpPath = null;
        AppConst.BackDownLoad = true;
        var root = new GameObject("Root");
        root.AddComponent<CoroutineManager>();
        root.AddComponent<ProbeSteps>();

        var manager = ResourceManager.Instance;
        bool ready = false;
        manager.onReady += () =>
        {
            if (!ready)
            {
                ready = true;
                Say("ready");
            }
        };

        var until = DateTime.UtcNow + s_giveUp;
        while (!(ready && AllPresent(manager)))
        {
            if (DateTime.UtcNow > until || ErrorSystem.GetCode() != ErrorSystemOption.None)
            {
                Console.Error.WriteLine("no complete boot: ready " + ready + ", error " + ErrorSystem.GetCode() + " " + ErrorSystem.GetMsg());
                return 1;
            }

            host.Step();
            Thread.Sleep(1);
        }

        Say("complete");
        while (stay && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(1);
        }

        if (stay)
        {
            Console.Error.WriteLine("nobody killed the probe");
            return 1;
        }

        ResourceManager.DestroyInstance();
        JobManager.DestroyInstance();
        return 0;
    }

    /// <summary>True when every file of every slot is marked present and nothing is in flight.</summary>
    private static bool AllPresent(ResourceManager manager)
    {
        var manifest = manager.manifest;
        if (manifest == null || manager.dmanager is not { } downloads || downloads.LoadingCount > 0)
        {
            return false;
        }

        return manifest.GetSlots().Values.All(s => s.GetFileMetas().All(m => m.loaded));
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    /// <summary>The shell's per-frame order: finished jobs back on the main thread, then the resource manager's step.</summary>
    private sealed class ProbeSteps : Behaviour
    {
        protected override void Update()
        {
            if (JobManager.HasInstance())
            {
                JobManager.Instance.Update();
            }

            if (ResourceManager.HasInstance())
            {
                ResourceManager.Instance.Update(Time.deltaTime * 1000f);
            }
        }
    }
}
