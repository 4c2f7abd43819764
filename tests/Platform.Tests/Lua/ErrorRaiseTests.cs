/*
 * Makes members of the bound type Faulty throw inside Lua scripts and checks who receives the
 * error and that the Lua state still works afterwards. The abstract class holds the tests, and its
 * two subclasses run them with native raising requested or not. Tests get their environment from
 * Fixture, most run Setup to define the globals F and o, and many finish with RunsOn, whose result
 * of 62 shows that calls still behave.
 */
namespace Platform.Tests.Lua;

/// <summary>Errors of bound members raised in scripts: caught by every kind of catcher, and the thread runs on
/// normally after each; the same whether failures raise natively or through the Lua wrappers.</summary>
public abstract class ErrorRaiseTests
{
    /// <summary>Whether the environment raises through the native entry points.</summary>
    protected abstract bool Native { get; }

    /// <summary>
    /// Creates the environment and first asserts which way it raises errors, so that a run cannot
    /// silently test the other path. Where no compiler is found, the native variant expects
    /// RaisesNatively to be false and goes through the wrappers as well.
    /// </summary>
    private LuaFixture Fixture(Action<Platform.Lua.LuaTypeRegistry>? register = null)
    {
        var f = new LuaFixture(register, nativeRaise: Native);

        // The native library is built wherever the build found a C compiler, and must then be the one in use.
        bool built = OperatingSystem.IsLinux() && File.Exists("/usr/bin/cc");
        Assert.Equal(Native && built, f.Env.RaisesNatively);
        return f;
    }

    /// <summary>
    /// F and o are globals on purpose: later calls on the same fixture can still use them. The
    /// trailing space lets more script text follow directly.
    /// </summary>
    private const string Setup = "F = CS.Platform.Tests.Lua.Faulty o = F() ";

    /// <summary>
    /// Mixes Lua calls, a bound static method and a bound getter: 1 to 10 add up to 55, Two(0, 0)
    /// adds 0 and Fine adds 7, which gives 62. It needs Setup to have run.
    /// </summary>
    private const string RunsOn = """
        local function id(x) return x end
        local n = 0
        for i = 1, 10 do n = n + id(i) + F.Two(0, 0) end
        return n + o.Fine
        """;

    [Theory]
    [InlineData("return o.Broken", "FW exception in Platform.Tests.Lua.Faulty.Broken: broken getter")]
    [InlineData("return F.Fail('static')", "FW exception in Platform.Tests.Lua.Faulty.Fail: static")]
    [InlineData("return o:Refuse('method')", "FW exception in Platform.Tests.Lua.Faulty.Refuse: method")]
    [InlineData("return F.Two('x', 1)", "bad argument #1")]
    public void Pcall_Catches_The_Error_And_The_Thread_Runs_On(string failing, string message)
    {
        using var f = Fixture(r => r.Add(typeof(Faulty)));

        // RunsOn is wrapped in a function because it has its own return, and it sits in the same
        // script so that the thread which caught the error is the one that carries on.
        var r = f.Run(Setup + "local ok, e = pcall(function() " + failing + " end) return ok, e, (function() " + RunsOn + " end)()");

        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!, StringComparison.Ordinal);
        Assert.Equal(62L, r[2]);
        // A separate call checks that the state can also be entered afresh after the error.
        Assert.Equal(7L, f.Eval("return o.Fine"));
    }

    [Fact]
    public void An_Uncaught_Error_Reaches_The_Caller_And_The_Next_Call_Runs_Normally()
    {
        using var f = Fixture(r => r.Add(typeof(Faulty)));
        f.Run(Setup);

        Assert.Contains("broken getter", f.ErrorOf("local x = o.Broken return x"), StringComparison.Ordinal);
        Assert.Equal(62L, f.Eval(RunsOn));
    }

    [Fact]
    public void Xpcall_Hands_The_Error_To_Its_Handler_Once()
    {
        using var f = Fixture(r => r.Add(typeof(Faulty)));

        // The handler counts its calls, so an error handed over twice would show as 2 in seen.
        var r = f.Run(Setup + """
            local seen = 0
            local ok, e = xpcall(function() return o.Broken end, function(m) seen = seen + 1 return "handled: " .. m end)
            return ok, e, seen, (function()
            """ + RunsOn + " end)()");

        Assert.Equal(false, r[0]);
        Assert.Equal("handled: FW exception in Platform.Tests.Lua.Faulty.Broken: broken getter", r[1]);
        Assert.Equal(1L, r[2]);
        Assert.Equal(62L, r[3]);
    }

    [Fact]
    public void To_Be_Closed_Values_Close_And_The_Error_Stays_The_Members()
    {
        using var f = Fixture(r => r.Add(typeof(Faulty)));

        // The __close handler runs while the error unwinds the function. The message must still be
        // the getter's afterwards, and closed proves that the handler ran.
        var r = f.Run(Setup + """
            local closed = false
            local ok, e = pcall(function()
              local c <close> = setmetatable({}, { __close = function() closed = true end })
              return o.Broken
            end)
            return ok, e, closed
            """);

        Assert.Equal([false, "FW exception in Platform.Tests.Lua.Faulty.Broken: broken getter", true], r);
    }

    [Fact]
    public void A_Coroutine_That_Fails_Reports_To_Its_Resumer_Which_Runs_On()
    {
        using var f = Fixture(r => r.Add(typeof(Faulty)));

        // The first resume yields 7 and the second runs into the getter. coroutine.wrap raises in
        // its caller instead of returning false, so it needs the pcall; it may also put a position
        // before the message, which is why that check uses Contains.
        var r = f.Run(Setup + """
            local co = coroutine.create(function() coroutine.yield(o.Fine) return o.Broken end)
            local ok1, v = coroutine.resume(co)
            local ok2, e = coroutine.resume(co)
            local ok3, w = pcall(coroutine.wrap(function() return F.Fail("wrapped") end))
            return ok1, v, ok2, e, ok3, w, (function()
            """ + RunsOn + " end)()");

        Assert.Equal(true, r[0]);
        Assert.Equal(7L, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Equal("FW exception in Platform.Tests.Lua.Faulty.Broken: broken getter", r[3]);
        Assert.Equal(false, r[4]);
        Assert.Contains("FW exception in Platform.Tests.Lua.Faulty.Fail: wrapped", (string)r[5]!, StringComparison.Ordinal);
        Assert.Equal(62L, r[6]);
    }

    [Fact]
    public void Fixed_Arity_Methods_Take_Their_Arity_And_Give_One_Result()
    {
        using var f = Fixture(r => r.Add(typeof(Faulty)));

        // The surplus 3 is ignored, giving 1 * 10 + 2 = 12, while a missing argument is an error.
        // select('#') counts results: the void method and the one returning null each give a
        // single nil, not an empty list.
        var r = f.Run(Setup + "return F.Two(1, 2, 3), select('#', F.Nothing()), select('#', o:Refuse(nil))");

        Assert.Equal([12L, 1L, 1L], r);
        Assert.Contains("bad argument #2", f.ErrorOf("return F.Two(1)"), StringComparison.Ordinal);
    }

    [Fact]
    public void Pcall_And_Xpcall_Keep_Their_Own_Argument_Errors()
    {
        using var f = Fixture();

        Assert.Contains("bad argument #1 to 'pcall'", f.ErrorOf("pcall()"), StringComparison.Ordinal);
        Assert.Contains("bad argument #2 to 'xpcall'", f.ErrorOf("xpcall(print, 1)"), StringComparison.Ordinal);
        // A nil function is no argument error for pcall: it is called, fails, and comes back as
        // false with a message.
        Assert.Equal([false, "attempt to call a nil value"], f.Run("return pcall(nil, 1)"));
    }

    [Fact]
    public void A_Finaliser_Whose_Member_Fails_Leaves_The_State_Running()
    {
        using var f = Fixture(r => r.Add(typeof(Faulty)));

        // The table is unreachable once its block ends, so the collections run its finaliser.
        // reached is set before the getter fails, which proves that the finaliser ran although its
        // error does not reach the script.
        var r = f.Run(Setup + """
            local reached = false
            do setmetatable({}, { __gc = function() reached = true local x = o.Broken end }) end
            collectgarbage() collectgarbage()
            return reached, (function()
            """ + RunsOn + " end)()");

        Assert.Equal([true, 62L], r);
    }

    [Fact]
    public void A_Bound_Function_Called_With_A_Foreign_Self_Gets_An_Error()
    {
        using var f = Fixture(r => r.Add(typeof(Faulty)));

        // The dot call passes {} as self. The wrong self has to be reported before the method
        // runs, or the message would be 'x'.
        var r = f.Run(Setup + "return pcall(function() return o.Refuse({}, 'x') end)");

        Assert.Equal(false, r[0]);
        Assert.Contains("bad self to Platform.Tests.Lua.Faulty.Refuse", (string)r[1]!, StringComparison.Ordinal);
    }
}

/// <summary>Failures raised by the native entry points (the library is built wherever a C compiler is).</summary>
public sealed class NativeErrorRaiseTests : ErrorRaiseTests
{
    protected override bool Native => true;
}

/// <summary>Failures raised by the Lua wrappers, as on a machine where the native library is missing.</summary>
public sealed class WrappedErrorRaiseTests : ErrorRaiseTests
{
    protected override bool Native => false;
}

/// <summary>A bound type whose members fail on purpose.</summary>
public sealed class Faulty
{
    public int Broken => throw new InvalidOperationException("broken getter");

    public int Fine => 7;

    public static void Nothing()
    {
    }

    /// <summary>
    /// The factor 10 makes the argument order visible: (1, 2) gives 12, and swapped arguments would
    /// give 21.
    /// </summary>
    public static int Two(int a, int b) => (a * 10) + b;

    public static int Fail(string message) => throw new InvalidOperationException(message);

    /// <summary>
    /// Null returns null and other text is thrown as the message, so one method covers both the nil
    /// result and the failing call.
    /// </summary>
    public string? Refuse(string? message) => message is null ? null : throw new InvalidOperationException(message);
}
