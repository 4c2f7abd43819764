using System.Runtime;
using Engine;

namespace Viewer;

/// <summary>The desktop viewer: the engine in a Raylib window, or headless.</summary>
internal static class Program
{
    private const int ExitFailure = 1;
    private const int ExitUsage = 2;

    private static int Main(string[] args)
    {
        ViewerOptions options;
        try
        {
            options = ViewerOptions.Parse(args);
        }
        catch (ViewerOptionsException e)
        {
            Console.Error.WriteLine($"Viewer: {e.Message}");
            Console.Error.WriteLine(ViewerOptions.Usage);
            return ExitUsage;
        }

        if (options.Help)
        {
            Console.Out.WriteLine(ViewerOptions.Usage);
            return 0;
        }

        try
        {
            ConfigureFolders(options);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Viewer: the data folder cannot be used: {e.Message}");
            return ExitFailure;
        }

        try
        {
            return options.Headless ? ViewerRun.Headless(options) : ViewerRun.Window(options);
        }
        catch (ViewerStartException e)
        {
            Console.Error.WriteLine($"Viewer: {e.Message}");
            return ExitFailure;
        }
        finally
        {
            ExitWork.Wait();
        }
    }

    private static void ConfigureFolders(ViewerOptions options)
    {
        if (options.DataRoot != null)
        {
            EngineFolders.Configure(options.DataRoot);
        }

        EngineFolders.EnableLogFile();
        StartJitProfile(options);
    }

    /// <summary>Has the methods that the last start in this mode left to the JIT compiled on spare cores ahead of
    /// their first use, and records this start's for the next one (in the engine's folder of the data root).</summary>
    /// <remarks>Even a ReadyToRun build leaves generic code over types of other assemblies to the JIT: the async
    /// machinery of the HTTP client and the content server, and collections over the engine's structs.</remarks>
    private static void StartJitProfile(ViewerOptions options)
    {
        ProfileOptimization.SetProfileRoot(EngineFolders.EnginePath);
        ProfileOptimization.StartProfile(options.Headless ? "headless.jitprofile" : "window.jitprofile");
    }
}
