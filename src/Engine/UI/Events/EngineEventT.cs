namespace Engine.UI;

/// <summary>An event with one argument, such as a slider's new value; stored listeners without their own argument receive it.</summary>
[Serializable]
public class EngineEvent<T0> : EngineEventBase
{
    private readonly List<Action<T0>> _listeners = new();

    public void AddListener(Action<T0> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    public void RemoveListener(Action<T0> call) => _listeners.Remove(call);

    public override void RemoveAllListeners() => _listeners.Clear();

    public override int GetRuntimeListenerCount() => _listeners.Count;

    public void Invoke(T0 arg0)
    {
        if (InvokePersistent(arg0))
        {
            InvokeRuntime(_listeners, l => l(arg0));
        }
    }
}

/// <summary>An event with two arguments; stored listeners receive the first unless they carry their own.</summary>
[Serializable]
public class EngineEvent<T0, T1> : EngineEventBase
{
    private readonly List<Action<T0, T1>> _listeners = new();

    public void AddListener(Action<T0, T1> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
    }

    public void RemoveListener(Action<T0, T1> call) => _listeners.Remove(call);

    public override void RemoveAllListeners() => _listeners.Clear();

    public override int GetRuntimeListenerCount() => _listeners.Count;

    public void Invoke(T0 arg0, T1 arg1)
    {
        if (InvokePersistent(arg0))
        {
            InvokeRuntime(_listeners, l => l(arg0, arg1));
        }
    }
}
