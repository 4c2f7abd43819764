using Engine;

namespace Platform.CameraRig;

/// <summary>One input axis of a virtual camera: a value driven by <see cref="m_InputAxisValue"/> at a speed that ramps up and down.</summary>
/// <remarks>
/// The axis reads no engine input: its owner writes <see cref="m_InputAxisValue"/> (-1..1), and each step the speed
/// moves toward input × <see cref="m_MaxSpeed"/>, taking <see cref="m_AccelTime"/> seconds to reach full speed from
/// rest and <see cref="m_DecelTime"/> to stop (zero times change it at once). A wrapping axis stays in
/// [<see cref="m_MinValue"/>, <see cref="m_MaxValue"/>) by whole turns; another is clamped to that range.
/// </remarks>
public sealed class AxisState
{
    public float Value;
    public float m_MaxSpeed;
    public float m_AccelTime;
    public float m_DecelTime;
    public bool m_InvertInput;
    public float m_InputAxisValue;
    public float m_MinValue;
    public float m_MaxValue;
    public bool m_Wrap;

    private float _speed;

    public AxisState(float min, float max, bool wrap, float maxSpeed, float accelTime, float decelTime)
    {
        m_MinValue = min;
        m_MaxValue = max;
        m_Wrap = wrap;
        m_MaxSpeed = maxSpeed;
        m_AccelTime = accelTime;
        m_DecelTime = decelTime;
    }

    /// <summary>The current rate of change, value units per second.</summary>
    public float Speed => _speed;

    /// <summary>Advances the axis by <paramref name="deltaTime"/> seconds.</summary>
    public void Update(float deltaTime)
    {
        if (!(deltaTime > 0f))
        {
            return;
        }

        float input = Mathf.Clamp(m_InputAxisValue, -1f, 1f) * (m_InvertInput ? -1f : 1f);
        float target = input * m_MaxSpeed;
        bool speeding = MathF.Abs(target) > MathF.Abs(_speed) && (target * _speed >= 0f);
        float time = speeding ? m_AccelTime : m_DecelTime;
        if (time > 0f)
        {
            float change = MathF.Abs(m_MaxSpeed) / time * deltaTime;
            _speed = _speed < target ? MathF.Min(_speed + change, target) : MathF.Max(_speed - change, target);
        }
        else
        {
            _speed = target;
        }

        Value += _speed * deltaTime;
        Normalise();
    }

    /// <summary>Stops the axis where it is.</summary>
    public void Reset() => _speed = 0f;

    /// <summary>Brings the value into range: by whole turns when wrapping, else clamped.</summary>
    public void Normalise()
    {
        float range = m_MaxValue - m_MinValue;
        if (m_Wrap && range > 0f)
        {
            Value = m_MinValue + (((Value - m_MinValue) % range) + range) % range;
        }
        else
        {
            Value = Mathf.Clamp(Value, m_MinValue, m_MaxValue);
            if (Value <= m_MinValue || Value >= m_MaxValue)
            {
                _speed = Value <= m_MinValue ? MathF.Max(_speed, 0f) : MathF.Min(_speed, 0f);
            }
        }
    }
}
