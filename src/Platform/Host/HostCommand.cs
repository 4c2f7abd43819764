using System.Globalization;

namespace Platform.Host;

/// <summary>A host action given as text: from the console, a timeline file or a test.</summary>
/// <remarks>
/// Commands: <c>send &lt;object&gt; &lt;method&gt; [text]</c>, <c>quitapp</c>, <c>startup</c>, <c>firstopen</c>,
/// <c>reenter [sceneKey]</c>, <c>pause</c>, <c>resume</c>, <c>exit</c>. The text of <c>send</c> is the rest of the
/// line, spaces included. Other subsystems add their own verbs with <see cref="Extend"/> (the input commands are in
/// <see cref="InputCommands"/>).
/// </remarks>
public sealed record HostCommand(string Verb, IReadOnlyList<string> Args)
{
    private static readonly string[] s_hostVerbs = ["send", "quitapp", "startup", "firstopen", "reenter", "pause", "resume", "exit"];
    private static readonly List<string> s_verbs = [.. s_hostVerbs];
    private static readonly Dictionary<string, (Func<string, IReadOnlyList<string>> Parse, Action<HostCommand> Run)> s_extended = new();

    /// <summary>The verbs <see cref="Parse"/> accepts.</summary>
    public static IReadOnlyList<string> Verbs => s_verbs;

    /// <summary>Adds a verb: <paramref name="parse"/> turns the rest of the line into arguments (throwing
    /// <see cref="FormatException"/> for bad ones), <paramref name="run"/> carries the command out.</summary>
    /// <exception cref="ArgumentException">The verb is taken, empty or not lower case.</exception>
    public static void Extend(string verb, Func<string, IReadOnlyList<string>> parse, Action<HostCommand> run)
    {
        ArgumentException.ThrowIfNullOrEmpty(verb);
        ArgumentNullException.ThrowIfNull(parse);
        ArgumentNullException.ThrowIfNull(run);
        if (verb != verb.ToLowerInvariant() || verb.Contains(' ', StringComparison.Ordinal) || s_verbs.Contains(verb))
        {
            throw new ArgumentException($"'{verb}' is taken or not a lower-case word", nameof(verb));
        }

        s_verbs.Add(verb);
        s_extended[verb] = (parse, run);
    }

    /// <summary>Runs a command of an added verb; false for the host's own verbs, which the host runs itself.</summary>
    public static bool RunExtended(HostCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (!s_extended.TryGetValue(command.Verb, out var verb))
        {
            return false;
        }

        verb.Run(command);
        return true;
    }

    /// <summary>Reads one command line.</summary>
    /// <exception cref="FormatException">An empty line, an unknown verb, or <c>send</c> without object and method.</exception>
    public static HostCommand Parse(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        string text = line.Trim();
        int space = text.IndexOf(' ', StringComparison.Ordinal);
        string verb = (space < 0 ? text : text[..space]).ToLowerInvariant();
        string rest = space < 0 ? string.Empty : text[(space + 1)..].TrimStart();
        if (verb.Length == 0)
        {
            throw new FormatException("an empty host command");
        }

        if (s_extended.TryGetValue(verb, out var extended))
        {
            return new HostCommand(verb, extended.Parse(rest));
        }

        if (Array.IndexOf(s_hostVerbs, verb) < 0)
        {
            throw new FormatException(string.Create(CultureInfo.InvariantCulture,
                $"unknown host command '{verb}' (known: {string.Join(", ", s_verbs)})"));
        }

        if (verb != "send")
        {
            return new HostCommand(verb, rest.Length == 0 ? [] : [rest]);
        }

        // send <object> <method> [text]: the text keeps its own spaces.
        string[] parts = rest.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
        {
            throw new FormatException("send needs an object and a method: send <object> <method> [text]");
        }

        return new HostCommand(verb, parts.Length == 3 ? [parts[0], parts[1], parts[2]] : [parts[0], parts[1]]);
    }
}
