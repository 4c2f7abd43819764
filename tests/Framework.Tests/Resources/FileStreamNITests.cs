/*
 * Exercises the unmanaged reads and the writes of FileStreamNI on real files, using a
 * ResourceWorld that is built for each test and disposed after it. A read asks an allocator
 * callback for memory, passes that pointer through a destination callback and returns a view,
 * which the caller hands back through FreeFileData. The tests replace one callback at a time to
 * force a failure at that point. A failed read shows up as a null view, and a failed write only as
 * a log line.
 */
using System.Text;
using Engine;
using Framework.Resources;
using Platform.Native;

namespace Framework.Tests.Resources;

public sealed class FileStreamNITests : IDisposable
{
    private readonly ResourceWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_Name_Under_The_Streaming_Assets_Folder_Is_Read_By_Its_Package_Name()
    {
        File.WriteAllText(Path.Combine(Application.streamingAssetsPath, "streamlist"), "a.ab\nb.ab");

        var view = FileStreamNI.ReadFileData(
            Application.streamingAssetsPath + "/streamlist", FileStreamNI.fsni_alloc, p => p, security: false);
        try
        {
            Assert.False(view.IsNull());
            Assert.Equal("a.ab\nb.ab", Encoding.UTF8.GetString(view.AsSpan()));
        }
        finally
        {
            FileStreamNI.FreeFileData(ref view);
        }

        Assert.Equal("a.ab\nb.ab", FileStreamNI.ReadFileDataAsString("streamlist", security: false));
        Assert.True(FileStreamNI.isInit);
        Assert.NotNull(Framework.Foundation.Logger.NativeLogSink);
    }

    [Fact]
    public void Missing_And_Empty_Files_Give_The_Null_View_And_Allocate_Nothing()
    {
        string empty = _world.Temp.Combine("empty.txt");
        File.WriteAllBytes(empty, []);
        int allocations = 0;
        // The wrapper still returns real memory, so an unwanted allocation shows up in the count
        // and not as a crash.
        FileStreamNI.VAllocFun counting = size =>
        {
            allocations++;
            return FileStreamNI.fsni_alloc(size);
        };

        Assert.True(FileStreamNI.ReadFileData(_world.Temp.Combine("missing"), counting, p => p, false).IsNull());
        Assert.True(FileStreamNI.ReadFileData(empty, counting, p => p, false).IsNull());
        Assert.Equal(0, allocations);
        // A missing file gives an empty string and a size of 0 here, so callers get no exception
        // to tell them the file is absent.
        Assert.Equal(string.Empty, FileStreamNI.ReadFileDataAsString(_world.Temp.Combine("missing"), false));
        Assert.Equal(0, FileStreamNI.GetFileSize(_world.Temp.Combine("missing")));
    }

    [Fact]
    public void A_Failed_Allocation_Gives_The_Null_View_And_Closes_The_File()
    {
        string file = _world.Temp.Combine("data.bin");
        File.WriteAllBytes(file, [1, 2, 3]);

        Assert.True(FileStreamNI.ReadFileData(file, _ => IntPtr.Zero, p => p, false).IsNull());
        // On Windows, File.Delete throws while a handle without delete sharing is open, so a
        // leaked handle would fail the test there.
        File.Delete(file);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void A_Short_Read_Frees_Plain_Memory_And_Gives_The_Null_View()
    {
        string file = _world.Temp.Combine("shrinking.bin");
        File.WriteAllBytes(file, new byte[64]);

        // The destination asks for the size, then the file is cut before the bytes are read.
        FileStreamNI.VGetBufFun cutThenBuffer = dest =>
        {
            // The wide sharing flags let this second handle open while the read under test may
            // still hold its own.
            using (var stream = new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
                stream.SetLength(10);
            }

            return dest;
        };

        // The file had 64 bytes when its size was taken and has 10 when it is read, so a partly
        // filled buffer must not reach the caller.
        Assert.True(FileStreamNI.ReadFileData(file, FileStreamNI.fsni_alloc, cutThenBuffer, false).IsNull());
    }

    [Fact]
    public void Freeing_A_View_Twice_Frees_Once()
    {
        var view = new UnmanagedDataView(FileStreamNI.fsni_alloc(8), 8);
        FileStreamNI.FreeFileData(ref view);
        Assert.Equal(UnmanagedDataView.NullValue, view);
        // The first call reset the variable through ref, so this one gets a null view and not the
        // stale pointer.
        FileStreamNI.FreeFileData(ref view);
        Assert.True(view.IsNull());
        // A data view is null when its length is 0, even with a non-zero pointer, while a
        // LuaStringView with the same pointer is not null.
        Assert.True(new UnmanagedDataView(new IntPtr(16), 0).IsNull());
        Assert.False(new LuaStringView(new IntPtr(16)).IsNull());
    }

    [Fact]
    public void Writing_Replaces_The_Content_And_An_Empty_Array_Still_Creates_The_File()
    {
        string file = _world.Temp.Combine("out.txt");
        FileStreamNI.WriteDataToFile(file, "a longer first text", security: false);
        // The second text is shorter on purpose: written over the first without truncation it
        // would leave "shortger first text".
        FileStreamNI.WriteDataToFile(file, "short", security: true);
        Assert.Equal("short", File.ReadAllText(file));

        string fresh = _world.Temp.Combine("fresh.bin");
        FileStreamNI.WriteDataToFile(fresh, Array.Empty<byte>(), security: false);
        Assert.Equal(0, new FileInfo(fresh).Length);
    }

    [Fact]
    public void A_File_That_Cannot_Be_Opened_For_Writing_Only_Logs()
    {
        string file = _world.Temp.Combine("no-such-folder", "out.txt");
        // The parent folder does not exist, so opening fails. The call must still return normally,
        // which leaves the log as the sign of the lost write.
        FileStreamNI.WriteDataToFile(file, "x", security: false);

        Assert.True(_world.Logged("-----> [FSNI] write[safe]: " + file + " failed!"));
    }
}
