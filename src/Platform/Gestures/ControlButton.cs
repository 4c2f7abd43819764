using Engine;

namespace Platform.Gestures;

/// <summary>An on-screen button whose axis is 1 while a finger (or <see cref="key"/>, Space by default) holds it.</summary>
public sealed class ControlButton : TouchControl
{
    public ControlAxis axis = new() { axisName = "Jump" };

    public KeyCode key = KeyCode.Space;

    public bool isPressed => axis.value > 0f && (isTouched || (IsOnScreen && Input.GetKey(key)));

    protected override void StepControl(Touch? finger, bool wasTouched, float dt)
    {
        bool held = finger != null || (IsOnScreen && key != KeyCode.None && Input.GetKey(key));
        axis.Step(held, 1f, dt);
    }
}
