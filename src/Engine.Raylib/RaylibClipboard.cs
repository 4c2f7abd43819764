namespace Engine.Raylib;

/// <summary>The window's system clipboard, through the window library; it needs an open window.</summary>
/// <remarks>Main thread only.</remarks>
internal sealed class RaylibClipboard : IClipboard
{
    public string? GetText() => Raylib_cs.Raylib.GetClipboardText_();

    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text ?? string.Empty);
}
