using System.Runtime.InteropServices;
using Platform.Lua;

namespace Platform.Native;

public static partial class Pomix
{
    // Each handle points at a header (byte count, owning state) followed by the writable bytes. The bytes
    // become a Lua string when the handle is pushed; until then the handle is tracked under its state so a
    // closing state frees what was never pushed.
    private const int TstrHeader = 16;

    private static readonly object s_tstrLock = new();
    private static readonly Dictionary<IntPtr, HashSet<IntPtr>> s_tstrByState = new();

    /// <summary>Makes a string of <paramref name="size"/> writable bytes for the state; 0 for a negative size or on failure.</summary>
    public static unsafe IntPtr lua_newtstr(IntPtr L, int size)
    {
        if (L == IntPtr.Zero || size < 0)
        {
            return IntPtr.Zero;
        }

        byte* block;
        try
        {
            block = (byte*)NativeMemory.Alloc((nuint)(TstrHeader + size + 1));
        }
        catch (OutOfMemoryException)
        {
            return IntPtr.Zero;
        }

        IntPtr state = LuaApi.MainThread(L);
        *(long*)block = size;
        *(IntPtr*)(block + 8) = state;
        block[TstrHeader + size] = 0;
        var handle = (IntPtr)block;
        lock (s_tstrLock)
        {
            if (!s_tstrByState.TryGetValue(state, out var set))
            {
                s_tstrByState[state] = set = new HashSet<IntPtr>();
            }

            set.Add(handle);
        }

        return handle;
    }

    /// <summary>The address of the writable bytes of a handle from <see cref="lua_newtstr"/>; 0 for handle 0.</summary>
    public static IntPtr lua_tstr2str(IntPtr handle) => handle == IntPtr.Zero ? IntPtr.Zero : handle + TstrHeader;

    /// <summary>The byte count a handle was made with.</summary>
    public static unsafe int lua_tstrlen(IntPtr handle) => handle == IntPtr.Zero ? 0 : (int)*(long*)handle;

    /// <summary>Pushes the handle's bytes as a Lua string and releases the handle; nil for an unknown handle.</summary>
    public static unsafe void lua_pushtstr(IntPtr L, IntPtr handle)
    {
        if (!Untrack(handle))
        {
            LuaApi.lua_pushnil(L);
            return;
        }

        var block = (byte*)handle;
        try
        {
            LuaApi.lua_pushlstring(L, block + TstrHeader, (nuint)(*(long*)block));
        }
        finally
        {
            NativeMemory.Free(block);
        }
    }

    /// <summary>Frees every string of a closing state that was never pushed.</summary>
    public static unsafe void ReleaseStrings(IntPtr mainState)
    {
        HashSet<IntPtr>? set;
        lock (s_tstrLock)
        {
            if (!s_tstrByState.Remove(mainState, out set))
            {
                return;
            }
        }

        foreach (IntPtr h in set)
        {
            NativeMemory.Free((void*)h);
        }
    }

    /// <summary>The number of strings of a state made and not yet pushed.</summary>
    public static int PendingStringCount(IntPtr mainState)
    {
        lock (s_tstrLock)
        {
            return s_tstrByState.TryGetValue(mainState, out var set) ? set.Count : 0;
        }
    }

    private static unsafe bool Untrack(IntPtr handle)
    {
        if (handle == IntPtr.Zero)
        {
            return false;
        }

        lock (s_tstrLock)
        {
            foreach (var (state, set) in s_tstrByState)
            {
                if (set.Remove(handle))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
