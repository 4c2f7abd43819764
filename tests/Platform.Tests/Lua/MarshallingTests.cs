/*
 * Follows values, calls and errors across the border between Lua and C#. MarshallingTests covers
 * kinds of value, object identity, member access, threads and coroutines; ConversionTests covers
 * number ranges, overload choice and error text. Most tests send a script expression through a
 * member of Sample or Point2 and compare what comes back to C#. Numbers reach C# as long or
 * double, so the expected values are written with those types.
 */
using Platform.Lua;
using Platform.Native;

namespace Platform.Tests.Lua;

public class MarshallingTests
{
    /// <summary>
    /// Spliced into the scripts as the start of a call; Echo takes and returns object, so no
    /// declared parameter type steers the conversion.
    /// </summary>
    private const string Echo = "CS.Platform.Tests.Lua.Sample.Echo";

    [Theory]
    [InlineData("7", "integer")]
    [InlineData("7.0", "float")]
    [InlineData("-0.5", "float")]
    [InlineData("math.maxinteger", "integer")]
    [InlineData("true", "boolean")]
    [InlineData("nil", "nil")]
    [InlineData("'text'", "string")]
    public void Values_Keep_Their_Lua_Kind_Through_A_Round_Trip(string value, string kind)
    {
        using var f = new LuaFixture();
        // math.type tells integer from float but gives nil for a non-number, where type takes
        // over.
        Assert.Equal(kind, f.Eval($"local v = {Echo}({value}) return math.type(v) or type(v)"));
        Assert.Equal(true, f.Eval($"return {Echo}({value}) == {value}"));
    }

    [Fact]
    public void Integers_And_Floats_Arrive_As_Long_And_Double()
    {
        using var f = new LuaFixture();
        Assert.Equal(new object?[] { 3L, 3.0, 0.25 }, f.Run("return 3, 3.0, 1/4"));
    }

    [Fact]
    public void Strings_Cross_As_Bytes_With_Nul_Bytes_And_Utf8_Intact()
    {
        using var f = new LuaFixture();
        // The doubled backslash leaves the escape to Lua, so the string has five bytes, two of
        // them zero.
        Assert.Equal(5L, f.Eval($"return #{Echo}('a\\0b\\0c')"));
        Assert.Equal("a\0b\0c", f.Eval("return 'a\\0b\\0c'"));
        Assert.Equal("größe", f.Eval($"return {Echo}('größe')"));
        // Byte 255 cannot occur in UTF-8, so a detour through text would change it.
        Assert.Equal(new object?[] { 3L, 0L, 255L, 1L },
            f.Run("local r = CS.Platform.Tests.Lua.Sample.EchoBytes('\\0\\255\\1') return #r, r:byte(1), r:byte(2), r:byte(3)"));
    }

    [Fact]
    public void A_Memory_View_Reaches_Lua_As_A_Copy_Nil_For_Address_Zero_And_Empty_For_Length_Zero()
    {
        using var f = new LuaFixture();
        // Returns the nil test beside the value, so nil and an empty string give different
        // results.
        var fn = (LuaFunction)f.Eval("return function(v) return v == nil, v end")!;
        var view = ModuleSearchTests.Native("pay\0load");
        try
        {
            var full = fn.Call(view);
            Assert.Equal(false, full[0]);
            Assert.Equal("pay\0load", full[1]);
            // Same address, length zero: the address decides about nil, and the length only about
            // the content.
            Assert.Equal(new object?[] { false, "" }, fn.Call(new UnmanagedDataView(view.pointer, 0)));
        }
        finally
        {
            // The buffer is native memory that the garbage collector does not free, so it is
            // released even when an assertion fails.
            Pomix.fsni_free(view.pointer);
        }

        Assert.Equal(new object?[] { true, null }, fn.Call(UnmanagedDataView.NullValue));
    }

    [Fact]
    public void An_Object_Has_One_Proxy_However_Often_It_Is_Pushed()
    {
        using var f = new LuaFixture();
        var s = new Sample { Value = 4 };
        // rawequal ignores __eq, so true means one and the same proxy and not merely two equal
        // ones.
        var same = (LuaFunction)f.Eval("return function(a, b) return rawequal(a, b), a == b end")!;
        Assert.Equal(new object?[] { true, true }, same.Call(s, s));
        Assert.Equal(new object?[] { false, false }, same.Call(s, new Sample()));
        // The way back gives the same C# instance, not a copy.
        Assert.Same(s, ((LuaFunction)f.Eval($"return function(x) return {Echo}(x) end")!).Call(s)[0]);
    }

    [Fact]
    public void Value_Types_Are_Copies_With_Operators()
    {
        using var f = new LuaFixture();
        // c is ((1, 2) + (1, 1)) * 2 = (4, 6), and Scale then changes a in place to (3, 6).
        // Setting z.x to 5 leaves P.zero.x at 0, as z is a copy.
        var r = f.Run("""
            local P = CS.Platform.Tests.Lua.Point2
            local a = P(1, 2)
            local z = P.zero
            z.x = 5
            local c = (a + P(1, 1)) * 2
            a:Scale(3)
            return a.x, a.y, z.x, P.zero.x, c.x, c.y, P(1, 2) == P(1, 2), a.Length
            """);
        Assert.Equal(new object?[] { 3.0, 6.0, 5.0, 0.0, 4.0, 6.0, true }, r.Take(7));
        // Length is a float widened to double, so it matches the square root of 45 to three
        // decimals only.
        Assert.Equal(Math.Sqrt(45), (double)r[7]!, 3);
    }

    [Fact]
    public void Enums_Are_Integer_Tables_And_Members_Take_Integers_Or_Names()
    {
        using var f = new LuaFixture();
        // The property reads back as a plain integer in both cases: 7 after the assignment of
        // M.Auto, 1 after the name 'On'.
        var r = f.Run("""
            local M = CS.Platform.Tests.Lua.Mode
            local s = CS.Platform.Tests.Lua.Sample()
            s.Mode = M.Auto
            local a = s.Mode
            s.Mode = 'On'
            return M.Auto, math.type(M.On), a, s.Mode
            """);
        Assert.Equal(new object?[] { 7L, "integer", 7L, 1L }, r);
    }

    [Theory]
    [InlineData("5", "int")]
    [InlineData("5.5", "double")]
    [InlineData("'5'", "string")]
    [InlineData("false", "bool")]
    [InlineData("CS.Platform.Tests.Lua.Sample()", "sample")]
    public void Overloads_Are_Chosen_By_The_Kind_Of_The_Argument(string arg, string expected)
    {
        using var f = new LuaFixture();
        Assert.Equal(expected, f.Eval($"return CS.Platform.Tests.Lua.Sample.Kind({arg})"));
    }

    [Fact]
    public void Out_Parameters_Come_Back_As_Extra_Results_And_Defaults_Are_Filled_In()
    {
        using var f = new LuaFixture();
        // The return value comes first and the out value follows it.
        Assert.Equal(new object?[] { true, 5L }, f.Run("return CS.Platform.Tests.Lua.Sample.TryHalf(10)"));
        // The out parameter is declared first but takes no script argument: 7 goes to v and 2 to
        // factor, which gives 14.
        Assert.Equal(new object?[] { true, 14L }, f.Run("return CS.Platform.Tests.Lua.Sample.TryScale(7, 2)"));
        // Without a factor the default of 3 applies, so 7 becomes 21.
        Assert.Equal(new object?[] { true, 21L }, f.Run("return CS.Platform.Tests.Lua.Sample.TryScale(7)"));
        Assert.Equal("hello bob", f.Eval("return CS.Platform.Tests.Lua.Sample.Greet('bob')"));
        Assert.Equal("hi bob hi bob", f.Eval("return CS.Platform.Tests.Lua.Sample.Greet('bob', 'hi', 2)"));
        Assert.Equal(6L, f.Eval("return CS.Platform.Tests.Lua.Sample.Sum(1, 2, 3)"));
        Assert.Equal(0L, f.Eval("return CS.Platform.Tests.Lua.Sample.Sum()"));
    }

    [Fact]
    public void Members_Cover_Properties_Fields_Indexers_Inherited_Statics_And_Chaining()
    {
        using var f = new LuaFixture();
        // Results are evaluated from left to right: s.Value is read as 3, the two Chain calls then
        // raise it to 5, and Doubled, coming last, sees 5 and gives 10. s[9] was not set and reads
        // as an empty string.
        var r = f.Run("""
            local S = CS.Platform.Tests.Lua.Sample
            local s = S(3)
            s.Text = 'field'
            s[2] = 'two'
            S.BaseCount = 11
            return s.Value, s.Text, s[2], s[9], s.BaseName, s:Describe(), s:Chain(1):Chain(1).Value, S.BaseCount, s:Doubled()
            """);
        Assert.Equal(new object?[] { 3L, "field", "two", "", "base", "sample 3", 5L, 11L, 10L }, r);
    }

    [Fact]
    public void A_Hidden_Member_Is_Not_Reachable()
    {
        using var f = new LuaFixture();
        // Reading a hidden member gives nil, while writing to it below is an error.
        Assert.Null(f.Eval("return CS.Platform.Tests.Lua.Sample().Secret"));
        Assert.Contains("no writable member 'Secret'", f.ErrorOf("CS.Platform.Tests.Lua.Sample().Secret = 'x'"));
    }

    [Fact]
    public void Wrong_Arguments_And_A_Dot_Call_Give_Clear_Errors()
    {
        using var f = new LuaFixture();
        Assert.Contains("bad argument #1 (number expected, got string)", f.ErrorOf("CS.Platform.Tests.Lua.Sample.Add('x', 1)"));
        // The dot passes no object, and the message points to the colon form.
        Assert.Contains("call methods with ':'", f.ErrorOf("local s = CS.Platform.Tests.Lua.Sample() s.Describe()"));
        Assert.Contains("no overload of Platform.Tests.Lua.Sample.Kind", f.ErrorOf("CS.Platform.Tests.Lua.Sample.Kind({})"));
    }

    [Fact]
    public void Engine_Vectors_And_Transforms_Work_As_Values_And_Objects()
    {
        // Declared before the fixture, so it is disposed of after it and the engine outlives the
        // Lua state.
        using var host = Engine.FrameHost.Start();
        using var f = new LuaFixture();
        var go = new Engine.GameObject("mover");
        f.Env.Global.Set("go", go);
        // V.one * 2 adds 2 to each part, which makes the position (3, 4, 5). p is a copy, so
        // setting p.x to 100 does not move the transform.
        var r = f.Run("""
            local V = CS.Engine.Vector3
            local t = go.transform
            t.position = V(1, 2, 3) + V.one * 2
            local p = t.position
            p.x = 100
            return t.position.x, t.position.z, p.x, V(1, 0, 0) == V.right, go:GetComponent(typeof(CS.Engine.Transform)) == t
            """);
        Assert.Equal(new object?[] { 3.0, 5.0, 100.0, true, true }, r);
        // Read from C# as well, to show that the script's assignment reached the engine object.
        Assert.Equal(new Engine.Vector3(3, 4, 5), go.transform.position);
    }

    [Fact]
    public void Generic_Methods_Close_Over_Their_Constraint_And_Routes_Override_Own_Members()
    {
        // The route sends Describe on a Sample to the extension method, so the script gets
        // "routed" where the own member would give "sample 1".
        using var f = new LuaFixture(r => r.Route(typeof(Sample), "Describe", typeof(SampleExtensions).GetMethod(nameof(SampleExtensions.Routed))!));
        var r = f.Run("""
            local S = CS.Platform.Tests.Lua.Sample
            local a, b = S(1), S(2)
            return CS.Platform.Tests.Lua.SampleExtensions.Pick(a, b) == b, a:Describe()
            """);
        Assert.Equal(new object?[] { true, "routed" }, r);
    }

    [Fact]
    public void A_Lua_Callback_Run_On_Another_Thread_Fails_Instead_Of_Touching_The_State()
    {
        using var f = new LuaFixture();
        f.Run("function cb() return 1 end");
        var cb = f.Env.Global.Get<Func<int>>("cb")!;
        Exception? caught = null;
        var worker = new Thread(() =>
        {
            // An exception that escapes a thread ends the process, so it is stored here and
            // checked after Join.
            try
            {
                cb();
            }
            catch (Exception e)
            {
                caught = e;
            }
        });
        worker.Start();
        worker.Join();
        Assert.Contains("only on the thread that created it", Assert.IsType<InvalidOperationException>(caught).Message);
        // The refused call leaves the callback usable on the thread that owns the state.
        Assert.Equal(1, cb());
    }

    [Fact]
    public void Calls_From_Inside_A_Coroutine_Use_That_Coroutine_Stack()
    {
        using var f = new LuaFixture();
        // co(4) yields Add(4, 1) = 5. co(6) resumes with b = 6, the callback gives 60, and
        // s.Value, still 4 from before the yield, makes it 64.
        var r = f.Run("""
            local S = CS.Platform.Tests.Lua.Sample
            local co = coroutine.wrap(function(a)
              local s = S(a)
              local b = coroutine.yield(S.Add(a, 1))
              return S.CallBack(function(v) return v * 10 end, b) + s.Value
            end)
            local first = co(4)
            return first, co(6)
            """);
        Assert.Equal(new object?[] { 5L, 64L }, r);
    }
}

/// <summary>How Lua numbers, nils and errors cross into C# parameters and back.</summary>
public class ConversionTests
{
    /// <summary>
    /// In Lua 4/2 is the float 2.0, so Kind picks double, yet Add accepts it as 2 because nothing
    /// is lost. math.maxinteger is too large for int and goes to the double overload. The Narrow
    /// row with 255 uses the outermost values of its byte, short and uint parameters.
    /// </summary>
    [Theory]
    [InlineData("Kind(3)", "int")]
    [InlineData("Kind(3.5)", "double")]
    [InlineData("Kind(4/2)", "double")]
    [InlineData("Kind(math.maxinteger)", "double")]
    [InlineData("Add(4/2, 1)", 3L)]
    [InlineData("Add(2^3, 1.0)", 9L)]
    [InlineData("Sum(4/2, 3.0)", 5L)]
    [InlineData("Narrow(255, -32768, 4294967295)", 4294934782L)]
    [InlineData("Narrow(4/2, 2.0, 0)", 4L)]
    [InlineData("Wide(math.maxinteger)", long.MaxValue)]
    [InlineData("Pick('x')", "string")]
    [InlineData("Pick(CS.Platform.Tests.Lua.Sample())", "sample")]
    public void Numbers_Reach_The_Parameter_That_Fits(string call, object expected)
    {
        using var f = new LuaFixture();
        Assert.Equal(expected, f.Eval("return CS.Platform.Tests.Lua.Sample." + call));
    }

    /// <summary>
    /// Many rows lie one step outside a range: 2^31 is int.MaxValue + 1, 256 is one past a byte and
    /// 32768 one past a short. 2.5 is within range but has a fraction, hence its different message.
    /// A wrapped number would return a result and fail the test.
    /// </summary>
    [Theory]
    [InlineData("Add(math.maxinteger, 1)", "number out of range")]
    [InlineData("Add(2^31, 1)", "number out of range")]
    [InlineData("Add(-2^31 - 1, 1)", "number out of range")]
    [InlineData("Add(2.5, 1)", "number has no integer representation")]
    [InlineData("Kind(CS.Platform.Tests.Lua.Point2())", "no overload")]
    [InlineData("Narrow(256, 0, 0)", "number out of range")]
    [InlineData("Narrow(0, 32768, 0)", "number out of range")]
    [InlineData("Narrow(0, 0, -1)", "number out of range")]
    [InlineData("Wide(-1)", "number out of range")]
    [InlineData("Pick(nil)", "ambiguous call of Platform.Tests.Lua.Sample.Pick")]
    public void Values_That_Do_Not_Fit_Are_Lua_Errors_Not_Wrapped_Or_Chosen_By_Order(string call, string error)
    {
        using var f = new LuaFixture();
        Assert.Contains(error, f.ErrorOf("return CS.Platform.Tests.Lua.Sample." + call));
    }

    /// <summary>
    /// A __tostring metamethod supplies the text of an error table. Without one, or when it fails
    /// itself, the fixed text naming the value's type is used.
    /// </summary>
    [Theory]
    [InlineData("CS.Platform.Tests.Lua.Sample.Thrower()(1)", "thrown in the delegate")]
    [InlineData("CS.Platform.Tests.Lua.Sample.CallBack(function() error(setmetatable({}, { __tostring = function() return 'a table error' end })) end, 1)", "a table error")]
    [InlineData("CS.Platform.Tests.Lua.Sample.CallBack(function() error({}) end, 1)", "(error object is a table value)")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'kept as text' end }))", "kept as text")]
    [InlineData("error(setmetatable({}, { __tostring = function() error('fails') end }))", "(error object is a table value)")]
    public void Errors_Keep_Their_Text_Through_CSharp(string code, string text)
    {
        using var f = new LuaFixture();
        // Contains, not Equal, because text may be added around the message on its way through C#.
        Assert.Contains(text, f.ErrorOf(code));
    }
}
