using Engine;

namespace Platform.CameraRig;

/// <summary>A third-person camera on three stacked orbits around its follow target, aimed at its look-at target.</summary>
/// <remarks>
/// <see cref="m_XAxis"/> is the heading in degrees (wrapping in [-180, 180)) and <see cref="m_YAxis"/> the height in
/// [0, 1]: 0 is the bottom orbit, 0.5 the middle and 1 the top, with the height and radius blended linearly between
/// neighbours. The wanted position is the follow target's position plus (0, height, -radius) turned by the heading;
/// the camera approaches it with the damping of the three rigs blended the same way, per axis of the heading's frame
/// (a damping of 0 arrives at once). It then looks at the look-at target (or along the heading without one). The axes
/// read no engine input: their owner writes their inputs.
/// </remarks>
public sealed class FreeLookCamera : VirtualCameraBase
{
    private const float LogResidual = 4.6051702f; // ln 100: the damping time leaves 1 % of the gap

    public Transform? Follow;
    public Transform? LookAt;

    public AxisState m_XAxis = new(-180f, 180f, true, 300f, 0.1f, 0.1f);
    public AxisState m_YAxis = new(0f, 1f, false, 2f, 0.2f, 0.1f) { Value = 0.5f };

    /// <summary>Top, middle and bottom orbit: height above the follow target and radius.</summary>
    public Orbit[] m_Orbits = [new(4.5f, 1.75f), new(2.5f, 3f), new(0.4f, 1.3f)];

    private readonly FreeLookRig[] _rigs = [new(), new(), new()];
    private bool _placed;

    /// <summary>The rig of orbit <paramref name="i"/> (0 top, 1 middle, 2 bottom), which holds its damping.</summary>
    public FreeLookRig GetRig(int i) => i is >= 0 and < 3 ? _rigs[i] : throw new ArgumentOutOfRangeException(nameof(i), i, "FreeLookCamera has rigs 0, 1 and 2.");

    /// <summary>Puts the camera at <paramref name="pos"/> with <paramref name="rot"/> now, with no damping toward it.</summary>
    public void ForceCameraPosition(Vector3 pos, Quaternion rot)
    {
        StatePosition = pos;
        StateRotation = rot;
        _placed = true;
    }

    /// <summary>The orbit (height, radius) at height value <paramref name="y"/>.</summary>
    public (float Height, float Radius) OrbitAt(float y)
    {
        var (h, r) = Blend(y, i => m_Orbits[i].m_Height, i => m_Orbits[i].m_Radius);
        return (h, r);
    }

    /// <summary>The undamped position for the current axes, or the current position without a follow target.</summary>
    public Vector3 WantedPosition()
    {
        if (Follow == null)
        {
            return StatePosition;
        }

        var (height, radius) = OrbitAt(m_YAxis.Value);
        return Follow.position + Quaternion.Euler(0f, m_XAxis.Value, 0f) * new Vector3(0f, height, -radius);
    }

    public override void UpdateCameraState(float deltaTime)
    {
        m_XAxis.Update(deltaTime);
        m_YAxis.Update(deltaTime);
        var wanted = WantedPosition();
        if (!_placed || deltaTime < 0f)
        {
            StatePosition = wanted;
            _placed = true;
        }
        else if (deltaTime > 0f)
        {
            var heading = Quaternion.Euler(0f, m_XAxis.Value, 0f);
            var gap = Quaternion.Inverse(heading) * (wanted - StatePosition);
            var (dx, dy) = Blend(m_YAxis.Value, i => _rigs[i].m_XDamping, i => _rigs[i].m_YDamping);
            var (dz, _) = Blend(m_YAxis.Value, i => _rigs[i].m_ZDamping, _ => 0f);
            var step = new Vector3(Damp(gap.x, dx, deltaTime), Damp(gap.y, dy, deltaTime), Damp(gap.z, dz, deltaTime));
            StatePosition += heading * step;
        }

        if (LookAt != null && (LookAt.position - StatePosition).sqrMagnitude > 1e-12f)
        {
            StateRotation = Quaternion.LookRotation(LookAt.position - StatePosition, Vector3.up);
        }
        else if (Follow != null)
        {
            StateRotation = Quaternion.Euler(0f, m_XAxis.Value, 0f);
        }
    }

    /// <summary>How much of <paramref name="gap"/> a damping time of <paramref name="damping"/> seconds closes in one step.</summary>
    public static float Damp(float gap, float damping, float deltaTime)
        => damping <= 0f ? gap : gap * (1f - MathF.Exp(-LogResidual * deltaTime / damping));

    private (float A, float B) Blend(float y, Func<int, float> a, Func<int, float> b)
    {
        y = Mathf.Clamp01(y);
        if (y >= 0.5f)
        {
            float t = (y - 0.5f) * 2f;
            return (Mathf.Lerp(a(1), a(0), t), Mathf.Lerp(b(1), b(0), t));
        }

        float u = y * 2f;
        return (Mathf.Lerp(a(2), a(1), u), Mathf.Lerp(b(2), b(1), u));
    }
}

/// <summary>One orbit of a <see cref="FreeLookCamera"/>.</summary>
public struct Orbit
{
    public float m_Height;
    public float m_Radius;

    public Orbit(float height, float radius)
    {
        m_Height = height;
        m_Radius = radius;
    }
}

/// <summary>The settings of one orbit's rig: the damping times of the camera's approach, per axis of the heading's frame.</summary>
public sealed class FreeLookRig
{
    public float m_XDamping = 1f;
    public float m_YDamping = 1f;
    public float m_ZDamping = 1f;
}
