/*
 * Turns the program's arguments into one options object that ViewerRun reads to set up a windowed
 * or a headless run. Parse walks the arguments once, splits off a value joined with "=", and
 * passes the text to a small checker that returns the converted value or throws
 * ViewerOptionsException. Conflicts between options are checked after the walk, so the order of
 * the arguments does not matter, and when an option that takes a value is repeated, the last one
 * wins. Paths are checked for blank text alone; whether they exist is left to their users.
 */
using System.Globalization;

namespace Viewer;

/// <summary>The command line of the program, read once at start.</summary>
public sealed class ViewerOptions
{
    /// <summary>
    /// The defaults quoted here are plain text, not read from the properties: a changed initial
    /// Width or Height needs the same change in this text.
    /// </summary>
    public const string Usage = """
        usage: Viewer [options]
          --frames N        quit after N frames
          --screenshot PATH write a PNG of the last frame (needs the window)
          --headless        no window: the engine steps frames alone on a manual clock
          --data DIR        the data root (persistent folder and the engine's own files)
          --fixed-dt S      every frame lasts S seconds instead of real time (reproducible runs)
          --size WxH        the window's size in pixels (default 1280x720); headless, the screen's
                            (default 1920x1080), so a timeline's pointer means the same in both
          --safe-area L,R,T,B  insets in pixels from the left, right, top and bottom edges that
                            the screen's safe area leaves out, as a notch would (default none)
          --env N           the environment the host reports: 1 to 6, or empty for Local (default)
          --no-activity     run without a native host: nothing answers or receives host messages
          --content DIR     serve this packed content tree instead of the built-in sample content
          --server URL      use this content server instead of starting one; the Local addresses point at it
          --config-root URL where environments other than Local fetch config.txt
                            (default: the content server's quorvel-product-center/serverconfig)
          --timeline FILE   host actions at given times ("2.5 quitapp", "120f reenter 2")
          --host-replies FILE  replies to waiting host messages, one actionCode=reply a line
          --console         read host commands from standard input ("send Boot ReEnter 2", "quitapp"...)
          --until-scripts   quit once the scripts have run their first frame function
          --until-downloaded  quit once the scripts have run and no download is left in flight
          --demo            show the built-in demo scene instead of booting the app
          --no-audio        keep the window silent (runs with --frames, --screenshot or --timeline always are)
          --help            show this text
        """;

    /// <summary>Frames to run before quitting; null runs until closed or quit.</summary>
    public int? Frames { get; private set; }

    /// <summary>
    /// Being set has two effects beyond the file: ViewerRun opens the window without audio, and
    /// Parse refuses it together with Headless.
    /// </summary>
    public string? ScreenshotPath { get; private set; }

    public bool Headless { get; private set; }

    public string? DataRoot { get; private set; }

    /// <summary>
    /// Null leaves the window on real time; a headless run has no such clock and falls back to 1/60
    /// of a second.
    /// </summary>
    public float? FixedDelta { get; private set; }

    /// <summary>
    /// A value from --size lies in 1 to 16384. Headless runs ignore this default and use the number
    /// when SizeGiven is set.
    /// </summary>
    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    /// <summary>Whether --size was given: a headless screen takes the size then, and keeps the engine's otherwise.</summary>
    public bool SizeGiven { get; private set; }

    /// <summary>Insets of the safe area from the left, right, top and bottom edges; null keeps the whole screen.</summary>
    public (int Left, int Right, int Top, int Bottom)? SafeArea { get; private set; }

    /// <summary>
    /// Setting this does not stop Parse, so a bad option elsewhere on the line still throws.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>The host's reply to "GetEnvState"; "" means Local.</summary>
    public string Env { get; private set; } = string.Empty;

    public bool NoActivity { get; private set; }

    /// <summary>A packed content tree for the built-in server; null serves the sample content.</summary>
    public string? ContentRoot { get; private set; }

    /// <summary>An external content server; null starts the built-in one.</summary>
    public Uri? ServerUrl { get; private set; }

    /// <summary>
    /// Kept as text without a trailing slash, after passing the same address check as ServerUrl;
    /// null when the option is absent.
    /// </summary>
    public string? ConfigRoot { get; private set; }

    /// <summary>
    /// A timeline also silences the window's audio, as ViewerRun tests this for null when it fills
    /// the window options.
    /// </summary>
    public string? TimelinePath { get; private set; }

    public string? HostRepliesPath { get; private set; }

    public bool ReadConsole { get; private set; }

    public bool UntilScripts { get; private set; }

    /// <summary>Quit once the scripts have run their first frame function and the downloads have all ended.</summary>
    public bool UntilDownloaded { get; private set; }

    /// <summary>
    /// ViewerRun then builds the built-in scene and skips the content server, the HTTP warm-up and
    /// the script preparation.
    /// </summary>
    public bool Demo { get; private set; }

    /// <summary>No audio device: set by --no-audio; runs with a frame limit, a screenshot or a timeline (tests and captures) are silent too.</summary>
    public bool NoAudio { get; private set; }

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
            // The first "=" splits the argument, so a value may hold more of them: "--data=a=b"
            // gives the name "--data" and the value "a=b".
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Call this at most once per option: without an inline value it moves the loop's own
            // index. An inline value may be empty, as in "--env=", which differs from null and so
            // does not take the next argument.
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

                // The increment consumes the value, so the loop does not read it as an option.
                // With "--frames 5" at index 0, this returns args[1] and leaves i at 1; the loop
                // goes on at 2.
                return args[++i];
            }

            // Names match by exact case. "-h" has one dash and is not split at "=", so "-h=1" ends
            // in the default branch.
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
                    // Set even when the given size equals the default: "--size 1280x720" still
                    // resizes a headless screen, which otherwise keeps the engine's size.
                    options.SizeGiven = true;
                    break;
                case "--safe-area":
                    options.SafeArea = Insets(name, Value());
                    break;
                case "--env":
                    options.Env = EnvText(name, Value());
                    break;
                case "--no-audio":
                    options.NoAudio = Flag(name, inline);
                    break;
                case "--no-activity":
                    options.NoActivity = Flag(name, inline);
                    break;
                case "--content":
                    options.ContentRoot = NonEmpty(name, Value());
                    break;
                case "--server":
                    options.ServerUrl = HttpUrl(name, Value());
                    break;
                case "--config-root":
                    // The Uri's text ends in a slash when the address has no path, so trimming
                    // gives the same root whether or not the user typed one.
                    options.ConfigRoot = HttpUrl(name, Value()).ToString().TrimEnd('/');
                    break;
                case "--timeline":
                    options.TimelinePath = NonEmpty(name, Value());
                    break;
                case "--host-replies":
                    options.HostRepliesPath = NonEmpty(name, Value());
                    break;
                case "--console":
                    options.ReadConsole = Flag(name, inline);
                    break;
                case "--until-scripts":
                    options.UntilScripts = Flag(name, inline);
                    break;
                case "--until-downloaded":
                    options.UntilDownloaded = Flag(name, inline);
                    break;
                case "--demo":
                    options.Demo = Flag(name, inline);
                    break;
                case "--help" or "-h":
                    options.Help = Flag(name, inline);
                    break;
                default:
                    // Reports the whole argument, not the split name, so the user sees the text as
                    // typed.
                    throw new ViewerOptionsException($"unknown option '{arg}'");
            }
        }

        // Checked once the loop has ended, as either option may come first.
        if (options.Headless && options.ScreenshotPath != null)
        {
            throw new ViewerOptionsException("--screenshot needs the window; it cannot be combined with --headless");
        }

        if (options.ContentRoot != null && options.ServerUrl != null)
        {
            throw new ViewerOptionsException("--content serves a tree with the built-in server; it cannot be combined with --server");
        }

        return options;
    }

    // Any text is passed on as the host's reply, as a host would; only a line break would break the protocol.
    private static string EnvText(string name, string value) =>
        value.IndexOfAny(['\r', '\n']) < 0 ? value.Trim() : throw new ViewerOptionsException($"{name} needs one line of text");

    /// <summary>
    /// The scheme test matters beyond file addresses: "localhost:8080" parses as an absolute
    /// address with the scheme "localhost", and is refused here.
    /// </summary>
    private static Uri HttpUrl(string name, string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : throw new ViewerOptionsException($"{name} needs an http or https address, not '{value}'");

    /// <summary>
    /// The result is true or an exception. "--headless=false" is therefore an error, not a way to
    /// switch the flag off; leaving the option out does that.
    /// </summary>
    private static bool Flag(string name, string? inline) =>
        inline == null ? true : throw new ViewerOptionsException($"{name} takes no value");

    /// <summary>
    /// The value comes back untrimmed, so spaces around a path are kept.
    /// </summary>
    private static string NonEmpty(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new ViewerOptionsException($"{name} needs a non-empty value") : value;

    /// <summary>
    /// NumberStyles.None allows digits alone: "+5", " 5" and "1,000" are refused. So are 0 and a
    /// number too large for an int, such as 3000000000, for which TryParse returns false.
    /// </summary>
    private static int PositiveInt(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new ViewerOptionsException($"{name} needs a whole number above 0, not '{value}'");

    /// <summary>
    /// The invariant culture makes "." the decimal point on any machine, and exponents work: "1e-2"
    /// gives 0.01. NaN fails the comparison with 0, and IsFinite stops infinity, which would pass
    /// it.
    /// </summary>
    private static float PositiveSeconds(string name, string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0f && float.IsFinite(s)
            ? s
            : throw new ViewerOptionsException($"{name} needs a number of seconds above 0, not '{value}'");

    /// <summary>
    /// The order is left, right, top, bottom: "0,0,44,34" leaves 44 pixels out at the top and 34 at
    /// the bottom. Zero is valid for an edge, a sign is not, and 16384 is the largest inset.
    /// </summary>
    private static (int Left, int Right, int Top, int Bottom) Insets(string name, string value)
    {
        var parts = value.Split(',');
        var n = new int[4];
        // The length test must come first, as it keeps i inside the four slots of n. Parsing fills
        // n as a side effect while All pulls the items, and All stops at the first failure, so n
        // is complete just when the condition holds.
        if (parts.Length == 4 && parts.Select((p, i) =>
                int.TryParse(p.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out n[i]) && n[i] <= 16384).All(ok => ok))
        {
            return (n[0], n[1], n[2], n[3]);
        }

        throw new ViewerOptionsException($"{name} needs LEFT,RIGHT,TOP,BOTTOM in whole pixels, not '{value}'");
    }

    /// <summary>
    /// "800x600" splits into "800" and "600" and gives (800, 600). Spaces are not trimmed, so "800
    /// x 600" is refused, and both numbers must lie in 1 to 16384.
    /// </summary>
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
