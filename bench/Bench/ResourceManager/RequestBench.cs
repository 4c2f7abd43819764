/*
 * Writes 200 small bundles and a manifest to disk, then times a resource manager serving every
 * template in them. Setup makes one untimed pass through StartManager, RequestAll and StopManager,
 * the same sequence that each iteration follows. The manager is reached through its static
 * Instance, while _handles and _done carry the state of one pass. The frame count of the untimed
 * pass goes to a temporary file, from which FramesColumn reads it for the summary.
 */
using System.Security.Cryptography;
using System.Text;
using Bench.Resources;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine;
using Framework.Foundation;
using Framework.Resources;

namespace Bench.ResourceManagement;

/// <summary>2,000 template requests across 200 bundles whose files are all on disk: the time from the first request
/// until every callback has run, per request, with the frames that took under the per-frame budgets.</summary>
/// <remarks>
/// Each iteration starts a fresh resource manager (the bundle files stay in the OS cache), requests every template
/// once with a callback, and steps frames until all 2,000 callbacks have run. With <see cref="MainLoad"/> 0 every load
/// is asynchronous (at most 4 in flight); with 30 the manager also loads synchronously up to 30 units a frame.
/// </remarks>
[MemoryDiagnoser]
[Config(typeof(FramesConfig))]
public class RequestBench
{
    public const int Bundles = 200;
    public const int PerBundle = 10;
    /// <summary>
    /// 200 × 10 = 2000. It is also the divisor for the per-request time, which TotalColumn
    /// multiplies back.
    /// </summary>
    public const int Requests = Bundles * PerBundle;


    /// <summary>
    /// Filled by RequestAll and emptied by StopManager. The capacity is set up front so that the
    /// list does not grow during the measurement.
    /// </summary>
    private readonly List<ResHandle> _handles = new(Requests);
    private string _root = string.Empty;
    private FrameHost? _host;
    private GameObject? _scheduler;
    private int _done;
    /// <summary>
    /// One delegate shared by all requests, so the allocation column does not include a new
    /// delegate for each request.
    /// </summary>
    private Action<ResHandle>? _onDone;

    [Params(0, 30)]
    public int MainLoad { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchFolders.Start("resmgr");
        _host = FrameHost.Start(new FrameHostOptions { RecordLog = false });
        AppConst.Refill();
        AppConst.LogEnable = false;
        Logger.Reinitialize();
        AppConst.ManifestNoSave = true;
        AppConst.RemoteManifestNoSave = true;
        FileStreamNI.Restart();
        // The files must exist before the manager starts, since ReadyDownloads fetches nothing and
        // throws if asked to download a file.
        WriteContent();
        _scheduler = new GameObject("Root");
        _scheduler.AddComponent<CoroutineManager>();
        // Has to be set before StartManager first touches ResourceManager.Instance.
        ResourceManager.DownloadsFactory = _ => new ReadyDownloads();
        _onDone = _ => _done++;

        // The dry run warms the file cache and the code, and counts the frames.
        StartManager();
        int frames = RequestAll();
        StopManager();

        // The summary is written by the host process; the frame count reaches it through a file.
        File.WriteAllText(FramesFile(MainLoad), frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Console.WriteLine($"// {Requests} requests across {Bundles} bundles with mainLoad {MainLoad}: {frames} frames");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ResourceManager.DownloadsFactory = null;
        VersionManager.DestroyInstance();
        _host?.Dispose();
        BenchFolders.Stop(_root);
    }

    /// <summary>
    /// With an iteration setup, BenchmarkDotNet by default invokes the benchmark once per
    /// iteration, so each RequestAll gets its own manager. Touching Instance here keeps that work
    /// out of the timed method.
    /// </summary>
    [IterationSetup]
    public void StartManager()
    {
        var manager = ResourceManager.Instance;
        manager.mainLoad = MainLoad;
    }

    [IterationCleanup]
    public void StopManager()
    {
        // The handles are released while their manager still exists; it is destroyed next, and the
        // host then steps one frame before another manager is started.
        foreach (var handle in _handles)
        {
            handle.Dispose();
        }

        _handles.Clear();
        ResourceManager.DestroyInstance();
        _host!.Step();
    }

    [Benchmark(OperationsPerInvoke = Requests)]
    public int RequestAll()
    {
        var manager = ResourceManager.Instance;
        // Cleared before the first request, so a callback that runs during AsyncLoadAsset would be
        // counted too.
        _done = 0;
        for (int b = 0; b < Bundles; b++)
        {
            for (int i = 0; i < PerBundle; i++)
            {
                _handles.Add(manager.AsyncLoadAsset(Name(b, i), _onDone));
            }
        }

        int frames = 0;
        // One pass is one frame: the host steps first, then the manager is updated with 1000 / 60,
        // about 16.67 ms.
        while (_done < Requests)
        {
            _host!.Step();
            manager.Update(1000f / 60);
            frames++;
            // Turns a load that never completes into an error with the count reached, instead of
            // an endless loop.
            if (frames > 100_000)
            {
                throw new InvalidOperationException($"only {_done} of {Requests} callbacks ran");
            }
        }

        return frames;
    }

    /// <summary>
    /// The benchmark process and the summary's process must build the same path, so it depends only
    /// on the temp folder and the parameter. The file has to outlive Cleanup.
    /// </summary>
    private static string FramesFile(int mainLoad) =>
        Path.Combine(Path.GetTempPath(), $"viewer-bench-resmgr-frames-{mainLoad}.txt");

    /// <summary>
    /// Must match the last segment of the paths in WriteContent: Name(3, 7) gives item3_7.prefab,
    /// stored as assets/b3/item3_7.prefab.
    /// </summary>
    private static string Name(int bundle, int item) => $"item{bundle}_{item}.prefab";

    private static void WriteContent()
    {
        string folder = AppConst.ABPath + "/common";
        Directory.CreateDirectory(folder);
        var metas = new List<FileMeta>();
        for (int b = 0; b < Bundles; b++)
        {
            var writer = new BundleWriter($"b{b}.ab");
            var paths = new string[PerBundle];
            for (int i = 0; i < PerBundle; i++)
            {
                paths[i] = $"assets/b{b}/item{b}_{i}.prefab";
                string template = $$"""{ "objects": [ { "id": 1, "name": "Item{{b}}_{{i}}" } ] }""";
                writer.Add(paths[i], AssetKind.Prefab, Encoding.UTF8.GetBytes(template));
            }

            byte[] bytes = writer.ToArray();
            // Hash and length are taken from the very bytes written below, so the manifest agrees
            // with the disk. The file name comes from GetLongName, so the fields are filled in
            // first.
            var meta = new FileMeta
            {
                name = $"b{b}.ab",
                md5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
                len = (uint)bytes.Length,
                loaded = true,
                files = paths,
            };
            File.WriteAllBytes(folder + "/" + meta.GetLongName(), bytes);
            metas.Add(meta);
        }

        // All 200 bundles go into the single common slot, matching the folder they were written
        // to.
        var slot = new AssetManifestSlot(ResourceManifest.CommonKey, metas, new(), new());
        var manifest = new ResourceManifest(1, 0, new Dictionary<string, AssetManifestSlot> { [ResourceManifest.CommonKey] = slot });
        File.WriteAllText(AppConst.ManifestPath, manifest.ToString());
        Directory.CreateDirectory(Application.streamingAssetsPath);
    }

    /// <summary>Adds the frame count of each case to the summary.</summary>
    private sealed class FramesConfig : ManualConfig
    {
        public FramesConfig() => AddColumn(new FramesColumn(), new TotalColumn());
    }

    /// <summary>The mean time of the whole set of requests: the per-request mean times the number of requests.</summary>
    private sealed class TotalColumn : IColumn
    {
        public string Id => nameof(TotalColumn);

        public string ColumnName => "All requests";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 1;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Time;

        public string Legend => "Mean time from the first request until the last callback ran";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            // Mean is in nanoseconds per request: 5,000 ns × 2000 / 1e6 shows as 10.0 ms. A case
            // without results shows "?".
            return stats == null ? "?" : (stats.Mean * Requests / 1e6).ToString("N1", style.CultureInfo) + " ms";
        }

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    }

    private sealed class FramesColumn : IColumn
    {
        public string Id => nameof(FramesColumn);

        public string ColumnName => "Frames";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        /// <summary>
        /// Lower than TotalColumn's 1, so Frames comes first among the custom columns.
        /// </summary>
        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Frames until every callback had run (manual clock, 1/60 s a frame)";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            // Reads what the last Setup with this MainLoad wrote, or shows "?" when there is no
            // such file.
            string file = FramesFile((int)benchmarkCase.Parameters["MainLoad"]);
            return File.Exists(file) ? File.ReadAllText(file) : "?";
        }

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    }
}
