using Engine;

namespace Platform.Gestures;

/// <summary>The on-screen controls by kind and name, in the order they were created.</summary>
/// <remarks>A look-up of one kind yields none when no control of that kind has the name. Main thread only.</remarks>
public static class ControlRegistry
{
    private static readonly List<TouchControl> s_controls = new();

    static ControlRegistry() => FrameHost.WorldReset += s_controls.Clear;

    public static IReadOnlyList<TouchControl> All => s_controls.Where(c => c != null).ToList();

    public static Joystick? GetJoystick(string name) => Find<Joystick>(name);

    public static Touchpad? GetTouchpad(string name) => Find<Touchpad>(name);

    public static ControlButton? GetButton(string name) => Find<ControlButton>(name);

    /// <summary>Whether a screen point lies on a control that is on screen.</summary>
    public static bool IsOverControl(Vector2 screen) => s_controls.Any(c => c != null && c.Contains(screen));

    /// <summary>Sets the speed of every control axis of that name; a name no axis has is logged as a warning.</summary>
    public static void SetAxisSpeed(string axisName, float speed)
    {
        bool found = false;
        foreach (var axis in s_controls.Where(c => c != null).SelectMany(Axes))
        {
            if (axis.axisName == axisName)
            {
                axis.speed = speed;
                found = true;
            }
        }

        if (!found)
        {
            EngineLog.Warning($"No control axis is named \"{axisName}\"; its speed stays unset.");
        }
    }

    internal static void Register(TouchControl control)
    {
        if (!s_controls.Contains(control))
        {
            s_controls.Add(control);
        }
    }

    internal static void Unregister(TouchControl control) => s_controls.Remove(control);

    private static T? Find<T>(string name)
        where T : TouchControl
    {
        s_controls.RemoveAll(c => c == null);
        return s_controls.OfType<T>().FirstOrDefault(c => c.controlName == name);
    }

    private static IEnumerable<ControlAxis> Axes(TouchControl c) => c switch
    {
        Joystick j => [j.xAxis, j.yAxis],
        Touchpad p => [p.xAxis, p.yAxis],
        ControlButton b => [b.axis],
        _ => [],
    };
}
