using Engine;
using Platform.Gestures;

namespace Framework.Cameras;

/// <summary>The scripts' facade over the touch hub and the on-screen controls, which it finds by control name.</summary>
/// <remarks>
/// A name that no control of the wanted kind has raises an error (a Lua error in the calling script), except in
/// <see cref="SetControlButtonAxisYGravity"/> and <see cref="SetControlActivated"/>, which then do nothing, and
/// <see cref="SetAxisSpeed"/>, which logs a warning.
/// </remarks>
public static class GliskProxy
{
    public static void InitGlisk(GameObject go) => GliskController.Instance.InitGlisk(go);

    public static bool GetGliskSimulation() => GliskController.Instance.GetEnableSimulation();

    /// <summary>The joystick's horizontal axis will move <paramref name="xT"/>, its vertical axis <paramref name="yT"/>.</summary>
    public static void GetControlJoystick(string joystick, Transform? xT, Transform? yT)
    {
        var j = Joystick(joystick);
        j.xAxis.directTransform = xT;
        j.yAxis.directTransform = yT;
    }

    public static void GetControlButton(string button, Transform? T) => Button(button).axis.directTransform = T;

    public static void GetControlTouchPad(string touchPad, Transform? xT, Transform? yT)
    {
        var p = ControlRegistry.GetTouchpad(touchPad) ?? throw Missing("touchpad", touchPad);
        p.xAxis.directTransform = xT;
        p.yAxis.directTransform = yT;
    }

    public static void SetControlButtonAxisYGravity(string name, float g)
    {
        if (ControlRegistry.GetButton(name) is { } b)
        {
            b.axis.gravity = g;
        }
    }

    public static void SetControlJoystickAxisYGravity(string name, float g) => Joystick(name).yAxis.gravity = g;

    public static bool GetControlActivated(string name) => Any(name).activated;

    public static bool GetControlVisible(string name) => Any(name).visible;

    public static float GetControlJoystickAxisYSpeed(string name) => Joystick(name).yAxis.speed;

    public static float GetControlButtonAxisYSpeed(string name) => Button(name).axis.speed;

    /// <summary>Activates (or deactivates) and shows (or hides) the joystick, else touchpad, else button of that name.</summary>
    public static void SetControlActivated(string name, bool value)
    {
        TouchControl? c = ControlRegistry.GetJoystick(name) ?? (TouchControl?)ControlRegistry.GetTouchpad(name) ?? ControlRegistry.GetButton(name);
        if (c != null)
        {
            c.activated = value;
            c.visible = value;
        }
    }

    public static void SetAxisSpeed(string name, float value) => ControlRegistry.SetAxisSpeed(name, value);

    public static void SetButtonSpeed(string name, float value) => Button(name).axis.speed = value;

    private static Joystick Joystick(string name) => ControlRegistry.GetJoystick(name) ?? throw Missing("joystick", name);

    private static ControlButton Button(string name) => ControlRegistry.GetButton(name) ?? throw Missing("button", name);

    private static TouchControl Any(string name) =>
        ControlRegistry.GetJoystick(name) ?? (TouchControl?)ControlRegistry.GetTouchpad(name) ?? ControlRegistry.GetButton(name)
        ?? throw Missing("control", name);

    private static ArgumentException Missing(string kind, string name) =>
        new($"No on-screen {kind} is named \"{name}\".", nameof(name));
}
