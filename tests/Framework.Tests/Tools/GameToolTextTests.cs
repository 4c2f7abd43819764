/*
 * Covers the text side of GameTool: cutting and wrapping text by width, key captions, the system
 * report, files, stored settings and the clipboard. Two wrapping rules are tested side by side.
 * BreakLineComm and BreakLines measure display width, where a Chinese character takes two columns,
 * while BreakLineDe and BreakLinesDe keep words whole and count characters. Tests that touch the
 * device, files or settings start a LoggedHost first and use GUID names to stay clear of earlier
 * runs.
 */
using Engine;
using Framework.Foundation;
using Framework.Tests.Foundation;

namespace Framework.Tests.Tools;

public class GameToolTextTests
{
    /// <summary>
    /// A Chinese character takes two columns and a line end takes none. In "ab中c" with width 3,
    /// "ab" uses 2 and the next character would make 4, so the cut falls before it; "ab\n中" needs
    /// exactly 2 + 0 + 2 = 4. Width -1 means no limit. The accented letter also counts as two, so
    /// it fills width 2 alone.
    /// </summary>
    [Theory]
    [InlineData("ab中c", 3, "ab")]
    [InlineData("ab\n中", 4, "ab\n中")]
    [InlineData("ab中c", 10, "ab中c")]
    [InlineData("ab中c", -1, "ab中c")]
    [InlineData("中文ab", 5, "中文a")]
    [InlineData("é1", 2, "é")]
    public void ValidLen_Keeps_The_Longest_Start_That_Fits(string text, int width, string expected)
    {
        Assert.Equal(expected, GameTool.ValidLen(text, width));
    }

    /// <summary>
    /// In "ab中文cd" with width 5, "ab中" takes 4 columns and the next character would make 6, so the
    /// line breaks there. A line end in the text restarts the count. A comma or full stop may hang
    /// past the width rather than start a line, as in "ab," at width 2. Width -1 turns wrapping
    /// off, and width 1 gives empty text.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 3, "abc\ndef")]
    [InlineData("ab,cd", 2, "ab,\nc\nd")]
    [InlineData("中文字", 4, "中文\n字")]
    [InlineData("abc", 1, "")]
    [InlineData("abc", -1, "abc")]
    [InlineData("abc", 6, "abc")]
    [InlineData("Hi中国人ok", 4, "Hi中\n国人\nok")]
    [InlineData("ab中文cd", 5, "ab中\n文cd")]
    [InlineData("中a中b中c", 3, "中a\n中b\n中c")]
    [InlineData("ab\n中文字", 4, "ab\n中文\n字")]
    [InlineData("abc. def", 3, "abc.\n d\nef")]
    [InlineData("a.,b", 2, "a.\n,b")]
    public void BreakLineComm_Wraps_Mixed_Latin_And_Cjk_By_Display_Width(string text, int width, string expected)
    {
        Assert.Equal(expected, GameTool.BreakLineComm(text, width));
        // For all these rows the general entry point gives the same result as the display-width
        // wrapper.
        Assert.Equal(expected, GameTool.BreakLine(text, width));
    }

    /// <summary>
    /// The lines match those of BreakLineComm, held in an array. The array has at least one element
    /// even for empty text, and a line end at the close of the text adds an empty last element.
    /// </summary>
    [Theory]
    [InlineData("ab\ncd", 10, new[] { "ab", "cd" })]
    [InlineData("abc", 1, new[] { "" })]
    [InlineData("Hi中国人ok", 4, new[] { "Hi中", "国人", "ok" })]
    [InlineData("ab,cd", 2, new[] { "ab,", "c", "d" })]
    [InlineData("中文\n", 4, new[] { "中文", "" })]
    [InlineData("", 4, new[] { "" })]
    [InlineData("abcd", 2, new[] { "ab", "cd" })]
    public void BreakLines_Gives_One_Element_Per_Line(string text, int width, string[] expected)
    {
        Assert.Equal(expected, GameTool.BreakLines(text, width));
    }

    /// <summary>
    /// Each word is written with a space after it, the last one included. A word longer than the
    /// width is not split but moved to a new line, which leaves an empty first line for "abcdef
    /// gh"; text without spaces is cut by length instead. "中文" counts as 2 here, so it fits width 3
    /// without such a leading break.
    /// </summary>
    [Theory]
    [InlineData("aa bb cc", 5, "aa bb \ncc ")]
    [InlineData("abcdef", 3, "abc\ndef")]
    [InlineData("abcdef gh", 3, "\nabcdef \ngh ")]
    [InlineData("中文 ab", 3, "中文 \nab ")]
    public void BreakLineDe_Wraps_Words_Counting_Characters(string text, int width, string expected)
    {
        Assert.Equal(expected, GameTool.BreakLineDe(text, width));
    }

    /// <summary>
    /// "aa bb" is five characters long but passes width 4, because only the words are counted: 2 +
    /// 2 = 4. The array form also leaves out the space at the end of a line, and a line end in the
    /// text only separates words.
    /// </summary>
    [Theory]
    [InlineData("aa bb cc", 4, new[] { "aa bb", "cc" })]
    [InlineData("abcdef gh", 3, new[] { "", "abcdef", "gh" })]
    [InlineData("a \nb", 5, new[] { "a b" })]
    public void BreakLinesDe_Does_Not_Count_The_Joining_Space(string text, int width, string[] expected)
    {
        Assert.Equal(expected, GameTool.BreakLinesDe(text, width));
    }

    [Fact]
    public void The_Two_Display_Width_Rules_Differ_Outside_Ascii_And_The_Cjk_Ranges()
    {
        // Line breaking counts every character from 128 up as two; the script display length only the CJK ranges.
        Assert.Equal("é\n1", GameTool.BreakLineComm("é1", 2));
        // One column for each character gives 2 here, whereas the wrapper above needed 3 and had
        // to break.
        Assert.Equal(2, VessaExtension.GetStringRealLength("é1"));
        Assert.Equal("中\n1", GameTool.BreakLineComm("中1", 2));
        Assert.Equal(3, VessaExtension.GetStringRealLength("中1"));
        Assert.True(GameTool.IsAsc('\u007F'));
        Assert.False(GameTool.IsAsc('\u0080'));
    }

    [Fact]
    public void Small_Text_Helpers()
    {
        Assert.Equal("a\nb\nc", GameTool.Concat(["a", "b", "c"]));
        // The empty line in the middle survives splitting and joining.
        Assert.Equal("a\n\nb", GameTool.BreakLinesWithN("a\n\nb"));
        Assert.Null(GameTool.BreakLinesWithN(null));
        Assert.All(" !\"',.", c => Assert.True(GameTool.IsBlankDot(c)));
        Assert.False(GameTool.IsBlankDot('?'));
        // One Chinese character anywhere is enough for the first pattern, while the second needs
        // the entire text to be ASCII, so the leading "a" does not help.
        Assert.Matches(GameTool.ZH_REGEX, "a中");
        Assert.DoesNotMatch(GameTool.ASC_REGEX, "a中");
        Assert.Matches(GameTool.NUM_REGEX, "042");
    }

    /// <summary>
    /// Keys without an entry in the table, here Help and Tilde, give null rather than their enum
    /// name, so callers must handle null.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.LeftArrow, "LT")]
    [InlineData(KeyCode.RightShift, "RS")]
    [InlineData(KeyCode.Keypad3, "K3")]
    [InlineData(KeyCode.F15, "F15")]
    [InlineData(KeyCode.Mouse6, "M6")]
    [InlineData(KeyCode.Alpha7, "7")]
    [InlineData(KeyCode.Q, "Q")]
    [InlineData(KeyCode.DoubleQuote, "''")]
    [InlineData(KeyCode.KeypadMultiply, "*")]
    [InlineData(KeyCode.Pause, "PS")]
    [InlineData(KeyCode.Backslash, "\\")]
    [InlineData(KeyCode.Help, null)]
    [InlineData(KeyCode.Tilde, null)]
    public void KeyToCaption_Reads_The_Caption_Table(KeyCode key, string? caption)
    {
        Assert.Equal(caption, GameTool.KeyToCaption(key));
    }

    [Fact]
    public void Joystick_Buttons_Have_Captions_Both_Ways()
    {
        // Button 12 is shown as "J12" but is read back only from "(J12)". Named buttons such as
        // "(Start)" carry the brackets in both directions.
        Assert.Equal("J12", GameTool.KeyToCaption(GameTool.JoystickButton(12)));
        Assert.Equal("(Start)", GameTool.KeyToCaption(GameTool.JoystickButton(7)));
        Assert.Equal(GameTool.JoystickButton(12), GameTool.CaptionToKey("(J12)"));
        Assert.Equal(GameTool.JoystickButton(0), GameTool.CaptionToKey("(A)"));
        Assert.Equal(KeyCode.None, GameTool.CaptionToKey("J12"));
    }

    /// <summary>
    /// Where a main key and a keypad key share a caption, the main key wins: "*" gives Asterisk
    /// although KeypadMultiply shows it too. Matching is case-sensitive, so "lt" finds nothing.
    /// Pause is shown as "PS" but read back only from "Pause".
    /// </summary>
    [Theory]
    [InlineData("K", KeyCode.K)]
    [InlineData("L", KeyCode.L)]
    [InlineData(":", KeyCode.Colon)]
    [InlineData(".", KeyCode.Period)]
    [InlineData("*", KeyCode.Asterisk)]
    [InlineData("=", KeyCode.Equals)]
    [InlineData("K0", KeyCode.Keypad0)]
    [InlineData("NT", KeyCode.KeypadEnter)]
    [InlineData("Pause", KeyCode.Pause)]
    [InlineData("PS", KeyCode.None)]
    [InlineData("lt", KeyCode.None)]
    [InlineData("", KeyCode.None)]
    [InlineData(null, KeyCode.None)]
    public void CaptionToKey_Prefers_Main_Keys(string? caption, KeyCode key)
    {
        Assert.Equal(key, GameTool.CaptionToKey(caption));
    }

    [Fact]
    public void Every_Key_With_A_Caption_Except_The_Renamed_Ones_Comes_Back_From_Its_Caption()
    {
        int captioned = 0;
        // The enum values are joined by joystick buttons 0 to 19, built through JoystickButton.
        foreach (KeyCode key in Enum.GetValues<KeyCode>().Concat(Enumerable.Range(0, 20).Select(GameTool.JoystickButton)))
        {
            string? caption = GameTool.KeyToCaption(key);
            if (caption == null)
            {
                continue;
            }

            captioned++;
            // These keys are read back from a different text than they show: Pause, and the
            // joystick buttons 10 to 19.
            bool renamed = key == KeyCode.Pause || (key - GameTool.JoystickButton0) is >= 10 and < 20;
            // The keypad operators show the same caption as a main key, and the reverse lookup
            // returns that main key.
            bool sharesMainCaption = key is KeyCode.KeypadMultiply or KeyCode.KeypadPlus or KeyCode.KeypadMinus
                or KeyCode.KeypadPeriod or KeyCode.KeypadDivide or KeyCode.KeypadEquals;
            if (!renamed && !sharesMainCaption)
            {
                Assert.Equal(key, GameTool.CaptionToKey(caption));
            }
        }

        // The exact count keeps the loop from passing emptily if captions vanish. It has to be
        // updated when a caption is added to or removed from the table.
        Assert.Equal(148, captioned);
    }

    [Fact]
    public void SysInfo_Has_Nine_Lines_From_The_Device()
    {
        using var host = LoggedHost.Start();
        SystemInfo.deviceModel = "Bench Rig";
        string info = GameTool.SysInfo();
        string[] lines = info.Split('\n');

        Assert.EndsWith("\n", info);
        // Each of the nine lines ends with a line end, so splitting yields a tenth, empty piece.
        Assert.Equal(10, lines.Length);
        Assert.Equal("Model: Bench Rig", lines[0]);
        Assert.Equal("MEID: " + SystemInfo.deviceUniqueIdentifier, lines[1]);
        Assert.StartsWith("Memory: ", lines[4]);
        Assert.EndsWith(" MB", lines[4]);
        Assert.Equal("GPU: unknown @ unknown", lines[5]);
        Assert.Equal("GPUID: 0-0", lines[6]);
        Assert.Equal("ShaderLv: 50", lines[7]);
        Assert.Equal("ImgEffect: True", lines[8]);
    }

    [Fact]
    public void Save_And_Load_Files_In_The_Persistent_Folder()
    {
        using var host = LoggedHost.Start();
        string name = "gametool-" + Guid.NewGuid().ToString("N") + ".bin";
        string path = Path.Combine(Application.persistentDataPath, name);
        // Save fails when the folder is missing, as the last case shows, so the folder has to
        // exist before the first write.
        Directory.CreateDirectory(Application.persistentDataPath);

        // Saving null means deleting the file, and it succeeds even when there is none. Loading a
        // missing file gives null.
        Assert.True(GameTool.Save(name, null));
        Assert.False(File.Exists(path));
        Assert.Null(GameTool.Load(name));

        Assert.True(GameTool.Save(name, [1, 2, 3]));
        Assert.Equal(new byte[] { 1, 2, 3 }, GameTool.Load(name));
        Assert.True(GameTool.Save(name, null));
        Assert.False(File.Exists(path));

        // A failed write is reported through the return value and an error in the log, not by an
        // exception.
        Assert.False(GameTool.Save("no-such-folder-" + Guid.NewGuid().ToString("N") + "/x.bin", [1]));
        Assert.True(host.Log.Count(LogLevel.Error) > 0);
    }

    [Fact]
    public void Prefs_Wrap_The_Stored_Settings()
    {
        using var host = LoggedHost.Start();
        string key = "gametool.test." + Guid.NewGuid().ToString("N");
        Assert.False(GameTool.HasPrefs(key));
        Assert.Equal(9, GameTool.GetIntPrefs(key, 9));
        GameTool.SetPrefs(key, 4);
        Assert.Equal(4, GameTool.GetIntPrefs(key));
        // The same key changes from a number to a text, so the later write replaces the earlier
        // one whatever its type.
        GameTool.SetPrefs(key, "x");
        Assert.Equal("x", GameTool.GetStrPrefs(key));
        GameTool.DelPrefs(key);
        Assert.False(GameTool.HasPrefs(key));
        Assert.Equal(0f, GameTool.GetFloatPrefs(key));
    }

    [Fact]
    public void Clipboard_Round_Trips()
    {
        using var host = LoggedHost.Start();
        GameTool.clipboard = "复制 copy";
        Assert.Equal("复制 copy", GameTool.clipboard);
        Assert.True(GameTool.fileAccess);
    }
}
