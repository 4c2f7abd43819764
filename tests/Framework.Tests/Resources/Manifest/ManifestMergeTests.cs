/*
 * Tests what happens to the files on disk and their loaded marks when a manifest is merged,
 * repaired, checked, cleaned up or reordered. The helpers create files with seeded content, place
 * copies under AppConst.ABPath and build a local manifest of version 1 and a server manifest of
 * version 2. Merge changes the local manifest in place and returns the files to download. Tests
 * therefore check three things together: the returned queue, the loaded marks and the copies on
 * disk.
 */
using Framework.Foundation;
using Framework.Resources;
using F = Framework.Tests.Resources.ServerManifest.File;

namespace Framework.Tests.Resources.Manifest;

public sealed class ManifestMergeTests : IDisposable
{
    private readonly ResourceWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// This helper hides System.IO.File inside the class, which is why file calls are spelled out
    /// in full. The seed decides the content, so the same name with another seed stands for a
    /// changed version of the file.
    /// </summary>
    private static F File(string name, int seed) => ServerManifest.RandomFile(name, 64, seed, "assets/" + name + "/x.prefab");

    /// <summary>
    /// Copies are stored under their long name, so two versions of one bundle have different paths.
    /// </summary>
    private static string Copy(string key, F file) => AppConst.ABPath + "/" + key + "/" + file.LongName;

    private static void Place(string key, params F[] files)
    {
        Directory.CreateDirectory(AppConst.ABPath + "/" + key);
        foreach (var file in files)
        {
            System.IO.File.WriteAllBytes(Copy(key, file), file.Bytes);
        }
    }

    /// <summary>A local manifest whose every file is marked as on disk.</summary>
    private static ResourceManifest Local(params (string Key, F[] Files)[] slots) =>
        ResourceManifest.ParseString(ServerManifest.Text(1, loaded: true, slots));

    /// <summary>
    /// No file is marked as on disk here, so a loaded mark found after a merge must come from the
    /// local manifest.
    /// </summary>
    private static ResourceManifest Server(params (string Key, F[] Files)[] slots)
    {
        var manifest = ResourceManifest.ParseString(ServerManifest.Text(2, loaded: false, slots));
        manifest.ClearLoaded();
        return manifest;
    }

    [Fact]
    public void Merging_The_Same_Manifest_Queues_Only_Files_Not_Present_And_Deletes_Nothing()
    {
        F a = File("a.ab", 1), b = File("b.ab", 2);
        Place("common", a, b);
        var local = Local(("common", [a, b]));
        // The copy of b.ab stays on disk and only the mark is cleared. Merge goes by the mark, so
        // b.ab is queued all the same.
        local.GetFileMeta("b.ab").loaded = false;

        var queued = local.Merge(Server(("common", [a, b])));

        Assert.Equal(["b.ab"], queued.Select(m => m.name));
        Assert.True(System.IO.File.Exists(Copy("common", a)) && System.IO.File.Exists(Copy("common", b)));
        Assert.True(local.GetFileMeta("a.ab").loaded);
        // The local manifest takes over the server's version.
        Assert.Equal(2, local.version);
        Assert.False(_world.Logged("Delete old Resource"));
    }

    [Fact]
    public void The_Common_Slot_Merge_Table()
    {
        // One file for each case: unchanged, changed, dropped by the server while loaded, dropped
        // while not loaded, and new on the server.
        F same = File("same.ab", 1), changed = File("changed.ab", 2), removed = File("removed.ab", 3),
            absent = File("absent.ab", 4);
        F changedNew = File("changed.ab", 20), added = File("added.ab", 5);
        Place("common", same, changed, removed);
        var local = Local(("common", [same, changed, removed, absent]));
        local.GetFileMeta("absent.ab").loaded = false;
        string leftover = AppConst.ABPath + "/common/" + absent.LongName;
        // Puts a copy on disk for a file that the manifest says is not loaded, so the mark and the
        // disk disagree.
        System.IO.File.WriteAllBytes(leftover, absent.Bytes);

        var queued = local.Merge(Server(("common", [same, changedNew, added])));

        // The queue holds the changed and the new file, in the server's order. The unchanged one
        // keeps its loaded mark and is not fetched again.
        Assert.Equal(["changed.ab", "added.ab"], queued.Select(m => m.name));
        Assert.True(local.GetFileMeta("same.ab").loaded);
        Assert.False(local.GetFileMeta("changed.ab").loaded);
        Assert.Equal(changedNew.Md5, local.GetFileMeta("changed.ab").md5);
        Assert.False(local.ContainsABName("removed.ab"));
        Assert.True(System.IO.File.Exists(Copy("common", same)));
        // The old version has another long name, so the new download would not overwrite it; the
        // merge has to delete it.
        Assert.False(System.IO.File.Exists(Copy("common", changed)));
        Assert.False(System.IO.File.Exists(Copy("common", removed)));
        Assert.True(System.IO.File.Exists(leftover), "an unloaded leftover waits for the next start's check");
        Assert.True(_world.Logged("Delete old Resource " + Copy("common", changed)));
        Assert.True(_world.Logged("New Resource added.ab"));
        Assert.Equal("common", local.GetFileMeta("added.ab").GetLanguage());

        // The merged manifest no longer names absent.ab, so the check treats its copy as a stray
        // and removes it.
        local.CheckLocal();
        Assert.False(System.IO.File.Exists(leftover));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Language_Slots_Follow_The_Language_Switches(bool downLoadAllLang, bool delOtherLangRes)
    {
        // With both switches off, "en" is updated but not queued. DownLoadAllLang also queues its
        // changed file. DelOtherLangRes instead deletes the copies and clears the marks.
        AppConst.DownLoadAllLang = downLoadAllLang;
        AppConst.DelOtherLangRes = delOtherLangRes;
        // "en" has one unchanged and one changed file; "fr" exists only locally and "de" only on
        // the server.
        F c = File("c.ab", 1), enSame = File("t_en.ab", 2), enOld = File("u_en.ab", 3), enNew = File("u_en.ab", 30);
        F fr = File("t_fr.ab", 4), de = File("t_de.ab", 5);
        Place("common", c);
        Place("en", enSame, enOld);
        Place("fr", fr);
        var local = Local(("common", [c]), ("en", [enSame, enOld]), ("fr", [fr]));

        var queued = local.Merge(Server(("common", [c]), ("en", [enSame, enNew]), ("de", [de])));

        Assert.Null(local.GetSlotByLang("fr"));
        Assert.True(System.IO.File.Exists(Copy("fr", fr)), "a dropped slot keeps its files");
        Assert.NotNull(local.GetSlotByLang("de"));
        // A language that is new on the server is added to the manifest, but its files are not
        // queued, even with DownLoadAllLang on.
        Assert.DoesNotContain(queued, m => m.name == "t_de.ab");
        var en = local.GetSlotByLang("en")!;
        if (delOtherLangRes)
        {
            Assert.Empty(queued);
            Assert.Empty(Directory.GetFiles(AppConst.ABPath + "/en"));
            Assert.All(en.GetFileMetas(), m => Assert.False(m.loaded));
            // In this mode the slot keeps its old file entries, so the md5 is still the local one
            // and not the server's.
            Assert.Equal(enOld.Md5, en.GetFileMeta("u_en.ab").md5);
            return;
        }

        Assert.Equal(enNew.Md5, en.GetFileMeta("u_en.ab").md5);
        Assert.True(en.GetFileMeta("t_en.ab").loaded);
        Assert.False(System.IO.File.Exists(Copy("en", enOld)));
        Assert.Equal(downLoadAllLang ? ["u_en.ab"] : Array.Empty<string>(), queued.Select(m => m.name).ToArray());
        // Listing a language returns the files not marked loaded. t_en.ab kept its mark through
        // the merge, so only the changed bundle is left to fetch.
        var missing = local.DownLoadLang("en");
        Assert.Equal(["u_en.ab"], missing.Select(m => m.name));
        // The list belongs to the pool again after this call and must not be used any more.
        ListPool<FileMeta>.Push(missing);
    }

    [Fact]
    public void Repair_Empties_Slot_Folders_Keeps_Subfolders_And_Lists_Common_Files()
    {
        // Only c.ab is placed on disk and the "en" folder does not exist, so finding that folder
        // at the end shows that Repair creates it.
        F c = File("c.ab", 1), en = File("t_en.ab", 2);
        Place("common", c);
        Directory.CreateDirectory(AppConst.ABPath + "/common/sub");
        var manifest = Server(("common", [c]), ("en", [en]));

        var queued = manifest.Repair();

        // Repair deletes even the intact copy of c.ab and lists it for download. Files of the
        // language slot are not listed.
        Assert.Equal(["c.ab"], queued.Select(m => m.name));
        Assert.Empty(Directory.GetFiles(AppConst.ABPath + "/common"));
        Assert.True(Directory.Exists(AppConst.ABPath + "/common/sub"));
        Assert.True(Directory.Exists(AppConst.ABPath + "/en"));
    }

    [Fact]
    public void The_Check_Keeps_Copies_Of_Loaded_Files_And_The_Manifest_Names_Only()
    {
        F kept = File("kept.ab", 1), lost = File("lost.ab", 2), unloaded = File("unloaded.ab", 3);
        Place("common", kept, unloaded);
        string folder = AppConst.ABPath + "/common/";

        // The copy of the file not marked loaded is not the file (a whole copy would be adopted).
        System.IO.File.WriteAllBytes(Copy("common", unloaded), new byte[unloaded.Bytes.Length]);
        // The two manifest names must survive the check, while the stray file and the temporary
        // file of a bundle must go, even though that bundle itself is kept.
        foreach (string name in new[] { "abfiles", "abfiles.tmp", "stray.bin", kept.LongName + ".tmp" })
        {
            System.IO.File.WriteAllText(folder + name, "x");
        }

        var manifest = Local(("common", [kept, lost, unloaded]));
        manifest.GetFileMeta("unloaded.ab").loaded = false;
        // The check works in both directions: it clears the mark of lost.ab, which has no copy,
        // and deletes copies that no loaded file accounts for.
        manifest.CheckLocal();

        Assert.True(manifest.GetFileMeta("kept.ab").loaded);
        Assert.False(manifest.GetFileMeta("lost.ab").loaded);
        Assert.False(manifest.GetFileMeta("unloaded.ab").loaded);
        Assert.Equal(new[] { "abfiles", "abfiles.tmp", kept.LongName }.Order(),
            Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_Failed_Bundle_Is_Deleted_And_Marked_Missing_In_Every_Slot()
    {
        F a = File("a.ab", 1);
        Place("common", a);
        var manifest = Local(("common", [a]));
        // The caller gives no slot key. Copy and mark have to go together, since a mark without a
        // copy would keep the file from being queued again.
        manifest.DelAB("a.ab");

        Assert.False(manifest.GetFileMeta("a.ab").loaded);
        Assert.False(System.IO.File.Exists(Copy("common", a)));
    }

    [Fact]
    public void The_Clean_Up_Frees_The_Oldest_Files_Beyond_The_Limit()
    {
        string other = Path.Combine(Engine.Application.persistentDataPath, "other");
        Directory.CreateDirectory(other);
        var now = DateTime.Now;
        (string Name, int Size, int AgeDays)[] files = [("old", 30, 3), ("mid", 20, 2), ("new", 10, 1)];
        foreach (var (name, size, age) in files)
        {
            string path = Path.Combine(other, name);
            System.IO.File.WriteAllBytes(path, new byte[size]);
            // Age is judged by last access time. It is set explicitly because the three files are
            // written at almost the same moment.
            System.IO.File.SetLastAccessTime(path, now.AddDays(-age));
        }

        var manifest = Local(("common", []));
        Assert.Equal(0, manifest.DelExceed(1000));
        // The result is the number of bytes freed. The files total 60 bytes, so a limit of 1000
        // frees nothing; with 25 the oldest file of 30 bytes goes and the two newer ones stay.
        Assert.Equal(30, manifest.DelExceed(25));
        Assert.Equal(new[] { "mid", "new" }, Directory.GetFiles(other).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Reordering_Puts_A_Chosen_Bundle_And_Its_Dependencies_First()
    {
        // The line "3:1" makes b.ab, at position 3, depend on a.ab, at position 1.
        string text = "ABFILES|1|1|0\ncommon\n4\n" +
            "x.ab|x1|1|0|0|0|assets/x.prefab\n" +
            "a.ab|a1|1|0|0|0|assets/a.mat\n" +
            "y.ab|y1|1|0|0|0|assets/y.prefab\n" +
            "b.ab|b1|1|0|0|0|assets/b.prefab\n" +
            "1\n3:1\n0\n";
        var manifest = ResourceManifest.ParseString(text);
        // A chosen name that no bundle contains is skipped without an error.
        manifest.Adapt(["b.prefab", "missing.prefab"]);

        var slot = manifest.GetSlotByLang("common")!;
        // The chosen bundle comes first and its dependency second; x.ab and y.ab follow in their
        // earlier order.
        Assert.Equal(["b.ab", "a.ab", "x.ab", "y.ab"], slot.GetFileMetas().Select(m => m.name));
        // Every bundle has moved to another position except a.ab, so path lookups that kept old
        // positions would now name the wrong bundle.
        Assert.Equal("b.ab", slot.GetABNameByPath("assets/b.prefab"));
        Assert.Equal("y.ab", slot.GetABNameByPath("assets/y.prefab"));
        // The new order is also what gets written out, so it survives saving and parsing again.
        Assert.StartsWith("ABFILES|1|1|0\ncommon\n4\nb.ab|", manifest.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Listing_A_Language_The_Manifest_Lacks_Is_An_Error()
    {
        var manifest = Local(("common", []));
        // An unknown language throws instead of returning an empty list, which would look like a
        // language with nothing left to download.
        var error = Assert.ThrowsAny<Exception>(() => manifest.DownLoadLang("ko"));
        Assert.Equal("lang ko not exist", error.Message);
    }
}
