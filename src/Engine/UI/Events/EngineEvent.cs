namespace Engine.UI;

/// <summary>An event without arguments, such as a button's click.</summary>
[Serializable]
public class EngineEvent : EngineEventBase
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    /// <summary>Removes the first run-time listener equal to <paramref name="call"/>.</summary>
    public void RemoveListener(Action call) => _listeners.Remove(call);

    public override void RemoveAllListeners() => _listeners.Clear();

    public override int GetRuntimeListenerCount() => _listeners.Count;

    public void Invoke()
    {
        if (InvokePersistent(null))
        {
            InvokeRuntime(_listeners, static l => l());
        }
    }
}
