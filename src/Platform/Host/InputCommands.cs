using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;

namespace Platform.Host;

/// <summary>The pointer, key and wheel commands of host command lines and timelines.</summary>
/// <remarks>
/// <list type="bullet">
/// <item><c>pointer &lt;x&gt; &lt;y&gt;</c>: the mouse to (x, y), pixels from the bottom left.</item>
/// <item><c>down [button]</c>, <c>up [button]</c>: a mouse button (0 left, the default; 1 right; 2 middle) pressed or released.</item>
/// <item><c>drag &lt;x&gt; &lt;y&gt; [frames]</c>: the mouse moved from where it is to (x, y) over that many frames (10 by default).</item>
/// <item><c>key &lt;name&gt; down|up</c>: a key by its key-code name (W, LeftShift, F2, Alpha1…) held or released.</item>
/// <item><c>wheel &lt;notches&gt;</c>: the wheel turned (positive away from the user).</item>
/// </list>
/// They enter where the window's raw input does (<see cref="InjectedInput"/>), so touch emulation applies: a left drag
/// is a one-finger drag, Ctrl or Shift with it two fingers, a wheel notch a pinch.
/// </remarks>
public static class InputCommands
{
    private const NumberStyles Number = NumberStyles.Float;

#pragma warning disable CA2255 // The verbs must be known before the first command line is read, whatever code runs first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        HostCommand.Extend("pointer", rest => Numbers(rest, 2, 2, "pointer <x> <y>"),
            c => InjectedInput.Pointer(F(c.Args[0]), F(c.Args[1])));
        HostCommand.Extend("down", rest => Button(rest, "down [button]"), c => InjectedInput.Button(ButtonOf(c), true));
        HostCommand.Extend("up", rest => Button(rest, "up [button]"), c => InjectedInput.Button(ButtonOf(c), false));
        HostCommand.Extend("drag", Drag, c => InjectedInput.DragTo(F(c.Args[0]), F(c.Args[1]), c.Args.Count > 2 ? int.Parse(c.Args[2], CultureInfo.InvariantCulture) : 10));
        HostCommand.Extend("key", Key, c => InjectedInput.Key(Enum.Parse<KeyCode>(c.Args[0]), c.Args[1] == "down"));
        HostCommand.Extend("wheel", rest => Numbers(rest, 1, 1, "wheel <notches>"), c => InjectedInput.Wheel(F(c.Args[0])));
    }

    private static string[] Words(string rest) => rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);

    private static IReadOnlyList<string> Numbers(string rest, int min, int max, string usage)
    {
        var words = Words(rest);
        if (words.Length < min || words.Length > max || words.Any(w => !float.TryParse(w, Number, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v)))
        {
            throw new FormatException("usage: " + usage);
        }

        return words;
    }

    private static IReadOnlyList<string> Button(string rest, string usage)
    {
        var words = Words(rest);
        if (words.Length > 1 || (words.Length == 1 && words[0] is not ("0" or "1" or "2")))
        {
            throw new FormatException("usage: " + usage + " (button 0, 1 or 2)");
        }

        return words;
    }

    private static IReadOnlyList<string> Drag(string rest)
    {
        var words = Words(rest);
        var numbers = Numbers(string.Join(' ', words.Take(2)), 2, 2, "drag <x> <y> [frames]");
        if (words.Length > 3 || (words.Length == 3 && (!int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out int f) || f < 1)))
        {
            throw new FormatException("usage: drag <x> <y> [frames] (frames a whole number from 1)");
        }

        return words.Length == 3 ? [numbers[0], numbers[1], words[2]] : numbers;
    }

    private static IReadOnlyList<string> Key(string rest)
    {
        var words = Words(rest);
        if (words.Length != 2 || words[1] is not ("down" or "up")
            || !Enum.TryParse<KeyCode>(words[0], ignoreCase: false, out var key) || !Enum.IsDefined(key) || int.TryParse(words[0], out _))
        {
            throw new FormatException("usage: key <name> down|up (a key-code name such as W, LeftShift or Alpha1)");
        }

        return words;
    }

    private static int ButtonOf(HostCommand c) => c.Args.Count > 0 ? int.Parse(c.Args[0], CultureInfo.InvariantCulture) : 0;

    private static float F(string s) => float.Parse(s, Number, CultureInfo.InvariantCulture);
}
