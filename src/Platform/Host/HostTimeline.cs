using System.Globalization;

namespace Platform.Host;

/// <summary>A script of host actions for unattended runs: each line is a time and a command.</summary>
/// <remarks>
/// A line is <c>&lt;when&gt; &lt;command&gt;</c>: <c>when</c> is seconds of the engine's unscaled time ("2.5") or a
/// frame number with an "f" ("120f"). Blank lines and lines starting with "#" are skipped. Entries fire in file order
/// once their time has come, several in one frame when they are due together.
/// </remarks>
public sealed class HostTimeline
{
    private readonly List<Entry> _entries;
    private int _next;

    private HostTimeline(List<Entry> entries) => _entries = entries;

    /// <summary>Entries not yet fired.</summary>
    public int Pending => _entries.Count - _next;

    /// <exception cref="FormatException">A line without a valid time or command; the message names the line.</exception>
    public static HostTimeline Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var entries = new List<Entry>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            int space = line.IndexOfAny([' ', '\t']);
            try
            {
                if (space < 0)
                {
                    throw new FormatException("a time and a command are needed");
                }

                entries.Add(ParseWhen(line[..space]) with { Command = HostCommand.Parse(line[(space + 1)..]) });
            }
            catch (FormatException e)
            {
                throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"timeline line {i + 1}: {e.Message}"), e);
            }
        }

        return new HostTimeline(entries);
    }

    /// <exception cref="FormatException">The file's content is not a valid timeline.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static HostTimeline Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>The commands due at <paramref name="seconds"/> of unscaled time in frame <paramref name="frame"/>.</summary>
    public IReadOnlyList<HostCommand> TakeDue(double seconds, int frame)
    {
        List<HostCommand>? due = null;
        while (_next < _entries.Count && _entries[_next].IsDue(seconds, frame))
        {
            (due ??= []).Add(_entries[_next].Command!);
            _next++;
        }

        return due ?? (IReadOnlyList<HostCommand>)[];
    }

    private static Entry ParseWhen(string when)
    {
        if (when.EndsWith('f') && int.TryParse(when[..^1], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
        {
            return new Entry(null, frame, null);
        }

        if (double.TryParse(when, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
            && seconds >= 0 && double.IsFinite(seconds))
        {
            return new Entry(seconds, null, null);
        }

        throw new FormatException($"'{when}' is neither seconds (2.5) nor a frame (120f)");
    }

    private sealed record Entry(double? Seconds, int? Frame, HostCommand? Command)
    {
        public bool IsDue(double seconds, int frame) => Seconds is double s ? seconds >= s : frame >= Frame!.Value;
    }
}
