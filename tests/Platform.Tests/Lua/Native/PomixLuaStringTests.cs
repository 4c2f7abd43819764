/*
 * Covers the native string handles that C# fills and then hands to Lua, together with the null
 * rules of the view types, LZ4 block packing and the library version. A handle from `lua_newtstr`
 * is counted as pending for its state until `lua_pushtstr` consumes it or the state closes.
 * `PendingStringCount` makes that ownership visible to the tests.
 */
using Platform.Lua;
using Platform.Native;

namespace Platform.Tests.Lua.Native;

public class PomixLuaStringTests
{
    [Fact]
    public void A_Filled_String_Handle_Is_Pushed_As_A_Lua_String_Of_Exactly_Its_Size()
    {
        using var env = new LuaEnv();
        IntPtr L = env.L;
        IntPtr handle = Pomix.lua_newtstr(L, 5);
        Assert.NotEqual(IntPtr.Zero, handle);
        // The embedded NULs show that the size given at creation decides the string's length;
        // stopping at a terminator would yield just "a".
        System.Runtime.InteropServices.Marshal.Copy("a\0b\0c"u8.ToArray(), 0, Pomix.lua_tstr2str(handle), 5);
        Assert.Equal(1, Pomix.PendingStringCount(L));

        env.RegisterGlobalFunction("take", s =>
        {
            Pomix.lua_pushtstr(s, handle);
            return 1;
        });
        Assert.Equal("a\0b\0c", env.DoString("return take()")[0]);
        Assert.Equal(0, Pomix.PendingStringCount(L));
    }

    [Fact]
    public void Strings_Never_Pushed_Are_Freed_When_The_State_Closes()
    {
        var env = new LuaEnv();
        // Kept in a local because the count is asked again after the environment is disposed. The
        // zero-size string also counts as a pending handle.
        IntPtr L = env.L;
        Pomix.lua_newtstr(L, 100);
        Pomix.lua_newtstr(L, 0);
        Assert.Equal(2, Pomix.PendingStringCount(L));
        env.Dispose();
        Assert.Equal(0, Pomix.PendingStringCount(L));
    }

    [Fact]
    public void A_Negative_Size_Gives_The_Null_Handle()
    {
        using var env = new LuaEnv();
        Assert.Equal(IntPtr.Zero, Pomix.lua_newtstr(env.L, -1));
        Assert.Equal(IntPtr.Zero, Pomix.lua_tstr2str(IntPtr.Zero));
        Assert.True(new LuaStringView(IntPtr.Zero).IsNull());
        Assert.False(new LuaStringView(1).IsNull());
        // A non-null pointer with length 0 still counts as null, unlike `LuaStringView`, which
        // holds no length.
        Assert.True(new UnmanagedDataView(1, 0).IsNull());
    }

    [Fact]
    public void Lz4_Blocks_Round_Trip_And_Malformed_Input_Gives_A_Negative_Result()
    {
        byte[] src = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("manifest entry;", 200)));
        byte[] packed = new byte[Pomix.LZ4_compressBound(src.Length)];
        int n = Pomix.LZ4_compress_default(src, packed, src.Length, packed.Length);
        // The source is 15 × 200 = 3000 bytes, so the packed size must not exceed 1000.
        Assert.InRange(n, 1, src.Length / 3);
        byte[] back = new byte[src.Length];
        Assert.Equal(src.Length, Pomix.LZ4_decompress_safe(packed, back, n, back.Length));
        Assert.Equal(src, back);
        // A valid block whose 3000 bytes do not fit into 10 must give a negative result, just like
        // the malformed block below.
        Assert.True(Pomix.LZ4_decompress_safe(packed, new byte[10], n, 10) < 0);
        Assert.True(Pomix.LZ4_decompress_safe(new byte[] { 0xff, 0xff, 0xff }, back, 3, back.Length) < 0);
        Assert.Equal(0, Pomix.LZ4_compressBound(-1));
    }

    [Fact]
    public void The_Library_Reports_Binding_Version_105()
    {
        Assert.Equal(105, Pomix.pomix_get_lib_version());
    }
}
