using System.Collections.Concurrent;
using System.Diagnostics;

namespace Viewer.Tests;

/// <summary>Runs the built Viewer as a child process, as a user would, and collects what it printed.</summary>
internal static class ViewerProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>The Viewer built next to this test assembly (the project reference copies it here).</summary>
    public static string ViewerDll => Path.Combine(AppContext.BaseDirectory, "Viewer.dll");

    public static Result Run(IEnumerable<string> args, bool display, TimeSpan? timeout = null)
    {
        Assert.True(File.Exists(ViewerDll), $"the Viewer is not built at {ViewerDll}");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ViewerDll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (!display)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the Viewer did not finish in time");
        }

        process.WaitForExit();
        return new Result(process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    /// <summary>Makes independent window runs (each its own timeline and data folder) at once, since a run spends
    /// most of its time drawing on one core, and hands back their results in the order given.</summary>
    public static Result[] RunAll(TimeSpan timeout, params IEnumerable<string>[] runs)
    {
        var tasks = runs.Select(args => Task.Factory.StartNew(
            () => Run(args, display: true, timeout), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToArray();
        return [.. tasks.Select(task => task.GetAwaiter().GetResult())];
    }

    /// <summary>Starts the Viewer with what it prints collected line by line as it comes (standard error prefixed
    /// "stderr: "); standard input stays open for console commands.</summary>
    public static Process Start(IEnumerable<string> args, BlockingCollection<string> lines)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        start.ArgumentList.Add(ViewerDll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lines.Add(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lines.Add("stderr: " + e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Whether a line holding <paramref name="fragment"/> arrives within <paramref name="seconds"/>.</summary>
    public static bool Seen(BlockingCollection<string> lines, string fragment, int seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!lines.Any(l => l.Contains(fragment, StringComparison.Ordinal)))
        {
            if (DateTime.UtcNow >= deadline)
            {
                return false;
            }

            Thread.Sleep(20);
        }

        return true;
    }

    /// <summary>Waits for a line holding <paramref name="fragment"/>; the lines read so far stay in the collection. A
    /// failure shows them, and the log file <paramref name="log"/> when given.</summary>
    public static void WaitFor(BlockingCollection<string> lines, string fragment, string? log = null, int seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!lines.Any(l => l.Contains(fragment, StringComparison.Ordinal)))
        {
            string logText = log != null && File.Exists(log) ? "\nlog:\n" + File.ReadAllText(log) : string.Empty;
            Assert.True(DateTime.UtcNow < deadline, $"the Viewer never printed \"{fragment}\":\n{string.Join('\n', lines)}{logText}");
            Thread.Sleep(20);
        }
    }
}
