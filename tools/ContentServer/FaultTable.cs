namespace ContentServer;

/// <summary>
/// The fault switches of a running server, keyed by an exact request path or a path prefix ("/Android/trunk/abfiles",
/// "/Android/"). Paths are compared ordinally against the decoded request path, query left out.
/// </summary>
/// <remarks>
/// Thread-safe: tests and demos change switches while requests are in flight. When several switches match, the
/// exact one wins over prefixes and a longer prefix over a shorter; a switch whose <see cref="FaultSwitch.Times"/>
/// is used up no longer matches.
/// </remarks>
public sealed class FaultTable
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _exact = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> _prefixes = new(StringComparer.Ordinal);

    /// <summary>Sets (or replaces) the switch for one exact path.</summary>
    /// <exception cref="ArgumentException">The path is empty or the switch is out of range.</exception>
    public void Set(string path, FaultSwitch fault)
    {
        Put(_exact, path, fault);
    }

    /// <summary>Sets (or replaces) the switch for every path that starts with <paramref name="prefix"/>.</summary>
    /// <exception cref="ArgumentException">The prefix is empty or the switch is out of range.</exception>
    public void SetPrefix(string prefix, FaultSwitch fault)
    {
        Put(_prefixes, prefix, fault);
    }

    /// <summary>Removes the exact-path and the prefix switch of this text; true when there was one.</summary>
    public bool Remove(string path)
    {
        string key = Normalize(path);
        lock (_gate)
        {
            bool exact = _exact.Remove(key);
            bool prefix = _prefixes.Remove(key);
            return exact || prefix;
        }
    }

    /// <summary>Removes every switch.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _exact.Clear();
            _prefixes.Clear();
        }
    }

    /// <summary>
    /// Replaces all switches with those of a JSON array such as
    /// <c>[{"path": "/Android/trunk/abfiles", "status": 503, "times": 3}, {"prefix": "/Android/", "delayMs": 200}]</c>.
    /// </summary>
    /// <exception cref="FormatException">The text is not such an array; nothing is changed.</exception>
    public void Load(string json)
    {
        var parsed = FaultFile.Parse(json);
        lock (_gate)
        {
            _exact.Clear();
            _prefixes.Clear();
            foreach (var (path, isPrefix, fault) in parsed)
            {
                (isPrefix ? _prefixes : _exact)[path] = new Entry(fault);
            }
        }
    }

    /// <summary>Replaces all switches with those of a JSON file (see <see cref="Load"/>).</summary>
    /// <exception cref="FormatException">The file is malformed; the message names the file.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public void LoadFile(string file)
    {
        string text = File.ReadAllText(file);
        try
        {
            Load(text);
        }
        catch (FormatException e)
        {
            throw new FormatException($"{file}: {e.Message}", e);
        }
    }

    /// <summary>The switch that applies to this request, counting it against <see cref="FaultSwitch.Times"/>.</summary>
    internal FaultSwitch? Take(string path)
    {
        lock (_gate)
        {
            Entry? best = null;
            if (_exact.TryGetValue(path, out var exact) && exact.Live)
            {
                best = exact;
            }
            else
            {
                int bestLength = -1;
                foreach (var (prefix, entry) in _prefixes)
                {
                    if (entry.Live && prefix.Length > bestLength && path.StartsWith(prefix, StringComparison.Ordinal))
                    {
                        best = entry;
                        bestLength = prefix.Length;
                    }
                }
            }

            if (best == null)
            {
                return null;
            }

            best.Used++;
            return best.Fault;
        }
    }

    internal static string Normalize(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return path.StartsWith('/') ? path : "/" + path;
    }

    private void Put(Dictionary<string, Entry> map, string path, FaultSwitch fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        fault.Validate();
        string key = Normalize(path);
        lock (_gate)
        {
            map[key] = new Entry(fault);
        }
    }

    private sealed class Entry(FaultSwitch fault)
    {
        public FaultSwitch Fault { get; } = fault;

        public int Used { get; set; }

        public bool Live => Fault.Times is not { } times || Used < times;
    }
}
