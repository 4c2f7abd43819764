/*
 * Covers opening bundles from memory and files, finding assets by name and type, unloading, and
 * the asynchronous calls. SampleBundle builds one small bundle with five kinds of entry, and
 * WriteFile puts it on disk behind filler bytes so that offsets can be tried. The set of open
 * bundles is static and refuses a duplicate, so Dispose unloads what a test left open before it
 * ends the host.
 */
namespace Engine.Tests.Content;

public sealed class AssetBundleTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();
    private readonly TempFolder _temp = new();

    /// <summary>
    /// The sample prefab names TemplateProbe as a component type, so the type has to be known
    /// before the prefab is loaded.
    /// </summary>
    public AssetBundleTests() => TypeRegistry.Register<TemplateProbe>();

    public void Dispose()
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
        {
            b.Unload(true);
        }

        _host.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// The entries are deliberately not in path order, so the listing checks can tell sorted index
    /// order from the order of adding. The name decides whether two bundles clash: "keep.ab" and
    /// "drop.ab" can be open together with the same entries inside.
    /// </summary>
    private static byte[] SampleBundle(string name = "sample.ab")
    {
        var writer = new BundleWriter(name);
        writer.Add("assets/data/readme.txt", AssetKind.Text, "hello bundle");
        writer.Add("assets/lua/readme.lua", AssetKind.Text, "return 1");
        writer.Add("assets/audio/beep.wav", AssetKind.Audio, ContentSamples.Wav(100, 2, 8000));
        writer.Add("assets/ui/panel.prefab", AssetKind.Prefab, ContentSamples.TwoChildTemplate);
        writer.Add("assets/scenes/level.vessa", AssetKind.Scene, """{ "objects": [ { "id": 1, "name": "LevelRoot" } ] }""");
        return writer.ToArray();
    }

    private string WriteFile(byte[] bundle, int offset)
    {
        var path = _temp.Combine($"bundle-{offset}.bin");
        // The filler is not a bundle header, so opening at an offset inside it must fail.
        var prefix = Enumerable.Repeat((byte)0x5A, offset).ToArray();
        File.WriteAllBytes(path, [.. prefix, .. bundle]);
        return path;
    }

    [Fact]
    public void Names_Load_By_Path_Or_File_Name_In_Any_Letter_Case_And_List_In_Index_Order()
    {
        var bundle = AssetBundle.LoadFromMemory(SampleBundle())!;

        Assert.Equal("sample.ab", bundle.name);
        Assert.Equal(["assets/audio/beep.wav", "assets/data/readme.txt", "assets/lua/readme.lua", "assets/ui/panel.prefab"], bundle.GetAllAssetNames());
        // Scenes are listed apart from the other assets and do not appear in GetAllAssetNames.
        Assert.Equal(["assets/scenes/level.vessa"], bundle.GetAllScenePaths());
        var text = bundle.LoadAsset<TextAsset>("Assets/Data/ReadMe.TXT")!;
        Assert.Equal("hello bundle", text.text);
        Assert.Same(text, bundle.LoadAsset("readme.txt"));
        Assert.Equal("return 1", bundle.LoadAsset<TextAsset>("readme.lua")!.text);
        // "readme" fits both readme.txt and readme.lua; the first in index order wins, and
        // assets/data sorts before assets/lua.
        Assert.Same(text, bundle.LoadAsset<TextAsset>("readme"));
        // The name exists, but a text is no AudioClip, so a typed load gives null instead of the
        // wrong object.
        Assert.Null(bundle.LoadAsset<AudioClip>("readme.txt"));
        Assert.Null(bundle.LoadAsset("nothing.png"));
        // Asking a prefab for a component type returns the component on its root, not the
        // GameObject.
        Assert.IsType<TemplateProbe>(bundle.LoadAsset("panel.prefab", typeof(TemplateProbe)));
    }

    [Fact]
    public void Audio_Decodes_To_Its_Frames_Channels_And_Samples()
    {
        var bundle = AssetBundle.LoadFromMemory(SampleBundle())!;
        var clip = bundle.LoadAsset<AudioClip>("beep.wav")!;

        Assert.Equal(("beep", 100, 2, 8000), (clip.name, clip.samples, clip.channels, clip.frequency));
        Assert.Equal(100f / 8000f, clip.length, 6);
        var data = new float[4];
        clip.GetData(data, 1);
        // The offset counts frames, not samples. Skipping one stereo frame passes samples 0 and 1,
        // so four values start at 2; each was written as i * 64 and is scaled by 1 / 32768.
        Assert.Equal(new[] { 2, 3, 4, 5 }.Select(i => i * 64 / 32768f), data);
    }

    [Fact]
    public void Load_All_Gives_Every_Object_Of_A_Type_In_Index_Order()
    {
        var bundle = AssetBundle.LoadFromMemory(SampleBundle())!;

        Assert.Equal(["readme", "readme"], bundle.LoadAllAssets<TextAsset>().Select(t => t.name));
        // Five entries were written, but the scene is not loaded as an asset, which leaves four.
        Assert.Equal(4, bundle.LoadAllAssets().Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(37)]
    [InlineData(4096)]
    public void A_Bundle_Opens_At_Its_Offset_Inside_A_Larger_File(int offset)
    {
        var path = WriteFile(SampleBundle(), offset);

        var bundle = AssetBundle.LoadFromFile(path, 0, (ulong)offset)!;

        Assert.Equal("hello bundle", bundle.LoadAsset<TextAsset>("readme.txt")!.text);
    }

    [Fact]
    public void Opening_At_The_Wrong_Offset_Or_A_Missing_File_Fails_With_An_Error()
    {
        var path = WriteFile(SampleBundle(), 64);

        // Offset 10 falls inside the 64 filler bytes, and the next one lies far past the end of
        // the file. Together with the missing file that makes three failures and three logged
        // errors.
        Assert.Null(AssetBundle.LoadFromFile(path, 0, 10));
        Assert.Null(AssetBundle.LoadFromFile(path, 0, 1_000_000));
        Assert.Null(AssetBundle.LoadFromFile(_temp.Combine("none.ab")));
        Assert.Equal(3, _host.Log.Count(LogLevel.Error));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_Second_Open_Of_An_Open_Bundle_Is_Refused_Until_It_Is_Unloaded()
    {
        var path = WriteFile(SampleBundle(), 0);
        var first = AssetBundle.LoadFromFile(path)!;

        Assert.Null(AssetBundle.LoadFromFile(path));
        // The clash goes by the bundle itself and not by its path: the same bundle from memory is
        // refused while the file is open.
        Assert.Null(AssetBundle.LoadFromMemory(SampleBundle()));
        Assert.True(_host.Log.Contains("another AssetBundle with the same files", LogLevel.Error));

        first.Unload(false);
        // The reference itself is still set; the engine's own equality reports an unloaded object
        // as null, which Assert.Null would not see.
        Assert.True(first == null);
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    [Fact]
    public void Unload_With_Objects_Destroys_What_Was_Loaded_And_Without_Keeps_It()
    {
        var keep = AssetBundle.LoadFromMemory(SampleBundle("keep.ab"))!;
        var kept = keep.LoadAsset<TextAsset>("readme.txt")!;
        var drop = AssetBundle.LoadFromMemory(SampleBundle("drop.ab"))!;
        var dropped = drop.LoadAsset<TextAsset>("readme.txt")!;
        var template = drop.LoadAsset<GameObject>("panel.prefab")!;

        keep.Unload(false);
        drop.Unload(true);

        Assert.Equal("hello bundle", kept.text);
        Assert.True(dropped == null);
        Assert.True(template == null);
        // A loaded text outlives its bundle after Unload(false), but the unloaded bundle itself
        // throws when used.
        Assert.Throws<MissingObjectException>(() => drop.LoadAsset("readme.txt"));
    }

    [Fact]
    public void Asynchronous_Opens_And_Loads_Finish_In_A_Later_Frame_Through_A_Routine()
    {
        var path = WriteFile(SampleBundle(), 16);
        var steps = new List<string>();
        var runner = new GameObject("runner").AddComponent<RoutineHost>();
        int started = Time.frameCount;

        runner.StartCoroutine(Load());
        IEnumerator<object?> Load()
        {
            var open = AssetBundle.LoadFromFileAsync(path, 0, 16);
            steps.Add($"open requested, done={open.isDone}");
            yield return open;
            steps.Add($"opened after {Time.frameCount - started} frame(s)");
            var load = open.assetBundle!.LoadAssetAsync<TextAsset>("readme.txt");
            yield return load;
            steps.Add("loaded " + ((TextAsset)load.asset!).text);
        }

        // StartCoroutine runs the routine up to its first yield straight away, so one step is
        // recorded before any frame has passed.
        Assert.Equal(["open requested, done=False"], steps);
        // Three frames are enough for the open and then the load, which starts after the open has
        // finished.
        _host.StepFrames(3);
        Assert.Equal(["open requested, done=False", "opened after 1 frame(s)", "loaded hello bundle"], steps);
    }

    [Fact]
    public void Test_Hooks_Set_The_Latency_And_Inject_Failures()
    {
        var path = WriteFile(SampleBundle(), 0);
        // With a latency of 3 the request is still pending after two frames and completes in the
        // third.
        ContentLoadHooks.LatencyFrames = 3;
        ContentLoadHooks.FailAssetLoad = (_, asset) => asset == "readme.txt";

        var open = AssetBundle.LoadFromFileAsync(path);
        _host.StepFrames(2);
        Assert.False(open.isDone);
        _host.Step();
        Assert.NotNull(open.assetBundle);
        Assert.Null(open.assetBundle!.LoadAsset("readme.txt"));
        Assert.NotNull(open.assetBundle.LoadAsset("readme.lua"));

        // Unloading comes first; otherwise the next open would fail as a duplicate and prove
        // nothing about the hook.
        open.assetBundle.Unload(true);
        ContentLoadHooks.FailBundleOpen = p => p == path;
        var failed = AssetBundle.LoadFromFileAsync(path);
        _host.StepFrames(3);
        // A failed open still completes, so a waiting routine goes on and has to check assetBundle
        // for null.
        Assert.True(failed.isDone);
        Assert.Null(failed.assetBundle);
    }

    /// <summary>
    /// Gives StartCoroutine a component to run on; it needs no behaviour of its own.
    /// </summary>
    private sealed class RoutineHost : Behaviour
    {
    }
}
