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
    }

    private static void ConfigureFolders(ViewerOptions options)
    {
        if (options.DataRoot != null)
        {
            EngineFolders.Configure(options.DataRoot);
        }

        EngineFolders.EnableLogFile();
    }
}
