namespace Engine;

/// <summary>Immediate-mode GUI helpers; this part holds the system clipboard.</summary>
public static partial class GUIUtility
{
    private static string s_memoryClipboard = string.Empty;
    private static bool s_clipboardResetHooked;

    /// <summary>The window's clipboard, when it has one; headless the text lives in memory.</summary>
    public static IClipboard? ClipboardBackend { get; set; }

    /// <summary>The system clipboard's text; never null.</summary>
    public static string systemCopyBuffer
    {
        get => ClipboardBackend != null ? ClipboardBackend.GetText() ?? string.Empty : s_memoryClipboard;
        set
        {
            if (ClipboardBackend != null)
            {
                ClipboardBackend.SetText(value ?? string.Empty);
            }
            else
            {
                if (!s_clipboardResetHooked)
                {
                    // Headless the clipboard belongs to the world, so a test's copy does not reach the next one.
                    s_clipboardResetHooked = true;
                    FrameHost.WorldReset += () => s_memoryClipboard = string.Empty;
                }

                s_memoryClipboard = value ?? string.Empty;
            }
        }
    }
}
