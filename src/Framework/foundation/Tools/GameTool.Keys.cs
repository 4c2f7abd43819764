using Engine;

namespace Framework.Foundation;

public static partial class GameTool
{
    /// <summary>The code of joystick button 0; buttons 1 to 19 follow it.</summary>
    /// <remarks>The engine's key list holds the keyboard and mouse; the joystick buttons take the usual codes after the
    /// mouse buttons, 330 to 349.</remarks>
    public const KeyCode JoystickButton0 = (KeyCode)330;

    private static readonly string[] s_padNames = ["(A)", "(B)", "(X)", "(Y)", "(RB)", "(LB)", "(Back)", "(Start)", "(LS)", "(RS)"];

    // Key -> caption, and the reverse-lookup order: every main-keyboard key (and mouse and joystick button) before
    // every keypad key, so captions a keypad key shares with a main key find the main key.
    private static readonly Lazy<(Dictionary<KeyCode, string> Captions, (string Caption, KeyCode Key)[] Reverse)> s_keys =
        new(BuildCaptions);

    /// <summary>The code of joystick button <paramref name="n"/> (0 to 19).</summary>
    public static KeyCode JoystickButton(int n) => JoystickButton0 + n;

    /// <summary>The key's short caption, or null for a key without one.</summary>
    public static string? KeyToCaption(KeyCode key) => s_keys.Value.Captions.TryGetValue(key, out var caption) ? caption : null;

    /// <summary>The key whose caption is <paramref name="text"/> (exact; main keys before keypad keys); the pause key
    /// answers to "Pause" and joystick buttons 10 to 19 to "(J10)" to "(J19)". None for an empty or unmatched text.</summary>
    public static KeyCode CaptionToKey(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return KeyCode.None;
        }

        foreach (var (caption, key) in s_keys.Value.Reverse)
        {
            if (caption == text)
            {
                return key;
            }
        }

        return KeyCode.None;
    }

    private static (Dictionary<KeyCode, string>, (string, KeyCode)[]) BuildCaptions()
    {
        var main = new List<(KeyCode Key, string Caption)>();
        for (int i = 0; i < 26; i++)
        {
            main.Add((KeyCode.A + i, ((char)('A' + i)).ToString()));
        }

        for (int i = 0; i < 10; i++)
        {
            main.Add((KeyCode.Alpha0 + i, Number(i)));
        }

        for (int i = 0; i < 15; i++)
        {
            main.Add((KeyCode.F1 + i, "F" + Number(i + 1)));
        }

        for (int i = 0; i < 7; i++)
        {
            main.Add((KeyCode.Mouse0 + i, "M" + Number(i)));
        }

        for (int i = 0; i < 10; i++)
        {
            main.Add((JoystickButton(i), s_padNames[i]));
        }

        for (int i = 10; i < 20; i++)
        {
            main.Add((JoystickButton(i), "J" + Number(i)));
        }

        main.AddRange(
        [
            (KeyCode.Exclaim, "!"), (KeyCode.Hash, "#"), (KeyCode.Dollar, "$"), (KeyCode.Ampersand, "&"),
            (KeyCode.Quote, "'"), (KeyCode.LeftParen, "("), (KeyCode.RightParen, ")"), (KeyCode.Asterisk, "*"),
            (KeyCode.Plus, "+"), (KeyCode.Comma, ","), (KeyCode.Minus, "-"), (KeyCode.Period, "."),
            (KeyCode.Slash, "/"), (KeyCode.Colon, ":"), (KeyCode.Semicolon, ";"), (KeyCode.Less, "<"),
            (KeyCode.Equals, "="), (KeyCode.Greater, ">"), (KeyCode.Question, "?"), (KeyCode.At, "@"),
            (KeyCode.LeftBracket, "["), (KeyCode.Backslash, "\\"), (KeyCode.RightBracket, "]"), (KeyCode.Caret, "^"),
            (KeyCode.Underscore, "_"), (KeyCode.BackQuote, "`"),
            (KeyCode.Backspace, "Backspace"), (KeyCode.Tab, "Tab"), (KeyCode.Clear, "Clear"), (KeyCode.Return, "Return"),
            (KeyCode.Pause, "PS"), (KeyCode.Escape, "Esc"), (KeyCode.Space, "Space"), (KeyCode.DoubleQuote, "''"),
            (KeyCode.Delete, "Del"), (KeyCode.UpArrow, "UP"), (KeyCode.DownArrow, "DN"), (KeyCode.LeftArrow, "LT"),
            (KeyCode.RightArrow, "RT"), (KeyCode.Insert, "Ins"), (KeyCode.Home, "Home"), (KeyCode.End, "End"),
            (KeyCode.PageUp, "PU"), (KeyCode.PageDown, "PD"), (KeyCode.Numlock, "Num"), (KeyCode.CapsLock, "Cap"),
            (KeyCode.ScrollLock, "Scr"), (KeyCode.RightShift, "RS"), (KeyCode.LeftShift, "LS"),
            (KeyCode.RightControl, "RC"), (KeyCode.LeftControl, "LC"), (KeyCode.RightAlt, "RA"), (KeyCode.LeftAlt, "LA"),
        ]);

        var keypad = new List<(KeyCode Key, string Caption)>();
        for (int i = 0; i < 10; i++)
        {
            keypad.Add((KeyCode.Keypad0 + i, "K" + Number(i)));
        }

        keypad.AddRange(
        [
            (KeyCode.KeypadMultiply, "*"), (KeyCode.KeypadPlus, "+"), (KeyCode.KeypadMinus, "-"),
            (KeyCode.KeypadPeriod, "."), (KeyCode.KeypadDivide, "/"), (KeyCode.KeypadEquals, "="),
            (KeyCode.KeypadEnter, "NT"),
        ]);

        var captions = new Dictionary<KeyCode, string>();
        foreach (var (key, caption) in main.Concat(keypad))
        {
            captions.Add(key, caption);
        }

        var reverse = main.Concat(keypad).Select(e => (ReverseCaption(e.Key, e.Caption), e.Key)).ToArray();
        return (captions, reverse);
    }

    // The reverse lookup knows the pause key and the upper joystick buttons by other names than their captions.
    private static string ReverseCaption(KeyCode key, string caption)
    {
        if (key == KeyCode.Pause)
        {
            return "Pause";
        }

        int pad = key - JoystickButton0;
        return pad is >= 10 and < 20 ? "(" + caption + ")" : caption;
    }
}
