namespace ContentServer;

/// <summary>
/// How the server misbehaves for the requests of one path or path prefix. Every member left unset behaves
/// normally; several may be combined (a delay before a throttled, corrupted body, say).
/// </summary>
/// <remarks>
/// Order within one request: the delay, then the status code (which replaces the whole response), then the body
/// switches: ignore Range, throttle, corrupt, close after N bytes.
/// </remarks>
public sealed record FaultSwitch
{
    /// <summary>Answer with this status code and an empty body instead of the file.</summary>
    public int? Status { get; init; }

    /// <summary>Apply the switch to the first this many matching requests only; unset means every request.</summary>
    public int? Times { get; init; }

    /// <summary>
    /// Send this many bytes of the body, then close the connection. The headers still announce the whole length,
    /// so the client sees a body cut short. A value at or past the body's length sends the body normally.
    /// </summary>
    public long? CloseAfterBytes { get; init; }

    /// <summary>Answer a Range request with 200 and the whole file.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Send the body at no more than this many bytes per second.</summary>
    public int? ThrottleBytesPerSecond { get; init; }

    /// <summary>Wait this many milliseconds before answering.</summary>
    public int? DelayMs { get; init; }

    /// <summary>Flip every bit of the file's byte at this offset (counted in the file, not in the range sent).</summary>
    public long? CorruptOffset { get; init; }

    /// <summary>Throws when a member is out of range, so a bad switch fails where it is set.</summary>
    /// <exception cref="ArgumentException">A member is out of range.</exception>
    public void Validate()
    {
        if (Status is { } status && (status < 200 || status > 599))
        {
            throw new ArgumentException($"status {status} is not a final HTTP status (200-599)", nameof(Status));
        }

        if (Times is < 1)
        {
            throw new ArgumentException($"times {Times} must be at least 1", nameof(Times));
        }

        if (CloseAfterBytes is < 0)
        {
            throw new ArgumentException($"closeAfterBytes {CloseAfterBytes} is negative", nameof(CloseAfterBytes));
        }

        if (ThrottleBytesPerSecond is < 1)
        {
            throw new ArgumentException(
                $"throttleBytesPerSecond {ThrottleBytesPerSecond} must be at least 1", nameof(ThrottleBytesPerSecond));
        }

        if (DelayMs is < 0)
        {
            throw new ArgumentException($"delayMs {DelayMs} is negative", nameof(DelayMs));
        }

        if (CorruptOffset is < 0)
        {
            throw new ArgumentException($"corruptOffset {CorruptOffset} is negative", nameof(CorruptOffset));
        }
    }
}
