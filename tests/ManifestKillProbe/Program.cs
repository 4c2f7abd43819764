using Engine;
using Framework.Foundation;
using Framework.Resources;
using ManifestKillProbe;

// Sets up a content folder in the data root given on the command line (the copies both manifest versions mark
// loaded), then saves the two versions through the job system one after the other until the process is killed.
// "saving" is printed once the first save has landed, so a test knows that every later moment is inside the loop.
if (args.Length is 4 or 5 && args[0] == "boot")
{
    return BootProbe.Run(args[1], args[2], args[3], stay: args.Length == 5 && args[4] == "--stay");
}

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: ManifestKillProbe <data-root> <app-folder> | boot <data-root> <app-folder> <server-url> [--stay]");
    return 2;
}

using var host = FrameHost.Start(new FrameHostOptions { RecordLog = false });
EngineFolders.Configure(args[0], args[1]);
if (!AppConst.ABPath.StartsWith(EngineFolders.PersistentPath, StringComparison.Ordinal))
{
    Console.Error.WriteLine("the content folder " + AppConst.ABPath + " is not under the data root");
    return 3;
}

string slotFolder = AppConst.ABPath + "/" + KillContent.SlotKey;
Directory.CreateDirectory(slotFolder);
foreach (int version in KillContent.Versions)
{
    for (int i = 0; i < KillContent.FileCount; i++)
    {
        string copy = slotFolder + "/" + KillContent.Md5(version, i) + KillContent.Name(i);
        if (KillContent.Loaded(version, i) && !File.Exists(copy))
        {
            File.WriteAllBytes(copy, KillContent.Bytes(version, i));
        }
    }
}

// The texts are the writer's own output for the parsed manifests, as ResourceManifest.Save queues them; they are
// built once so that the loop spends its time in the save itself.
string[] texts = KillContent.Versions.Select(v => ResourceManifest.ParseString(KillContent.Text(v)).ToString()).ToArray();
var jobs = JobManager.Instance;
int finished = 0;
jobs.onfinish += job =>
{
    if (job.kind == JobKind.SAVEFILE)
    {
        finished++;
    }
};

var giveUp = DateTime.UtcNow.AddSeconds(60);
for (int n = 0; DateTime.UtcNow < giveUp; n++)
{
    jobs.AddHighJob(Job.SaveFile(AppConst.ManifestPath, texts[n % texts.Length]));
    while (finished <= n)
    {
        jobs.Update();
        Thread.Yield();
    }

    if (n == 0)
    {
        Console.Out.WriteLine("saving");
        Console.Out.Flush();
    }
}

Console.Error.WriteLine("nobody killed the probe");
return 1;
