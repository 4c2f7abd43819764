using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>A component with an enabled switch, the engine's per-frame callbacks and routines.</summary>
/// <remarks>Callbacks are virtual methods called by the player loop in registration order. Main thread only.</remarks>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken { get; set; }

    internal bool EnableCalled { get; set; }

    internal bool Started { get; set; }

    internal int RegistrationIndex { get; set; } = -1;

    public bool enabled
    {
        get => _enabled;
        set
        {
            ThrowIfDestroyed();
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            World.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>The raw switch, for template loading before the object wakes.</summary>
    internal bool EnabledFlag
    {
        get => _enabled;
        set => _enabled = value;
    }

    public bool isActiveAndEnabled => EnableCalled;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>A trigger contact began with <paramref name="other"/> (checked each fixed step).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>A trigger contact with <paramref name="other"/> ended.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool pause)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focus)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Tells the component its settings were edited: runs its validation callback, as a scene load does once.</summary>
    /// <remarks>An exception in the callback is logged and ends the callback only.</remarks>
    public void ValuesEdited()
    {
        try
        {
            OnValidate();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    protected internal virtual void OnValidate()
    {
    }

    /// <summary>On a camera's object: processes the camera's finished picture <paramref name="source"/> into
    /// <paramref name="destination"/> (null: the screen). Effects run in component order, each reading the last.</summary>
    /// <remarks>Only components that override it join the chain; one that writes nothing leaves the destination as it was.</remarks>
    protected internal virtual void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination);

    protected internal virtual void OnGUI()
    {
    }

    /// <summary>Starts a routine on this behaviour; its first step runs inside this call.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ThrowIfDestroyed();
        if (!gameObject.activeInHierarchy)
        {
            EngineLog.Log(LogLevel.Error,
                $"Coroutine couldn't be started because the game object '{NameForLog}' is inactive!");
            return Coroutine.Finished(this);
        }

        return RoutineRunner.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null)
        {
            RoutineRunner.Stop(routine);
        }
    }

    public void StopCoroutine(IEnumerator routine) => RoutineRunner.Stop(this, routine);

    public void StopAllCoroutines() => RoutineRunner.StopAll(this);

    /// <summary>Calls the named method of this behaviour after <paramref name="time"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float time)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            Type.EmptyTypes);
        if (method == null)
        {
            EngineLog.Log(LogLevel.Error, $"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.");
            return;
        }

        World.ScheduleInvoke(this, methodName, method, Time.time + Math.Max(0f, time));
    }

    public void CancelInvoke() => World.CancelInvokes(this, null);

    public void CancelInvoke(string methodName) => World.CancelInvokes(this, methodName);

    public bool IsInvoking(string methodName) => World.IsInvoking(this, methodName);
}
