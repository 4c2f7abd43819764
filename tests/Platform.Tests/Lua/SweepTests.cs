/*
 * Follows engine objects through the environment's object table after they are destroyed. Pushing
 * a `GameObject` to Lua adds an entry, `DestroyImmediate` leaves that entry in place, and later
 * `Tick` calls remove it while scripts may still hold the proxy. `ObjectCount` shows the table's
 * size and short scripts show how the old proxy behaves. Tests with both a `FrameHost` and a
 * fixture start the host first, and `using` disposes them in reverse, so the Lua side closes while
 * the host is still running.
 */
using Engine;
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>The regular tick drops destroyed engine objects from the object table, 20 entries per tick.</summary>
public class SweepTests
{
    [Fact]
    public void Each_Tick_Examines_A_Window_Of_Twenty_Entries()
    {
        using var host = FrameHost.Start();
        using var f = new LuaFixture();
        var objects = Enumerable.Range(0, 50).Select(i => new GameObject("o" + i)).ToList();
        f.Run("held = {}");
        var held = f.Env.Global.Get<LuaTable>("held")!;
        for (int i = 0; i < objects.Count; i++)
        {
            // The Lua table keeps a reference to each proxy, so garbage collection cannot lower
            // the count and the drops below come from the sweep.
            held.Set("k" + i, objects[i]);
        }

        Assert.Equal(50, f.Env.ObjectCount);
        foreach (var go in objects)
        {
            Engine.Object.DestroyImmediate(go);
        }

        // With 50 destroyed entries and 20 examined per tick, the count goes 50, 30, 10, 0; the
        // third tick has just 10 left.
        f.Env.Tick();
        Assert.Equal(30, f.Env.ObjectCount);
        f.Env.Tick();
        Assert.Equal(10, f.Env.ObjectCount);
        f.Env.Tick();
        Assert.Equal(0, f.Env.ObjectCount);
    }

    [Fact]
    public void Live_Objects_Survive_The_Sweep_And_Keep_Their_Proxy()
    {
        using var host = FrameHost.Start();
        using var f = new LuaFixture();
        var live = new GameObject("live");
        f.Env.Global.Set("live", live);
        f.Run("first = live");
        for (int i = 0; i < 5; i++)
        {
            f.Env.Tick();
        }

        f.Env.Global.Set("again", live);
        // `rawequal` compares identity, so pushing the object again must give the proxy Lua
        // already holds, not a second one.
        Assert.Equal(true, f.Eval("return rawequal(first, again)"));
    }

    [Fact]
    public void Touching_A_Destroyed_Object_Raises_Object_Destroyed_While_Null_Tests_Still_Work()
    {
        using var host = FrameHost.Start();
        using var f = new LuaFixture();
        var go = new GameObject("gone");
        f.Env.Global.Set("go", go);
        Engine.Object.DestroyImmediate(go);

        Assert.Contains("FW object destroyed: Engine.GameObject.name", f.ErrorOf("return go.name"));
        Assert.Equal(true, f.Eval("return go:IsNull()"));

        // The same questions are asked before and after the sweep: the answers must not depend on
        // whether the entry is still in the table.
        for (int i = 0; i < 3; i++)
        {
            f.Env.Tick();
        }

        Assert.Equal(0, f.Env.ObjectCount);
        Assert.Equal(true, f.Eval("return go:IsNull()"));
        Assert.Contains("object destroyed", f.ErrorOf("go:SetActive(true)"));
    }

    [Fact]
    public void A_Swept_Entry_Reused_By_A_New_Object_Does_Not_Revive_The_Old_Proxy()
    {
        using var host = FrameHost.Start();
        using var f = new LuaFixture();
        var old = new GameObject("old");
        f.Env.Global.Set("old", old);
        Engine.Object.DestroyImmediate(old);
        f.Env.Tick();
        // The tick has freed the old object's entry, so this push may take it over. The old proxy
        // must still report a destroyed object and not answer with "fresh".
        f.Env.Global.Set("fresh", new GameObject("fresh"));
        Assert.Equal("fresh", f.Eval("return fresh.name"));
        Assert.Contains("object destroyed", f.ErrorOf("return old.name"));
        Assert.Equal(false, f.Eval("return rawequal(old, fresh)"));
    }

    [Fact]
    public void The_Incremental_Sweep_Marks_Nothing()
    {
        using var host = FrameHost.Start();
        using var f = new LuaFixture();
        var go = new GameObject("x");
        f.Env.Global.Set("x", go);
        Engine.Object.DestroyImmediate(go);
        f.Env.ClearNullStart(5);
        for (int i = 0; i < 4; i++)
        {
            f.Env.ClearNull();
        }

        // The entry of the destroyed object is still there after four `ClearNull` calls; it takes
        // a `Tick` to drop it.
        Assert.Equal(1, f.Env.ObjectCount);
        f.Env.Tick();
        Assert.Equal(0, f.Env.ObjectCount);
    }

    [Fact]
    public void ObjectValidCheck_Fails_Only_For_Destroyed_Engine_Objects()
    {
        using var host = FrameHost.Start();
        var go = new GameObject("v");
        Assert.True(LuaEnv.ObjectValidCheck(go));
        // A plain C# object has no destroyed state, so it passes.
        Assert.True(LuaEnv.ObjectValidCheck(new Sample()));
        Engine.Object.DestroyImmediate(go);
        Assert.False(LuaEnv.ObjectValidCheck(go));
    }
}
