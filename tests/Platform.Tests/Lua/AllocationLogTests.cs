/*
 * Turns the switches on from Lua, then calls the installed callbacks directly instead of causing
 * real allocations, which keeps the counts exact. Each call adds to a key built from its
 * arguments, and a key that goes past the threshold sends a report to the fixture's log. The
 * callbacks are set through static Pomix methods and not on the fixture, so they are cleared after
 * each test.
 */
using System.Text;
using Platform.Native;

namespace Platform.Tests.Lua;

/// <summary>The <c>debug</c> allocation switches: counting through the native library's callback and the sorted report.</summary>
public sealed class AllocationLogTests : IDisposable
{
    /// <summary>
    /// xUnit calls this after each test. Without it a callback could outlive its Lua environment
    /// and reach the next test.
    /// </summary>
    public void Dispose()
    {
        Pomix.lua_logalloctab(null);
        Pomix.lua_logallocstring(null);
        Pomix.lua_logrehashtab(null);
        Pomix.lua_logallocclosure(null);
        Pomix.lua_logallocudata(null);
    }

    [Fact]
    public void The_Counts_Are_Logged_Sorted_Once_A_Key_Passes_The_Threshold_And_Then_Start_Afresh()
    {
        using var f = new LuaFixture();
        f.Run("debug.alloctab(100)");
        var callback = Pomix.GetAllocLogCallback(AllocLogKind.Table)!;
        for (int i = 0; i < 3; i++)
        {
            callback("t", "other.lua", 5);
        }

        for (int i = 0; i < 100; i++)
        {
            callback("t", "hot.lua", 1);
        }

        // The threshold has to be passed, not just reached: 100 calls log nothing and the 101st
        // triggers the report.
        Assert.Empty(f.Logged);
        callback("t", "hot.lua", 1);
        // Higher counts come first, so hot.lua with 101 precedes other.lua with 3 although it was
        // counted later.
        Assert.Equal(["t:hot.lua:1|101\nt:other.lua:5|3\n"], f.Logged);
        // Reporting clears the counts, so the following call starts again from 1.
        Assert.Equal(0, f.Env.AllocationLog.Count(AllocLogKind.Table, "t:hot.lua:1"));
        callback("t", "hot.lua", 1);
        Assert.Equal(1, f.Env.AllocationLog.Count(AllocLogKind.Table, "t:hot.lua:1"));
    }

    [Fact]
    public void Zero_Switches_The_Log_Off_And_Removes_The_Callback()
    {
        using var f = new LuaFixture();
        f.Run("debug.alloctab(5)");
        Assert.NotNull(Pomix.GetAllocLogCallback(AllocLogKind.Table));
        f.Run("debug.alloctab(0)");
        Assert.Null(Pomix.GetAllocLogCallback(AllocLogKind.Table));
        Assert.Equal(0, f.Env.AllocationLog.Threshold(AllocLogKind.Table));
    }

    [Fact]
    public void Long_Sources_Are_Cut_To_Their_Last_Sixty_Characters()
    {
        using var f = new LuaFixture();
        f.Run("debug.allocclosure(10)");
        // The source has 100 characters, 40 of a and 60 of b. Keeping the last 60 drops exactly
        // the a part.
        string source = new string('a', 40) + new string('b', 60);
        Pomix.GetAllocLogCallback(AllocLogKind.Closure)!("fn", source, 9);
        Assert.Equal(1, f.Env.AllocationLog.Count(AllocLogKind.Closure, "fn:" + new string('b', 60) + ":9"));
    }

    [Fact]
    public void The_String_Switch_Counts_By_The_Text_And_Each_Switch_Keeps_Its_Own_Counts()
    {
        using var f = new LuaFixture();
        // With a threshold of 2, the third "name" string triggers the report. The userdata call
        // with the same name is counted apart and survives that report.
        f.Run("debug.allocstring(2) debug.allocudata(50)");
        var onString = Pomix.GetStringAllocLogCallback()!;
        onString(Encoding.UTF8.GetBytes("name"));
        Pomix.GetAllocLogCallback(AllocLogKind.Userdata)!("name", "x", 1);
        onString(Encoding.UTF8.GetBytes("name"));
        Assert.Empty(f.Logged);
        onString(Encoding.UTF8.GetBytes("name"));
        Assert.Equal(["name|3\n"], f.Logged);
        Assert.Equal(1, f.Env.AllocationLog.Count(AllocLogKind.Userdata, "name:x:1"));
    }
}
