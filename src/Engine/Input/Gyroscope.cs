namespace Engine;

/// <summary>The device's attitude sensor. Desktops have none: it is unsupported until a recorded sequence is fed in.</summary>
/// <remarks>
/// <see cref="enabled"/> turns on only while the sensor is supported. A recording is a list of (seconds since it
/// was fed, attitude) samples; the attitude is the last sample at or before the time elapsed (scaled game time),
/// read no more often than <see cref="updateInterval"/>. Main thread only.
/// </remarks>
public sealed class Gyroscope
{
    private (float Time, Quaternion Attitude)[] _samples = [];
    private float _start;
    private float _lastRead = float.NegativeInfinity;
    private Quaternion _attitude = Quaternion.identity;
    private bool _enabled;

    internal Gyroscope()
    {
    }

    /// <summary>Whether a sensor (a recording) is present.</summary>
    public bool supported => _samples.Length > 0;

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

    internal void Reset()
    {
        _samples = [];
        _enabled = false;
        updateInterval = 0.0167f;
        _attitude = Quaternion.identity;
        _lastRead = float.NegativeInfinity;
    }
}
