using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using ContentServer;
using Framework.Foundation;
using Framework.Resources;
using Framework.Shell;

namespace Bench.Resources;

/// <summary>Goal: content downloads with the four job workers reach at least 95% of the throughput of curl fetching
/// the same files four at a time (the baseline), from the content server on loopback.</summary>
/// <remarks>The workers check each file's length and MD5 before it goes into place; <see cref="WorkersNoDigest"/>
/// shows the transfer alone. Every iteration downloads every file again.</remarks>
public class DownloadBench
{
    private readonly List<FileMeta> _metas = new();
    private string _root = string.Empty;
    private string _curlOut = string.Empty;
    private ContentServerHost? _server;
    private int _finished;

    /// <summary>200 files of 256 KiB, or 4 files of 64 MiB.</summary>
    [Params("200x256KB", "4x64MB")]
    public string Set { get; set; } = "200x256KB";

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchFolders.Start("download");
        (int count, int size) = Set == "4x64MB" ? (4, 64 << 20) : (200, 256 << 10);
        string served = Path.Combine(_root, "server", "Android", "common");
        Directory.CreateDirectory(served);
        var random = new Random(7);
        byte[] bytes = new byte[size];
        for (int i = 0; i < count; i++)
        {
            random.NextBytes(bytes);
            var meta = new FileMeta
            {
                name = "file" + i + ".ab",
                md5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
                len = (uint)size,
                slotKey = "common",
            };
            File.WriteAllBytes(Path.Combine(served, meta.GetLongName()), bytes);
            _metas.Add(meta);
        }

        _server = ContentServerHost.StartAsync(Path.Combine(_root, "server"), 0).GetAwaiter().GetResult();
        AppConfig.hotUpdateResIP = _server.BaseAddress.ToString().TrimEnd('/');
        AppConst._FtpPath = null;
        _curlOut = Path.Combine(_root, "curl");
        Directory.CreateDirectory(_curlOut);
        Directory.CreateDirectory(AppConst.ABPath + "/common");
        StartFourWorkers();
        JobManager.Instance.onfinish += _ => _finished++;
        Console.WriteLine($"// {count} files of {size:N0} bytes from {_server.BaseAddress}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        JobManager.DestroyInstance();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        BenchFolders.Stop(_root);
    }

    [IterationCleanup]
    public void RemoveDownloads()
    {
        foreach (string file in Directory.GetFiles(AppConst.ABPath + "/common"))
        {
            File.Delete(file);
        }

        foreach (string file in Directory.GetFiles(_curlOut))
        {
            File.Delete(file);
        }
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string arg in new[] { "-s", "-f", "--parallel", "--parallel-max", "4" })
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var meta in _metas)
        {
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(Path.Combine(_curlOut, meta.GetLongName()));
            start.ArgumentList.Add(_server!.Address("Android/common/" + meta.GetLongName()).ToString());
        }

        using var curl = Process.Start(start)!;
        string errors = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed: " + errors);
        }

        return _metas.Count;
    }

    [Benchmark]
    public int Workers() => Download(verify: true);

    [Benchmark]
    public int WorkersNoDigest() => Download(verify: false);

    private int Download(bool verify)
    {
        AppConst.VerifyContentDigest = verify;
        var manager = JobManager.Instance;
        _finished = 0;
        foreach (var meta in _metas)
        {
            manager.AddJob(Job.DownLoad(meta));
        }

        while (_finished < _metas.Count)
        {
            manager.Update();
            Thread.Sleep(1);
        }

        return _finished;
    }

    // Workers start one per frame while more than two jobs per worker wait; a run of four big files alone would
    // start only two. Jobs that are never due keep the queue long enough for all four, which then serve every
    // iteration (workers never retire).
    private static void StartFourWorkers()
    {
        var manager = JobManager.Instance;
        for (int i = 0; i < 12; i++)
        {
            var job = Job.ReadFile(AppConst.ManifestPath);
            job.dueTicks = long.MaxValue;
            manager.AddJob(job);
        }

        while (manager.WorkerCount < 4)
        {
            manager.Update();
        }
    }
}
