using Engine;

namespace Platform.Gestures;

/// <summary>Which local axis of a driven transform an axis moves.</summary>
public enum AxisDrive
{
    X,
    Y,
    Z,
}

/// <summary>One axis of an on-screen control: a value in [-1, 1], its speed and gravity, and an optional direct drive.</summary>
/// <remarks>
/// While the control is held the value follows the finger (or keys) at once; released, it returns to 0 at
/// <see cref="gravity"/> units per second (0: at once). The direct drive moves <see cref="directTransform"/> along its
/// local <see cref="drive"/> axis by value × <see cref="speed"/> units per second, in the control's Update pass.
/// </remarks>
[Serializable]
public sealed class ControlAxis
{
    public string axisName = string.Empty;

    public float value;

    public float speed = 1f;

    public float gravity;

    public Transform? directTransform;

    public AxisDrive drive = AxisDrive.X;

    /// <summary>The value times the speed.</summary>
    public float GetSpeedValue() => value * speed;

    internal void Step(bool held, float target, float dt)
    {
        if (held)
        {
            value = Mathf.Clamp(target, -1f, 1f);
        }
        else
        {
            value = gravity <= 0f ? 0f : Mathf.MoveTowards(value, 0f, gravity * dt);
        }

        if (directTransform != null && value != 0f)
        {
            var step = value * speed * dt;
            directTransform.localPosition += drive switch
            {
                AxisDrive.X => new Vector3(step, 0f, 0f),
                AxisDrive.Y => new Vector3(0f, step, 0f),
                _ => new Vector3(0f, 0f, step),
            };
        }
    }
}
