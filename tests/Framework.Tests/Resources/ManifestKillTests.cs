using System.Diagnostics;
using System.Text;
using Engine;
using Framework.Foundation;
using Framework.Resources;
using ManifestKillProbe;

namespace Framework.Tests.Resources;

/// <summary>A real process that keeps saving the content manifest is killed at different moments; the next start
/// must read a whole manifest that matches the disk, so no copy it kept is fetched again.</summary>
public sealed class ManifestKillTests : IDisposable
{
    private readonly ResourceWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static string Saved(int version) => ResourceManifest.ParseString(KillContent.Text(version)).ToString();

    [Theory]
    [InlineData(0)]
    [InlineData(45)]
    [InlineData(170)]
    public void A_Process_Killed_While_Saving_Leaves_A_Whole_Manifest_And_Nothing_Is_Fetched_Twice(int delayMs)
    {
        KillProbeWhileSaving(delayMs);

        string text = File.ReadAllText(AppConst.ManifestPath, Const.UTF8);
        int survivor = Array.Find(KillContent.Versions, v => Saved(v) == text);
        Assert.True(survivor != 0, "the manifest left behind is neither version whole (" + text.Length + " chars)");

        var manifest = ResourceManifest.LoadLocal();
        Assert.NotNull(manifest);
        Assert.Equal(survivor, manifest!.version);

        // The check keeps every flag the saved text set; the only flags it adds are those of whole copies the other
        // version left (the same bytes under the same long name), which it adopts.
        var saved = ResourceManifest.ParseString(text);
        foreach (var meta in ((AssetManifestSlot)saved.GetSlotByLang(KillContent.SlotKey)!).fileMetas)
        {
            bool now = manifest.GetFileMeta(meta.name).loaded;
            bool copy = File.Exists(meta.GetFullPath()) && ContentDigest.Matches(meta.GetFullPath(), meta.md5);
            Assert.True(meta.loaded ? now : now == copy, "the check changed the flag of " + meta.name);
        }
        Assert.Equal(["abfiles"], Directory.GetFiles(AppConst.ABPath).Select(Path.GetFileName));

        // Every flag stands for a whole copy, and the folder holds nothing else.
        var slot = (AssetManifestSlot)manifest.GetSlotByLang(KillContent.SlotKey)!;
        foreach (var meta in slot.fileMetas)
        {
            string copy = meta.GetFullPath();
            Assert.Equal(meta.loaded, File.Exists(copy));
            Assert.True(!meta.loaded || ContentDigest.Matches(copy, meta.md5), "wrong bytes in " + copy);
        }

        var present = Directory.GetFiles(slot.Folder).Select(Path.GetFileName).ToHashSet();
        Assert.Equal(slot.fileMetas.Count(m => m.loaded), present.Count);

        // The update to the other version fetches exactly the files whose copy is missing and keeps the others.
        int update = KillContent.Versions.Single(v => v != survivor);
        var queued = manifest.Merge(ResourceManifest.ParseString(KillContent.Text(update, asServer: true)))
            .Select(m => m.GetLongName()).ToHashSet();
        Assert.NotEmpty(queued);
        foreach (var meta in slot.fileMetas)
        {
            bool kept = present.Contains(meta.GetLongName());
            Assert.True(kept != queued.Contains(meta.GetLongName()),
                (kept ? "fetched again: " : "neither kept nor fetched: ") + meta.name);
            Assert.Equal(kept, meta.loaded);
            Assert.Equal(kept, File.Exists(meta.GetFullPath()));
        }

        Assert.Contains(slot.fileMetas, m => m.loaded);
        Assert.Equal(slot.fileMetas.Count(m => m.loaded), Directory.GetFiles(slot.Folder).Length);
    }

    /// <summary>Starts the probe on this test's data root, waits until it is saving, lets it save for
    /// <paramref name="delayMs"/> and kills it.</summary>
    private static void KillProbeWhileSaving(int delayMs)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "ManifestKillProbe.dll"), EngineFolders.DataRoot, EngineFolders.AppDirectory })
        {
            start.ArgumentList.Add(arg);
        }

        var errors = new StringBuilder();
        bool saving = false;
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => Volatile.Write(ref saving, saving || e.Data == "saving");
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!Volatile.Read(ref saving) && !process.HasExited && DateTime.UtcNow < until)
            {
                Thread.Sleep(5);
            }

            Assert.True(Volatile.Read(ref saving), "the probe never started saving: " + errors);
            Thread.Sleep(delayMs);
            Assert.False(process.HasExited, "the probe ended by itself: " + errors);
        }
        finally
        {
            process.Kill();
            process.WaitForExit();
        }
    }
}
