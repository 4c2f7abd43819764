/*
 * Checks the limits placed on scripts, from three sides: the functions and folders they may use,
 * what they can reach of the interpreter and the binding, and whether path checks hold against
 * symbolic links and extreme counts. Each test runs Lua code in a new `LuaFixture`, whose
 * `DataPath` is writable and whose `StreamingPath` is for reading. Allowed actions are confirmed
 * by value or through .NET file calls, and refused ones by the text of the raised error. Where a
 * refusal could still have side effects, the files are inspected afterwards.
 */
namespace Platform.Tests.Lua;

/// <summary>The scripts' file and process access: commands gone, files confined to the data and streaming folders.</summary>
public class SandboxTests
{
    [Theory]
    [InlineData("os.execute")]
    [InlineData("io.popen")]
    [InlineData("os.exit")]
    [InlineData("package.loadlib")]
    [InlineData("os.tmpname")]
    public void Command_And_Native_Loading_Functions_Are_Gone(string name)
    {
        using var f = new LuaFixture();
        Assert.Null(f.Eval("return " + name));
    }

    [Fact]
    public void Io_Reads_And_Writes_Under_The_Data_Folder()
    {
        using var f = new LuaFixture();
        // The path is pasted into a Lua string literal, where a backslash would start an escape
        // sequence.
        string path = Path.Combine(f.DataPath, "note.txt").Replace("\\", "/", StringComparison.Ordinal);
        f.Run($"local h = io.open('{path}', 'w') h:write('kept') h:close()");
        Assert.Equal("kept", File.ReadAllText(path));
        // The file written by absolute path is found again by its bare name, so relative names in
        // `io` and `os` resolve in the data folder.
        Assert.Equal("kept", f.Eval("local h = io.open('note.txt') local s = h:read('a') h:close() return s"));
        Assert.Equal(true, f.Eval("return os.rename('note.txt', 'moved.txt')"));
        Assert.True(File.Exists(Path.Combine(f.DataPath, "moved.txt")));
    }

    [Fact]
    public void The_Streaming_Folder_Is_Read_Only()
    {
        using var f = new LuaFixture();
        string path = Path.Combine(f.StreamingPath, "asset.txt");
        File.WriteAllText(path, "packaged");
        Assert.Equal("packaged", f.Eval($"local h = io.open('{path}') local s = h:read('a') h:close() return s"));
        Assert.Contains("FW path not allowed: " + path, f.ErrorOf($"io.open('{path}', 'w')"));
        // Removing needs write access too, so it is refused although reading the same path works.
        Assert.Contains("path not allowed", f.ErrorOf($"os.remove('{path}')"));
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// Both ways out are covered, absolute paths and climbing with "..", for `io`, `os`, `loadfile`
    /// and the `fsni` module. The refusal is a raised error, not the nil result that `io.open`
    /// gives for a missing file.
    /// </summary>
    [Theory]
    [InlineData("io.open('/etc/passwd')")]
    [InlineData("io.open('../../escape.txt', 'w')")]
    [InlineData("io.lines('/etc/hostname')")]
    [InlineData("os.remove('/tmp/x')")]
    [InlineData("loadfile('/etc/passwd')")]
    [InlineData("io.output('/tmp/out.txt')")]
    [InlineData("require('fsni').open('/etc/passwd', 0)")]
    [InlineData("require('fsni').readfile('../../x')")]
    public void Paths_Outside_The_Two_Folders_Raise_An_Error_Naming_The_Path(string code)
    {
        using var f = new LuaFixture();
        Assert.Contains("path not allowed", f.ErrorOf(code));
    }

    [Fact]
    public void Fsni_Resolves_Relative_Names_In_The_Streaming_Folder_And_Writes_Only_Under_The_Data_Folder()
    {
        using var f = new LuaFixture();
        // `fsni` looks up relative names in the streaming folder, whereas `io` uses the data
        // folder; the file is placed here for that reason.
        File.WriteAllText(Path.Combine(f.StreamingPath, "streamlist"), "a\nb");
        string data = Path.Combine(f.DataPath, "save.bin");
        // In this raw string the double braces insert values. `\0` reaches Lua untouched and
        // becomes one byte there, so 'abc\0def' is 7 bytes long, and the read must not stop at the
        // NUL.
        var r = f.Run($$"""
            local fsni = require 'fsni'
            local listed = fsni.readfile('streamlist')
            local fp = fsni.open('{{data}}', fsni.Write)
            fsni.write(fp, 'abc\0def')
            fsni.close(fp)
            local rp = fsni.open('{{data}}', fsni.Read)
            local size = fsni.getsize(rp)
            local back = fsni.read(rp, size)
            fsni.close(rp)
            return listed, size, back, fsni.exists('streamlist'), fsni.exists('missing')
            """);
        Assert.Equal(new object?[] { "a\nb", 7L, "abc\0def", true, false }, r);
        Assert.Contains("path not allowed: streamlist", f.ErrorOf("require('fsni').open('streamlist', 1)"));
    }

    [Fact]
    public void Fsni_Accepts_Only_Handles_The_Script_Opened()
    {
        using var f = new LuaFixture();
        string path = Path.Combine(f.DataPath, "framework.bin");
        // The handle is real and open but was obtained by C#, so its number alone must not be
        // enough for a script to use it.
        IntPtr fp = Platform.Native.Pomix.fsni_open(path, Platform.Native.Pomix.FsniModeWrite);
        try
        {
            Assert.Contains("not a file this script opened", f.ErrorOf($"require('fsni').write({(long)fp}, 'x')"));
        }
        finally
        {
            Platform.Native.Pomix.fsni_close(fp);
        }
    }
}

/// <summary>What content can reach of the interpreter and the binding: no upvalues, hooks, registry, bytecode or raw metatables.</summary>
public class InterpreterLockTests
{
    [Fact]
    public void The_Debug_Table_Holds_Only_Tracebacks_Source_Information_And_The_Allocation_Switches()
    {
        using var f = new LuaFixture();
        // `pairs` has no fixed order, hence the sort. The comparison is exact, so a function added
        // to `debug` fails here until it is listed.
        var keys = f.Eval("local k = {} for name in pairs(debug) do k[#k + 1] = name end table.sort(k) return table.concat(k, ',')");
        Assert.Equal("allocclosure,allocstring,alloctab,allocudata,getinfo,rehashtab,traceback", keys);
        // `require` must return the same reduced table; otherwise it would be a way back to the
        // full library.
        Assert.Equal(true, f.Eval("return require('debug') == debug"));
    }

    [Fact]
    public void Getinfo_Counts_Levels_From_Its_Caller_And_Hands_Out_No_Function()
    {
        using var f = new LuaFixture();
        var r = f.Run("""
            local function where() return debug.getinfo(2, 'l').currentline end
            local line = where()
            local info = debug.getinfo(1)
            return line, info.currentline, info.func, debug.getinfo(print).func
            """);
        Assert.Equal(new object?[] { 2L, 3L, null, null }, r);
    }

    /// <summary>
    /// The mode is left out, "b" or "bt", and the last case feeds the bytes through a reader
    /// function. That reader clears `chunk` after the first piece, because `load` keeps calling
    /// until it gets nil.
    /// </summary>
    [Theory]
    [InlineData("load(string.dump(function() return 1 end))")]
    [InlineData("load(string.dump(function() return 1 end), 'x', 'b')")]
    [InlineData("load(string.dump(function() return 1 end), 'x', 'bt', {})")]
    [InlineData("load(function() local s = chunk chunk = nil return s end, 'x', 'b')")]
    public void Binary_Chunks_Do_Not_Load_Whatever_Mode_Is_Asked(string call)
    {
        using var f = new LuaFixture();
        var r = f.Run("chunk = string.dump(function() return 1 end) local fn, e = " + call + " return fn, e");
        // `load` reports failure by returning nil and a message, not by raising.
        Assert.Null(r[0]);
        Assert.Contains("attempt to load a binary chunk (mode is 't')", (string)r[1]!);
    }

    [Fact]
    public void Text_Chunks_Still_Load_With_And_Without_An_Environment()
    {
        using var f = new LuaFixture();
        // The first chunk reads the global x, 5, and the second its own table, 7. The third result
        // is a function with no comparable value, so it is dropped.
        var r = f.Run("x = 5 return load('return x')(), load('return x', 'c', 'bt', { x = 7 })(), load('return x', 'c', 't', nil)")
            .Take(2).ToArray();
        Assert.Equal(new object?[] { 5L, 7L }, r);
        // An explicit nil environment differs from an omitted one: the chunk gets nil as its
        // environment, so reading x fails instead of finding the global. A wrapper around `load`
        // has to keep that difference.
        Assert.Contains("attempt to index a nil value", f.ErrorOf("load('return x', 'c', 't', nil)()"));
    }

    /// <summary>
    /// The first three values are tables and meet the protected metatable. The last is an object,
    /// which `setmetatable` rejects by type before it looks at any protection.
    /// </summary>
    [Theory]
    [InlineData("CS", "cannot change a protected metatable")]
    [InlineData("CS.Platform.Tests.Lua", "cannot change a protected metatable")]
    [InlineData("CS.Platform.Tests.Lua.Sample", "cannot change a protected metatable")]
    [InlineData("CS.Platform.Tests.Lua.Sample()", "(table expected, got Platform.Tests.Lua.Sample)")]
    public void The_Bindings_Metatables_Are_Locked(string value, string setError)
    {
        using var f = new LuaFixture();
        // `getmetatable` returns the `__metatable` field when there is one, so false shows that
        // the real table is withheld.
        Assert.Equal(false, f.Eval("return getmetatable(" + value + ")"));
        Assert.Contains(setError, f.ErrorOf("setmetatable(" + value + ", {})"));
    }

    [Fact]
    public void An_Unregistered_Subclass_Shows_Only_What_Its_Registered_Bases_Declare()
    {
        using var f = new LuaFixture();
        // Reading a member that is not exposed gives nil, while writing one raises, as the next
        // check shows. `Describe`, `Value` and `BaseName` remain usable on the same object.
        var r = f.Run("local o = CS.Platform.Tests.Lua.Sample.Unlisted() o.Value = 4 return o.Own, o.Extra, o.Backdoor, o:Describe(), o.Value, o.BaseName");
        Assert.Equal(new object?[] { null, null, null, "unlisted", 4L, "base" }, r);
        Assert.Contains("no writable member 'Extra'", f.ErrorOf("CS.Platform.Tests.Lua.Sample.Unlisted().Extra = 'x'"));
    }
}

/// <summary>Confinement follows links and covers path searches and the native file stream's counts.</summary>
public class ConfinedPathTests
{
    /// <summary>
    /// The link "out" is tried for reading, creating, listing lines, removing, as a rename target
    /// and in a path search. 'inner/../../secret.txt' ends outside whether ".." is collapsed as
    /// text or applied after following the link.
    /// </summary>
    [Theory]
    [InlineData("io.open('out/secret.txt')")]
    [InlineData("io.open('out/new.txt', 'w')")]
    [InlineData("io.lines('out/secret.txt')")]
    [InlineData("os.remove('out/secret.txt')")]
    [InlineData("os.rename('inside.txt', 'out/moved.txt')")]
    [InlineData("io.open('dangling', 'w')")]
    [InlineData("io.open('inner/../../secret.txt')")]
    [InlineData("require('fsni').readfile('{data}/out/secret.txt')")]
    [InlineData("package.searchpath('secret', 'out/?.txt')")]
    public void A_Link_Inside_The_Data_Folder_That_Leads_Out_Is_Refused(string code)
    {
        using var f = new LuaFixture();
        using var outside = new TestSupport.TempFolder("lua-outside-");
        File.WriteAllText(outside.Combine("secret.txt"), "secret");
        Directory.CreateDirectory(outside.Combine("sub"));
        File.WriteAllText(Path.Combine(f.DataPath, "inside.txt"), "inside");
        File.CreateSymbolicLink(Path.Combine(f.DataPath, "out"), outside.Path);
        // The target does not exist yet, so opening this link for writing would create a file
        // outside. The check has to follow a link even when nothing is at its end.
        File.CreateSymbolicLink(Path.Combine(f.DataPath, "dangling"), outside.Combine("made.txt"));
        File.CreateSymbolicLink(Path.Combine(f.DataPath, "inner"), outside.Combine("sub"));

        // Attribute arguments must be constants, so the data path is filled in here.
        Assert.Contains("path not allowed", f.ErrorOf(code.Replace("{data}", f.DataPath, StringComparison.Ordinal)));
        // The error alone would not show that nothing happened. An unchanged listing rules out a
        // removed secret.txt and a created new.txt, moved.txt or made.txt; the next check shows
        // that the refused rename left its source in place.
        Assert.Equal(["secret.txt", "sub"], Directory.GetFileSystemEntries(outside.Path).Select(Path.GetFileName).Order());
        Assert.True(File.Exists(Path.Combine(f.DataPath, "inside.txt")));
    }

    [Fact]
    public void A_Link_That_Stays_Inside_The_Data_Folder_Works()
    {
        using var f = new LuaFixture();
        Directory.CreateDirectory(Path.Combine(f.DataPath, "real"));
        File.WriteAllText(Path.Combine(f.DataPath, "real", "a.txt"), "through");
        File.CreateSymbolicLink(Path.Combine(f.DataPath, "alias"), Path.Combine(f.DataPath, "real"));
        Assert.Equal("through", f.Eval("local h = io.open('alias/a.txt') local s = h:read('a') h:close() return s"));
    }

    [Fact]
    public void Searchpath_Finds_Files_In_The_Data_Folder_And_Lists_The_Misses()
    {
        using var f = new LuaFixture();
        Directory.CreateDirectory(Path.Combine(f.DataPath, "mods"));
        File.WriteAllText(Path.Combine(f.DataPath, "mods", "b.lua"), "return 1");
        // Dots in the name become folder separators, so 'mods.b' gives mods/b.lua, while 'a.b'
        // tries x/a/b.lua and mods/a/b.lua and finds neither. The last call also returns its list
        // of misses, which is why three values are taken.
        var r = f.Run("return package.searchpath('a.b', 'x/?.lua;mods/?.lua'), package.searchpath('mods.b', '?.lua'), package.searchpath('none', 'x/?.lua')");
        Assert.Equal(new object?[] { null, "mods/b.lua", null }, r.Take(3));
        Assert.Equal("\n\tno file 'x/none.lua'", f.Run("return select(2, package.searchpath('none', 'x/?.lua'))")[0]);
    }

    /// <summary>
    /// The result is the smaller of the length asked for and the bytes left: 3 gives "abc", 100
    /// gives all seven. The largest int must work as well.
    /// </summary>
    [Theory]
    [InlineData(3, "abc")]
    [InlineData(100, "abcdefg")]
    [InlineData(0, "")]
    [InlineData(int.MaxValue, "abcdefg")]
    public void Fsni_Reads_At_Most_What_The_File_Holds(long length, string expected)
    {
        using var f = new LuaFixture();
        string path = Path.Combine(f.DataPath, "seven.bin");
        File.WriteAllText(path, "abcdefg");
        Assert.Equal(expected, f.Eval($"local fsni = require 'fsni' local fp = fsni.open('{path}', fsni.Read) local s = fsni.read(fp, {length}) fsni.close(fp) return s"));
    }

    /// <summary>
    /// 1 &lt;&lt; 31 is one above the largest int. 1 &lt;&lt; 32 and -(1 &lt;&lt; 40) have 32 zero
    /// low bits, so narrowing them before the check would turn them into a harmless-looking 0. 2.5
    /// fails earlier, in Lua's conversion to an integer.
    /// </summary>
    [Theory]
    [InlineData("fsni.read(fp, -1)", "length out of range: -1")]
    [InlineData("fsni.read(fp, 1 << 31)", "length out of range: 2147483648")]
    [InlineData("fsni.read(fp, 1 << 32)", "length out of range: 4294967296")]
    [InlineData("fsni.seek(fp, 1 << 32, 0)", "offset out of range: 4294967296")]
    [InlineData("fsni.seek(fp, -(1 << 40), 1)", "offset out of range: -1099511627776")]
    [InlineData("fsni.read(fp, 2.5)", "number has no integer representation")]
    public void Fsni_Refuses_Counts_And_Offsets_Out_Of_Range(string call, string error)
    {
        using var f = new LuaFixture();
        string path = Path.Combine(f.DataPath, "seven.bin");
        File.WriteAllText(path, "abcdefg");
        Assert.Contains(error, f.ErrorOf($"local fsni = require 'fsni' local fp = fsni.open('{path}', fsni.Read) {call}"));
    }
}
