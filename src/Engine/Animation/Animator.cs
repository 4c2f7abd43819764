/*
 * Keeps enabled animators in one static list, which a single player-loop hook walks each frame,
 * calling Update on each. Assigning a controller fills the parameter table and picks the starting
 * state, so it has to come before parameters are set or states played. The setters just store
 * values; a later Update reads them through Holds, starts a transition, and Finish makes its
 * target current. Play bypasses that path and writes the current state directly. States are held
 * as indexes into the controller's list, with -1 meaning none.
 */
namespace Engine;

/// <summary>Runs a <see cref="RuntimeAnimatorController"/>: parameters, the current state, and timed transitions between states.</summary>
/// <remarks>
/// Animators step once a frame in <see cref="PlayerLoopPhase.PreLateUpdate"/> (with the tweens), by the scaled frame
/// time times <see cref="speed"/>. Outside a transition, the first transition from the current state (or from any
/// state) whose conditions all hold and whose exit time, if any, has passed starts; a trigger it reads is used up. A
/// transition blends for its duration, during which both states advance, then the next state becomes current. There
/// is no skeleton: states only keep time. <see cref="Play(string, int, float)"/> jumps at once and ends a transition.
/// Unknown parameters and states throw <see cref="ArgumentException"/>. Main thread only.
/// </remarks>
public sealed class Animator : Behaviour
{
    private const string HookKey = "Engine.Animators";
    /// <summary>
    /// Filled by OnEnable and emptied by OnDisable; the order of enabling is the order of stepping.
    /// </summary>
    private static readonly List<Animator> s_running = new();
    private static bool s_hooked;

    private RuntimeAnimatorController? _controller;
    /// <summary>
    /// Keyed by name hash. Each type shares the float: bools and triggers are 0 or 1, and ints are
    /// exact up to 16,777,216 in magnitude.
    /// </summary>
    private readonly Dictionary<int, (AnimatorControllerParameterType Type, float Value)> _parameters = new();
    private int _current = -1;
    private float _currentTime;
    /// <summary>
    /// Zero or more exactly while a transition runs; IsInTransition and Update both test this
    /// rather than a separate flag.
    /// </summary>
    private int _next = -1;
    private float _nextTime;
    private float _transitionElapsed;
    private float _transitionDuration;

    /// <summary>
    /// Clearing the flag together with the list makes the next OnEnable set the hook again.
    /// </summary>
    static Animator() => FrameHost.WorldReset += () =>
    {
        s_running.Clear();
        s_hooked = false;
    };

    public float speed { get; set; } = 1f;

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller == null ? null : _controller;
        set
        {
            _controller = value;
            _parameters.Clear();
            // Old indexes mean nothing in another controller's state list, so both are dropped,
            // which also ends a running transition.
            _current = _next = -1;
            if (_controller != null)
            {
                foreach (var (name, type, d) in _controller.Parameters)
                {
                    // Parameters start from the controller's defaults, so values set under an
                    // earlier controller are lost, even when the same one is assigned again.
                    _parameters[StringToHash(name)] = (type, d);
                }

                _current = _controller.DefaultState;
                _currentTime = 0f;
            }
        }
    }

    /// <summary>The hash the animator uses for a parameter or state name: the CRC-32 of its UTF-8 bytes.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in System.Text.Encoding.UTF8.GetBytes(name))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                // Bitwise, least significant bit first, with the reflected CRC-32 polynomial. The
                // standard check input "123456789" gives 0xCBF43926, which becomes a negative int,
                // so a hash's sign carries no meaning.
                crc = (crc & 1u) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return unchecked((int)~crc);
    }

    public void SetInteger(string name, int value) => Set(StringToHash(name), name, AnimatorControllerParameterType.Int, value);

    public void SetInteger(int id, int value) => Set(id, null, AnimatorControllerParameterType.Int, value);

    public int GetInteger(string name) => (int)Get(StringToHash(name), name, AnimatorControllerParameterType.Int);

    public int GetInteger(int id) => (int)Get(id, null, AnimatorControllerParameterType.Int);

    public void SetFloat(string name, float value) => Set(StringToHash(name), name, AnimatorControllerParameterType.Float, value);

    public float GetFloat(string name) => Get(StringToHash(name), name, AnimatorControllerParameterType.Float);

    public void SetBool(string name, bool value) => Set(StringToHash(name), name, AnimatorControllerParameterType.Bool, value ? 1f : 0f);

    public bool GetBool(string name) => Get(StringToHash(name), name, AnimatorControllerParameterType.Bool) != 0f;

    /// <summary>
    /// Stays set until a transition that tests it starts or ResetTrigger clears it; setting it
    /// twice before then counts once.
    /// </summary>
    public void SetTrigger(string name) => Set(StringToHash(name), name, AnimatorControllerParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Set(StringToHash(name), name, AnimatorControllerParameterType.Trigger, 0f);

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Play(stateNameHash, layer, normalizedTime, null);

    /// <summary>
    /// During a transition this is still the state being left; the target is reported by
    /// GetNextAnimatorStateInfo until the blend ends.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        return Info(_current, _currentTime);
    }

    /// <summary>The state being blended to; all zero outside a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        return _next < 0 ? default : Info(_next, _nextTime);
    }

    public bool IsInTransition(int layerIndex)
    {
        CheckLayer(layerIndex);
        return _next >= 0;
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds, as a frame does.</summary>
    public void Update(float deltaTime)
    {
        // Written as a negated comparison so that NaN is turned away along with zero and negative
        // steps; a speed of 0 therefore pauses the animator, transitions included.
        if (_controller == null || _current < 0 || !(deltaTime > 0f))
        {
            return;
        }

        var states = _controller.States;
        _currentTime += deltaTime * states[_current].Speed;
        if (_next >= 0)
        {
            _nextTime += deltaTime * states[_next].Speed;
            // Blend time ignores the states' own speeds, which scale just the time inside each
            // state.
            _transitionElapsed += deltaTime;
            if (_transitionElapsed >= _transitionDuration)
            {
                Finish();
            }

            // A running transition can't be interrupted by another, and the step that finishes one
            // starts none; conditions are tested again on the next Update.
            return;
        }

        // List order is priority: the first transition that holds wins. From -1 means any state,
        // but such a transition is skipped when it leads to the current state, or it would restart
        // that state while its conditions held.
        foreach (var t in _controller.Transitions)
        {
            if ((t.From != _current && t.From != -1) || (t.From == -1 && t.To == _current) || !Holds(t))
            {
                continue;
            }

            // Triggers are used up for the chosen transition alone; those tested by transitions
            // that did not start stay set.
            foreach (var c in t.Conditions)
            {
                int id = StringToHash(c.Parameter);
                if (_parameters[id].Type == AnimatorControllerParameterType.Trigger)
                {
                    _parameters[id] = (AnimatorControllerParameterType.Trigger, 0f);
                }
            }

            _next = t.To;
            _nextTime = 0f;
            _transitionElapsed = 0f;
            _transitionDuration = t.Duration;
            // An instant transition completes within this step, so the new state is current at
            // time 0 when Update returns.
            if (_transitionDuration <= 0f)
            {
                Finish();
            }

            // At most one transition starts per step, so a chain of instant ones takes one Update
            // for each link.
            break;
        }
    }

    protected internal override void OnEnable()
    {
        s_running.Add(this);
        if (!s_hooked)
        {
            s_hooked = true;
            PlayerLoop.SetHook(PlayerLoopPhase.PreLateUpdate, HookKey, StepAll);
        }
    }

    /// <summary>
    /// State, times and parameters are kept, so enabling again resumes where the animator stopped.
    /// </summary>
    protected internal override void OnDisable() => s_running.Remove(this);

    private static void StepAll()
    {
        // Walks a copy, so the list may change during the loop; the check below then skips
        // animators disabled or destroyed since the copy was made.
        foreach (var a in s_running.ToArray())
        {
            if (!a.IsDestroyed && a.isActiveAndEnabled)
            {
                // Caught per animator, so one that throws is logged and the rest still step.
                try
                {
                    a.Update(Time.deltaTime * a.speed);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }
            }
        }
    }

    private void Finish()
    {
        _current = _next;
        // Carries over the time the target gathered while blending: after a 0.25 s blend at speed
        // 1 it continues from about 0.25 s, not from 0.
        _currentTime = _nextTime;
        _next = -1;
        _transitionElapsed = 0f;
    }

    private bool Holds(RuntimeAnimatorController.TransitionDef t)
    {
        // Exit time counts in state lengths: 0.75 in a 2 s state passes at 1.5 s. State time is
        // not wrapped on looping, so once passed it stays passed.
        if (t.ExitTime is float exit && _currentTime / _controller!.States[_current].Length < exit)
        {
            return false;
        }

        // With neither conditions nor an exit time, a transition never starts by itself.
        if (t.Conditions.Count == 0 && t.ExitTime is null)
        {
            return false;
        }

        foreach (var (parameter, mode, threshold) in t.Conditions)
        {
            // The indexer throws for a parameter the controller does not declare; in a frame step
            // StepAll logs that.
            float v = _parameters[StringToHash(parameter)].Value;
            bool ok = mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > threshold,
                AnimatorConditionMode.Less => v < threshold,
                AnimatorConditionMode.Equals => v == threshold,
                _ => v != threshold,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private void Play(int hash, int layer, float normalizedTime, string? shown)
    {
        if (layer is not (-1 or 0))
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Animator: there is one layer (0).");
        }

        var c = _controller ?? throw new InvalidOperationException($"Animator on '{name}' has no controller.");

        // Hash 0 names the state playing now (the first one before any has played).
        int i = hash == 0 && c.States.Count > 0 ? Math.Max(_current, 0) : c.States.FindIndex(s => s.Hash == hash);
        // Reached with -1 when no state has the hash, or when hash 0 is asked of a controller
        // without states.
        if (i < 0)
        {
            throw new ArgumentException($"Animator on '{name}' has no state '{shown ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}'.");
        }

        bool restart = float.IsNegativeInfinity(normalizedTime);
        // With no time given, replaying the current state outside a transition leaves its time
        // alone, and anything else starts at 0. A given time is in lengths: 0.5 of a 2 s state is
        // 1 s. This must run before _current is overwritten, since it compares against the old
        // state.
        _currentTime = restart ? (i == _current && _next < 0 ? _currentTime : 0f) : normalizedTime * c.States[i].Length;
        _current = i;
        _next = -1;
        _transitionElapsed = 0f;
    }

    private AnimatorStateInfo Info(int state, float time)
    {
        if (_controller == null || state < 0)
        {
            return default;
        }

        var s = _controller.States[state];
        float normalized = time / s.Length;
        // A state that does not loop reports at most 1, though its stored time keeps growing; a
        // looping 2 s state at 3 s reports 1.5.
        if (!s.Loop)
        {
            normalized = MathF.Min(normalized, 1f);
        }

        return new AnimatorStateInfo(s.Hash, StringToHash("Base Layer." + s.Name), normalized, s.Length, s.Loop);
    }

    private void Set(int id, string? shown, AnimatorControllerParameterType type, float value)
    {
        // The type must match exactly, with no conversion between int, float, bool and trigger.
        // Without a controller the table is empty, so every name throws.
        if (!_parameters.TryGetValue(id, out var p) || p.Type != type)
        {
            throw new ArgumentException($"Animator on '{name}' has no {type} parameter '{shown ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)}'.");
        }

        _parameters[id] = (type, value);
    }

    private float Get(int id, string? shown, AnimatorControllerParameterType type)
    {
        if (!_parameters.TryGetValue(id, out var p) || p.Type != type)
        {
            throw new ArgumentException($"Animator on '{name}' has no {type} parameter '{shown ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)}'.");
        }

        return p.Value;
    }

    private static void CheckLayer(int layerIndex)
    {
        if (layerIndex != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(layerIndex), layerIndex, "Animator: there is one layer (0).");
        }
    }
}
