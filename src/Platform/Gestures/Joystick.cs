using Engine;

namespace Platform.Gestures;

/// <summary>An on-screen stick: a finger inside it (or W/A/S/D while it is on screen) pushes it within its radius.</summary>
/// <remarks>
/// Axis values are the finger's offset from the centre divided by half the control's smaller side, the vector
/// limited to length 1. A frame in which the stick leaves rest raises <see cref="MoveStart"/>; every frame it is held
/// off rest raises <see cref="Move"/> with the axis values; the frame it returns to rest (finger lifted, keys
/// released) raises <see cref="MoveEnd"/>.
/// </remarks>
public sealed class Joystick : TouchControl
{
    public ControlAxis xAxis = new() { axisName = "Horizontal" };

    public ControlAxis yAxis = new() { axisName = "Vertical" };

    /// <summary>A speed setting for whatever the stick moves (walk speed and the like).</summary>
    public float speed = 1f;

    /// <summary>The stick's knob, when it has one: placed at the axis values times the radius from the centre.</summary>
    public Engine.UI.RectTransform? knob;

    private bool _moving;

    public event Action? MoveStart;

    public event Action<Vector2>? Move;

    public event Action? MoveEnd;

    /// <summary>The axis values now.</summary>
    public Vector2 AxisValue => new(xAxis.value, yAxis.value);

    protected override void StepControl(Touch? finger, bool wasTouched, float dt)
    {
        var target = Vector2.zero;
        bool held = false;
        if (finger is { } f)
        {
            target = (f.position - ScreenCentre()) / ScreenRadius();
            held = true;
        }
        else
        {
            var keys = new Vector2(Keys(KeyCode.A, KeyCode.D), Keys(KeyCode.S, KeyCode.W));
            if (keys.sqrMagnitude > 0f)
            {
                target = keys;
                held = true;
            }
        }

        if (target.sqrMagnitude > 1f)
        {
            target = target.normalized;
        }

        xAxis.Step(held, target.x, dt);
        yAxis.Step(held, target.y, dt);
        if (knob != null)
        {
            var scale = transform.lossyScale;
            float r = ScreenRadius() / MathF.Max(1e-6f, MathF.Abs(scale.x));
            knob.anchoredPosition = AxisValue * r;
        }

        bool off = held && AxisValue.sqrMagnitude > 0f;
        if (off && !_moving)
        {
            _moving = true;
            Raise(MoveStart);
        }

        if (off)
        {
            var v = AxisValue;
            try
            {
                Move?.Invoke(v);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
        else if (_moving)
        {
            _moving = false;
            Raise(MoveEnd);
        }
    }

    private static void Raise(Action? handler)
    {
        try
        {
            handler?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
