namespace Engine;

/// <summary>A window back-end's system clipboard.</summary>
public interface IClipboard
{
    string? GetText();

    void SetText(string text);
}
