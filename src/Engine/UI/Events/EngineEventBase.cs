namespace Engine.UI;

/// <summary>Base of the engine's events: listeners stored with the template, kept apart from those added at run time.</summary>
/// <remarks>
/// <see cref="RemoveAllListeners"/> removes only the run-time listeners. Invoking calls the stored listeners, then
/// the run-time ones, each list in the order it was filled; a listener that throws is logged with its stack and the
/// listeners after it are skipped for that call. Copies of an object get their own event with the stored listeners
/// re-linked to the copy and no run-time listeners. Main thread only.
/// </remarks>
[Serializable]
public abstract class EngineEventBase : IPersistentCalls
{
#pragma warning disable IDE1006, IDE0044 // Stored fields: templates save each under its m_ name, and loading writes it.
    [SerializeField] private List<PersistentCall> m_PersistentCalls = new();
#pragma warning restore IDE1006, IDE0044

    public List<PersistentCall> PersistentCalls => m_PersistentCalls;

    public int GetPersistentEventCount() => m_PersistentCalls.Count;

    public Object? GetPersistentTarget(int index) => m_PersistentCalls[index].target;

    public string GetPersistentMethodName(int index) => m_PersistentCalls[index].method;

    /// <summary>Adds a stored listener, as a template would.</summary>
    public void AddPersistentListener(Object target, string method, object? arg = null) =>
        m_PersistentCalls.Add(new PersistentCall { target = target, method = method, arg = arg });

    /// <summary>Removes every listener added at run time; stored listeners stay.</summary>
    public abstract void RemoveAllListeners();

    /// <summary>Number of listeners added at run time.</summary>
    public abstract int GetRuntimeListenerCount();

    /// <summary>Calls the stored listeners; false when one threw (the call then stops).</summary>
    protected bool InvokePersistent(object? arg)
    {
        if (m_PersistentCalls.Count == 0)
        {
            return true;
        }

        foreach (var call in m_PersistentCalls.ToArray())
        {
            try
            {
                call.Invoke(arg);
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
            {
                EngineLog.LogException(e.InnerException);
                return false;
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                return false;
            }
        }

        return true;
    }

    /// <summary>Calls the run-time listeners in order; a throwing listener ends the call.</summary>
    protected static void InvokeRuntime<T>(List<T> listeners, Action<T> call)
    {
        if (listeners.Count == 0)
        {
            return;
        }

        foreach (var l in listeners.ToArray())
        {
            try
            {
                call(l);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                return;
            }
        }
    }
}
