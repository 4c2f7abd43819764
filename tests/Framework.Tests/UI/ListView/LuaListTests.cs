/*
 * Checks that a list can take its items from a Lua function, and what happens when that function
 * returns nil, raises an error or outlives its environment. Every test puts the rig's list into
 * the Lua globals and starts it from Lua with ItemOf. The constructor must have started the engine
 * by then.
 */
using Framework.Shell;
using Framework.Tests.Shell;

namespace Framework.Tests.UI.ListView;

public sealed class LuaListTests : IDisposable
{
    /// <summary>
    /// Index 7 and negative indexes give nil, which ends the list, and index 9 raises an error.
    /// </summary>
    private const string Script = """
        asked = {}
        function ItemOf(list, index)
            asked[#asked + 1] = index
            if index < 0 or index == 7 then return nil end
            if index == 9 then error("item nine is broken") end
            local name = (index % 3 == 0) and "ItemB" or "ItemA"
            local item = list:NewListViewItem(name)
            item.UserStringData1 = "row " .. index
            return item
        end
        """;

    private readonly ListRig _rig = new(scrollBar: false);
    private readonly ShellLua _lua = new(Script);

    public LuaListTests() => _lua.Engine.Start();

    public void Dispose()
    {
        try
        {
            _lua.Dispose();
        }
        finally
        {
            _rig.Dispose();
        }
    }

    [Fact]
    public void A_Lua_Item_Function_Fills_The_List_And_Nil_Ends_It()
    {
        var env = _lua.Engine.GetEnv()!;
        env.Global.Set("list", _rig.List);
        _lua.Eval("list:InitListView(100, ItemOf); return 0");
        _rig.Step();
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], _rig.Shown());
        Assert.Equal("row 3", _rig.List.GetShownItemByItemIndex(3)!.UserStringData1);
        _rig.CheckInvariants();
    }

    [Fact]
    public void A_Lua_Error_Reaches_The_Caller()
    {
        _lua.Engine.GetEnv()!.Global.Set("list", _rig.List);
        _lua.Eval("list:InitListView(20, ItemOf); return 0");
        // The first layout stopped at the nil for 7 and never met 9. Starting from 8 steps past
        // that gap and reaches the error.
        Assert.ThrowsAny<Exception>(() => _rig.List.RefreshAllShownItemWithFirstIndex(8));
    }

    [Fact]
    public void A_Function_Of_A_Replaced_Environment_Answers_None()
    {
        _lua.Engine.GetEnv()!.Global.Set("list", _rig.List);
        _lua.Eval("list:InitListView(5, ItemOf); return 0");
        Assert.Equal(5, _rig.List.ShownItemCount);
        // The list still holds a function of the old environment. Asked again by the jump, it must
        // yield no items, not throw.
        LuaEngine.Instance.Restart();
        Assert.NotNull(LuaEngine.Instance.GetEnv());
        _rig.List.MovePanelToItemIndex(2, 0f);
        Assert.Equal(0, _rig.List.ShownItemCount);
        _rig.Step();
        Assert.Equal(0, _rig.List.ShownItemCount);
    }
}
