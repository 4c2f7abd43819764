/*
 * Looks up Lua globals from C# through Env.Global.Get and checks which handle, null or exception
 * comes back. In each test a script run by the fixture sets up _G, Get asks for a delegate or a
 * LuaFunction under one key, and the handle is then called or tested for null. Metamethods on _G
 * and on the value take part in the lookup, so several scripts install them first.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>The common way framework code looks a Lua global up: one protected single-key read.</summary>
public class LookupTests
{
    [Fact]
    public void A_Dotted_Name_Is_One_Key_Not_A_Path()
    {
        using var f = new LuaFixture();
        // Both readings of the name exist at once: the flat key yields 'flat' and the path a, then
        // b, yields 'nested', so the result tells which was used.
        f.Run("_G['a.b'] = function() return 'flat' end a = { b = function() return 'nested' end }");
        var flat = f.Env.Global.Get<Func<string>>("a.b");
        Assert.NotNull(flat);
        Assert.Equal("flat", flat!());

        // The nested function is still there, so null shows that no fallback walks the path.
        f.Run("_G['a.b'] = nil");
        Assert.Null(f.Env.Global.Get<Func<string>>("a.b"));
    }

    [Fact]
    public void An_Erroring_Index_Metamethod_Raises_An_Exception_With_The_Field_Name()
    {
        using var f = new LuaFixture();
        // Level 0 keeps Lua from putting a position before the message, which allows an exact
        // comparison.
        f.Run("setmetatable(_G, { __index = function(t, k) error('no global ' .. k, 0) end })");
        var e = Assert.Throws<LuaException>(() => f.Env.Global.Get<Action>("GameMain_LateUpdate"));
        Assert.Equal("get field [GameMain_LateUpdate] error:no global GameMain_LateUpdate", e.Message);
        // rawget skips the failing __index, and the 3 shows that the state still runs scripts
        // after the error.
        Assert.Equal(3L, f.Eval("return rawget(_G, 'tostring') and 3"));
    }

    [Fact]
    public void An_Index_Metamethod_That_Answers_Is_Honoured()
    {
        using var f = new LuaFixture();
        f.Run("setmetatable(_G, { __index = function(t, k) if k == 'Virtual' then return function() return 9 end end end })");
        Assert.Equal(9, f.Env.Global.Get<Func<int>>("Virtual")!());
    }

    [Theory]
    [InlineData("v = 5")]
    [InlineData("v = 'text'")]
    [InlineData("v = {}")]
    [InlineData("v = nil")]
    public void A_Value_That_Cannot_Be_Called_Gives_No_Handle(string setup)
    {
        using var f = new LuaFixture();
        f.Run(setup);
        Assert.Null(f.Env.Global.Get<Action>("v"));
        Assert.Null(f.Env.Global.Get<LuaFunction>("v"));
    }

    [Fact]
    public void A_Table_With_A_Call_Metamethod_Serves_As_A_Callable()
    {
        using var f = new LuaFixture();
        // The table itself has no function in it; calling v runs __call, and hits counts the
        // calls.
        f.Run("hits = 0 v = setmetatable({}, { __call = function() hits = hits + 1 end })");
        f.Env.Global.Get<Action>("v")!();
        Assert.Equal(1L, f.Eval("return hits"));
    }

    [Fact]
    public void A_Lua_Error_In_The_Called_Function_Reaches_The_Caller_With_Its_Text()
    {
        using var f = new LuaFixture();
        f.Run("function GameMain_Update() error('frame failed', 0) end");
        var update = f.Env.Global.Get<LuaFunction>("GameMain_Update")!;
        Assert.Equal("frame failed", Assert.Throws<LuaException>(() => update.Call()).Message);
        Assert.Equal("frame failed", Assert.Throws<LuaException>(() => f.Env.Global.Get<Action>("GameMain_Update")!()).Message);
    }

    [Fact]
    public void Call_Pushes_Arguments_By_Runtime_Type_And_Returns_All_Results()
    {
        using var f = new LuaFixture();
        f.Run("function probe(...) local r = {} for i = 1, select('#', ...) do local v = select(i, ...) r[i] = math.type(v) or type(v) end return table.unpack(r) end");
        // math.type gives nil for a non-number, so type(v) fills in, and select('#') counts the
        // null argument too.
        var results = f.Env.Global.Get<LuaFunction>("probe")!.Call(1, 2L, 1.5f, 2.0, true, "s", null, new Sample());
        Assert.Equal(new object?[] { "integer", "integer", "float", "float", "boolean", "string", "nil", "userdata" }, results);
    }
}
