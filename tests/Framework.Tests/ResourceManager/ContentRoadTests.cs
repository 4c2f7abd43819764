/*
 * Checks that the resource manager records downloaded files in the right slot and trusts that
 * record on later requests and starts. RoadScope sets up and tears down a ContentRoad around each
 * test. A test first publishes the server manifest and files with Serve, then calls StartReady,
 * and finally compares the manifest, the files on disk and the server's request counts.
 */
using Framework.Foundation;
using Framework.Resources;
using Framework.Tests.Resources;

namespace Framework.Tests.ResourceManagement;

/// <summary>Starts and downloads on the real road, where a file fetched once must never be fetched again.</summary>
public sealed class ContentRoadTests : IAsyncLifetime
{
    private static readonly ServerManifest.File s_boot =
        ServerManifest.RandomFile("boot.ab", 3000, 1, "assets/lua/launch.lua");

    private readonly RoadScope<ContentRoad> _scope = new(ContentRoad.StartAsync);

    public Task InitializeAsync() => _scope.InitializeAsync();

    public Task DisposeAsync() => _scope.DisposeAsync();

    private ResourceWorld World => _scope.World;

    private ContentRoad Road => _scope.Road;

    private ResourceManager StartReady() => _scope.StartReady();

    [Fact]
    public void A_Language_File_Named_Like_A_Common_File_Is_Recorded_In_Its_Own_Slot_And_Fetched_Once()
    {
        // A static switch, which ContentRoad restores on disposal. With it on, the common files
        // download without a request from the test.
        AppConst.BackDownLoad = true;
        // Both files share one name but differ in size, content and asset path, so a mix-up
        // between slots shows in the bytes compared at the end.
        var common = ServerManifest.RandomFile("words_en.ab", 5000, 2, "assets/common/words.prefab");
        var english = ServerManifest.RandomFile("words_en.ab", 6000, 3, "assets/en/words.prefab");
        (string, ServerManifest.File[])[] slots = [("common", [s_boot, common]), ("en", [english])];
        Road.Serve(ServerManifest.Text(1, loaded: false, slots), slots);
        var manager = StartReady();
        var dmanager = manager.dmanager!;
        Assert.True(Road.Pump(() => dmanager.LoadingCount == 0), "the common files never finished");

        manager.DownLoadLang("en");
        Assert.True(Road.Pump(() => dmanager.LoadingCount == 0), "the language never finished");
        // The second request must find the file recorded as loaded; if the record had gone to the
        // common slot, the request count for en would rise to 2.
        manager.DownLoadLang("en");
        Road.Pump(() => dmanager.LoadingCount == 0);

        var en = (AssetManifestSlot)manager.manifest!.GetSlotByLang("en")!;
        Assert.True(en.GetFileMeta("words_en.ab").loaded, "the language file was never recorded");
        Assert.True(manager.manifest.GetFileMeta("words_en.ab").loaded);
        Assert.Equal(1, Road.RequestsFor("en", english));
        Assert.Equal(1, Road.RequestsFor("common", common));
        Assert.Equal(english.Bytes, File.ReadAllBytes(AppConst.ABPath + "/en/" + english.LongName));
    }

    [Fact]
    public void A_Start_That_Finds_Only_The_Leftover_Of_A_Cut_Off_Save_Keeps_The_Content_It_Records()
    {
        string text = ServerManifest.Text(1, loaded: true, ("common", [s_boot]));
        string folder = AppConst.ABPath + "/common/";
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(folder + s_boot.LongName, s_boot.Bytes);
        // The record is written under the temporary name alone, and no manifest is put at its
        // regular path, as if a save had stopped before its last step.
        File.WriteAllText(AppConst.ABPath + "/abfiles417.tmp", text);
        // The server lists boot.ab as not loaded, so a loaded mark after the start can come only
        // from the leftover record.
        Road.Serve(ServerManifest.Text(1, loaded: false, ("common", [s_boot])), ("common", [s_boot]));

        var manager = StartReady();

        Assert.True(manager.manifest!.GetFileMeta("boot.ab").loaded);
        // Zero requests show that the copy on disk was accepted. The leftover must also be gone,
        // and the start must not have reported a missing manifest.
        Assert.Equal(0, Road.RequestsFor("common", s_boot));
        Assert.Equal(s_boot.Bytes, File.ReadAllBytes(folder + s_boot.LongName));
        Assert.False(File.Exists(AppConst.ABPath + "/abfiles417.tmp"));
        Assert.False(World.Logged("ABPath Exsit But Not Find Manifest"));
    }
}
