namespace Engine;

/// <summary>How a <see cref="FrameHost"/> runs: its clock, input and default frame time.</summary>
public sealed class FrameHostOptions
{
    /// <summary>The real-time source; a <see cref="ManualClock"/> when not given.</summary>
    public IClock? Clock { get; init; }

    /// <summary>The input source; a <see cref="ScriptedInput"/> when not given.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>The frame time of a step that names none, with a manual clock.</summary>
    public float DefaultDelta { get; init; } = 1f / 60f;

    /// <summary>Whether to record every log entry in <see cref="FrameHost.Log"/>.</summary>
    public bool RecordLog { get; init; } = true;
}
