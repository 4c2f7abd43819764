using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>Immediate-mode GUI helpers; this part holds the system clipboard.</summary>
public static partial class GUIUtility
{
    private static IClipboard? s_clipboard;

    /// <summary>The clipboard the text goes through: the window's when it installed one, else <see cref="HeadlessClipboard"/>.</summary>
    /// <remarks>Setting null goes back to the headless clipboard.</remarks>
    [AllowNull]
    public static IClipboard ClipboardBackend
    {
        get => s_clipboard ?? HeadlessClipboard.Instance;
        set => s_clipboard = value;
    }

    /// <summary>The system clipboard's text; never null.</summary>
    public static string systemCopyBuffer
    {
        get => ClipboardBackend.GetText() ?? string.Empty;
        set => ClipboardBackend.SetText(value ?? string.Empty);
    }
}
