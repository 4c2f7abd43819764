/*
 * Binds the C API of Lua 5.4 and rebuilds in managed code the helpers that Lua's headers define as
 * macros, such as popping, inserting and the plain protected call. The functions work on the stack
 * of the state passed as L, where positive indices count from the bottom of the current frame and
 * negative ones from the top. Pushing does not grow that stack, so callers reserve room with
 * CheckStack before pushing many values. Constants and signatures have to match the native library
 * exactly, because nothing checks them at run time.
 */
using System.Runtime.InteropServices;

namespace Platform.Lua;

/// <summary>Direct imports of the Lua 5.4 runtime that KeraLua ships, for the binding's hot paths.</summary>
/// <remarks>
/// Imports marked with <see cref="SuppressGCTransitionAttribute"/> neither allocate, run metamethods nor raise
/// errors, so they may skip the GC transition. Nothing here may raise a Lua error across managed frames: a
/// <c>longjmp</c> over them is unsupported on Unix, so the binding only calls raising functions under
/// <c>lua_pcallk</c>.
/// </remarks>
internal static unsafe class LuaApi
{
    private const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index below any real stack position, -1001000, which names the registry table
    /// instead of a slot.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_MAINTHREAD = 1;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// luaL_ref returns LUA_REFNIL for a nil value without storing anything; LUA_NOREF equals no
    /// reference it returns. luaL_unref ignores both, as it does any negative reference.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Returned by lua_type for an index that holds no value, such as an argument not passed; this
    /// differs from an explicit nil, which is 0.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_OK = 0;
    public const int LUA_GCCOLLECT = 2;

    /// <summary>
    /// Upvalues of the running C function lie just below the registry index and count from 1, so
    /// UpvalueIndex(1) is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr L);

    /// <summary>
    /// Keeps the GC transition because lowering the top can close a to-be-closed slot, which runs a
    /// __close metamethod.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_settop(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(IntPtr L, int idx);

    /// <summary>
    /// Tests the representation, not the value: 3 gives 1, while 3.0 and the string "3" give 0.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr L, int idx);

    /// <summary>
    /// Also accepts floats with an integral value and convertible strings, so 3.0 and "3" both give
    /// 3. A failure returns 0, which only isnum tells apart from a real zero; isnum may be null.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);

    /// <summary>
    /// Only nil, false and an empty index give 0; the number 0 and the empty string count as true.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_touserdata(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_tothread(IntPtr L, int idx);

    /// <summary>
    /// The address serves as an identity, as in DelegateCache, and holds only while the object is
    /// alive, since Lua may reuse it after a collection. Numbers, booleans and nil give zero.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_topointer(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern ulong lua_rawlen(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr L, int a, int b);

    /// <summary>
    /// Makes a relative index survive later pushes: with 5 values on the stack, -1 becomes 5.
    /// Pseudo-indices come back unchanged.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_absindex(IntPtr L, int idx);

    /// <summary>Only for a value already known to be a string: no conversion, no allocation.</summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern byte* lua_tostringbytes(IntPtr L, int idx, nuint* len);

    /// <summary>Converts numbers in place, which allocates; may run a collection step.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr L, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr L, double n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr L, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr L, int idx);

    /// <summary>
    /// Lua copies the bytes, so the buffer need only live for the call; len counts bytes and zeros
    /// may occur among them.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_pushlstring(IntPtr L, byte* s, nuint len);

    /// <summary>
    /// Pops n values and stores them as the closure's upvalues, the first pushed becoming upvalue
    /// 1.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr L, int idx, long n);

    /// <summary>
    /// Replaces the key on top with its value and returns the value's type; the stack height stays
    /// the same, even for a missing key, which gives nil.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawget(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawseti(IntPtr L, int idx, long n);

    /// <summary>
    /// Expects the key below the value and pops both. A nil or NaN key raises an error.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawset(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(IntPtr L, int narr, int nrec);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(IntPtr L, int idx);

    /// <summary>
    /// Pushes nothing when it returns 0, so pop only after a nonzero result.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rotate(IntPtr L, int idx, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(IntPtr L, int n);

    /// <summary>The message of the error raised when the Lua stack cannot grow by what a function needs.</summary>
    public const string StackOverflowMessage = "stack overflow";

    /// <summary>Makes room for <paramref name="n"/> more values, or raises "stack overflow" (a Lua error when it reaches a script).</summary>
    /// <exception cref="LuaScriptException">The stack is at its limit or memory ran out.</exception>
    public static void CheckStack(IntPtr L, int n)
    {
        // lua_checkstack reports failure by returning 0 instead of raising, which lets the failure
        // become a managed exception here.
        if (lua_checkstack(L, n) == 0)
        {
            throw new LuaScriptException(StackOverflowMessage);
        }
    }

    /// <summary>
    /// Pops the function and its arguments, then leaves the results, or a single error value when
    /// the status is not LUA_OK. errfunc is the stack index of a message handler, or 0 for none.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    /// <summary>
    /// Compiles without running: pushes the chunk as a function on LUA_OK, otherwise an error
    /// message.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_ref(IntPtr L, int t);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_unref(IntPtr L, int t, int r);

    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end.
    /// Start with nil, and do not call lua_tolstring on a numeric key, since converting it in place
    /// confuses the traversal.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gc(IntPtr L, int what, int data);

    /// <summary>
    /// Pops the value and returns the upvalue's name; when n is out of range it returns null and
    /// pops nothing.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_setupvalue(IntPtr L, int funcindex, int n);

    /// <summary>
    /// Settop with a negative index keeps everything up to that index, so popping 1 is
    /// lua_settop(L, -2).
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    public static void lua_remove(IntPtr L, int idx)
    {
        // Rotating by -1 brings the element at idx to the top and shifts those above it down: a b
        // c with idx 1 becomes b c a, then b c.
        lua_rotate(L, idx, -1);
        lua_pop(L, 1);
    }

    /// <summary>
    /// A zero continuation means the called function cannot yield across this call.
    /// </summary>
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc) =>
        lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);

    /// <summary>The state's main thread, also when <paramref name="L"/> is a coroutine of it.</summary>
    public static IntPtr MainThread(IntPtr L)
    {
        // Coroutines share the registry of their state, so this lookup gives the same thread from
        // each of them. It needs one free stack slot, which the settop below gives back.
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_MAINTHREAD);
        IntPtr main = lua_tothread(L, -1);
        lua_settop(L, -2);
        return main;
    }
}
