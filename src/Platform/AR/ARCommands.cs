using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using Platform.Host;

namespace Platform.AR;

/// <summary>The AR commands of host command lines and timelines, so that every AR callback can be reached in order.</summary>
/// <remarks>
/// <list type="bullet">
/// <item><c>ar-found &lt;target&gt;</c>, <c>ar-lost &lt;target&gt;</c>: the target (by trackable or object name) is held
/// tracked, or lost, whatever the camera sees; <c>ar-free &lt;target&gt;</c> hands it back to the camera.</item>
/// <item><c>ar-relocalize on|off</c>: the device pose is held relocalising, or let go.</item>
/// <item><c>ar-positional off</c>: the device loses its positional tracker.</item>
/// <item><c>ar-pause</c>, <c>ar-resume</c>: the runtime pauses or resumes; <c>ar-videobg</c>: the video background changes.</item>
/// <item><c>ar-move &lt;x&gt; &lt;y&gt; &lt;z&gt;</c>, <c>ar-turn &lt;yaw&gt; &lt;pitch&gt;</c>: the device (the AR camera) moves or turns, in metres and degrees.</item>
/// </list>
/// </remarks>
public static class ARCommands
{
#pragma warning disable CA2255 // The verbs must be known before the first command line is read, whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        HostCommand.Extend("ar-found", rest => Name(rest, "ar-found <target>"), c => Force(c.Args[0], TrackableStatus.TRACKED));
        HostCommand.Extend("ar-lost", rest => Name(rest, "ar-lost <target>"), c => Force(c.Args[0], TrackableStatus.NO_POSE));
        HostCommand.Extend("ar-free", rest => Name(rest, "ar-free <target>"), c => Force(c.Args[0], null));
        HostCommand.Extend("ar-relocalize", rest => Switch(rest, "ar-relocalize on|off"), c => ARRuntime.Instance.HoldRelocalizing = c.Args[0] == "on");
        HostCommand.Extend("ar-positional", rest => Words(rest) is ["off"] w ? w : throw new FormatException("usage: ar-positional off"),
            _ => ARRuntime.Instance.Trackers.RemovePositionalDeviceTracker());
        HostCommand.Extend("ar-pause", rest => None(rest, "ar-pause"), _ => ARRuntime.Instance.SetPaused(true));
        HostCommand.Extend("ar-resume", rest => None(rest, "ar-resume"), _ => ARRuntime.Instance.SetPaused(false));
        HostCommand.Extend("ar-videobg", rest => None(rest, "ar-videobg"), _ => ARRuntime.Instance.RaiseVideoBackgroundChanged());
        HostCommand.Extend("ar-move", rest => Numbers(rest, 3, "ar-move <x> <y> <z>"), c => Device(t => t.position = new Vector3(F(c.Args[0]), F(c.Args[1]), F(c.Args[2]))));
        HostCommand.Extend("ar-turn", rest => Numbers(rest, 2, "ar-turn <yaw> <pitch>"), c => Device(t => t.eulerAngles = new Vector3(F(c.Args[1]), F(c.Args[0]), 0f)));
    }

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static string[] Words(string rest) => rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);

    private static IReadOnlyList<string> Name(string rest, string usage) =>
        rest.Trim() is { Length: > 0 } name ? [name] : throw new FormatException("usage: " + usage);

    private static IReadOnlyList<string> Switch(string rest, string usage) =>
        Words(rest) is [("on" or "off")] w ? w : throw new FormatException("usage: " + usage);

    private static IReadOnlyList<string> None(string rest, string usage) =>
        Words(rest).Length == 0 ? [] : throw new FormatException("usage: " + usage);

    private static IReadOnlyList<string> Numbers(string rest, int count, string usage)
    {
        var words = Words(rest);
        if (words.Length != count || words.Any(w => !float.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v)))
        {
            throw new FormatException("usage: " + usage);
        }

        return words;
    }

    private static void Force(string name, TrackableStatus? status)
    {
        var found = false;
        foreach (var behaviour in ARRuntime.Instance.Trackers.StateManager.GetTrackableBehaviours()
            .Where(b => b.TrackableName == name || b.gameObject.name == name))
        {
            behaviour.Forced = status;
            found = true;
        }

        if (!found)
        {
            EngineLog.Warning("No AR target named " + name);
        }
    }

    private static void Device(Action<Transform> move)
    {
        if (Camera.main is { } camera)
        {
            move(camera.transform);
        }
        else
        {
            EngineLog.Warning("No AR camera to move");
        }
    }
}
