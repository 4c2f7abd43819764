using BenchmarkDotNet.Attributes;
using Framework.Resources;

namespace Bench.Resources;

/// <summary>Merging a server manifest of 50,000 files, 5% of them changed, into a local one whose files are all
/// present. Both manifests are parsed fresh for every merge, so the merge's own cost is the difference to
/// <see cref="ParseBoth"/>.</summary>
[MemoryDiagnoser]
public class ManifestMergeBench
{
    private const int Files = 50_000;
    private string _local = string.Empty;
    private string _server = string.Empty;
    private string _root = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchFolders.Start("merge");
        _local = ManifestTextGenerator.Common(Files, loaded: true);
        _server = ManifestTextGenerator.Common(Files, loaded: false, changedShare: 0.05, seed: 2);
        int queued = Merge();
        Console.WriteLine($"// merge queues {queued:N0} of {Files:N0} files");
    }

    [GlobalCleanup]
    public void Cleanup() => BenchFolders.Stop(_root);

    [Benchmark(Baseline = true)]
    public int ParseBoth() => ResourceManifest.ParseString(_local).slots.Count + ResourceManifest.ParseString(_server).slots.Count;

    [Benchmark]
    public int ParseBothAndMerge() => Merge();

    private int Merge()
    {
        var local = ResourceManifest.ParseString(_local);
        var server = ResourceManifest.ParseString(_server);
        server.ClearLoaded();
        return local.Merge(server).Count;
    }
}
