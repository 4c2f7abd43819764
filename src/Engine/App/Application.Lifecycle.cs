namespace Engine;

/// <summary>The running application: quitting, focus and pause.</summary>
public static partial class Application
{
    private static readonly List<Action> s_afterQuit = new();

    /// <summary>Raised after every behaviour's OnApplicationQuit and before the world is destroyed.</summary>
    public static event Action? quitting;

    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public static event Action<bool>? focusChanged;

    public static bool isPlaying => !PlayerLoop.HasQuit;

    public static bool isFocused => PlayerLoop.IsFocused;

    /// <summary>Asks the player to quit at the end of the current frame.</summary>
    public static void Quit() => PlayerLoop.QuitRequested = true;

    /// <summary>Work that must run once the world is destroyed on quit (the stored-settings snapshot).</summary>
    public static void AddAfterQuit(Action action) => s_afterQuit.Add(action);

    internal static void RaiseQuitting()
    {
        try
        {
            quitting?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    internal static void RaiseFocusChanged(bool focus)
    {
        try
        {
            focusChanged?.Invoke(focus);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    internal static void RaiseAfterQuit()
    {
        foreach (var action in s_afterQuit.ToArray())
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    internal static void ResetLifecycle()
    {
        quitting = null;
        focusChanged = null;
        s_afterQuit.Clear();
    }
}
