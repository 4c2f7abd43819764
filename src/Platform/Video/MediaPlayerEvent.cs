namespace Platform.Video;

/// <summary>The player's event stream: listeners hear (player, event type, error code) on the main thread.</summary>
public sealed class MediaPlayerEvent
{
    private readonly List<Action<MediaPlayer, EventType, int>> _listeners = [];

    /// <summary>What happened, in the player's own numbering.</summary>
    public enum EventType
    {
        MetaDataReady = 0,
        ReadyToPlay = 1,
        Started = 2,
        FirstFrameReady = 3,
        FinishedPlaying = 4,
        Closing = 5,
        Error = 6,
    }

    public void AddListener(Action<MediaPlayer, EventType, int> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<MediaPlayer, EventType, int> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    /// <summary>Tells every listener, in the order they were added.</summary>
    public void Invoke(MediaPlayer player, EventType type, int errorCode)
    {
        foreach (var listener in _listeners.ToArray())
        {
            listener(player, type, errorCode);
        }
    }
}
