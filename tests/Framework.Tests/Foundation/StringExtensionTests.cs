/*
 * Pins down the edge cases of the string extension methods, above all what they return for null,
 * empty and unparsable text, where most cases yield a fallback value instead of an exception.
 * Being extension methods, they can be called on null directly. The two tests that depend on
 * culture swap CurrentCulture and restore it in a finally block, and the formatting test starts a
 * logged host to read the error it provokes.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Framework.Foundation;

namespace Framework.Tests.Foundation;

public class StringExtensionTests
{
    /// <summary>
    /// The two tests are opposite on two inputs: null is not "empty" but is "null or empty", while
    /// blanks are "empty" but not "null or empty". They agree on "", so swapping one for the other
    /// changes behaviour.
    /// </summary>
    [Fact]
    public void Emptiness_Tests_Differ_On_Null_And_Blanks()
    {
        Assert.False(((string?)null).IsEmpty());
        Assert.True("  ".IsEmpty());
        Assert.True("".IsEmpty());
        Assert.False("  ".IsNullOrEmpty());
        Assert.True(((string?)null).IsNullOrEmpty());
        Assert.True("".IsNullOrEmpty());
    }

    /// <summary>
    /// 99999999999 exceeds the largest int, 2147483647, and gives 0 like other bad input. A caller
    /// cannot tell a failed parse from a real zero.
    /// </summary>
    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("+7", 7)]
    [InlineData("4x", 0)]
    [InlineData("99999999999", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void ToInt_Parses_Trimmed_Decimal_Integers_Or_Gives_Zero(string? text, int expected)
    {
        Assert.Equal(expected, text.ToInt());
    }

    /// <summary>
    /// Both slash and backslash end a folder name, so the dot in "b.c" does not count as the start
    /// of an extension. The result keeps its dot.
    /// </summary>
    [Theory]
    [InlineData("Dir.x/File.PNG", ".png")]
    [InlineData("README", "")]
    [InlineData(@"a\b.c\noext", "")]
    [InlineData("archive.tar.GZ", ".gz")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void GetExt_Takes_The_Lower_Cased_Extension_Of_The_Last_Element(string? name, string expected)
    {
        Assert.Equal(expected, name.GetExt());
    }

    /// <summary>
    /// "key=value=x" gives "key" and "x", and the middle part appears in neither. A marker that is
    /// missing or empty returns the whole text from both methods.
    /// </summary>
    [Theory]
    [InlineData("a.b.c", ".", "a", "c")]
    [InlineData("abc", ".", "abc", "abc")]
    [InlineData("key=value=x", "=", "key", "x")]
    [InlineData("abc", "", "abc", "abc")]
    public void Before_And_After_Cut_At_The_First_And_Last_Marker(string text, string marker, string before, string after)
    {
        Assert.Equal(before, text.Before(marker));
        Assert.Equal(after, text.After(marker));
    }

    [Fact]
    public void Small_Transformations()
    {
        // The space before "(Clone)" stays, so the result is not equal to the plain name "Cube".
        Assert.Equal("Cube ", "Cube (Clone)".TrimClone());
        Assert.Equal("Cube", "Cube".TrimClone());
        Assert.Equal("a/b/c", @"a\b/c".Slash());
        Assert.Null(((string?)null).Slash());
        Assert.Equal(["a", "b"], "a,,b".SplitWithoutEmpty(',')!);
        // Empty text gives null and not an empty array, so callers must check before looping.
        Assert.Null("".SplitWithoutEmpty(','));
        Assert.False("abc".HasChinese());
        Assert.True("a中".HasChinese());
        Assert.False(((string?)null).HasChinese());
        Assert.True(((string?)null).EqualsIgnoreCase(null));
        Assert.False("a".EqualsIgnoreCase(null));
    }

    [Fact]
    public void EqualsIgnoreCase_Follows_The_Current_Culture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            Assert.True("Title".EqualsIgnoreCase("tITLE"));
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
            Assert.False("Title".EqualsIgnoreCase("tITLE"));
            Assert.True("Title".EqualsIgnoreCase("tİTLE"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void RegReplace_Replaces_Every_Occurrence_Of_The_First_Match_Literally()
    {
        // The pattern finds "1" first, and then each "1" in the text is replaced. The "2" also
        // fits the pattern but stays, because its text differs from the first match.
        Assert.Equal("a#b#c2", "a1b1c2".RegReplace("[0-9]", "#"));
        Assert.Equal("a[1]b[1]c2", "a1b1c2".RegReplace(new Regex("[0-9]"), m => "[" + m + "]"));
        // The replacement is inserted as it stands, so "$1" is not expanded to the captured group.
        Assert.Equal("x$1x", "xax".RegReplace("(a)", "$1"));
        // This pattern matches an empty string at the start. There is nothing to search for then,
        // and the text comes back unchanged.
        Assert.Equal("abc", "abc".RegReplace("[0-9]*", "#"));
        Assert.Equal("abc", "abc".RegReplace((Regex?)null, "#"));
        Assert.Equal("", "".RegReplace("a", "#"));
        Assert.Equal(2, "a1b2".RegMatches("[0-9]")!.Count);
        Assert.Equal("1", "a1b2".RegMatch("[0-9]")!.Value);
        Assert.Null("".RegMatch("a"));
    }

    [Fact]
    public void Fill_Formats_Or_Logs_And_Returns_The_Format()
    {
        using FrameHost host = LoggedHost.Start();

        Assert.Equal("a-b", "{0}-{1}".Fill("a", "b"));
        Assert.Equal("", "".Fill("a"));
        Assert.Empty(host.Log.Entries);

        // The unclosed brace makes formatting fail. The caller gets the format back, and the error
        // is visible only in the log, which was checked to be empty just before.
        Assert.Equal("{0", "{0".Fill("a"));
        Assert.True(host.Log.Contains("Fail to Fill: {0  Exception: ", LogLevel.Error));
    }

    [Fact]
    public void ToTimeString_Rewrites_Dates_And_Gives_Empty_For_Other_Text()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // Parsing a date depends on the current culture, so it is pinned to keep the results
            // equal on differently configured machines.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("2021-02-22 10:30:05", "2021-02-22T10:30:05".ToTimeString());
            Assert.Equal("2021/02/22", "2021-02-22 10:30:05".ToTimeString("yyyy/MM/dd"));
            Assert.Equal("", "not a date".ToTimeString());
            Assert.Equal("", ((string?)null).ToTimeString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
