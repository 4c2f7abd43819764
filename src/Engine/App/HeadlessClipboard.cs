namespace Engine;

/// <summary>The clipboard of a run without a window: the text lives in memory and belongs to the world.</summary>
/// <remarks>A new world starts with an empty clipboard, so one test's copy does not reach the next. Main thread only.</remarks>
public sealed class HeadlessClipboard : IClipboard
{
    private string _text = string.Empty;

    private HeadlessClipboard() => FrameHost.WorldReset += () => _text = string.Empty;

    /// <summary>The one headless clipboard.</summary>
    public static HeadlessClipboard Instance { get; } = new();

    public string? GetText() => _text;

    public void SetText(string text) => _text = text ?? string.Empty;
}
