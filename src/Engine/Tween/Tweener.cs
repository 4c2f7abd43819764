namespace Engine;

/// <summary>A running tween: eases a value from where it was at its first step to an end value over a duration.</summary>
/// <remarks>
/// Steps run once a frame after routines, on scaled time unless <see cref="SetUpdate"/> asks for unscaled time.
/// A tween whose target or link is a destroyed engine object, or whose setter or callbacks belong to one, is
/// killed silently before its next step. Main thread only.
/// </remarks>
public sealed class Tweener
{
    private readonly Action _capture;
    private readonly Action<float> _apply;
    private readonly Delegate _setter;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;
    private bool _started;
    private float _elapsed;

    internal Tweener(float duration, Action capture, Action<float> apply, Delegate setter)
    {
        Duration = Math.Max(0f, duration);
        _capture = capture;
        _apply = apply;
        _setter = setter;
    }

    public float Duration { get; }

    public float Elapsed => _elapsed;

    public Ease EaseType { get; private set; } = Ease.OutQuad;

    public bool IsIndependentUpdate { get; private set; }

    public float Delay { get; private set; }

    /// <summary>What <see cref="Tweens.Kill(object, bool)"/> matches; the tweened component for shortcuts.</summary>
    public object? Target { get; private set; }

    /// <summary>An engine object whose destruction kills the tween silently.</summary>
    public Object? Link { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>False once killed or completed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPlaying() => IsActive && !IsComplete;

    public Tweener SetEase(Ease ease)
    {
        EaseType = ease;
        return this;
    }

    /// <summary>With true the tween runs on unscaled time (it keeps going while the time scale is 0).</summary>
    public Tweener SetUpdate(bool isIndependentUpdate)
    {
        IsIndependentUpdate = isIndependentUpdate;
        return this;
    }

    public Tweener SetDelay(float delay)
    {
        Delay = Math.Max(0f, delay);
        return this;
    }

    public Tweener SetTarget(object? target)
    {
        Target = target;
        Link ??= target as Object;
        return this;
    }

    public Tweener SetLink(Object? owner)
    {
        Link = owner;
        return this;
    }

    /// <summary>Called after the setter at every step.</summary>
    public Tweener OnUpdate(Action? callback)
    {
        _onUpdate = callback;
        return this;
    }

    public Tweener OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    public Tweener OnKill(Action? callback)
    {
        _onKill = callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and raises its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete && !IsComplete && !IsOwnerDead())
        {
            if (!_started)
            {
                Start();
            }

            _elapsed = Duration;
            Finish();
            return;
        }

        IsActive = false;
        Tweens.Remove(this);
        Raise(_onKill);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; called by the tween pass.</summary>
    internal void Step(float dt)
    {
        if (!IsActive)
        {
            return;
        }

        if (IsOwnerDead())
        {
            IsActive = false;
            Tweens.Remove(this);
            return;
        }

        _elapsed += dt;
        if (_elapsed < Delay)
        {
            return;
        }

        if (!_started)
        {
            Start();
        }

        float active = _elapsed - Delay;
        if (Duration <= 0f || active >= Duration)
        {
            Finish();
            return;
        }

        _apply(EaseCurves.Evaluate(EaseType, active / Duration));
        Raise(_onUpdate);
    }

    private void Start()
    {
        _started = true;
        _capture();
    }

    private void Finish()
    {
        _apply(1f);
        Raise(_onUpdate);
        IsComplete = true;
        IsActive = false;
        Tweens.Remove(this);
        if (!IsOwnerDead())
        {
            Raise(_onComplete);
        }

        Raise(_onKill);
    }

    private bool IsOwnerDead() =>
        IsDead(Link) || IsDead(Target as Object) || IsDead(_setter.Target as Object) ||
        IsDead(_onUpdate?.Target as Object) || IsDead(_onComplete?.Target as Object);

    private static bool IsDead(Object? o) => o is not null && o.IsDestroyed;

    private static void Raise(Action? callback)
    {
        if (callback == null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
