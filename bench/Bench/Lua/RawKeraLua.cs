using System.Runtime.InteropServices;
using KeraLua;

namespace Bench.Lua;

/// <summary>Hand-written KeraLua functions: what a binding costs with nothing between Lua and the call.</summary>
/// <remarks>The property functions tell the key by the address of Lua's interned "Value" string, as a fast binding
/// would, rather than building a .NET string per access.</remarks>
internal static class RawKeraLua
{
    private static IntPtr s_valueKey;

    private static readonly LuaFunction s_add = AddFn;
    private static readonly LuaFunction s_measure = MeasureFn;
    private static readonly LuaFunction s_index = IndexFn;
    private static readonly LuaFunction s_newIndex = NewIndexFn;

    public static void Install(KeraLua.Lua lua, BenchTarget target)
    {
        lua.NewTable();
        lua.PushCFunction(s_add);
        lua.SetField(-2, "Add");
        lua.PushCFunction(s_measure);
        lua.SetField(-2, "Measure");
        lua.SetGlobal("T");

        // Short strings are interned: every "Value" in this state is this one object while the registry holds it.
        lua.PushString("Value");
        s_valueKey = lua.ToPointer(-1);
        lua.Ref(LuaRegistry.Index);

        IntPtr block = lua.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(target)));
        lua.NewTable();
        lua.PushCFunction(s_index);
        lua.SetField(-2, "__index");
        lua.PushCFunction(s_newIndex);
        lua.SetField(-2, "__newindex");
        lua.SetMetaTable(-2);
        lua.SetGlobal("o");
    }

    private static BenchTarget Target(KeraLua.Lua l) =>
        (BenchTarget)GCHandle.FromIntPtr(Marshal.ReadIntPtr(l.ToUserData(1))).Target!;

    private static int AddFn(IntPtr L)
    {
        var l = KeraLua.Lua.FromIntPtr(L);
        l.PushInteger(BenchTarget.Add(l.ToInteger(1), l.ToInteger(2)));
        return 1;
    }

    private static int MeasureFn(IntPtr L)
    {
        var l = KeraLua.Lua.FromIntPtr(L);
        l.PushInteger(BenchTarget.Measure(l.ToString(1, false)));
        return 1;
    }

    private static int IndexFn(IntPtr L)
    {
        var l = KeraLua.Lua.FromIntPtr(L);
        if (l.ToPointer(2) == s_valueKey)
        {
            l.PushInteger(Target(l).Value);
        }
        else
        {
            l.PushNil();
        }

        return 1;
    }

    private static int NewIndexFn(IntPtr L)
    {
        var l = KeraLua.Lua.FromIntPtr(L);
        if (l.ToPointer(2) == s_valueKey)
        {
            Target(l).Value = (int)l.ToInteger(3);
        }

        return 0;
    }
}
