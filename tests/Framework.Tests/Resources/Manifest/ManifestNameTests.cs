/*
 * Pins which names ManifestNames.IsSafe accepts: one test sweeps single characters through three
 * positions, the other builds whole names by repeating a unit to probe empty names, folder steps
 * and length.
 */
using Framework.Resources;

namespace Framework.Tests.Resources.Manifest;

public sealed class ManifestNameTests
{
    [Fact]
    public void A_Name_Is_Refused_Exactly_When_It_Holds_A_Separator_A_Colon_Or_A_Control_Character()
    {
        // Every character of the first pages, each at the start, inside and at the end of a name.
        var wrong = new List<string>();
        for (char c = '\0'; c < '\u0300'; c++)
        {
            bool refused = char.IsControl(c) || c is '/' or '\\' or ':';
            foreach (var name in new[] { c + "ab", "a" + c + "b", "ab" + c })
            {
                // Equality is the failure: safe must be the opposite of refused, so a wrong
                // acceptance and a wrong refusal both land in the list.
                if (ManifestNames.IsSafe(name) == refused)
                {
                    wrong.Add($"U+{(int)c:X4} in \"{name}\"");
                }
            }
        }

        Assert.Empty(wrong);
    }

    /// <summary>
    /// The limit counts bytes, not characters: "é" takes 2, so 512 fill 1024 exactly; U+4E2D takes
    /// 3, so 341 give 1023 and 342 give 1026.
    /// </summary>
    [Theory]
    [InlineData("", 1, false)]
    [InlineData(".", 1, false)]
    [InlineData("..", 1, false)]
    [InlineData("...", 1, true)]
    [InlineData(".hidden", 1, true)]
    [InlineData("a", 1024, true)]
    [InlineData("a", 1025, false)]
    [InlineData("é", 512, true)]
    [InlineData("é", 513, false)]
    [InlineData("\u4e2d", 341, true)]
    [InlineData("\u4e2d", 342, false)]
    public void Empty_Folder_Steps_And_Names_Over_1024_Utf8_Bytes_Are_Refused(string unit, int repeat, bool safe)
    {
        Assert.Equal(safe, ManifestNames.IsSafe(string.Concat(Enumerable.Repeat(unit, repeat))));
    }
}
