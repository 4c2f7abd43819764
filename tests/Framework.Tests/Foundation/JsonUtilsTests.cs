/*
 * Tests the JSON helpers for loading, typed reading, looping and saving, with a log-recording host
 * where logging matters. Load turns text into a node tree, and Get and ForEach then convert
 * members through their text to the requested type. The log counts keep failures apart: malformed
 * text, a missing member or a root that is no object logs an exception, a value that does not
 * convert logs an error, and null or empty arguments pass silently. A missing file is not logged
 * away but reaches the caller of LoadFromFile as an exception.
 */
using System.Text.Json.Nodes;
using Engine;
using Framework.Foundation;

namespace Framework.Tests.Foundation;

public class JsonUtilsTests
{
    private const string Sample = """{"count":"12","n":12,"ratio":1.5,"on":true,"name":"abc","none":null,"list":[1,2]}""";

    /// <summary>
    /// Holds a field and a property on purpose: System.Text.Json leaves out fields by default, so
    /// the round trip shows that both kinds are written.
    /// </summary>
    public sealed class Saved
    {
        public string Name = "";

        public int Count { get; set; }
    }

    private static FrameHost StartLogged()
    {
        return LoggedHost.Start();
    }

    [Fact]
    public void Load_Turns_Malformed_Text_Into_Null_With_One_Logged_Exception()
    {
        using FrameHost host = StartLogged();

        Assert.Null(JsonUtils.Load(null));
        Assert.Empty(host.Log.Entries);

        Assert.Null(JsonUtils.Load("{\"a\": 1,"));
        Assert.Equal(1, host.Log.Count(LogLevel.Exception));
        Assert.Single(host.Log.Entries);
    }

    [Fact]
    public void Getters_Convert_Present_Members_Through_Their_Text()
    {
        using FrameHost host = StartLogged();
        JsonNode? json = JsonUtils.Load(Sample);
        // Turkish uses the comma as decimal separator, so a culture-bound parse of 1.5 would not
        // give 1.5.
        using (new CultureScope("tr-TR"))
        {
            Assert.Equal(12, JsonUtils.Get<int>(json, "count"));
            Assert.Equal(12, JsonUtils.Get<int>(json, "n"));
            Assert.Equal("12", JsonUtils.Get<string>(json, "n"));
            Assert.Equal(1.5f, JsonUtils.Get<float>(json, "ratio"));
            Assert.True(JsonUtils.Get<bool>(json, "on"));
            Assert.Equal("abc", JsonUtils.Get<string>(json, "name"));
            // A JSON null reads as null without a log entry, unlike a missing name; the array
            // below gives its JSON text.
            Assert.Null(JsonUtils.Get<string>(json, "none"));
            Assert.Equal("[1,2]", JsonUtils.Get<string>(json, "list"));
        }

        Assert.Empty(host.Log.Entries);
    }

    [Fact]
    public void Getters_Give_The_Default_For_Missing_And_Mistyped_Members()
    {
        using FrameHost host = StartLogged();
        JsonNode? json = JsonUtils.Load(Sample);

        Assert.Equal(0, JsonUtils.Get<int>(json, "missing"));
        Assert.Equal(1, host.Log.Count(LogLevel.Exception));

        Assert.Equal(0, JsonUtils.Get<int>(json, "name"));
        Assert.True(host.Log.Contains("ConvertToException for abc ---> ", LogLevel.Error));

        Assert.Equal(0, JsonUtils.Get<int>(JsonUtils.Load("[1]"), "a"));
        // The count is 2, not 3, because the mistyped name above was logged as an error.
        Assert.Equal(2, host.Log.Count(LogLevel.Exception));

        int before = host.Log.Entries.Count;
        Assert.Equal(0, JsonUtils.Get<int>(null, "a"));
        Assert.Equal(0, JsonUtils.Get<int>(json, ""));
        Assert.Null(JsonUtils.Get<string>(json, null));
        Assert.Equal(before, host.Log.Entries.Count);
    }

    [Fact]
    public void ForEach_Visits_Members_In_Order_And_Converts_What_It_Can()
    {
        using FrameHost host = StartLogged();
        var names = new List<string>();
        var values = new List<int>();

        JsonUtils.ForEach(JsonUtils.Load("""{"b":"1","a":"x","c":3}"""), (name, _) => names.Add(name));
        // A value that does not convert still reaches the callback, as 0, so "a" keeps its place
        // between "b" and "c".
        JsonUtils.ForEach<int>(JsonUtils.Load("""{"b":"1","a":"x","c":3}"""), (_, v) => values.Add(v));

        Assert.Equal(["b", "a", "c"], names);
        Assert.Equal([1, 0, 3], values);

        int calls = 0;
        JsonUtils.ForEach(JsonUtils.Load("{}"), (_, _) => calls++);
        JsonUtils.ForEach(null, (_, _) => calls++);
        JsonUtils.ForEach<int>(JsonUtils.Load("{\"a\":1}"), null);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void SaveToFile_Writes_Public_Members_That_LoadFromFile_Reads_Back()
    {
        string path = Path.Combine(Path.GetTempPath(), $"json-{Guid.NewGuid():N}.json");
        try
        {
            JsonUtils.SaveToFile(new Saved { Name = "n", Count = 4 }, path);
            JsonNode? back = JsonUtils.LoadFromFile(path);

            Assert.Equal("n", JsonUtils.Get<string>(back, "Name"));
            Assert.Equal(4, JsonUtils.Get<int>(back, "Count"));
            Assert.Throws<FileNotFoundException>(() => JsonUtils.LoadFromFile(path + ".missing"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("""{"code":0,"code":1}""", "code", "1")]
    [InlineData("""{"a":{"x":1},"a":{"x":2,"y":3}}""", "a", "{\"x\":2,\"y\":3}")]
    [InlineData("""{"a":[{"k":"first","k":"last"}],"b":true}""", "a", "[{\"k\":\"last\"}]")]
    public void A_Repeated_Member_Name_Keeps_Its_Last_Value(string text, string member, string expected)
    {
        using FrameHost host = StartLogged();
        // A JsonObject cannot hold one name twice, so Load has to settle repeats at whatever depth
        // they occur; the third case hides one in an object inside an array.
        JsonNode? json = JsonUtils.Load(text);
        var seen = new List<string>();

        JsonUtils.ForEach(json, (name, _) => seen.Add(name));

        Assert.Equal(expected, JsonUtils.Get<string>(json, member));
        // A list equal to its own distinct values means that no name was visited twice.
        Assert.Equal(seen.Distinct(), seen);
        Assert.Empty(host.Log.Entries);
    }

    [Theory]
    [InlineData("1e3", 1000L)]
    [InlineData("2.5E+2", 250L)]
    [InlineData("-4.000", -4L)]
    [InlineData("12", 12L)]
    public void Whole_Numbers_Written_With_An_Exponent_Or_Fraction_Read_As_Integers(string number, long expected)
    {
        using FrameHost host = StartLogged();
        JsonNode? json = JsonUtils.Load("{\"n\":" + number + "}");

        // Integer parsing refuses text such as 1e3 by default, so the value has to be read as a
        // number first: 1e3 gives 1000 and 2.5E+2 gives 250. The string read below must keep the
        // original spelling.
        Assert.Equal(expected, JsonUtils.Get<long>(json, "n"));
        Assert.Equal((int)expected, JsonUtils.Get<int>(json, "n"));
        Assert.Equal((double)expected, JsonUtils.Get<double>(json, "n"));
        Assert.Equal(number, JsonUtils.Get<string>(json, "n"));
        Assert.Empty(host.Log.Entries);
    }
}
