/*
 * Checks the cjson module from the outside: which functions each instance offers, how settings are
 * read, changed and refused, and how cjson.safe reports failures. A setting function does both
 * jobs: called with arguments it changes the setting and returns the outcome, called without any
 * it only returns the current values. The tests lean on this to read settings back. Settings
 * belong to an instance, and new() starts from the defaults whatever its parent was set to.
 */
namespace Platform.Tests.Lua;

/// <summary>The "cjson" interface: its functions, settings, instances and the "cjson.safe" variant.</summary>
public class CjsonSettingsTests
{
    /// <summary>
    /// The interface test pastes these names into its script as a Lua list, so a function left out
    /// here is not checked there.
    /// </summary>
    private static readonly string[] s_functions =
    [
        "encode", "decode", "new", "encode_sparse_array", "encode_max_depth", "decode_max_depth",
        "encode_number_precision", "encode_keep_buffer", "encode_invalid_numbers", "decode_invalid_numbers",
    ];

    [Theory]
    [InlineData("cjson")]
    [InlineData("require 'cjson.safe'")]
    [InlineData("cjson.new()")]
    [InlineData("require('cjson.safe').new()")]
    public void Every_Instance_Has_The_Whole_Interface(string instance)
    {
        using var s = new CjsonScript();
        string names = string.Join(", ", s_functions.Select(n => $"'{n}'"));
        // The script collects the names of absent functions, so a failure shows which ones are
        // missing; an empty string means none. Comparing m.null with cjson.null proves that the
        // instances share one null, which lets a script test values from any of these instances
        // against it.
        var r = s.Run($$"""
            local m = {{instance}}
            local missing = {}
            for _, n in ipairs({ {{names}} }) do
              if type(m[n]) ~= 'function' then missing[#missing + 1] = n end
            end
            return table.concat(missing, ','), type(m.null), m.null == cjson.null, m._NAME, m._VERSION
            """);
        Assert.Equal(new object?[] { string.Empty, "userdata", true, "cjson", "2.1.0" }, r);
    }

    /// <summary>
    /// An argument of nil keeps the current value: "nil, nil, 0" changes the last of the three
    /// settings and leaves false and 2. Switches also take 'on' and 'off', and numbers may come as
    /// the string '4' or the whole float 20.0, which read back as the integers 4 and 20.
    /// </summary>
    [Theory]
    [InlineData("encode_sparse_array", "", "false,2,10")]
    [InlineData("encode_sparse_array", "true", "true,2,10")]
    [InlineData("encode_sparse_array", "'on', 3", "true,3,10")]
    [InlineData("encode_sparse_array", "nil, nil, 0", "false,2,0")]
    [InlineData("encode_sparse_array", "'off', '4', 20.0", "false,4,20")]
    [InlineData("encode_max_depth", "", "1000")]
    [InlineData("encode_max_depth", "1", "1")]
    [InlineData("encode_max_depth", "2147483647", "2147483647")]
    [InlineData("decode_max_depth", "", "1000")]
    [InlineData("decode_max_depth", "5", "5")]
    [InlineData("encode_number_precision", "", "14")]
    [InlineData("encode_number_precision", "1", "1")]
    [InlineData("encode_number_precision", "14", "14")]
    [InlineData("encode_keep_buffer", "", "true")]
    [InlineData("encode_keep_buffer", "false", "false")]
    [InlineData("encode_keep_buffer", "'off'", "false")]
    [InlineData("encode_invalid_numbers", "", "false")]
    [InlineData("encode_invalid_numbers", "true", "true")]
    [InlineData("encode_invalid_numbers", "'on'", "true")]
    [InlineData("encode_invalid_numbers", "'null'", "null")]
    [InlineData("decode_invalid_numbers", "", "true")]
    [InlineData("decode_invalid_numbers", "false", "false")]
    [InlineData("decode_invalid_numbers", "'off'", "false")]
    public void A_Setting_Function_Returns_The_Setting_It_Leaves(string function, string args, string expected)
    {
        using var s = new CjsonScript();
        // encode_sparse_array returns three values and the others one, so all joins whatever comes
        // back into one string. The second call passes no arguments and must report the same,
        // which shows that the setting was stored and not merely echoed.
        var r = s.Run($"""
            local function all(...)
              local t = table.pack(...)
              for i = 1, t.n do t[i] = tostring(t[i]) end
              return table.concat(t, ',')
            end
            return all(cjson.{function}({args})), all(cjson.{function}())
            """);
        Assert.Equal(new object?[] { expected, expected }, r);
    }

    /// <summary>
    /// Precision and depths start at 1, while the sparse array limits may be 0. The value 2^31 is
    /// one more than the largest allowed depth. 'null' is an option for encoding invalid numbers
    /// only. A surplus argument is reported at its own position by the setting functions, but
    /// encode and decode report a wrong count as argument #1.
    /// </summary>
    [Theory]
    [InlineData("encode_number_precision(0)", "bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)")]
    [InlineData("encode_number_precision(15)", "bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)")]
    [InlineData("encode_max_depth(0)", "bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("decode_max_depth(2^31)", "bad argument #1 to 'decode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("encode_sparse_array(false, -1)", "bad argument #2 to 'encode_sparse_array' (expected integer between 0 and 2147483647)")]
    [InlineData("encode_sparse_array(nil, nil, 1.5)", "bad argument #3 to 'encode_sparse_array' (number has no integer representation)")]
    [InlineData("encode_max_depth('deep')", "bad argument #1 to 'encode_max_depth' (number expected, got string)")]
    [InlineData("encode_keep_buffer('maybe')", "bad argument #1 to 'encode_keep_buffer' (invalid option 'maybe')")]
    [InlineData("decode_invalid_numbers('null')", "bad argument #1 to 'decode_invalid_numbers' (invalid option 'null')")]
    [InlineData("encode_invalid_numbers({})", "bad argument #1 to 'encode_invalid_numbers' (string expected, got table)")]
    [InlineData("encode_max_depth(1, 2)", "bad argument #2 to 'encode_max_depth' (found too many arguments)")]
    [InlineData("encode_sparse_array(true, 1, 1, 1)", "bad argument #4 to 'encode_sparse_array' (found too many arguments)")]
    [InlineData("encode()", "bad argument #1 to 'encode' (expected 1 argument)")]
    [InlineData("encode(1, 2)", "bad argument #1 to 'encode' (expected 1 argument)")]
    [InlineData("decode()", "bad argument #1 to 'decode' (expected 1 argument)")]
    [InlineData("decode({})", "bad argument #1 to 'decode' (string expected, got table)")]
    public void Bad_Arguments_Raise_The_Lua_Argument_Error(string call, string message)
    {
        using var s = new CjsonScript();
        Assert.Equal(message, s.ErrorOf("cjson." + call));
    }

    [Fact]
    public void A_Refused_Setting_Keeps_The_Value_Before_It()
    {
        using var s = new CjsonScript();
        // The pcalls swallow the errors so that the script can go on to read the settings. The
        // second refusal fails at its second argument, and the three values set before it must
        // still be true, 3 and 4.
        var r = s.Run("""
            cjson.encode_number_precision(5)
            pcall(cjson.encode_number_precision, 99)
            cjson.encode_sparse_array(true, 3, 4)
            pcall(cjson.encode_sparse_array, nil, -1)
            return cjson.encode_number_precision(), cjson.encode_sparse_array()
            """);
        Assert.Equal(new object?[] { 5L, true, 3L, 4L }, r);
    }

    [Fact]
    public void Instances_Keep_Their_Settings_Apart()
    {
        using var s = new CjsonScript();
        // safe is set to 5 digits, yet safe.new() writes 14. Index 20 with one entry is past both
        // default limits, so a refuses it while b, told to convert, writes an object. The calls
        // inside the list give one value each, but the last one adds its three results, which here
        // are the defaults.
        var r = s.Run("""
            local a, b = cjson.new(), cjson.new()
            local safe = require 'cjson.safe'
            a.encode_number_precision(3)
            b.encode_sparse_array(true)
            safe.encode_number_precision(5)
            return a.encode(1/3), b.encode(1/3), cjson.encode(1/3), safe.encode(1/3), safe.new().encode(1/3),
              b.encode({ [20] = 1 }), select(2, pcall(a.encode, { [20] = 1 })), cjson.new().encode_sparse_array()
            """);
        Assert.Equal(new object?[]
        {
            "0.333", "0.33333333333333", "0.33333333333333", "0.33333", "0.33333333333333",
            "{\"20\":1}", "Cannot serialise table: excessively sparse array", false, 2L, 10L,
        }, r);
    }

    /// <summary>
    /// Positions count from 1, and the end of the text lies one past its last character: '{' ends
    /// at 2 and '[1,2' at 5. With the default limit of 1000, the bracket at character 1001 is the
    /// first one too deep.
    /// </summary>
    [Theory]
    [InlineData("safe.decode('{')", "Expected object key string but found T_END at character 2")]
    [InlineData("safe.decode('[1,2')", "Expected comma or array end but found T_END at character 5")]
    [InlineData("safe.decode({})", "bad argument #1 to 'decode' (string expected, got table)")]
    [InlineData("safe.encode(print)", "Cannot serialise function: type not supported")]
    [InlineData("safe.encode(0/0)", "Cannot serialise number: must not be NaN or Inf")]
    [InlineData("safe.new().decode('nul')", "Expected value but found invalid token at character 1")]
    [InlineData("safe.decode(string.rep('[', 1001))", "Found too many nested data structures (1001) at character 1001")]
    public void Safe_Conversions_Return_Nil_And_The_Message(string call, string message)
    {
        using var s = new CjsonScript();
        // The script returns v == nil instead of v, so that a plain true confirms the nil beside
        // the message.
        var r = s.Run($"local safe = require 'cjson.safe' local v, e = {call} return v == nil, e");
        Assert.Equal(new object?[] { true, message }, r);
    }

    [Fact]
    public void Safe_Conversions_That_Succeed_Return_The_Value_And_A_Wrong_Argument_Count_Still_Raises()
    {
        using var s = new CjsonScript();
        // A wrong argument count raises even in the safe variant, unlike a wrong argument type,
        // which returns nil and a message. fails turns the raised error into a value and would
        // itself raise if the call had succeeded.
        var r = s.Run("""
            local safe = require 'cjson.safe'
            local t = safe.decode('[1,"a"]')
            return t[1], t[2], safe.encode({ true }), fails(safe.encode), fails(safe.decode, '1', '2')
            """);
        Assert.Equal(new object?[]
        {
            1L, "a", "[true]", "bad argument #1 to 'encode' (expected 1 argument)", "bad argument #1 to 'decode' (expected 1 argument)",
        }, r);
    }

    [Fact]
    public void Require_Gives_One_Table_Per_Module_Name()
    {
        using var s = new CjsonScript();
        // As a name gives the same table each time, settings made through one require hold for
        // later users of that name, while cjson and cjson.safe stay separate tables.
        var r = s.Run("return require('cjson') == cjson, require('cjson.safe') == require('cjson.safe'), require('cjson.safe') ~= cjson");
        Assert.Equal(new object?[] { true, true, true }, r);
    }
}
