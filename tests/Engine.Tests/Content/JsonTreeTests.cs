/*
 * Pins how JsonTree.Parse treats repeated member names, which the last one wins at every depth
 * while keeping the first one's position, and that malformed text throws.
 */
using System.Text.Json;

namespace Engine.Tests.Content;

public sealed class JsonTreeTests
{
    [Theory]
    [InlineData("""{"a":1,"b":2,"a":3}""", """{"a":3,"b":2}""")]
    [InlineData("""{"o":{"x":"one","x":"two"},"o":{"y":[1,{"z":0,"z":null}]}}""", """{"o":{"y":[1,{"z":null}]}}""")]
    [InlineData("""[{"k":true,"k":false},1e3,"t"]""", """[{"k":false},1e3,"t"]""")]
    [InlineData("null", null)]
    public void Repeated_Member_Names_Keep_The_Last_Value_In_The_Place_Of_The_First(string text, string? expected)
    {
        var tree = JsonTree.Parse(text);

        // The JSON literal null parses to a null tree, hence the "?.".
        Assert.Equal(expected, tree?.ToJsonString());
    }

    [Theory]
    [InlineData("{\"a\": 1,")]
    [InlineData("")]
    [InlineData("{'a': 1}")]
    public void Text_That_Is_Not_Json_Is_Refused(string text)
    {
        // ThrowsAny also accepts exceptions derived from JsonException, which the parser may
        // throw.
        Assert.ThrowsAny<JsonException>(() => JsonTree.Parse(text));
    }
}
