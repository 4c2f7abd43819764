using Platform.Native;

namespace Platform.Lua;

/// <summary>A script loader: takes a module name (which it may change) and returns the script's bytes in native memory, or the null view.</summary>
/// <remarks>The searcher that called it frees the returned memory with <see cref="Pomix.fsni_free"/> after loading.</remarks>
public delegate UnmanagedDataView CustomLoader(ref string filepath);
