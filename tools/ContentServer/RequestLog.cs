namespace ContentServer;

/// <summary>The requests a server has received, oldest first; thread-safe.</summary>
/// <remarks>Keeps the last <see cref="Capacity"/> records so a long demo does not grow without end.</remarks>
public sealed class RequestLog
{
    /// <summary>How many records are kept.</summary>
    public const int Capacity = 10_000;

    private readonly object _gate = new();
    private readonly Queue<RequestRecord> _records = new();

    /// <summary>The number of records kept.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _records.Count;
            }
        }
    }

    /// <summary>A copy of the records, oldest first.</summary>
    public IReadOnlyList<RequestRecord> Snapshot()
    {
        lock (_gate)
        {
            return _records.ToArray();
        }
    }

    /// <summary>The records of one exact path (a leading "/" is added when missing), oldest first.</summary>
    public IReadOnlyList<RequestRecord> ForPath(string path)
    {
        string key = FaultTable.Normalize(path);
        lock (_gate)
        {
            return _records.Where(r => string.Equals(r.Path, key, StringComparison.Ordinal)).ToArray();
        }
    }

    /// <summary>Forgets every record.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _records.Clear();
        }
    }

    internal void Add(RequestRecord record)
    {
        lock (_gate)
        {
            if (_records.Count == Capacity)
            {
                _records.Dequeue();
            }

            _records.Enqueue(record);
        }
    }
}
