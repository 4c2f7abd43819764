using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench.Shell;

/// <summary>Process start to the scripts' first frame function: the Viewer started headless on the sample content,
/// quitting in the frame that first ran <c>GameMain_Update</c>.</summary>
/// <remarks>
/// Cold starts with an empty data folder, so the server manifest and the content the start needs come over loopback
/// from the Viewer's built-in content server; warm starts on a data folder an earlier run filled, so only the server
/// manifest is fetched again. Each measured invocation is one whole process, start to exit; the Viewer also reports
/// how long after its start the frame function first ran, printed per iteration as "first update".
/// </remarks>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class BootBench
{
    private static readonly Regex s_reported = new(@"first GameMain_Update in frame \d+, ([0-9.]+) s after", RegexOptions.CultureInvariant);

    private string _viewer = string.Empty;
    private string _root = string.Empty;
    private string _warm = string.Empty;
    private string _cold = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _viewer = typeof(BootBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "ViewerPath").Value!;
        _root = Path.Combine(Path.GetTempPath(), "viewer-bench-boot-" + Environment.ProcessId);
        _warm = Path.Combine(_root, "warm");
        _cold = Path.Combine(_root, "cold");
        RunViewer(_warm);
    }

    [IterationSetup(Target = nameof(Cold))]
    public void EmptyDataFolder()
    {
        if (Directory.Exists(_cold))
        {
            Directory.Delete(_cold, recursive: true);
        }
    }

    // Present only so both starts run under one job (one invocation per iteration) and compare side by side.
    [IterationSetup(Target = nameof(Warm))]
    public void KeepDataFolder()
    {
    }

    [Benchmark(Baseline = true)]
    public double Cold() => RunViewer(_cold);

    [Benchmark]
    public double Warm() => RunViewer(_warm);

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // The OS sweeps the temp folder.
        }
    }

    /// <summary>One start of the Viewer; returns the seconds it reported from its start to the first frame function.</summary>
    private double RunViewer(string data)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { _viewer, "--headless", "--until-scripts", "--data", data })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the Viewer did not start");
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var match = s_reported.Match(output);
        if (process.ExitCode != 0 || !match.Success)
        {
            throw new InvalidOperationException($"the Viewer exited {process.ExitCode} without reaching the scripts: {error.GetAwaiter().GetResult()}");
        }

        double seconds = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// first update {(data == _cold ? "cold" : "warm")}: {seconds:F3} s"));
        return seconds;
    }
}
