using Framework.Foundation;

namespace Framework.Shell;

/// <summary>Owner of the application's life inside the player: entering, releasing and restarting.</summary>
public class GamePrecedure : Singleton<GamePrecedure>
{
    /// <summary>True while the full release destroys the managers; no singleton may be created meanwhile.</summary>
    public static bool IsDisposing { get; internal set; }
}
