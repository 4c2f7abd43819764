/*
 * Runs small Lua snippets through cjson.encode and compares the text or error that comes back.
 * Each case makes its own CjsonScript, so a setting changed in a snippet, ahead of the encode
 * call, cannot reach another case. Where single octets matter, the Lua helper hex and the C#
 * method Hex spell both sides as hex digits before they are compared. Expected failures come back
 * through ErrorOf, or through a pcall whose message the snippet may mark with "!" to tell it from
 * JSON. Expand writes out the shorthand for long runs of null.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Platform.Tests.Lua;

/// <summary>cjson.encode: table shapes, numbers, strings and the settings that change them.</summary>
public partial class CjsonEncodeTests
{
    /// <summary>
    /// The keys choose the shape: positive integer keys give an array with null in the gaps, while
    /// 0, -2 or 1.5 turn the table into an object, and so does having no entry. Integers keep their
    /// digits, but floats get 14 significant ones: 2^53 is a float in Lua, so 9007199254740992
    /// rounds to 9.0071992547410e+15 and loses its trailing zero.
    /// </summary>
    [Theory]
    [InlineData("{1, nil, 3}", "[1,null,3]")]
    [InlineData("{[3] = 'x'}", "[null,null,\"x\"]")]
    [InlineData("{}", "{}")]
    [InlineData("{[1.5] = 'x'}", "{\"1.5\":\"x\"}")]
    [InlineData("{[0] = 'x'}", "{\"0\":\"x\"}")]
    [InlineData("{[-2] = 'x'}", "{\"-2\":\"x\"}")]
    [InlineData("{['\\255\\1'] = 1}", "{\"\u00ff\\u0001\":1}")]
    [InlineData("{a = {b = {true, false}}}", "{\"a\":{\"b\":[true,false]}}")]
    [InlineData("{cjson.null, 'x'}", "[null,\"x\"]")]
    [InlineData("setmetatable({}, {__index = function() return 1 end})", "{}")]
    [InlineData("nil", "null")]
    [InlineData("cjson.null", "null")]
    [InlineData("false", "false")]
    [InlineData("'a/b\"c\\\\d'", "\"a\\/b\\\"c\\\\d\"")]
    [InlineData("10.0", "10")]
    [InlineData("0.1", "0.1")]
    [InlineData("1/3", "0.33333333333333")]
    [InlineData("-0.0", "-0")]
    [InlineData("1e300", "1e+300")]
    [InlineData("3e-5", "3e-05")]
    [InlineData("0.0001", "0.0001")]
    [InlineData("2^53", "9.007199254741e+15")]
    [InlineData("123456789012345.0", "1.2345678901234e+14")]
    [InlineData("math.maxinteger", "9223372036854775807")]
    [InlineData("math.mininteger", "-9223372036854775808")]
    [InlineData("123456789012345678", "123456789012345678")]
    [InlineData("{[-123456789012345678] = 1}", "{\"-123456789012345678\":1}")]
    public void Values_Encode_As_Lua_Cjson_Writes_Them(string value, string json)
    {
        using var s = new CjsonScript();
        // Hex on both sides compares octets, because a key such as '\255\1' is not valid UTF-8
        // text.
        Assert.Equal(Hex(json), s.Eval($"return hex(cjson.encode({value}))"));
    }

    /// <summary>
    /// The message names the type of the offending value or key and no path to it, so a function
    /// two tables deep reads the same as one at the top.
    /// </summary>
    [Theory]
    [InlineData("print", "Cannot serialise function: type not supported")]
    [InlineData("coroutine.create(print)", "Cannot serialise thread: type not supported")]
    [InlineData("{io.stdout}", "Cannot serialise userdata: type not supported")]
    [InlineData("{[true] = 1}", "Cannot serialise boolean: table key must be a number or string")]
    [InlineData("{[{}] = 1}", "Cannot serialise table: table key must be a number or string")]
    [InlineData("{x = {y = print}}", "Cannot serialise function: type not supported")]
    public void Values_Json_Cannot_Hold_Are_Refused_With_Their_Type(string value, string message)
    {
        using var s = new CjsonScript();
        Assert.Equal(message, s.ErrorOf($"cjson.encode({value})"));
    }

    [Fact]
    public void Object_Keys_Come_In_Table_Traversal_Order()
    {
        using var s = new CjsonScript();
        // Lua leaves the order of pairs unspecified, so the expected text is built by walking the
        // same unchanged table instead of being written out here. The keys 7.5 and -1 keep the
        // table an object.
        var r = s.Run("""
            local t = { zeta = 1, alpha = 2, mid = 3, [7.5] = 4, [-1] = 5 }
            local parts = {}
            for k, v in pairs(t) do parts[#parts + 1] = '"' .. tostring(k) .. '":' .. v end
            return cjson.encode(t), '{' .. table.concat(parts, ',') .. '}'
            """);
        Assert.Equal(r[1], r[0]);
    }

    /// <summary>
    /// An array is too sparse when its highest index exceeds both the safe limit and the entry
    /// count times the ratio; the defaults are ratio 2 and safe 10. Six entries allow index 12 (6 *
    /// 2) but not 13, and a lone entry may sit at 10 but not at 11. Ratio 0 turns the check off.
    /// With true as the first argument, a table that is too sparse becomes an object instead of an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("", "{[10] = 1}", "[null*9,1]")]
    [InlineData("", "{[11] = 1}", "!")]
    [InlineData("", "{1, 2, 3, 4, 5, [12] = 12}", "[1,2,3,4,5,null*6,12]")]
    [InlineData("", "{1, 2, 3, 4, 5, [13] = 13}", "!")]
    [InlineData("true", "{[11] = 'x'}", "{\"11\":\"x\"}")]
    [InlineData("true", "{[10] = 'x'}", "[null*9,\"x\"]")]
    [InlineData("false, 0", "{[30] = 1}", "[null*29,1]")]
    [InlineData("false, 1, 0", "{[2] = 1}", "!")]
    [InlineData("false, 1, 0", "{1, 2}", "[1,2]")]
    [InlineData("false, 2, 20", "{[20] = 1}", "[null*19,1]")]
    [InlineData("false, 2, 20", "{[21] = 1}", "!")]
    [InlineData("false, 3, 1", "{1, [6] = 6}", "[1,null*4,6]")]
    [InlineData("true, 3, 1", "{[7] = 7, [1] = nil}", "{\"7\":7}")]
    public void Sparse_Arrays_Fill_With_Null_Up_To_The_Ratio_And_Safe_Limits(string setting, string value, string expected)
    {
        using var s = new CjsonScript();
        // The "and/or" choice works because encode returns a string, which Lua counts as true. A
        // lone "!" in the cases stands for the whole sparse array message.
        string r = (string)s.Eval($"cjson.encode_sparse_array({setting}) local ok, v = pcall(cjson.encode, {value}) return ok and v or '!' .. v")!;
        Assert.Equal(expected == "!" ? "!Cannot serialise table: excessively sparse array" : Expand(expected), r);
    }

    /// <summary>
    /// Rounding works on the stored binary value: 0.15 lies just under the tie and gives 0.1, while
    /// 1.5 is an exact tie and goes to the even 2. At precision 1 the value 123.456 needs an
    /// exponent. Float keys are rounded too, so the key 1.5 becomes "2", but the integer 12345 is
    /// left whole.
    /// </summary>
    [Theory]
    [InlineData(1, "0.15", "0.1")]
    [InlineData(1, "1.5", "2")]
    [InlineData(1, "123.456", "1e+02")]
    [InlineData(1, "12345", "12345")]
    [InlineData(1, "{[1.5] = 1}", "{\"2\":1}")]
    [InlineData(3, "{1.23456, 2.5, 1234.5}", "[1.23,2.5,1.23e+03]")]
    [InlineData(14, "math.pi", "3.1415926535898")]
    [InlineData(14, "-1/7", "-0.14285714285714")]
    [InlineData(14, "1e-7", "1e-07")]
    public void Floats_Take_The_Number_Precision_And_Integers_Keep_Every_Digit(int precision, string value, string json)
    {
        using var s = new CjsonScript();
        Assert.Equal(json, s.Eval($"cjson.encode_number_precision({precision}) return cjson.encode({value})"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    [InlineData(10)]
    [InlineData(14)]
    public void Floats_Are_Written_As_C_Printf_Writes_Them_At_Each_Precision(int precision)
    {
        using var s = new CjsonScript();
        // Compares 6016 floats with string.format and returns the first mismatch, or nil when they
        // agree. The fixed seed makes a failure repeatable. Values must be floats, since integers
        // ignore the precision; the division by 8 ensures that, as "/" gives a float in Lua even
        // for whole results, and it also yields exact ties such as .125 and .375.
        object? mismatch = s.Eval($$"""
            cjson.encode_number_precision({{precision}})
            local fmt = '%.{{precision}}g'
            local values = { 0.5, 1.5, 2.5, 0.125, 0.375, 5e-324, 2.2250738585072014e-308, 1.7976931348623157e308,
              1e15, 1e16, 123456.5, 9.5, 99.5, 999999.5, 0.00001234, 0.0001234 }
            math.randomseed(42)
            for i = 1, 3000 do
              local m = math.random() * 10 ^ math.random(-30, 30)
              values[#values + 1] = (i % 2 == 0) and -m or m
              values[#values + 1] = math.floor(m * 1000) / 8
            end
            for _, v in ipairs(values) do
              local want = string.format(fmt, v)
              if cjson.encode(v) ~= want then return string.format('%.17g gave %s, printf %s', v, cjson.encode(v), want) end
            end
            return nil
            """);
        Assert.Null(mismatch);
    }

    /// <summary>
    /// An empty setting leaves the default, which refuses like false does. With true or 'on' the
    /// names are written, also as object keys, and 'null' writes null in place of the number. The
    /// sign of a NaN is dropped: -(0/0) still gives NaN.
    /// </summary>
    [Theory]
    [InlineData("", "0/0", "!Cannot serialise number: must not be NaN or Inf")]
    [InlineData("", "{-math.huge}", "!Cannot serialise number: must not be NaN or Inf")]
    [InlineData("", "{[math.huge] = 1}", "!Cannot serialise number: must not be NaN or Inf")]
    [InlineData("false", "math.huge", "!Cannot serialise number: must not be NaN or Inf")]
    [InlineData("true", "math.huge", "Infinity")]
    [InlineData("true", "-math.huge", "-Infinity")]
    [InlineData("true", "0/0", "NaN")]
    [InlineData("'on'", "{-(0/0), 1}", "[NaN,1]")]
    [InlineData("true", "{[-math.huge] = 1}", "{\"-Infinity\":1}")]
    [InlineData("'null'", "0/0", "null")]
    [InlineData("'null'", "{math.huge, 1}", "[null,1]")]
    public void Invalid_Numbers_Are_Refused_Written_Or_Nulled_By_The_Setting(string setting, string value, string expected)
    {
        using var s = new CjsonScript();
        Assert.Equal(expected, s.Eval($"cjson.encode_invalid_numbers({setting}) local ok, v = pcall(cjson.encode, {value}) return ok and v or '!' .. v"));
    }

    [Fact]
    public void Written_Invalid_Numbers_Read_Back_As_Infinity_And_NaN()
    {
        using var s = new CjsonScript();
        // Decoding needs no setting here because decode_invalid_numbers starts as true. The values
        // return as text from describe, which tests v ~= v to recognise NaN, the one value unequal
        // to itself.
        var r = s.Run("""
            cjson.encode_invalid_numbers(true)
            local t = cjson.decode(cjson.encode({ math.huge, -math.huge, 0/0 }))
            return describe(t[1]), describe(t[2]), describe(t[3])
            """);
        Assert.Equal(new object?[] { "float inf", "float -inf", "float nan" }, r);
    }

    /// <summary>
    /// Levels count tables, the outermost being 1, and the limit itself is still allowed: 1000
    /// passes by default and 1001 fails. The number in the message is the first level past the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData("", 1000, null)]
    [InlineData("", 1001, "Cannot serialise, excessive nesting (1001)")]
    [InlineData("3", 3, null)]
    [InlineData("3", 4, "Cannot serialise, excessive nesting (4)")]
    [InlineData("1", 1, null)]
    public void Nesting_Deeper_Than_The_Encode_Depth_Is_Refused(string setting, int levels, string? message)
    {
        using var s = new CjsonScript();
        // The loop starts at 2 because t is already level 1. The {"{}"} holes put a literal {}
        // into the Lua text, where bare braces would be read as an interpolation.
        var r = s.Run($"""
            cjson.encode_max_depth({setting})
            local t = {"{}"}
            local cur = t
            for i = 2, {levels} do local n = {"{}"} cur[1] = n cur = n end
            local ok, v = pcall(cjson.encode, t)
            return ok, v
            """);
        // The innermost table is empty and so is written as {}, which leaves levels - 1 pairs of
        // brackets: 3 levels give [[{}]].
        string nested = string.Concat(Enumerable.Repeat("[", levels - 1)) + "{}" + string.Concat(Enumerable.Repeat("]", levels - 1));
        Assert.Equal(new object?[] { message is null, message ?? nested }, r);
    }

    [Fact]
    public void A_Table_Holding_Itself_Stops_At_The_Depth_Limit()
    {
        // Encoding follows t.self downwards until level 1001 passes the default limit of 1000, so
        // a cycle ends in the ordinary nesting error.
        using var s = new CjsonScript();
        Assert.Equal("Cannot serialise, excessive nesting (1001)", s.ErrorOf("local t = {} t.self = t cjson.encode(t)"));
    }

    [Theory]
    [InlineData(0x00, "\\u0000")]
    [InlineData(0x01, "\\u0001")]
    [InlineData(0x0b, "\\u000b")]
    [InlineData(0x1f, "\\u001f")]
    [InlineData(0x08, "\\b")]
    [InlineData(0x09, "\\t")]
    [InlineData(0x0a, "\\n")]
    [InlineData(0x0c, "\\f")]
    [InlineData(0x0d, "\\r")]
    [InlineData(0x22, "\\\"")]
    [InlineData(0x5c, "\\\\")]
    [InlineData(0x2f, "\\/")]
    [InlineData(0x7f, "\\u007f")]
    [InlineData(0x20, " ")]
    [InlineData(0x41, "A")]
    [InlineData(0x80, "\u0080")]
    [InlineData(0xc3, "\u00c3")]
    [InlineData(0xff, "\u00ff")]
    public void Each_Octet_Is_Escaped_Or_Copied_As_Lua_Cjson_Does(int octet, string written)
    {
        using var s = new CjsonScript();
        Assert.Equal(Hex("\"" + written + "\""), s.Eval($"return hex(cjson.encode(string.char({octet})))"));
    }

    [Fact]
    public void All_256_Octets_Encode_To_Json_Text_That_Decodes_Back_To_Them()
    {
        using var s = new CjsonScript();
        // The second result of gsub is its replacement count, so high tells how many octets from
        // 128 to 255 came through unescaped: 128 of them. The find must return nil, proving that
        // no raw control octet is left in the text.
        var r = s.Run("""
            local bytes = {}
            for b = 0, 255 do bytes[#bytes + 1] = string.char(b) end
            local all = table.concat(bytes)
            local text = cjson.encode(all)
            local high = select(2, text:gsub('[\128-\255]', ''))
            return cjson.decode(text) == all, text:find('[%z\1-\31\127]') == nil, high
            """);
        Assert.Equal(new object?[] { true, true, 128L }, r);
    }

    [Fact]
    public void A_Kept_Buffer_Does_Not_Carry_One_Result_Into_The_Next()
    {
        using var s = new CjsonScript();
        // The long result is 5004 characters: 5000 letters, two quotes and two brackets. The calls
        // in the return list run from left to right, so 'after' is encoded straight after a
        // failure inside an array and must not pick up its unfinished text.
        var r = s.Run("""
            local long = cjson.encode({ string.rep('x', 5000) })
            local short = cjson.encode({ 1 })
            cjson.encode_keep_buffer(false)
            return #long, short, cjson.encode({ 2 }), select(2, pcall(cjson.encode, { print })), cjson.encode('after')
            """);
        Assert.Equal(new object?[] { 5004L, "[1]", "[2]", "Cannot serialise function: type not supported", "\"after\"" }, r);
    }

    /// <summary>
    /// Latin-1 maps U+0000 to U+00FF onto the same octet values, so expected text must stay within
    /// that range. The lower-case digits match the %02x of the Lua helper.
    /// </summary>
    private static string Hex(string latin1) => Convert.ToHexStringLower(Encoding.Latin1.GetBytes(latin1));

    /// <summary>
    /// Turns each null*N into N comma-separated nulls: "[1,null*4,6]" becomes
    /// "[1,null,null,null,null,6]". Text without the shorthand passes through unchanged.
    /// </summary>
    private static string Expand(string pattern) =>
        NullRun().Replace(pattern, m => string.Join(",", Enumerable.Repeat("null", int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))));

    [GeneratedRegex(@"null\*(\d+)")]
    private static partial Regex NullRun();
}
