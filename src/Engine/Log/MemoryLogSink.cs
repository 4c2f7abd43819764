/*
 * Holds the newest entries in a queue of fixed capacity, guarded by one lock because sinks are
 * called on whichever thread logged. Contains and Count search the snapshot that Entries takes, so
 * logging can continue during the search.
 */
namespace Engine;

/// <summary>Keeps entries in memory: the bounded ring for an overlay, and the recording sink of tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly Queue<LogEntry> _entries = new();
    private readonly int _capacity;

    public MemoryLogSink(int capacity = 10_000)
    {
        if (capacity <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "capacity must be positive");
        }

        _capacity = capacity;
    }

    public void Write(LogLevel level, string text, string stack)
    {
        lock (_gate)
        {
            // When full, the oldest entry makes room: with capacity 3, a fourth write drops the
            // first.
            if (_entries.Count == _capacity)
            {
                _entries.Dequeue();
            }

            // The sink runs on the logging thread, so the current thread id is that of the caller
            // who logged.
            _entries.Enqueue(new LogEntry(level, text, stack, Environment.CurrentManagedThreadId));
        }
    }

    /// <summary>A snapshot of the entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return _entries.ToArray();
            }
        }
    }

    public bool Contains(string fragment, LogLevel? level = null) =>
        Entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal) && (level == null || e.Level == level));

    public int Count(LogLevel level) => Entries.Count(e => e.Level == level);

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }
}
