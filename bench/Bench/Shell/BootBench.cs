using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench.Shell;

/// <summary>Goal: a warm start with a window reaches the scripts' first frame function in at most 2x the time an
/// empty Raylib window takes to present its first frame (the baseline). Also measured: warm and cold starts
/// headless. Needs a display (run under xvfb-run -a).</summary>
/// <remarks>
/// Each measured invocation is one whole process, start to exit: the Viewer on the sample content quitting in the
/// frame that first ran <c>GameMain_Update</c>, or the empty window quitting after its first frame. Both report how
/// long after their start they got there, printed per iteration as "first frame". Cold starts with an empty data
/// folder, so the server manifest and the content the start needs come over loopback from the Viewer's built-in
/// content server; warm starts on a data folder that an earlier run filled and left only once its downloads had
/// ended, so only the server manifest is fetched again.
/// </remarks>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class BootBench
{
    private static readonly Regex s_reported = new(@"(?:first GameMain_Update in frame \d+|first frame), ([0-9.]+) s after", RegexOptions.CultureInvariant);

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
        Run("warm setup", _viewer, "--headless", "--until-downloaded", "--data", _warm);
    }

    [IterationSetup(Targets = [nameof(ColdHeadless)])]
    public void EmptyDataFolder()
    {
        if (Directory.Exists(_cold))
        {
            Directory.Delete(_cold, recursive: true);
        }
    }

    // Present only so every start runs under one job (one invocation per iteration) and compares side by side.
    [IterationSetup(Targets = [nameof(EmptyRaylibWindow), nameof(WarmWindow), nameof(WarmHeadless)])]
    public void KeepDataFolder()
    {
    }

    [Benchmark(Baseline = true)]
    public double EmptyRaylibWindow() => Run("empty window", typeof(BootBench).Assembly.Location, EmptyWindow.Argument);

    [Benchmark]
    public double WarmWindow() => Run("warm window", _viewer, "--until-scripts", "--data", _warm);

    [Benchmark]
    public double WarmHeadless() => Run("warm headless", _viewer, "--headless", "--until-scripts", "--data", _warm);

    [Benchmark]
    public double ColdHeadless() => Run("cold headless", _viewer, "--headless", "--until-scripts", "--data", _cold);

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

    /// <summary>One process of <c>dotnet <paramref name="dll"/></c>; returns the seconds it reported from its start to its first frame.</summary>
    private static double Run(string what, string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException(what + " did not start");
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var match = s_reported.Match(output);
        if (process.ExitCode != 0 || !match.Success)
        {
            throw new InvalidOperationException($"{what} exited {process.ExitCode} without reaching its first frame: {error.GetAwaiter().GetResult()}");
        }

        double seconds = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// first frame {what}: {seconds:F3} s"));
        return seconds;
    }
}
