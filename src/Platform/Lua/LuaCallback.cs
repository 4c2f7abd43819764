using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Lua;

/// <summary>A managed function callable from Lua, pushed as a C closure whose first upvalue names it.</summary>
/// <remarks>
/// A callback never raises a Lua error itself, because a <c>longjmp</c> across managed frames is unsupported
/// on Unix. On failure it returns the error marker and the message instead; the native entry point it was pushed
/// through raises the message once the callback has returned (<see cref="LuaRaise"/>), or, without those entry
/// points, the Lua wrapper around the closure does (see <c>LuaEnv.PushFunction</c>).
/// </remarks>
public abstract class LuaCallback
{
    protected LuaCallback(string entryName)
    {
        EntryName = entryName;
    }

    /// <summary>The name used in the "exception in" error text.</summary>
    public string EntryName { get; }

    internal LuaEnv? Env { get; set; }

    /// <summary>The GC handle address the closure's upvalue carries; set when first pushed.</summary>
    internal IntPtr Handle { get; set; }

    /// <summary>Runs the function with its arguments on <paramref name="L"/>'s stack and returns the result count.</summary>
    protected internal abstract int Invoke(IntPtr L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Dispatch(IntPtr L)
    {
        LuaCallback? cb = null;
        try
        {
            cb = Unsafe.As<LuaCallback>(GCHandle.FromIntPtr(LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(1))).Target!);
            LuaEnv env = cb.Env!;
            if (env.IsClosing && cb != env.GcCallback)
            {
                // Finalisers run on the closing thread, where engine code must not run.
                return PushError(L, "the Lua state is closing");
            }

            env.CallDepth++;
            try
            {
                return cb.Invoke(L);
            }
            finally
            {
                env.CallDepth--;
            }
        }
        catch (Exception e)
        {
            return PushError(L, cb, e);
        }
    }

    /// <summary>Pushes the error marker and the text for <paramref name="e"/>; returns the result count (2).</summary>
    internal static int PushError(IntPtr L, LuaCallback? cb, Exception e) => PushError(L, ErrorText(cb, e));

    /// <summary>The error text a script sees for <paramref name="e"/> escaping <paramref name="cb"/>.</summary>
    internal static string ErrorText(LuaCallback? cb, Exception e) =>
        ErrorText(cb?.EntryName ?? "?", cb?.Env?.Options.TraceTag ?? LuaEnvOptions.DefaultTraceTag, e);

    internal static string ErrorText(string entry, string tag, Exception e)
    {
        // A delegate invoked by reflection wraps what it threw; the script sees the thrower's own message.
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }

        return e is LuaScriptException ? e.Message : tag + "exception in " + entry + ": " + e.Message;
    }

    internal static int PushError(IntPtr L, string text)
    {
        try
        {
            // A C function always has room for a few values, so the report needs no growth that could fail.
            LuaApi.lua_checkstack(L, 2);
            LuaApi.lua_pushlightuserdata(L, LuaMarkers.Error);
            LuaMarshal.PushString(L, text);
            return 2;
        }
        catch (Exception)
        {
            // Out of memory while reporting: the marker alone still raises an error.
            return 1;
        }
    }
}

/// <summary>A callback over a delegate, for the binding's own small functions.</summary>
internal sealed class DelegateCallback(string entryName, Func<IntPtr, int> body) : LuaCallback(entryName)
{
    protected internal override int Invoke(IntPtr L) => body(L);
}

/// <summary>The light userdata values the binding's Lua helpers compare against.</summary>
internal static unsafe class LuaMarkers
{
    private static readonly IntPtr s_block = (IntPtr)NativeMemory.AllocZeroed(16);

    /// <summary>First result of a callback that failed; the second is the message.</summary>
    public static IntPtr Error => s_block;

    /// <summary>First result of a member resolver that found a method; then the raw function and its arity.</summary>
    public static IntPtr Method => s_block + 1;

    /// <summary>Key of a class table's type id and of a namespace table's path.</summary>
    public static IntPtr TypeKey => s_block + 2;

    public static IntPtr PathKey => s_block + 3;
}
