/*
 * Runs cjson.decode inside Lua and compares what the script sees with the expected value or error
 * text. Each case gets its own CjsonScript, so limits and switches changed by one case do not
 * carry over to another. Results pass through the script helpers describe and hex, because a plain
 * return value would not show the difference between JSON null and nil or the exact bytes of a
 * string.
 */
namespace Platform.Tests.Lua;

/// <summary>cjson.decode: values, strings and escapes, number forms, error texts and limits.</summary>
public class CjsonDecodeTests
{
    /// <summary>
    /// A dot or decimal exponent makes a float; plain digits stay an integer while they fit 64
    /// bits. So 9223372036854775807 is an integer and one more becomes a float, while
    /// 9007199254740993, which a double cannot hold, stays exact. Hex fractions count in
    /// sixteenths: 0x1.8 is 1 + 8/16 = 1.5. A leading zero does not mean octal.
    /// </summary>
    [Theory]
    [InlineData("1", "integer 1")]
    [InlineData("-0", "integer 0")]
    [InlineData("1.0", "float 1")]
    [InlineData("1e2", "float 100")]
    [InlineData("1E+2", "float 100")]
    [InlineData("-2.5e-3", "float -0.0025000000000000001")]
    [InlineData("9223372036854775807", "integer 9223372036854775807")]
    [InlineData("-9223372036854775808", "integer -9223372036854775808")]
    [InlineData("9223372036854775808", "float 9.2233720368547758e+18")]
    [InlineData("9007199254740993", "integer 9007199254740993")]
    [InlineData("1e400", "float inf")]
    [InlineData("1.e5", "float 100000")]
    [InlineData("1.", "float 1")]
    [InlineData("-.5", "float -0.5")]
    [InlineData("0x10", "integer 16")]
    [InlineData("-0X1f", "integer -31")]
    [InlineData("0x1p4", "float 16")]
    [InlineData("0x1.8", "float 1.5")]
    [InlineData("0123", "integer 123")]
    [InlineData("Infinity", "float inf")]
    [InlineData("-inf", "float -inf")]
    [InlineData("NaN", "float nan")]
    [InlineData("-nan", "float nan")]
    [InlineData("true", "boolean true")]
    [InlineData("false", "boolean false")]
    [InlineData("null", "null")]
    [InlineData("\"\"", "string ")]
    [InlineData(" \t\r\n \"a\" \n", "string 61")]
    public void Values_Decode_To_Their_Lua_Kind(string json, string described)
    {
        using var s = new CjsonScript();
        // The long bracket passes the text to the decoder without Lua reading escapes in it.
        // Strings are described by their bytes in hex, so "a" shows as 61.
        Assert.Equal(described, s.Eval($"return describe(cjson.decode([==[{json}]==]))"));
    }

    [Fact]
    public void Arrays_And_Objects_Become_Tables_With_Null_Holding_Array_Places()
    {
        using var s = new CjsonScript();
        // JSON null fills its array slot with a value that is not nil, so #t.list is 5 and "x"
        // stays third. Of the two dup members the last wins. The zero byte after [1] ends the
        // text, and what follows it is ignored.
        var r = s.Run("""
            local t = cjson.decode(' { "list" : [ 1 , null , "x" , [ ] , { } ] , "dup" : 1 , "dup" : 2 , "n" : { "k" : false } } ')
            return #t.list, describe(t.list[2]), t.list[3], next(t.list[4]), next(t.list[5]), t.dup, t.n.k, cjson.decode('[1]\0trailing')[1]
            """);
        Assert.Equal(new object?[] { 5L, "null", "x", null, null, 2L, false, 1L }, r);
    }

    /// <summary>
    /// The code points 07ff and 0800 sit on either side of the step from two to three UTF-8 bytes.
    /// For the pair d83d de00, 0x10000 + (0x3d &lt;&lt; 10) + 0x200 gives 0x1f600, which is written
    /// as the four bytes f0 9f 98 80.
    /// </summary>
    [Theory]
    [InlineData("\\\"", "22")]
    [InlineData("\\\\", "5c")]
    [InlineData("\\/", "2f")]
    [InlineData("\\b", "08")]
    [InlineData("\\f", "0c")]
    [InlineData("\\n", "0a")]
    [InlineData("\\r", "0d")]
    [InlineData("\\t", "09")]
    [InlineData("a\\u0062c", "616263")]
    [InlineData("\\u0000", "00")]
    [InlineData("\\u00e9", "c3a9")]
    [InlineData("\\u00E9", "c3a9")]
    [InlineData("\\u07ff", "dfbf")]
    [InlineData("\\u0800", "e0a080")]
    [InlineData("\\u20ac", "e282ac")]
    [InlineData("\\uffff", "efbfbf")]
    [InlineData("\\ud83d\\ude00", "f09f9880")]
    [InlineData("\\uD800\\uDC00", "f0908080")]
    [InlineData("\\uDBFF\\uDFFF", "f48fbfbf")]
    [InlineData("x\\ty\\u0041", "78097941")]
    public void Escapes_Decode_To_Their_Bytes_With_Surrogate_Pairs_Joined_Into_Utf8(string body, string hex)
    {
        using var s = new CjsonScript();
        // The quotes are joined on in Lua and the body stays in a long bracket, so its backslashes
        // reach the decoder and are not consumed by Lua.
        Assert.Equal(hex, s.Eval($"return hex(cjson.decode('\"' .. [==[{body}]==] .. '\"'))"));
    }

    [Fact]
    public void Raw_Octets_Above_127_Pass_Through_Unchanged()
    {
        using var s = new CjsonScript();
        // The 128 high bytes serve as both key and value, so finding t[raw] already proves the key
        // is unchanged. The second string is not valid UTF-8 and must still come back as ff 80 c0.
        var r = s.Run("""
            local raw = {}
            for b = 128, 255 do raw[#raw + 1] = string.char(b) end
            raw = table.concat(raw)
            local t = cjson.decode('{"' .. raw .. '":["' .. raw .. '"]}')
            return t[raw] ~= nil and t[raw][1] == raw, hex(cjson.decode('"\255\128\192"'))
            """);
        Assert.Equal(new object?[] { true, "ff80c0" }, r);
    }

    /// <summary>
    /// Positions count from 1 and usually point at the start of the token, while an unterminated
    /// string is reported where it ends and a bad escape at its backslash. Numbers are read as far
    /// as they make sense: 1e gives 1 and then an invalid token at character 2, and infinit gives
    /// inf and then one at character 4.
    /// </summary>
    [Theory]
    [InlineData("''", "Expected value but found T_END at character 1")]
    [InlineData("'   '", "Expected value but found T_END at character 4")]
    [InlineData("'{bad'", "Expected object key string but found invalid token at character 2")]
    [InlineData("'[1,]'", "Expected value but found T_ARR_END at character 4")]
    [InlineData("'{\"a\":1,}'", "Expected object key string but found T_OBJ_END at character 8")]
    [InlineData("'{\"a\" 1}'", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("'{1:2}'", "Expected object key string but found T_NUMBER at character 2")]
    [InlineData("'[1 2]'", "Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("'{\"a\":1 \"b\":2}'", "Expected comma or object end but found T_STRING at character 8")]
    [InlineData("'[1] x'", "Expected the end but found invalid token at character 5")]
    [InlineData("'[1] [2]'", "Expected the end but found T_ARR_BEGIN at character 5")]
    [InlineData("'{\"a\":1}:'", "Expected the end but found T_COLON at character 8")]
    [InlineData("'[,1]'", "Expected value but found T_COMMA at character 2")]
    [InlineData("'}'", "Expected value but found T_OBJ_END at character 1")]
    [InlineData("'\"abc'", "Expected value but found unexpected end of string at character 5")]
    [InlineData("'\"a\\0b\"'", "Expected value but found unexpected end of string at character 3")]
    [InlineData("'tru'", "Expected value but found invalid token at character 1")]
    [InlineData("'[-]'", "Expected value but found invalid number at character 2")]
    [InlineData("'+1'", "Expected value but found invalid token at character 1")]
    [InlineData("'.5'", "Expected value but found invalid token at character 1")]
    [InlineData("'1e'", "Expected the end but found invalid token at character 2")]
    [InlineData("'0x'", "Expected the end but found invalid token at character 2")]
    [InlineData("'0.5e'", "Expected the end but found invalid token at character 4")]
    [InlineData("'infinit'", "Expected the end but found invalid token at character 4")]
    [InlineData("'nan(1'", "Expected the end but found invalid token at character 4")]
    [InlineData("[==[[\"a\\qb\"]]==]", "Expected value but found invalid escape code at character 4")]
    [InlineData("[==[\"\\u12\"]==]", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("[==[\"\\ud83d\"]==]", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("[==[\"x\\ude00\"]==]", "Expected value but found invalid unicode escape code at character 3")]
    [InlineData("[==[\"\\ud83d\\u0041\"]==]", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("[==[\"\\ud83dx\"]==]", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("[==[{\"k\":\"\\]==]", "Expected value but found invalid escape code at character 7")]
    public void Text_That_Is_Not_Json_Raises_The_Token_Found_And_Its_Position(string json, string message)
    {
        using var s = new CjsonScript();
        // Here the row is a whole Lua expression with its own quotes, so it can use Lua escapes
        // such as \0 or switch to a long bracket.
        Assert.Equal(message, s.ErrorOf($"cjson.decode({json})"));
    }

    /// <summary>
    /// Every row has a zero among its first two bytes, the sign of wide text in either byte order.
    /// Zeros further on are treated differently: '[1]\0trailing' decodes, and a zero inside a
    /// string is an unexpected end.
    /// </summary>
    [Theory]
    [InlineData("'1\\0'")]
    [InlineData("'\\0\\0\\0['")]
    [InlineData("'[\\0\"\\0a\\0\"\\0]\\0'")]
    [InlineData("'\\0[\\0]'")]
    public void Utf16_And_Utf32_Text_Is_Refused(string json)
    {
        using var s = new CjsonScript();
        Assert.Equal("JSON parser does not support UTF-16 or UTF-32", s.ErrorOf($"cjson.decode({json})"));
    }

    /// <summary>
    /// A null in the last column means the number also reads with the switch off. The error depends
    /// on how the text starts: a digit or minus gives an invalid number, a letter an invalid token.
    /// </summary>
    [Theory]
    [InlineData("0x10", "integer 16", "Expected value but found invalid number at character 1")]
    [InlineData("-0x10", "integer -16", "Expected value but found invalid number at character 1")]
    [InlineData("0123", "integer 123", "Expected value but found invalid number at character 1")]
    [InlineData("[1, -012]", "integer -12", "Expected value but found invalid number at character 5")]
    [InlineData("inf", "float inf", "Expected value but found invalid token at character 1")]
    [InlineData("-Infinity", "float -inf", "Expected value but found invalid number at character 1")]
    [InlineData("[1, NaN]", "float nan", "Expected value but found invalid token at character 5")]
    [InlineData("0", "integer 0", null)]
    [InlineData("-0.5e1", "float -5", null)]
    public void Hex_Leading_Zeros_Infinity_And_NaN_Read_Only_While_Invalid_Numbers_Are_On(string json, string described, string? refused)
    {
        using var s = new CjsonScript();
        // Decodes the same text twice, first with the default setting and then with invalid
        // numbers off. The helper last takes the final element of the array rows, so one
        // description fits both shapes.
        var r = s.Run($"""
            local function last(v) return type(v) == 'table' and v[#v] or v end
            local on = describe(last(cjson.decode([==[{json}]==])))
            cjson.decode_invalid_numbers(false)
            local ok, off = pcall(cjson.decode, [==[{json}]==])
            return on, ok and describe(last(off)) or off
            """);
        Assert.Equal(new object?[] { described, refused ?? described }, r);
    }

    /// <summary>
    /// An empty setting leaves the default limit of 1000. The position is that of the first bracket
    /// too many: {"k": has five characters, so the 1001st brace is at 1000 * 5 + 1 = 5001, and with
    /// a limit of 2 the third is at 2 * 5 + 1 = 11.
    /// </summary>
    [Theory]
    [InlineData("", "[", 1000, null)]
    [InlineData("", "[", 1001, "Found too many nested data structures (1001) at character 1001")]
    [InlineData("", "{\"k\":", 1001, "Found too many nested data structures (1001) at character 5001")]
    [InlineData("2", "[", 2, null)]
    [InlineData("2", "[", 3, "Found too many nested data structures (3) at character 3")]
    [InlineData("2", "{\"a\":", 3, "Found too many nested data structures (3) at character 11")]
    public void Nesting_Deeper_Than_The_Decode_Depth_Is_Refused(string setting, string open, int levels, string? message)
    {
        using var s = new CjsonScript();
        string close = open == "[" ? "]" : "}";
        // On success the script walks inward through v[1], v.k or v.a and counts the tables, which
        // shows that the full depth was built and not merely accepted.
        var r = s.Run($"""
            cjson.decode_max_depth({setting})
            local ok, v = pcall(cjson.decode, string.rep('{open}', {levels}) .. '1' .. string.rep('{close}', {levels}))
            if not ok then return v end
            local depth = 0
            while type(v) == 'table' do depth = depth + 1 v = v[1] or v.k or v.a end
            return depth
            """);
        // Lua integers arrive as long, so the expected level count is cast before boxing; a boxed
        // int would not compare equal.
        Assert.Equal(message ?? (object)(long)levels, r[0]);
    }

    [Fact]
    public void Lifted_Depth_Limits_End_In_A_Stack_Overflow_Error_And_The_State_Goes_On()
    {
        using var s = new CjsonScript();
        // With the depth limits raised this far, the nesting has to run into a Lua error instead
        // of bringing the process down. The table for encode is built in a loop, so making it
        // needs no recursion. cjson.safe has its limit raised separately and returns the error as
        // a second value instead of raising it. Decoding [7] last shows that the state still works
        // after the overflows.
        var r = s.Run("""
            cjson.decode_max_depth(2147483647)
            cjson.encode_max_depth(2147483647)
            local deep = {}
            local cur = deep
            for i = 1, 1000000 do local n = {} cur[1] = n cur = n end
            local safe = require('cjson.safe')
            safe.decode_max_depth(2147483647)
            local _, safeError = safe.decode(string.rep('[', 2000000))
            return fails(cjson.decode, string.rep('[', 2000000)), fails(cjson.encode, deep), safeError, cjson.decode('[7]')[1]
            """);
        Assert.Equal(new object?[] { "stack overflow", "stack overflow", "stack overflow", 7L }, r);
    }
}
