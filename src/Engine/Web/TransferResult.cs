namespace Engine;

/// <summary>What a finished transfer hands to the main thread.</summary>
internal sealed record TransferResult(
    long StatusCode,
    Dictionary<string, string> Headers,
    byte[] Body,
    string? Error,
    bool NetworkError,
    bool TimedOut = false)
{
    public static TransferResult Failed(string error, byte[]? partialBody = null, bool timedOut = false) =>
        new(0, new(StringComparer.OrdinalIgnoreCase), partialBody ?? [], error, true, timedOut);
}
