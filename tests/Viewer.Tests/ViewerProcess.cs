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
}
