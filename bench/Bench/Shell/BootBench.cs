using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Bench.Shell;

/// <summary>Goal: a warm start with a window reaches the scripts' first frame function in at most 2x the time an
/// empty Raylib window takes to present its first frame (the baseline). Also measured: warm and cold starts
/// headless. Needs a display (run under xvfb-run -a).</summary>
/// <remarks>
/// Each measured invocation starts one process and ends when the process reports its first frame: the Viewer on
/// the sample content in the frame that first ran <c>GameMain_Update</c>, or the empty window once its first frame
/// is presented. Both report how long after their start they got there, printed per iteration as "first frame";
/// both then quit, and the exit is waited for after the iteration, unmeasured. Cold starts with an empty data
/// folder, so the server manifest and the content the start needs come over loopback from the Viewer's built-in
/// content server; warm starts on a data folder that an earlier run filled and left only once its downloads had
/// ended, so only the server manifest is fetched again.
/// </remarks>
[Config(typeof(Processes))]
public class BootBench
{
    /// <summary>One process per iteration. The measured work runs in other processes, so this one hosts the
    /// benchmark in process rather than building an exe of its own for every run.</summary>
    private sealed class Processes : ManualConfig
    {
        public Processes()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(1)
                .WithIterationCount(10).WithToolchain(InProcessEmitToolchain.Instance));
        }
    }

    private static readonly Regex s_reported = new(@"(?:first GameMain_Update in frame \d+|first frame), ([0-9.]+) s after", RegexOptions.CultureInvariant);

    private string _viewer = string.Empty;
    private string _root = string.Empty;
    private string _warm = string.Empty;
    private string _cold = string.Empty;
    private Running? _running;

    [GlobalSetup]
    public void Setup()
    {
        _viewer = typeof(BootBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "ViewerPath").Value!;
        _root = Path.Combine(Path.GetTempPath(), "viewer-bench-boot-" + Environment.ProcessId);
        _warm = Path.Combine(_root, "warm");
        _cold = Path.Combine(_root, "cold");
        Run("warm setup", _viewer, "--headless", "--until-downloaded", "--data", _warm);
        Finish();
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

    /// <summary>Waits for the process of the iteration to exit, outside the measured time, and checks how it ended.</summary>
    [IterationCleanup]
    public void Finish()
    {
        var running = _running ?? throw new InvalidOperationException("no process ran in this iteration");
        _running = null;
        running.Finish();
    }

    /// <summary>Starts one process of <c>dotnet <paramref name="dll"/></c> and returns as soon as it reports its
    /// first frame, with the seconds it reported from its start; the exit is waited for after the iteration.</summary>
    private double Run(string what, string dll, params string[] args)
    {
        var running = Running.Start(what, dll, args);
        double seconds = running.ReadToFirstFrame();
        _running = running;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// first frame {what}: {seconds:F3} s"));
        return seconds;
    }

    private sealed class Running : IDisposable
    {
        private readonly string _what;
        private readonly Process _process;
        private readonly Task<string> _error;
        private Task<string>? _rest;

        private Running(string what, Process process)
        {
            _what = what;
            _process = process;
            _error = process.StandardError.ReadToEndAsync();
        }

        public static Running Start(string what, string dll, string[] args)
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

            return new Running(what, Process.Start(start) ?? throw new InvalidOperationException(what + " did not start"));
        }

        /// <summary>Reads the output up to the first-frame line; the rest is drained in the background so the
        /// process never blocks on a full pipe.</summary>
        public double ReadToFirstFrame()
        {
            while (_process.StandardOutput.ReadLine() is { } line)
            {
                var match = s_reported.Match(line);
                if (match.Success)
                {
                    _rest = _process.StandardOutput.ReadToEndAsync();
                    return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
                }
            }

            _process.WaitForExit();
            throw new InvalidOperationException($"{_what} exited {_process.ExitCode} without reaching its first frame: {_error.GetAwaiter().GetResult()}");
        }

        public void Finish()
        {
            using (this)
            {
                _process.WaitForExit();
                _rest?.GetAwaiter().GetResult();
                if (_process.ExitCode != 0)
                {
                    throw new InvalidOperationException($"{_what} exited {_process.ExitCode} after its first frame: {_error.GetAwaiter().GetResult()}");
                }
            }
        }

        public void Dispose() => _process.Dispose();
    }
}
