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
        string path = Path.Combine(f.DataPath, "note.txt").Replace("\\", "/", StringComparison.Ordinal);
        f.Run($"local h = io.open('{path}', 'w') h:write('kept') h:close()");
        Assert.Equal("kept", File.ReadAllText(path));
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
        Assert.Contains("path not allowed", f.ErrorOf($"os.remove('{path}')"));
        Assert.True(File.Exists(path));
    }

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
        File.WriteAllText(Path.Combine(f.StreamingPath, "streamlist"), "a\nb");
        string data = Path.Combine(f.DataPath, "save.bin");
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
