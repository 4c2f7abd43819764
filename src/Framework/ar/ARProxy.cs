namespace Framework.AR;

/// <summary>The scripts' AR facade: start AR once, switch it on and off.</summary>
public static class ARProxy
{
    /// <summary>Starts AR: clears the delayed start, enables the main camera's AR behaviour and initialises the
    /// runtime. Nothing while the scene has no AR manager.</summary>
    public static void FirstActiveAR()
    {
        if (ModelTargetsManager.Instance is { } manager)
        {
            manager.FirstActiveAR();
        }
    }

    /// <summary>Switches the main camera's AR behaviour on or off; nothing without the manager or the behaviour.</summary>
    public static void SetAREnabled(bool enabled) => ModelTargetsManager.Instance?.SetVuforiaEnabled(enabled);
}
