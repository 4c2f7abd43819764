namespace Engine;

/// <summary>Head-mounted display state; the desktop player drives no such device.</summary>
public static class XRSettings
{
    private static bool s_isDeviceActive;
    private static bool s_resetHooked;

    /// <summary>Whether an XR device renders the cameras; false here, and tests may set it for the world they run.</summary>
    public static bool isDeviceActive
    {
        get => s_isDeviceActive;
        set
        {
            if (!s_resetHooked)
            {
                s_resetHooked = true;
                FrameHost.WorldReset += () => s_isDeviceActive = false;
            }

            s_isDeviceActive = value;
        }
    }
}
