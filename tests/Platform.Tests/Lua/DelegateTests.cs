/*
 * Tests how Lua functions become .NET delegates and the other way round. Scripts in a LuaFixture
 * pass functions to events, typed casts and managed methods, and the C# side then checks handler
 * counts, delegate identity or returned values.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

public class DelegateTests
{
    [Fact]
    public void The_Same_Function_Added_To_An_Event_Can_Be_Removed_Again()
    {
        using var f = new LuaFixture();
        var s = new Sample();
        f.Env.Global.Set("s", s);
        f.Run("""
            total = 0
            handler = function(v) total = total + v end
            s:add_Changed(handler)
            s:add_Changed(handler)
            """);
        Assert.Equal(2, s.Handlers);
        s.Raise(5);
        // Both additions of the one function count, so raising 5 gives 10. Removal compares
        // delegates, so it works only if the function maps to the same delegate each time.
        Assert.Equal(10L, f.Eval("return total"));

        f.Run("s:remove_Changed(handler) s:remove_Changed(handler)");
        Assert.Equal(0, s.Handlers);
    }

    [Fact]
    public void A_Different_Function_With_The_Same_Body_Is_A_Different_Delegate()
    {
        using var f = new LuaFixture();
        var s = new Sample();
        f.Env.Global.Set("s", s);
        // Each function expression creates its own function, so the removal finds no match and the
        // first handler stays.
        f.Run("s:add_Changed(function() end) s:remove_Changed(function() end)");
        Assert.Equal(1, s.Handlers);
    }

    [Fact]
    public void Cast_Gives_The_Same_Delegate_For_The_Same_Function_And_Type()
    {
        using var f = new LuaFixture();
        f.Run("function twice(x) return x * 2 end");
        var fn = f.Env.Global.Get<LuaFunction>("twice")!;
        var a = fn.Cast<Func<int, int>>();
        Assert.Same(a, f.Env.Global.Get<Func<int, int>>("twice"));
        Assert.Equal(14, a(7));
        // The delegate type is part of the identity: another signature gives another delegate.
        Assert.NotSame((Delegate)a, fn.Cast<Func<double, double>>());
    }

    [Fact]
    public void A_Lua_Function_Passed_To_A_Managed_Method_Is_Called_Back_With_Typed_Values()
    {
        using var f = new LuaFixture();
        Assert.Equal(43L, f.Eval("return CS.Platform.Tests.Lua.Sample.CallBack(function(v) return v + 1 end, 42)"));
        // Level 0 keeps Lua from adding a source position to 'inner'.
        string err = f.ErrorOf("CS.Platform.Tests.Lua.Sample.CallBack(function(v) error('inner', 0) end, 1)");
        Assert.Equal("FW exception in Platform.Tests.Lua.Sample.CallBack: inner", err);
    }

    [Fact]
    public void A_Managed_Delegate_Reaches_Lua_As_A_Callable_Value()
    {
        using var f = new LuaFixture();
        Func<int, int, int> add = (a, b) => a + b;
        var call = (LuaFunction)f.Eval("return function(d) return d(20, 22) end")!;
        Assert.Equal(42L, call.Call(add)[0]);
    }
}
