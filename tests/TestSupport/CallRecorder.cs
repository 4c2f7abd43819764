namespace TestSupport;

/// <summary>Collects the callbacks that test behaviours report, in the order they happen.</summary>
public sealed class CallRecorder
{
    private readonly List<string> _calls = new();

    public IReadOnlyList<string> Calls => _calls;

    public void Add(string call) => _calls.Add(call);

    public void Clear() => _calls.Clear();

    /// <summary>The calls recorded since the last <see cref="Take"/>, then clears them.</summary>
    public string[] Take()
    {
        var result = _calls.ToArray();
        _calls.Clear();
        return result;
    }
}
