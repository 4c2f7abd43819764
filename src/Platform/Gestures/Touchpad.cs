using Engine;

namespace Platform.Gestures;

/// <summary>An on-screen pad: a finger's movement across it (or I/J/K/L while it is on screen) sets its two axes.</summary>
/// <remarks>The axis values are the finger's movement this frame divided by <see cref="sensitivity"/> pixels, limited to [-1, 1].</remarks>
public sealed class Touchpad : TouchControl
{
    public ControlAxis xAxis = new() { axisName = "Touchpad X" };

    public ControlAxis yAxis = new() { axisName = "Touchpad Y" };

    public float sensitivity = 10f;

    protected override void StepControl(Touch? finger, bool wasTouched, float dt)
    {
        var target = Vector2.zero;
        bool held = finger != null;
        if (finger is { } f)
        {
            target = f.deltaPosition / MathF.Max(1f, sensitivity);
        }
        else
        {
            target = new Vector2(Keys(KeyCode.J, KeyCode.L), Keys(KeyCode.K, KeyCode.I));
            held = target.sqrMagnitude > 0f;
        }

        xAxis.Step(held, target.x, dt);
        yAxis.Step(held, target.y, dt);
    }
}
