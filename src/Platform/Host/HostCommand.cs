using System.Globalization;

namespace Platform.Host;

/// <summary>A host action given as text: from the console, a timeline file or a test.</summary>
/// <remarks>
/// Commands: <c>send &lt;object&gt; &lt;method&gt; [text]</c>, <c>quitapp</c>, <c>startup</c>, <c>firstopen</c>,
/// <c>reenter [sceneKey]</c>, <c>pause</c>, <c>resume</c>, <c>exit</c>. The text of <c>send</c> is the rest of the
/// line, spaces included.
/// </remarks>
public sealed record HostCommand(string Verb, IReadOnlyList<string> Args)
{
    private static readonly string[] s_verbs = ["send", "quitapp", "startup", "firstopen", "reenter", "pause", "resume", "exit"];

    /// <summary>The verbs <see cref="Parse"/> accepts.</summary>
    public static IReadOnlyList<string> Verbs => s_verbs;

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

        if (Array.IndexOf(s_verbs, verb) < 0)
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
