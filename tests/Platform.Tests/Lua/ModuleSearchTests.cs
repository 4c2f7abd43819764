/*
 * Pins down how a Lua `require` or `dofile` finds its chunk. Tests build a `LuaFixture` or a bare
 * `LuaEnv`, register loader delegates or pass resource and content callbacks, then run a short
 * script and compare its value or error text with the source expected to win. Chunks returned by
 * loaders come from the `Native` helper, which copies the Lua text into unmanaged memory. Loaders
 * must be added before the script runs, and each test has its own environment, so modules cached
 * by one `require` cannot leak into another test.
 */
using System.Text;
using Platform.Lua;
using Platform.Native;

namespace Platform.Tests.Lua;

public class ModuleSearchTests
{
    /// <summary>
    /// Just the forward slash separates parts: "ui/main" keeps "main", while "a.b" and "win\style"
    /// stay whole. The suffix is added once, so "x.lua" does not become "x.lua.lua".
    /// </summary>
    [Theory]
    [InlineData("launch", "launch.lua")]
    [InlineData("ui/main", "main.lua")]
    [InlineData("a.b", "a.b.lua")]
    [InlineData("x.lua", "x.lua")]
    [InlineData("deep/dir/x.lua", "x.lua")]
    [InlineData("win\\style", "win\\style.lua")]
    public void Module_Names_Map_To_Their_Last_Slash_Part_With_Lua_Added(string module, string file)
    {
        Assert.Equal(file, LuaEnv.ScriptFileName(module));
    }

    [Fact]
    public void Built_In_Modules_Are_Served_Before_Any_Content_File()
    {
        var asked = new List<string>();
        using var f = new LuaFixture();
        // This loader answers whatever name it is asked for, so a built-in name that reached it
        // would yield a string and fail the `LuaTable` check, besides being recorded in `asked`.
        f.Env.AddLoader((ref string name) =>
        {
            asked.Add(name);
            return Native("return 'content " + name + "'");
        });

        foreach (string m in new[] { "pb", "cjson", "yasio", "fsni", "socket", "socket.core", "CS" })
        {
            Assert.IsType<LuaTable>(f.Eval($"return require '{m}'"));
        }

        Assert.Empty(asked);
        Assert.Equal("content other", f.Eval("return require 'other'"));
        Assert.Equal(["other"], asked);
    }

    [Fact]
    public void A_Loaded_Content_Chunk_Is_Named_After_The_Code_Path_Of_Its_Lower_Cased_File_Name()
    {
        // 'ui/Main' is cut to its last part and lower-cased to "main.lua" before `CodePath` sees
        // it; a callback matching "Main.lua" would not be hit. 'Other' becomes "other.lua", which
        // the callback returns unchanged. The leading "@" is Lua's mark for a source that is a
        // file name.
        using var env = new LuaEnv(new LuaEnvOptions { CodePath = n => n == "main.lua" ? "Assets/Lua/ui/main.lua" : n });
        env.AddLoader((ref string name) => Native("return debug.getinfo(1, 'S').source"));
        Assert.Equal("@Assets/Lua/ui/main.lua", env.DoString("return require 'ui/Main'")[0]);
        Assert.Equal("@other.lua", env.DoString("return require 'Other'")[0]);
    }

    [Fact]
    public void Loaders_Are_Asked_In_Order_And_A_Null_View_Passes_To_The_Next()
    {
        var order = new List<string>();
        using var f = new LuaFixture();
        f.Env.AddLoader((ref string name) =>
        {
            order.Add("first");
            // A null view means "not found here", not an error, so the search moves on to the
            // second loader.
            return UnmanagedDataView.NullValue;
        });
        f.Env.AddLoader((ref string name) =>
        {
            order.Add("second");
            return Native("return 2");
        });
        Assert.Equal(2L, f.Eval("return require 'm'"));
        Assert.Equal(["first", "second"], order);
    }

    [Fact]
    public void A_Content_Chunk_That_Does_Not_Compile_Raises_The_Custom_Loader_Error()
    {
        using var f = new LuaFixture();
        f.Env.AddLoader((ref string name) => Native("return +"));
        string msg = f.ErrorOf("require 'broken'");
        // The text is cut at "error loading" because Lua may put a position in front of the
        // message.
        Assert.StartsWith("error loading module broken from CustomLoader, ", msg[(msg.IndexOf("error loading", StringComparison.Ordinal))..]);
    }

    [Fact]
    public void A_Module_No_Loader_Has_Falls_Through_Resources_Files_And_Streaming_Assets_In_That_Order()
    {
        // Overlapping names prove the order: "both" exists as a resource and a streaming file,
        // "file" exists in the data and streaming folders. The names with one source show that
        // each later stage is still reached.
        var resources = new Dictionary<string, string> { ["both"] = "return 'resource'", ["res"] = "return 'resource'" };
        using var f = new LuaFixture(resources: n => resources.TryGetValue(n, out var s) ? Encoding.UTF8.GetBytes(s) : null);
        f.Env.AddLoader((ref string name) => UnmanagedDataView.NullValue);
        File.WriteAllText(Path.Combine(f.StreamingPath, "both.lua"), "return 'streaming'");
        File.WriteAllText(Path.Combine(f.StreamingPath, "stream.lua"), "return 'streaming'");
        File.WriteAllText(Path.Combine(f.DataPath, "file.lua"), "return 'file'");
        File.WriteAllText(Path.Combine(f.StreamingPath, "file.lua"), "return 'streaming'");

        Assert.Equal("resource", f.Eval("return require 'both'"));
        Assert.Equal("resource", f.Eval("return require 'res'"));
        Assert.Equal("file", f.Eval("return require 'file'"));
        Assert.Equal("streaming", f.Eval("return require 'stream'"));

        string missing = f.ErrorOf("require 'none'");
        int custom = missing.IndexOf("in CustomLoaders!", StringComparison.Ordinal);
        int resource = missing.IndexOf("no builtin resource", StringComparison.Ordinal);
        int streaming = missing.IndexOf("in streaming assets", StringComparison.Ordinal);
        // Comparing positions checks the order of the search as well as its stages. An absent
        // phrase gives -1 and fails the chain, and the full message is shown on failure.
        Assert.True(custom > 0 && resource > custom && streaming > resource, missing);
    }

    [Fact]
    public void Native_Searchers_And_Loadlib_Are_Gone()
    {
        using var f = new LuaFixture();
        // The count is exact, so adding or removing a searcher has to be matched here.
        Assert.Equal(6L, f.Eval("return #package.searchers"));
        Assert.Equal("", f.Eval("return package.cpath"));
        Assert.Null(f.Eval("return package.loadlib"));
    }

    [Fact]
    public void Dofile_Runs_A_Content_File_And_Returns_Its_Values()
    {
        // 'scripts/util' reaches the callback as "util.lua". The trailing `...` adds nothing to
        // the result, which shows that `dofile` passes the chunk no arguments.
        using var f = new LuaFixture(content: name => name == "util.lua" ? Native("return 1, 'two', ...") : UnmanagedDataView.NullValue);
        Assert.Equal(new object?[] { 1L, "two" }, f.Run("return dofile('scripts/util')"));
        Assert.Equal("load lua file x.lua failed.", f.ErrorOf("dofile('x')"));
    }

    [Fact]
    public void Dofile_Of_A_Content_File_That_Does_Not_Compile_Raises_The_Custom_Loader_Error()
    {
        using var f = new LuaFixture(content: _ => Native("return +"));
        string msg = f.ErrorOf("dofile('broken')");
        // `dofile` reports the file name with its suffix, "broken.lua", where `require` reports
        // the bare module name.
        Assert.StartsWith("error loading module broken.lua from CustomLoader, ", msg[(msg.IndexOf("error loading", StringComparison.Ordinal))..]);
    }

    [Fact]
    public void Dofile_Raises_The_Runtime_Error_Of_The_Chunk()
    {
        // Level 0 stops Lua from adding a position, so the message can be compared whole.
        using var f = new LuaFixture(content: _ => Native("error('inside', 0)"));
        Assert.Equal("inside", f.ErrorOf("dofile('a.lua')"));
    }

    /// <summary>A chunk's bytes in native memory, as the content layer hands them over.</summary>
    internal static UnmanagedDataView Native(string code)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(code);
        // The block is not freed here, so the view stays valid after the method returns. Its
        // length is the UTF-8 byte count, with no terminator added.
        IntPtr p = Pomix.fsni_alloc(bytes.Length);
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, p, bytes.Length);
        return new UnmanagedDataView(p, bytes.Length);
    }
}
