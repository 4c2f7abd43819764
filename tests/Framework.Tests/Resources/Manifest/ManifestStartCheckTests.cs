/*
 * Plays a restart over a folder whose contents disagree with the manifest. Each test writes bundle
 * copies or ".tmp" partials under their long names, writes a manifest text that records something
 * else, and calls LoadLocal, which settles the two. The results are read in three places: the
 * loaded flag in the returned manifest, the files still in the slot folder and, for the table of
 * cases, the log. The files must be in place before LoadLocal, since the check runs inside that
 * call.
 */
using Framework.Foundation;
using Framework.Resources;

namespace Framework.Tests.Resources.Manifest;

/// <summary>What the start-up check keeps of the copies a process left when it ended before its manifest recorded
/// them: whole copies are adopted, resumable partials kept, the rest removed.</summary>
public sealed class ManifestStartCheckTests : IDisposable
{
    private const string Folder = "/common/";
    private readonly ResourceWorld _world = new();

    public void Dispose() => _world.Dispose();

    public enum Left
    {
        /// <summary>The file's bytes under its long name.</summary>
        WholeCopy,

        /// <summary>The right length, one byte changed.</summary>
        AlteredCopy,

        /// <summary>One byte short.</summary>
        ShortCopy,

        /// <summary>The first half of the file as a partial download.</summary>
        HalfPartial,

        /// <summary>The whole file as a partial download that was never renamed.</summary>
        WholePartial,

        /// <summary>A partial one byte longer than the file.</summary>
        LongPartial,
    }

    /// <summary>
    /// The altered copy shows what the digest adds: its length is still 4096, so without the digest
    /// check it is adopted, and with it the copy is removed. The short copy has 4095 bytes and
    /// fails on length in both rows. Partials are judged by length too: 2048 and 4096 bytes stay,
    /// 4097 is more than the file can hold and goes.
    /// </summary>
    public static TheoryData<Left, bool, bool, bool, bool> Cases => new()
    {
        // left behind, digest checked (an MD5 and the switch on), adopted as loaded, file kept, partial kept
        { Left.WholeCopy, true, true, true, false },
        { Left.WholeCopy, false, true, true, false },
        { Left.AlteredCopy, true, false, false, false },
        { Left.AlteredCopy, false, true, true, false },
        { Left.ShortCopy, true, false, false, false },
        { Left.ShortCopy, false, false, false, false },
        { Left.HalfPartial, true, false, false, true },
        { Left.WholePartial, true, false, false, true },
        { Left.LongPartial, true, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_Copy_Left_Unrecorded_Is_Adopted_Kept_For_Resume_Or_Removed(Left left, bool digestChecked,
        bool adopted, bool copyKept, bool partialKept)
    {
        var file = ServerManifest.RandomFile("big.ab", 4096, 7, "assets/big.prefab");
        AppConst.VerifyContentDigest = digestChecked;
        string folder = AppConst.ABPath + Folder;
        Directory.CreateDirectory(folder);
        // Cloned because the altered case flips a bit in place, and file.Bytes should keep the
        // content the manifest describes.
        byte[] bytes = (byte[])file.Bytes.Clone();
        switch (left)
        {
            case Left.WholeCopy:
                File.WriteAllBytes(folder + file.LongName, bytes);
                break;
            case Left.AlteredCopy:
                bytes[100] ^= 1;
                File.WriteAllBytes(folder + file.LongName, bytes);
                break;
            case Left.ShortCopy:
                File.WriteAllBytes(folder + file.LongName, bytes[..^1]);
                break;
            case Left.HalfPartial:
                File.WriteAllBytes(folder + file.LongName + ".tmp", bytes[..2048]);
                break;
            // Though complete, this copy is not adopted: it stays under its ".tmp" name and the
            // bundle stays unloaded, which leaves the finish to a later download.
            case Left.WholePartial:
                File.WriteAllBytes(folder + file.LongName + ".tmp", bytes);
                break;
            case Left.LongPartial:
                File.WriteAllBytes(folder + file.LongName + ".tmp", [.. bytes, 0]);
                break;
        }

        // Written with the flag off, so a loaded bundle after LoadLocal can only come from
        // adoption.
        File.WriteAllText(AppConst.ManifestPath, ServerManifest.Text(1, loaded: false, ("common", [file])));
        var manifest = ResourceManifest.LoadLocal();

        Assert.NotNull(manifest);
        Assert.Equal(adopted, manifest!.GetFileMeta("big.ab").loaded);
        Assert.Equal(copyKept, File.Exists(folder + file.LongName));
        Assert.Equal(partialKept, File.Exists(folder + file.LongName + ".tmp"));
        Assert.Equal(adopted, _world.Logged("Adopted " + file.LongName));
    }

    [Fact]
    public void A_Digest_That_Is_No_Md5_Adopts_By_Length_And_Leftovers_Of_Files_Not_Listed_Are_Removed()
    {
        string folder = AppConst.ABPath + Folder;
        Directory.CreateDirectory(folder);
        // The digest field holds "r17", which is no MD5, so only the length of 300 can be
        // compared. The long name is the digest followed by the name, hence r17v2.ab on disk.
        string text = "ABFILES|1|1|0\ncommon\n1\nv2.ab|r17|300|0|0|0|assets/v2.prefab\n0\n0\n";
        File.WriteAllText(AppConst.ManifestPath, text);
        File.WriteAllBytes(folder + "r17v2.ab", DownloadFixture.RandomBytes(300, 1));
        // It has the listed length but an older digest in its name, so it matches no long name in
        // the manifest and must go together with its partial.
        File.WriteAllBytes(folder + "r16v2.ab", new byte[300]);
        File.WriteAllBytes(folder + "r16v2.ab.tmp", new byte[10]);
        File.WriteAllBytes(folder + "gone.ab.tmp", new byte[10]);

        var manifest = ResourceManifest.LoadLocal();

        Assert.True(manifest!.GetFileMeta("v2.ab").loaded);
        // The whole folder is compared, so any leftover that survives fails the test, not just the
        // three written above.
        Assert.Equal(["r17v2.ab"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_File_Marked_Loaded_Whose_Copy_Is_Missing_Keeps_Its_Partial_For_Resume()
    {
        var file = ServerManifest.RandomFile("ui.ab", 1000, 3, "assets/ui.prefab");
        string folder = AppConst.ABPath + Folder;
        Directory.CreateDirectory(folder);
        // 400 of the 1000 bytes are there, and nothing lies under the long name itself, although
        // the manifest below says the bundle is loaded.
        File.WriteAllBytes(folder + file.LongName + ".tmp", file.Bytes[..400]);
        File.WriteAllText(AppConst.ManifestPath, ServerManifest.Text(1, loaded: true, ("common", [file])));

        var manifest = ResourceManifest.LoadLocal();

        Assert.False(manifest!.GetFileMeta("ui.ab").loaded);
        // The length is checked as well as the flag, because a partial that was cut or recreated
        // would lose the bytes a resume builds on.
        Assert.Equal(400, new FileInfo(folder + file.LongName + ".tmp").Length);
    }
}
