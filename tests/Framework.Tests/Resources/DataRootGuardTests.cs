/*
 * Hands paths outside the data root to the file calls of several classes and checks that they are
 * refused and leave a watched folder as it was. The constructor puts one file in a temporary
 * folder and links to that folder from inside the data root, so a path can look inside and still
 * end outside. Test paths carry placeholders, because both folders are known only at run time;
 * Expand fills them in and AssertOutsideUnchanged inspects the result. A last test makes the same
 * kinds of call inside the root, so a guard that refused everything would fail too.
 */
using Engine;
using Framework.Resources;

namespace Framework.Tests.Resources;

/// <summary>The framework's own file code writes, moves, removes and creates folders only under the data root, whatever path it is handed.</summary>
public sealed class DataRootGuardTests : IDisposable
{
    private readonly ResourceWorld _world = new();
    private readonly TempFolder _outside = new("data-root-outside-");

    public DataRootGuardTests()
    {
        File.WriteAllText(_outside.Combine("kept.txt"), "kept");
        // With this link, {data}/out/new.txt starts with the data root as text but resolves to
        // new.txt in the outside folder, so comparing prefixes alone is not enough to refuse it.
        File.CreateSymbolicLink(Path.Combine(EngineFolders.DataRoot, "out"), _outside.Path);
    }

    public void Dispose()
    {
        _world.Dispose();
        _outside.Dispose();
    }

    /// <summary>
    /// The four cases are a plainly foreign path, one through the link, one that climbs out with
    /// "..", and a relative one that Expand leaves unchanged.
    /// </summary>
    [Theory]
    [InlineData("{outside}/new.txt")]
    [InlineData("{data}/out/new.txt")]
    [InlineData("{data}/../escape.txt")]
    [InlineData("relative.txt")]
    public void Opening_For_Writing_Outside_Fails_And_Creates_Nothing(string path)
    {
        string full = Expand(path);
        Assert.Equal(IntPtr.Zero, FileStreamNI.fsni_open(full, FileStreamNI.Mode.Write));
        Assert.Equal(IntPtr.Zero, FileStreamNI.fsni_open(full, FileStreamNI.Mode.Append));
        Assert.True(_world.Logged("Refused to write"));
        AssertOutsideUnchanged();
    }

    [Theory]
    [InlineData("{outside}/kept.txt")]
    [InlineData("{data}/out/kept.txt")]
    public void Removing_Moving_Saving_And_Creating_Folders_Outside_Are_Refused(string path)
    {
        string full = Expand(path);
        Assert.Equal(-1, FileStreamNI.fsni_remove(full));
        // Moves are tried in both directions: an outside file into the root, then an inside file
        // out of it.
        Assert.Equal(-1, FileStreamNI.fsni_rename(full, Path.Combine(EngineFolders.DataRoot, "moved.txt")));
        Assert.Equal(-1, FileStreamNI.fsni_rename(WriteInside("mine.txt"), full + ".new"));
        Assert.Throws<IOException>(() => JobWorker.SaveFile(full, "overwritten"));
        Assert.Throws<IOException>(() => ContentPaths.CreateFolder(full + ".d"));
        AssertOutsideUnchanged();
        // A refused move must also leave its source where it was.
        Assert.True(File.Exists(Path.Combine(EngineFolders.DataRoot, "mine.txt")));
    }

    [Fact]
    public void Inside_The_Data_Root_The_Same_Calls_Work()
    {
        string file = WriteInside("a.txt");
        JobWorker.SaveFile(file, "saved");
        Assert.Equal("saved", File.ReadAllText(file));
        Assert.Equal(0, FileStreamNI.fsni_rename(file, file + ".moved"));
        // Succeeds only if the rename before it really moved the file to the new name.
        Assert.Equal(0, FileStreamNI.fsni_remove(file + ".moved"));
        ContentPaths.CreateFolder(Path.Combine(EngineFolders.DataRoot, "made", "deep"));
        Assert.True(Directory.Exists(Path.Combine(EngineFolders.DataRoot, "made", "deep")));
    }

    private static string WriteInside(string name)
    {
        string path = Path.Combine(EngineFolders.DataRoot, name);
        File.WriteAllText(path, "inside");
        return path;
    }

    private string Expand(string path) =>
        path.Replace("{outside}", _outside.Path, StringComparison.Ordinal).Replace("{data}", EngineFolders.DataRoot, StringComparison.Ordinal);

    private void AssertOutsideUnchanged()
    {
        // The listing covers folders as well as files, so a stray "kept.txt.new" or "kept.txt.d"
        // would break the equality.
        Assert.Equal(["kept.txt"], Directory.GetFileSystemEntries(_outside.Path).Select(Path.GetFileName));
        Assert.Equal("kept", File.ReadAllText(_outside.Combine("kept.txt")));
        // The ".." case would land beside the data root, not in the outside folder, so it needs
        // its own check.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(EngineFolders.DataRoot)!, "escape.txt")));
    }
}
