namespace Engine;

/// <summary>The device's attitude sensor. Desktops have none: it is unsupported until a recorded sequence is fed in,
/// or until the keys drive it in the debug mode <see cref="KeyModeToggle"/> switches on.</summary>
/// <remarks>
/// <see cref="enabled"/> turns on only while the sensor is supported. A recording is a list of (seconds since it
/// was fed, attitude) samples; the attitude is the last sample at or before the time elapsed (scaled game time),
/// read no more often than <see cref="updateInterval"/>. In the key mode the keypad turns the device from where the
/// mode started (upright, identity): 8 and 2 tilt it about its x axis, 4 and 6 about its y axis, 7 and 9 about its
/// z axis, each at <see cref="KeyTurnSpeed"/> in real time; 5 sets it upright again. Main thread only.
/// </remarks>
public sealed class Gyroscope
{
    /// <summary>The key that switches the key mode on and off.</summary>
    public const KeyCode KeyModeToggle = KeyCode.F3;

    /// <summary>Degrees a second a held key turns the device in the key mode.</summary>
    public const float KeyTurnSpeed = 45f;

    private Quaternion _keyAttitude = Quaternion.identity;
    private bool _keyDriven;
    private (float Time, Quaternion Attitude)[] _samples = [];
    private float _start;
    private float _lastRead = float.NegativeInfinity;
    private Quaternion _attitude = Quaternion.identity;
    private bool _enabled;

    internal Gyroscope()
    {
    }

    /// <summary>Whether a sensor (a recording, or the keys in the key mode) is present.</summary>
    public bool supported => _samples.Length > 0 || _keyDriven;

    /// <summary>Whether the keys drive the sensor (a debug mode, off at start; <see cref="KeyModeToggle"/> flips it).</summary>
    /// <remarks>Leaving the mode without a recording makes the sensor unsupported again, which switches it off.</remarks>
    public bool keyDriven
    {
        get => _keyDriven;
        set
        {
            if (value && !_keyDriven)
            {
                _keyAttitude = Quaternion.identity;
            }

            _keyDriven = value;
            if (!supported)
            {
                _enabled = false;
            }
        }
    }

    public bool enabled
    {
        get => _enabled && supported;
        set => _enabled = value && supported;
    }

    /// <summary>Seconds between readings.</summary>
    public float updateInterval { get; set; } = 0.0167f;

    /// <summary>The device's orientation in the sensor's right-handed frame; identity while off.</summary>
    public Quaternion attitude
    {
        get
        {
            if (!enabled)
            {
                return Quaternion.identity;
            }

            if (_keyDriven)
            {
                return _keyAttitude;
            }

            float now = Time.time - _start;
            if (now - _lastRead >= updateInterval || now < _lastRead)
            {
                _lastRead = now;
                foreach (var (t, a) in _samples)
                {
                    if (t <= now)
                    {
                        _attitude = a;
                    }
                }
            }

            return _attitude;
        }
    }

    /// <summary>Installs a recorded sequence (times in seconds from now, ascending), making the sensor supported.</summary>
    public void Feed(IEnumerable<(float Time, Quaternion Attitude)> samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        _samples = samples.OrderBy(s => s.Time).ToArray();
        _start = Time.time;
        _lastRead = float.NegativeInfinity;
        _attitude = _samples.Length > 0 ? _samples[0].Attitude : Quaternion.identity;
    }

    /// <summary>The frame's key step: the mode switch, then the turn of the held keys over the frame's real time.</summary>
    internal void StepKeys()
    {
        if (Input.GetKeyDown(KeyModeToggle))
        {
            keyDriven = !_keyDriven;
            EngineLog.Log(LogLevel.Info, _keyDriven ? "Gyroscope: keys drive it (keypad 8/2, 4/6, 7/9; 5 upright)" : "Gyroscope: keys released");
        }

        if (!_keyDriven)
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.Keypad5))
        {
            _keyAttitude = Quaternion.identity;
            return;
        }

        float step = KeyTurnSpeed * Time.unscaledDeltaTime;
        float x = Axis(KeyCode.Keypad8, KeyCode.Keypad2);
        float y = Axis(KeyCode.Keypad6, KeyCode.Keypad4);
        float z = Axis(KeyCode.Keypad7, KeyCode.Keypad9);
        if (x != 0f || y != 0f || z != 0f)
        {
            // Turns about the device's own axes, so each key tilts it the same way whatever its pose.
            _keyAttitude = (_keyAttitude * Quaternion.Euler(x * step, y * step, z * step)).normalized;
        }
    }

    private static float Axis(KeyCode positive, KeyCode negative) =>
        (Input.GetKey(positive) ? 1f : 0f) - (Input.GetKey(negative) ? 1f : 0f);

    internal void Reset()
    {
        _samples = [];
        _keyDriven = false;
        _keyAttitude = Quaternion.identity;
        _enabled = false;
        updateInterval = 0.0167f;
        _attitude = Quaternion.identity;
        _lastRead = float.NegativeInfinity;
    }
}
