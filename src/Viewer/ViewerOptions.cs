using System.Globalization;

namespace Viewer;

/// <summary>The command line of the program, read once at start.</summary>
public sealed class ViewerOptions
{
    public const string Usage = """
        usage: Viewer [options]
          --frames N        quit after N frames
          --screenshot PATH write a PNG of the last frame (needs the window)
          --headless        no window: the engine steps frames alone on a manual clock
          --data DIR        the data root (persistent folder and the engine's own files)
          --fixed-dt S      every frame lasts S seconds instead of real time (reproducible runs)
          --size WxH        the window's size in pixels (default 1280x720)
          --help            show this text
        """;

    /// <summary>Frames to run before quitting; null runs until closed or quit.</summary>
    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public bool Headless { get; private set; }

    public string? DataRoot { get; private set; }

    public float? FixedDelta { get; private set; }

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public bool Help { get; private set; }

    /// <summary>Reads the arguments; both "--name value" and "--name=value" work.</summary>
    /// <exception cref="ViewerOptionsException">An unknown option, a missing or malformed value, or a conflict.</exception>
    public static ViewerOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new ViewerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string Value()
            {
                if (inline != null)
                {
                    return inline;
                }

                if (i + 1 >= args.Count)
                {
                    throw new ViewerOptionsException($"{name} needs a value");
                }

                return args[++i];
            }

            switch (name)
            {
                case "--frames":
                    options.Frames = PositiveInt(name, Value());
                    break;
                case "--screenshot":
                    options.ScreenshotPath = NonEmpty(name, Value());
                    break;
                case "--headless":
                    options.Headless = Flag(name, inline);
                    break;
                case "--data":
                    options.DataRoot = NonEmpty(name, Value());
                    break;
                case "--fixed-dt":
                    options.FixedDelta = PositiveSeconds(name, Value());
                    break;
                case "--size":
                    (options.Width, options.Height) = Size(name, Value());
                    break;
                case "--help" or "-h":
                    options.Help = Flag(name, inline);
                    break;
                default:
                    throw new ViewerOptionsException($"unknown option '{arg}'");
            }
        }

        if (options.Headless && options.ScreenshotPath != null)
        {
            throw new ViewerOptionsException("--screenshot needs the window; it cannot be combined with --headless");
        }

        return options;
    }

    private static bool Flag(string name, string? inline) =>
        inline == null ? true : throw new ViewerOptionsException($"{name} takes no value");

    private static string NonEmpty(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new ViewerOptionsException($"{name} needs a non-empty value") : value;

    private static int PositiveInt(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new ViewerOptionsException($"{name} needs a whole number above 0, not '{value}'");

    private static float PositiveSeconds(string name, string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0f && float.IsFinite(s)
            ? s
            : throw new ViewerOptionsException($"{name} needs a number of seconds above 0, not '{value}'");

    private static (int Width, int Height) Size(string name, string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is > 0 and <= 16384 && h is > 0 and <= 16384)
        {
            return (w, h);
        }

        throw new ViewerOptionsException($"{name} needs WIDTHxHEIGHT in pixels, not '{value}'");
    }
}
