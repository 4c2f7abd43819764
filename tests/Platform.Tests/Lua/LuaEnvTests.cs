/*
 * Covers the life of a LuaEnv, from the version check in its constructor to disposal, along with
 * how script results, errors and prints reach C#. Tests run code through LuaFixture and compare
 * the returned values or the exception text. The disposal tests take handles first, then dispose
 * of the environment or the handle, because the outcome depends on that order.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

public class LuaEnvTests
{
    [Fact]
    public void Construction_Refuses_A_Native_Library_Of_Another_Version()
    {
        // The option supplies the version number, so the constructor throws before there is an
        // environment to dispose of.
        var e = Assert.Throws<InvalidProgramException>(() => new LuaEnv(new LuaEnvOptions { NativeVersion = () => 104 }));
        Assert.Equal("wrong lib version expect:105 but got:104", e.Message);
    }

    [Fact]
    public void DoString_Returns_Results_And_Runs_In_The_Given_Environment_Table()
    {
        using var f = new LuaFixture();
        var results = f.Run("return 1, 2.5, 'x', true, nil");
        Assert.Equal(new object?[] { 1L, 2.5, "x", true, null }, results);

        f.Run("sandbox = { value = 3 }");
        var sandbox = f.Env.Global.Get<LuaTable>("sandbox")!;
        // The global name value resolves in sandbox, where it is 3, so the chunk returns 6.
        Assert.Equal(6L, f.Env.DoString("return value * 2", "chunk", sandbox)[0]);
        Assert.Equal(3L, sandbox.Get<long>("value"));
    }

    /// <summary>
    /// error() and error(nil) carry no message, so a fixed fallback text stands in for it.
    /// </summary>
    [Theory]
    [InlineData("error('boom', 0)", "boom")]
    [InlineData("error()", "Unknown Lua Error")]
    [InlineData("error(nil)", "Unknown Lua Error")]
    [InlineData("local x = nil; return x.y", "attempt to index a nil value")]
    public void Lua_Errors_Become_LuaExceptions_Carrying_The_Message(string code, string expected)
    {
        using var f = new LuaFixture();
        Assert.Contains(expected, f.ErrorOf(code));
    }

    [Fact]
    public void A_Syntax_Error_Names_The_Chunk()
    {
        using var f = new LuaFixture();
        var e = Assert.Throws<LuaException>(() => f.Env.DoString("return +", "Init"));
        Assert.Contains("[string \"Init\"]", e.Message);
    }

    [Fact]
    public void Managed_Exceptions_Reach_Lua_With_The_Trace_Tag_And_Entry_Name()
    {
        using var f = new LuaFixture();
        // pcall catches the error inside Lua, so the test reads the text a script would see: tag,
        // full method name, then the exception's message.
        string msg = (string)f.Eval("local ok, e = pcall(CS.Platform.Tests.Lua.Sample.Throw, 'bad thing') return e")!;
        Assert.Equal("FW exception in Platform.Tests.Lua.Sample.Throw: bad thing", msg);
        Assert.Equal(42L, f.Eval("return 42"));
    }

    [Fact]
    public void Disposal_Makes_The_State_And_Every_Handle_Fail_With_The_Disposed_Message()
    {
        // No using here, since the test itself disposes of the fixture halfway; the three handles
        // must be taken before that.
        var f = new LuaFixture();
        f.Run("function g() return 1 end t = {}");
        var fn = f.Env.Global.Get<LuaFunction>("g")!;
        var del = f.Env.Global.Get<Func<int>>("g")!;
        var table = f.Env.Global.Get<LuaTable>("t")!;
        f.Dispose();

        Assert.Equal(LuaEnv.DisposedMessage, Assert.Throws<InvalidOperationException>(() => f.Env.L).Message);
        Assert.Equal(LuaEnv.DisposedMessage, Assert.Throws<InvalidOperationException>(() => fn.Call()).Message);
        Assert.Equal(LuaEnv.DisposedMessage, Assert.Throws<InvalidOperationException>(() => del()).Message);
        Assert.Equal(LuaEnv.DisposedMessage, Assert.Throws<InvalidOperationException>(() => table.Get<int>("x")).Message);
        Assert.Equal(LuaEnv.DisposedMessage, Assert.Throws<InvalidOperationException>(() => f.Env.DoString("return 1")).Message);
        // A second disposal of the same environment has to pass without an exception.
        f.Env.Dispose();
    }

    [Fact]
    public void Disposing_From_Inside_A_Script_Call_Raises_A_Lua_Error_And_Keeps_The_State()
    {
        using var f = new LuaFixture();
        // killme runs while the DoString in ErrorOf is still on the stack, which makes this a
        // disposal from inside a script.
        f.Env.RegisterGlobalFunction("killme", L =>
        {
            f.Env.Dispose();
            return 0;
        });

        string msg = f.ErrorOf("killme()");
        Assert.Equal("FW not allowed from script; use Restart(option) or RequestToRestart", msg);
        Assert.False(f.Env.IsDisposed);
        Assert.Equal(2L, f.Eval("return 1 + 1"));
    }

    [Fact]
    public void Handles_Release_Their_References_At_The_Next_Tick()
    {
        using var f = new LuaFixture();
        f.Run("t = {}");
        var t = f.Env.Global.Get<LuaTable>("t")!;
        // This tick clears releases left from the setup, so the count of 1 below belongs to t
        // alone.
        f.Env.Tick();
        t.Dispose();
        Assert.Equal(1, f.Env.PendingReleases);
        f.Env.Tick();
        Assert.Equal(0, f.Env.PendingReleases);
        // Assert.Throws wants the exact type, so a handle disposed of by itself is told apart from
        // one whose environment is gone, which gives InvalidOperationException.
        Assert.Throws<ObjectDisposedException>(() => t.Get<int>("x"));
    }

    [Fact]
    public void Each_Environment_Has_A_New_Generation()
    {
        using var a = new LuaFixture();
        using var b = new LuaFixture();
        // The later environment needs a higher number, not the next one, so gaps are allowed.
        Assert.True(b.Env.Generation > a.Env.Generation);
        Assert.Equal(a.Env.Generation, a.Env.Global.Generation);
    }

    [Fact]
    public void Print_Writes_Its_Arguments_Separated_By_Tabs()
    {
        using var f = new LuaFixture();
        f.Run("print('a', 1, 2.0, nil, true)");
        Assert.Equal(["a\t1\t2.0\tnil\ttrue"], f.Printed);
    }
}
