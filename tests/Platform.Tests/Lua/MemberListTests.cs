/*
 * Checks that a saved member list lets a later start compile the same invokers before any script
 * needs them. A test clears InvokerCache, runs scripts to fill it, saves the list with
 * LuaEnv.SaveMemberList, clears again and loads it with PrepareMembers. Outcome turns a script's
 * result or error into one string, so two runs can be compared. Clearing must come before each
 * recording or loading, or invokers left from earlier scripts would blur the result.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>Invokers compiled ahead from a start's member list act as the ones compiled on first use.</summary>
/// <remarks>The invokers are shared by the process; these tests clear them, so they run one at a time in this class.</remarks>
public class MemberListTests
{
    /// <summary>
    /// Goes in front of the test code in the same chunk, which is why it ends with a separator.
    /// </summary>
    private const string S = "local Sample = CS.Platform.Tests.Lua.Sample; local Point2 = CS.Platform.Tests.Lua.Point2; ";

    [Theory]
    [InlineData("local s = Sample(5); return s.Value", "result 5")]
    [InlineData("local s = Sample(); s.Ratio = 2.5; s.Mode = CS.Platform.Tests.Lua.Mode.Auto; return s.Ratio .. ' ' .. tostring(s.Mode)", "result 2.5 7")]
    [InlineData("local s = Sample(); s.Text = 'field'; return s.Text", "result field")]
    [InlineData("return Sample.Add(2, 3)", "result 5")]
    [InlineData("local ok, half = Sample.TryHalf(6); return tostring(ok) .. ' ' .. half", "result true 3")]
    [InlineData("local ok, scaled = Sample.TryScale(4); return tostring(ok) .. ' ' .. scaled", "result true 12")]
    [InlineData("return Sample.Greet('bob', 'hi', 2)", "result hi bob hi bob")]
    [InlineData("return Sample.Sum(1, 2, 3, 4)", "result 10")]
    [InlineData("local s = Sample(); s[3] = 'three'; return s[3] .. '|' .. s[4]", "result three|")]
    [InlineData("local s = Sample(2); return s:Chain(3):Describe()", "result sample 5")]
    [InlineData("local s = Sample(4); return s:Doubled()", "result 8")]
    [InlineData("local p = Point2(1, 2); p.x = 5; return p.x + p.y", "result 7")]
    [InlineData("return Point2().x + Point2.zero.y", "result 0")]
    [InlineData("return Sample.Add(2.5, 1)", "error ")]
    [InlineData("return Sample.Add(math.maxinteger, 1)", "error ")]
    [InlineData("Sample.Throw('boom')", "error ")]
    [InlineData("local s = Sample(); s.Value = 'not a number'", "error ")]
    [InlineData("local describe = Sample().Describe; return describe(5)", "error ")]
    [InlineData("return Sample.Greet(nil)", "")]
    public void A_Listed_Member_Compiled_Ahead_Gives_The_Same_Results_And_Errors(string code, string outcome)
    {
        using var folder = new TempFolder("member-list-");
        string list = folder.Combine("lua.members");
        InvokerCache.Clear();
        // This run compiles on first use and thereby decides what the list will hold.
        string first = Outcome(S + code);
        LuaEnv.SaveMemberList(list);

        // Without this clear the second run would find the invokers of the first, and the list
        // would prove nothing.
        InvokerCache.Clear();
        // A count of zero would mean the second run compiles on first use again, and the equal
        // outcomes would say nothing about the list.
        Assert.True(LuaEnv.PrepareMembers(list) > 0);
        // Read after the preparation, so any rise by the end comes from the second script run.
        int compiled = InvokerCache.CompiledOnThisThread;
        string again = Outcome(S + code);

        // The prefix checks the kind of outcome, while the full text, error message included, is
        // compared between the two runs below.
        Assert.StartsWith(outcome, first, StringComparison.Ordinal);
        Assert.Equal(first, again);
        // An unchanged count shows that the list covered whatever the script used.
        Assert.Equal(compiled, InvokerCache.CompiledOnThisThread);
    }

    [Fact]
    public void A_List_Keeps_The_Order_Of_First_Use_And_Stops_At_Its_Save()
    {
        using var folder = new TempFolder("member-list-");
        string list = folder.Combine("engine", "lua.members");
        InvokerCache.Clear();
        Outcome(S + "local s = Sample(1); s.Value = 2; return Sample.Add(s.Value, 1)");
        LuaEnv.SaveMemberList(list);
        // Sum is first used after the first save, and the second save to the same file must not
        // add it.
        Outcome(S + "return Sample.Sum(1, 2)");
        LuaEnv.SaveMemberList(list);

        // Skips the header line and keeps the last tab-separated field, the member's name.
        var entries = File.ReadAllLines(list).Skip(1).Select(l => l.Split('\t')[^1]).ToArray();
        Assert.Equal(InvokerCache.ListHeader, File.ReadLines(list).First());
        // Value appears twice because the script first sets it and then reads it, and setter and
        // getter are separate entries.
        Assert.Equal(
            ["Platform.Tests.Lua.Sample.ctor", "Platform.Tests.Lua.Sample.Value", "Platform.Tests.Lua.Sample.Value", "Platform.Tests.Lua.Sample.Add"],
            entries);
        Assert.DoesNotContain("Platform.Tests.Lua.Sample.Sum", entries);
    }

    /// <summary>
    /// Rows pair a kind of entry with the token of some other member, give an argument count Add
    /// does not have, or break off early. Names in braces are replaced below, as module ids and
    /// metadata tokens belong to one build of the assembly.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("lua members 0\nMethod\t{module}\t{add}\t0\t1\tPlatform.Tests.Lua.Sample.Add")]
    [InlineData("lua members 2\nMethod\t00000000000000000000000000000000\t{add}\t0\t1\tPlatform.Tests.Lua.Sample.Add")]
    [InlineData("lua members 2\nMethod\t{module}\t{value}\t{owner}\t1\tPlatform.Tests.Lua.Sample.Add")]
    [InlineData("lua members 2\nGetter\t{module}\t{add}\t{owner}\t0\tPlatform.Tests.Lua.Sample.Value")]
    [InlineData("lua members 2\nGetter\t{module}\t{value}\t{add}\t0\tPlatform.Tests.Lua.Sample.Value")]
    [InlineData("lua members 2\nMethod\t{module}\t{add}\t0\t9\tPlatform.Tests.Lua.Sample.Add")]
    [InlineData("lua members 2\nDefaultValue\t{module}\t{owner}\t0\t0\t")]
    [InlineData("lua members 2\nMethod\t{module}\t999999999\t0\t1\tx\nnot a line\n\t\t\t\t\t\nSetter\t{module}\t{value}")]
    public void A_List_That_Names_Nothing_Here_Compiles_Nothing_And_Raises_Nothing(string text)
    {
        using var folder = new TempFolder("member-list-");
        string list = folder.Combine("lua.members");
        var add = typeof(Sample).GetMethod(nameof(Sample.Add))!;
        var value = typeof(Sample).GetProperty(nameof(Sample.Value))!;
        File.WriteAllText(list, text
            .Replace("{module}", typeof(Sample).Module.ModuleVersionId.ToString("N"), StringComparison.Ordinal)
            .Replace("{add}", add.MetadataToken.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{value}", value.MetadataToken.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{owner}", typeof(Sample).MetadataToken.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        InvokerCache.Clear();

        Assert.Equal(0, LuaEnv.PrepareMembers(list));
        // A path without a file counts as an empty list and raises nothing.
        Assert.Equal(0, LuaEnv.PrepareMembers(folder.Combine("missing")));
        // The cache was cleared before loading, so zero shows that not even a partly valid line
        // left an invoker behind.
        Assert.Equal(0, InvokerCache.Count);
    }

    [Fact]
    public void Delegate_Types_Prepare_Ahead_And_Other_Types_Are_Refused()
    {
        LuaEnv.PrepareDelegates(typeof(Func<int, int>), typeof(Action));
        // Sample is not a delegate type, so it is refused with an exception and not skipped.
        Assert.Throws<ArgumentException>(() => LuaEnv.PrepareDelegates(typeof(Sample)));
        // A callback through the prepared Func<int, int> works as usual: 21 * 2 = 42.
        Assert.Equal("result 42", Outcome(S + "return Sample.CallBack(function(v) return v * 2 end, 21)"));
    }

    private static string Outcome(string code)
    {
        // A new environment for each run, so no Lua global carries over from one to the next.
        using var f = new LuaFixture();
        try
        {
            // The invariant culture keeps numbers the same on every machine.
            return "result " + Convert.ToString(f.Eval(code), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (LuaException e)
        {
            // Only Lua errors become text; another exception type passes through and fails the
            // test.
            return "error " + e.Message;
        }
    }
}
