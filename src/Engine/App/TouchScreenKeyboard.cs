namespace Engine;

/// <summary>The on-screen keyboard of touch devices; the desktop player offers none.</summary>
public static class TouchScreenKeyboard
{
    private static bool s_isSupported;
    private static bool s_resetHooked;

    /// <summary>False on the desktop; tests may set it for the world they run.</summary>
    public static bool isSupported
    {
        get => s_isSupported;
        set
        {
            if (!s_resetHooked)
            {
                s_resetHooked = true;
                FrameHost.WorldReset += () => s_isSupported = false;
            }

            s_isSupported = value;
        }
    }
}
