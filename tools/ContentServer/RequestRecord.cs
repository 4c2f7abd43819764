namespace ContentServer;

/// <summary>
/// One request as the server saw it. The record joins the log when the request arrives; <see cref="Status"/> is
/// set before the response headers leave and <see cref="BytesSent"/> grows before each body write, so a client
/// that has seen a response also sees its record.
/// </summary>
public sealed class RequestRecord
{
    private int _status;
    private long _bytesSent;
    private int _completed;

    internal RequestRecord(string method, string path, string query, string? range)
    {
        Method = method;
        Path = path;
        Query = query;
        Range = range;
    }

    /// <summary>"GET" or "HEAD" (or whatever else was refused).</summary>
    public string Method { get; }

    /// <summary>The decoded request path, starting with "/".</summary>
    public string Path { get; }

    /// <summary>The raw query text including its "?", or empty.</summary>
    public string Query { get; }

    /// <summary>The Range header as sent, or null.</summary>
    public string? Range { get; }

    /// <summary>The status code answered; 0 while undecided (during a fault's delay, say).</summary>
    public int Status => Volatile.Read(ref _status);

    /// <summary>Body bytes handed to the connection.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>The fault switch that applied to this request, if any.</summary>
    public FaultSwitch? Fault { get; internal set; }

    /// <summary>True once the server has finished with the request (sent, failed or cut off).</summary>
    public bool Completed => Volatile.Read(ref _completed) != 0;

    /// <summary>The value of one query key (the first when repeated), or null.</summary>
    public string? QueryValue(string key)
    {
        var values = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(Query);
        return values.TryGetValue(key, out var value) ? value.ToString() : null;
    }

    /// <inheritdoc/>
    public override string ToString()
    {
        string range = Range == null ? "" : " [" + Range + "]";
        string fault = Fault == null ? "" : " (fault)";
        return $"{Method} {Path}{Query}{range} -> {Status}, {BytesSent} bytes{fault}";
    }

    internal void SetStatus(int status)
    {
        Volatile.Write(ref _status, status);
    }

    internal void AddBytes(long count)
    {
        Interlocked.Add(ref _bytesSent, count);
    }

    internal void Complete()
    {
        Volatile.Write(ref _completed, 1);
    }
}
