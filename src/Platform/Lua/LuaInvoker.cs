namespace Platform.Lua;

/// <summary>A member call compiled for one signature: reads its arguments from the stack, calls, pushes results.</summary>
/// <param name="L">The calling Lua thread.</param>
/// <param name="tr">The object table of the state.</param>
/// <param name="argc">The number of values on the stack (the target included).</param>
/// <returns>The number of results pushed.</returns>
internal delegate int LuaInvoker(IntPtr L, ObjectTranslator tr, int argc);
