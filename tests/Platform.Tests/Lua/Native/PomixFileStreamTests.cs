/*
 * Exercises the `Pomix.fsni_*` file, memory and log functions against real files in a temporary
 * folder. The constructor points the library's static paths at that folder and `Dispose` puts the
 * former ones back; xUnit creates a new instance for each test, so this pair surrounds every one.
 * Tests open a handle, use it, close it, and then check the file through .NET, so closing comes
 * before the content check. Blocks obtained from the allocation and string functions are released
 * with `fsni_free`.
 */
using System.Runtime.InteropServices;
using Platform.Native;

namespace Platform.Tests.Lua.Native;

public sealed class PomixFileStreamTests : IDisposable
{
    private readonly TempFolder _folder = new("pomix-");
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the paths as they were
    /// before `fsni_startup` replaces them.
    /// </summary>
    private readonly string? _oldInternal = Pomix.InternalPath;
    private readonly string? _oldExternal = Pomix.ExternalPath;

    public PomixFileStreamTests()
    {
        Directory.CreateDirectory(_folder.Combine("package"));
        Pomix.fsni_startup(_folder.Combine("package") + "/", _folder.Combine("data") + "/");
    }

    public void Dispose()
    {
        // The paths are static and would otherwise keep pointing into this test's folder for
        // whatever runs next.
        Pomix.fsni_startup(_oldInternal!, _oldExternal!);
        _folder.Dispose();
    }

    [Fact]
    public void A_Resumed_Write_Continues_After_The_Bytes_Already_In_The_File()
    {
        string path = _folder.Combine("partial.tmp");
        File.WriteAllBytes(path, "12345"u8.ToArray());
        IntPtr fp = Pomix.fsni_open(path, Pomix.FsniModeWrite);
        // Opening for write must keep the five bytes until the position is known. After the seek,
        // three more bytes end the file at 5 + 3 = 8.
        Assert.Equal(0, Pomix.fsni_seek(fp, 5, 1));
        Assert.Equal(3, Pomix.fsni_write(fp, "678"u8.ToArray(), 3));
        Pomix.fsni_close(fp);
        Assert.Equal("12345678", File.ReadAllText(path));
    }

    [Fact]
    public void Rewriting_A_File_With_Shorter_Data_Leaves_No_Stale_Tail()
    {
        string path = _folder.Combine("manifest");
        File.WriteAllText(path, "a much longer old content");
        // No seek this time, so writing starts at 0 and the file must end at 3 bytes, dropping the
        // rest of the old text.
        IntPtr fp = Pomix.fsni_open(path, Pomix.FsniModeWrite | Pomix.FsniModeSecurity);
        Pomix.fsni_write(fp, "new"u8.ToArray(), 3);
        Pomix.fsni_close(fp);
        Assert.Equal("new", File.ReadAllText(path));

        // Open and close without a write leaves the position at 0, and so an empty file.
        fp = Pomix.fsni_open(path, Pomix.FsniModeWrite);
        Pomix.fsni_close(fp);
        Assert.Equal(0, new FileInfo(path).Length);
    }

    [Fact]
    public void Relative_Names_Open_In_The_Package_Folder()
    {
        File.WriteAllText(_folder.Combine("package", "streamlist"), "list");
        IntPtr fp = Pomix.fsni_open("streamlist", Pomix.FsniModeRead);
        Assert.NotEqual(IntPtr.Zero, fp);
        Assert.Equal(4, Pomix.fsni_getsize(fp));
        var buf = new byte[10];
        // Asking for 10 bytes of a 4-byte file is a short read, not a failure; the return value
        // tells how much of the buffer is filled.
        Assert.Equal(4, Pomix.fsni_read(fp, buf, 10));
        Pomix.fsni_close(fp);
        Assert.True(Pomix.fsni_exists("streamlist", Pomix.FsniCheckFile | Pomix.FsniCheckRelative));
        Assert.False(Pomix.fsni_exists("streamlist", Pomix.FsniCheckDirectory | Pomix.FsniCheckRelative));
        Assert.Equal(IntPtr.Zero, Pomix.fsni_open("missing", Pomix.FsniModeRead));
    }

    [Fact]
    public void A_Read_Into_Native_Memory_Reports_The_Count_It_Got()
    {
        string path = _folder.Combine("short.bin");
        File.WriteAllBytes(path, [1, 2, 3]);
        IntPtr fp = Pomix.fsni_open(path, Pomix.FsniModeRead);
        IntPtr mem = Pomix.fsni_alloc(8);
        // Three bytes arrive although eight were asked for, so just those three are copied out
        // below; the other five were not filled by the read.
        Assert.Equal(3, Pomix.fsni_read(fp, mem, 8));
        var got = new byte[3];
        Marshal.Copy(mem, got, 0, 3);
        Assert.Equal(new byte[] { 1, 2, 3 }, got);
        Pomix.fsni_free(mem);
        Pomix.fsni_close(fp);
    }

    [Fact]
    public void Rename_Never_Replaces_An_Existing_File_And_Remove_Of_A_Missing_File_Is_Harmless()
    {
        string a = _folder.Combine("a"), b = _folder.Combine("b");
        File.WriteAllText(a, "A");
        File.WriteAllText(b, "B");
        // The same rename is tried twice: it fails with a non-zero result while `b` exists and
        // returns 0 once `b` is removed. This separates the refusal to overwrite from any other
        // cause.
        Assert.NotEqual(0, Pomix.fsni_rename(a, b));
        Assert.Equal("B", File.ReadAllText(b));
        Assert.Equal(0, Pomix.fsni_remove(b));
        Assert.Equal(0, Pomix.fsni_rename(a, b));
        Assert.Equal("A", File.ReadAllText(b));
        Assert.Equal(0, Pomix.fsni_remove(_folder.Combine("never")));
    }

    [Fact]
    public void Append_Adds_To_The_End()
    {
        string path = _folder.Combine("log.txt");
        File.WriteAllText(path, "one");
        IntPtr fp = Pomix.fsni_open(path, Pomix.FsniModeAppend);
        Pomix.fsni_write(fp, "two"u8.ToArray(), 3);
        Pomix.fsni_close(fp);
        Assert.Equal("onetwo", File.ReadAllText(path));
    }

    [Fact]
    public void String_Duplicates_Are_Nul_Terminated_Utf8()
    {
        // "é" takes two bytes in UTF-8 and "!" one, so the length is 3 and the terminator sits at
        // offset 3, outside the count.
        IntPtr p = Pomix.fsni_strdup("é!", out int len);
        Assert.Equal(3, len);
        Assert.Equal(0, Marshal.ReadByte(p, 3));
        Assert.Equal("é!", Marshal.PtrToStringUTF8(p));
        Pomix.fsni_free(p);
        // The limit cuts the text to "ab"; `PtrToStringUTF8` reads up to a NUL, so the copy must
        // end with its own.
        IntPtr q = Pomix.fsni_strndup("abcdef", 2);
        Assert.Equal("ab", Marshal.PtrToStringUTF8(q));
        Pomix.fsni_free(q);
        Assert.Equal(IntPtr.Zero, Pomix.fsni_alloc(-1));
    }

    [Fact]
    public void The_Native_Log_Appends_Lines_To_Its_File()
    {
        // The "logs" folder is not created here, so logging has to create it.
        string path = _folder.Combine("logs", "native.log");
        string? old = Pomix.NativeLogPath;
        Pomix.NativeLogPath = path;
        try
        {
            Pomix.fsni_log("first line", -1);
            // A length of -1 logs the whole string, while 6 keeps the first six characters,
            // "second".
            Pomix.fsni_log("second line", 6);
            Pomix.NativeLogPath = old;
            Assert.Equal(["first line", "second"], File.ReadAllLines(path));
        }
        finally
        {
            // Repeated here so that an exception inside the block cannot leave the static log path
            // pointing into this test's folder.
            Pomix.NativeLogPath = old;
        }
    }
}
