namespace Platform.Host;

/// <summary>The native host app's side of the channel: the three methods the system calls on it.</summary>
/// <remarks>Called on the engine's main thread; <see cref="vessaCallbackReturnString"/> blocks it until the host answers.</remarks>
public interface IHostActivity
{
    /// <summary>A JSON message the system sends without waiting.</summary>
    void vessaCallback(string message);

    /// <summary>A JSON message the system waits on; the host's text reply.</summary>
    string vessaCallbackReturnString(string message);

    /// <summary>The host's quit: it unloads the player (which here keeps the frame loop running).</summary>
    void unload();
}
