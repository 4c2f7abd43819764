namespace Platform.Tests.Lua;

public class NativeModuleTests
{
    [Fact]
    public void Cjson_Round_Trips_With_Integers_Floats_Null_And_Sorted_Keys()
    {
        using var f = new LuaFixture();
        var r = f.Run("""
            local cjson = require 'cjson'
            local text = cjson.encode({ b = 1, a = { 1, 2.5, 'x"y' }, c = cjson.null, d = true })
            local back = cjson.decode('{"n": 3, "f": 3.0, "e": 1e2, "s": "\\u00e9", "l": [1, null], "o": {}}')
            return text, math.type(back.n), math.type(back.f), math.type(back.e), back.s, back.l[2] == cjson.null, #back.l, type(back.o)
            """);
        Assert.Equal(new object?[] { "{\"a\":[1,2.5,\"x\\\"y\"],\"b\":1,\"c\":null,\"d\":true}", "integer", "float", "float", "é", true, 2L, "table" }, r);
    }

    [Theory]
    [InlineData("cjson.decode('{bad')", "Invalid JSON")]
    [InlineData("cjson.decode('')", "Expected value")]
    [InlineData("cjson.encode({ f = print })", "Cannot serialise function")]
    [InlineData("cjson.encode(0/0)", "must not be NaN")]
    [InlineData("local t = {} t.self = t cjson.encode(t)", "excessive nesting")]
    public void Cjson_Reports_Bad_Input_As_A_Lua_Error(string code, string expected)
    {
        using var f = new LuaFixture();
        Assert.Contains(expected, f.ErrorOf("local cjson = require 'cjson' " + code));
    }

    [Theory]
    [InlineData("pb", "decode")]
    [InlineData("socket", "connect")]
    [InlineData("socket.core", "tcp")]
    [InlineData("yasio", "io_service")]
    public void Modules_Missing_On_This_Platform_Load_But_Their_Functions_Raise(string module, string function)
    {
        using var f = new LuaFixture();
        string err = (string)f.Eval($"local m = require '{module}' local ok, e = pcall(m.{function}) return e")!;
        Assert.EndsWith($"{module}.{function} is not available on this platform", err);
    }
}
