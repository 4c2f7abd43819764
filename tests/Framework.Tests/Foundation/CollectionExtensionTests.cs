/*
 * Tests the collection helpers for joining, looping, grouping and converting values, mainly at
 * their edges. Null collections count as empty, while a null element inside a joined sequence
 * throws. ConvertTo reports bad input by logging and returning the default, so its test runs under
 * a log-recording host and the others need none.
 */
using Engine;
using Framework.Foundation;

namespace Framework.Tests.Foundation;

public class CollectionExtensionTests
{
    [Theory]
    [InlineData(",", "1,2,3")]
    [InlineData("", "123")]
    [InlineData(null, "123")]
    [InlineData(" | ", "1 | 2 | 3")]
    public void Implode_Joins_With_The_Separator_Between_Neighbours(string? separator, string expected)
    {
        Assert.Equal(expected, new[] { 1, 2, 3 }.Implode(separator));
    }

    [Fact]
    public void Implode_Edge_Cases()
    {
        Assert.Equal("1,2,3", new List<int> { 1, 2, 3 }.Implode(','));
        Assert.Equal("", Array.Empty<int>().Implode(','));
        Assert.Equal("", ((int[]?)null).Implode(","));
        Assert.Throws<ArgumentException>(() => new[] { "a", null }.Implode(","));
    }

    [Fact]
    public void Implode_Writes_Numbers_Culture_Invariant()
    {
        // German writes 1.5 as 1,5, so a culture-bound join would give 1,5;2,25 here.
        using var german = new CultureScope("de-DE");
        Assert.Equal("1.5;2.25", new[] { 1.5, 2.25 }.Implode(';'));
    }

    [Fact]
    public void IsNullOrEmpty_And_ForEach_Accept_Null()
    {
        Assert.True(((List<int>?)null).IsNullOrEmpty());
        Assert.True(new List<int>().IsNullOrEmpty());
        Assert.False(new[] { 1 }.IsNullOrEmpty());

        int calls = 0;
        ((IEnumerable<int>?)null).ForEach(_ => calls++);
        ((IDictionary<int, int>?)null).ForEach((_, _) => calls++);
        new Dictionary<int, int>().ForEach((_, _) => calls++);
        // A null action must be skipped even when there are items; the shared counter also shows
        // that null and empty sources made no calls.
        new[] { 1, 2 }.ForEach(null);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ForEach_Visits_Entries_In_Order()
    {
        var seen = new List<string>();
        // A Dictionary without removals lists its entries in insertion order, which the expected
        // order relies on.
        new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }.ForEach((k, v) => seen.Add(k + v));
        new[] { "x", "y" }.ForEach(seen.Add);
        Assert.Equal(["a1", "b2", "x", "y"], seen);
    }

    [Fact]
    public void Add_Creates_The_List_Of_A_Missing_Key()
    {
        var groups = new Dictionary<string, List<int>>();
        groups.Add("a", 1);
        groups.Add("a", 2);
        groups.Add("b", 3);
        Assert.Equal([1, 2], groups["a"]);
        Assert.Equal([3], groups["b"]);
    }

    [Fact]
    public void ConvertTo_Converts_Basic_Values_And_Logs_Failures()
    {
        using FrameHost host = LoggedHost.Start();

        Assert.Equal(12, CollectionExtension.ConvertTo<int>("12"));
        Assert.Equal(1.5f, CollectionExtension.ConvertTo<float>("1.5"));
        Assert.True(CollectionExtension.ConvertTo<bool>("True"));
        Assert.Equal("7", CollectionExtension.ConvertTo<string>(7));
        Assert.Equal(LogLevel.Warning, CollectionExtension.ConvertTo<LogLevel>("Warning"));
        Assert.Equal(5, CollectionExtension.ConvertTo<int?>("5"));
        // Null converts to the default without a log entry, unlike the unparsable text below, so
        // the log must still be empty here.
        Assert.Equal(0, CollectionExtension.ConvertTo<int>(null));
        Assert.Empty(host.Log.Entries);

        Assert.Equal(0, CollectionExtension.ConvertTo<int>("4x"));
        Assert.True(host.Log.Contains("ConvertToException for 4x ---> ", LogLevel.Error));
    }
}
