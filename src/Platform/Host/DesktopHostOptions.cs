namespace Platform.Host;

/// <summary>How the desktop host answers and where it writes what it receives.</summary>
public sealed class DesktopHostOptions
{
    /// <summary>The reply to {"actionCode": "GetEnvState"}: an environment number as text; "" means Local.</summary>
    public string Env { get; init; } = string.Empty;

    /// <summary>Replies to other waiting messages by action code; a code without one gets "".</summary>
    public IReadOnlyDictionary<string, string> Replies { get; init; } = new Dictionary<string, string>();

    /// <summary>A file that gets one JSON line per call the system makes on the host; null writes none.</summary>
    public string? RecordFile { get; init; }

    /// <summary>The scene key that <c>reenter</c> without an argument sends.</summary>
    public string SceneKey { get; init; } = "1";

    /// <summary>Whether key chords (Ctrl+Q, Ctrl+S, Ctrl+F, Ctrl+R) inject host messages.</summary>
    public bool Keys { get; init; } = true;

    /// <summary>Reads a replies file: one <c>actionCode=reply</c> per line; blank lines and "#" lines are skipped.</summary>
    /// <exception cref="FormatException">A line without "=".</exception>
    public static Dictionary<string, string> ParseReplies(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var replies = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#'))
            {
                continue;
            }

            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                throw new FormatException($"a reply line is actionCode=reply, not '{line}'");
            }

            replies[line[..eq].Trim()] = line[(eq + 1)..];
        }

        return replies;
    }
}
