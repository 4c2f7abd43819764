/*
 * Checks how Resources finds, lists, caches and unloads assets, using real files on disk. The
 * constructor starts a frame host, fills a temp folder with a small tree and points the static
 * Resources.RootFolder at it; Dispose undoes this. Tests that ask for deferred work, LoadAsync and
 * UnloadUnusedAssets, step the host so that it can complete.
 */
namespace Engine.Tests.Content;

public sealed class ResourcesTests : IDisposable
{
    private readonly FrameHost _host = FrameHost.Start();
    private readonly TempFolder _temp = new();

    public ResourcesTests()
    {
        TypeRegistry.Register<TemplateProbe>();
        Directory.CreateDirectory(_temp.Combine("Prefabs"));
        Directory.CreateDirectory(_temp.Combine("Data", "Deep"));
        File.WriteAllText(_temp.Combine("BuildSettingsAsset.json"), """{ "hopUpdateIp": "http://127.0.0.1:1" }""");
        File.WriteAllText(_temp.Combine("Prefabs", "Earth.prefab"), """
            { "objects": [ { "id": 1, "name": "Earth", "components": [ { "type": "TemplateProbe", "fields": {
                "label": "earth", "child": { "builtin": "Prefabs/Moon" } } } ] } ] }
            """);
        File.WriteAllText(_temp.Combine("Prefabs", "Moon.prefab"), """{ "objects": [ { "id": 1, "name": "Moon" } ] }""");
        // Shares its base name with Earth.prefab, so the requested type has to tell the two files
        // apart.
        File.WriteAllText(_temp.Combine("Prefabs", "Earth.txt"), "notes about the earth");
        File.WriteAllText(_temp.Combine("Data", "a.txt"), "a");
        File.WriteAllText(_temp.Combine("Data", "Deep", "b.txt"), "b");
        File.WriteAllBytes(_temp.Combine("Data", "tone.wav"), ContentSamples.Wav(10, 1, 8000));
        // Lies beside the root folder, not in it, so Dispose deletes it separately by the same
        // path.
        File.WriteAllText(_temp.Combine("..", Path.GetFileName(_temp.Path) + "-outside.txt"), "outside");
        Resources.RootFolder = _temp.Path;
    }

    public void Dispose()
    {
        File.Delete(_temp.Combine("..", Path.GetFileName(_temp.Path) + "-outside.txt"));
        // RootFolder is static and outlives this instance, so it goes back to the Resources folder
        // next to the binaries.
        Resources.RootFolder = Path.Combine(AppContext.BaseDirectory, "Resources");
        _host.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void Paths_Without_Extension_Load_The_Kind_Their_File_Has()
    {
        var settings = Resources.Load<TextAsset>("BuildSettingsAsset")!;
        Assert.Contains("hopUpdateIp", settings.text, StringComparison.Ordinal);

        var earth = Resources.Load<GameObject>("Prefabs/Earth")!;
        Assert.Equal("Earth", earth.name);
        Assert.Equal("Moon", earth.GetComponent<TemplateProbe>()!.child!.name);
        Assert.Equal("notes about the earth", Resources.Load<TextAsset>("Prefabs/Earth")!.text);
        // Without a type argument both Earth files match, and the prefab has to win over the text.
        Assert.IsType<GameObject>(Resources.Load("Prefabs/Earth"));
        // Getting the same object shows two things: case is ignored, and a second load returns the
        // cached asset.
        Assert.Same(earth, Resources.Load<GameObject>("prefabs/earth"));
        Assert.Null(Resources.Load("Prefabs/Earth.prefab"));
        Assert.Null(Resources.Load("Nothing"));
    }

    [Fact]
    public void Paths_Cannot_Leave_The_Resource_Folder()
    {
        // The target file does exist, so null means the path was refused, not that nothing was
        // there.
        Assert.Null(Resources.Load("../" + Path.GetFileName(_temp.Path) + "-outside"));
        Assert.Empty(Resources.LoadAll("../"));
    }

    [Fact]
    public void Load_All_Reads_A_Folder_And_Its_Subfolders_In_Ordinal_Path_Order()
    {
        // Ordinal order compares character codes: "Data/Deep/b" comes before "Data/a" because 'D'
        // (68) is less than 'a' (97), so the text "b" is first.
        Assert.Equal(["b", "a"], Resources.LoadAll<TextAsset>("Data").Select(t => t.text));
        Assert.Single(Resources.LoadAll<AudioClip>("Data"));
    }

    [Fact]
    public void Asynchronous_Loads_Finish_In_The_Next_Frame()
    {
        var request = Resources.LoadAsync<TextAsset>("Data/a");
        Assert.False(request.isDone);

        _host.Step();

        Assert.True(request.isDone);
        Assert.Equal("a", ((TextAsset)request.asset!).text);
    }

    [Fact]
    public void Unused_Assets_Are_Dropped_While_Referenced_Ones_Stay_The_Same_Object()
    {
        var held = Resources.Load<TextAsset>("Data/a")!;
        var weak = LoadUnreferenced();

        var op = Resources.UnloadUnusedAssets();
        _host.Step();
        Assert.True(op.isDone);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // Using held here also keeps it reachable through the collection above.
        Assert.Same(held, Resources.Load<TextAsset>("Data/a"));
        Assert.False(weak.TryGetTarget(out _));
    }

    [Fact]
    public void Unload_Asset_Refuses_Scene_Objects_And_Reloads_Assets_Afresh()
    {
        var first = Resources.Load<TextAsset>("Data/a")!;
        Resources.UnloadAsset(first);
        Assert.NotSame(first, Resources.Load<TextAsset>("Data/a"));

        // A scene object is refused with a logged error, not an exception.
        Resources.UnloadAsset(new GameObject("scene object"));
        Assert.True(_host.Log.Contains("UnloadAsset may only be used on individual assets", LogLevel.Error));
    }

    [Fact]
    public void The_Built_In_Font_Name_Finds_A_Free_Font()
    {
        var font = Resources.GetBuiltinResource<Font>("Arial.ttf");

        Assert.NotNull(font);
    }

    /// <summary>
    /// Without inlining, the strong reference ends with this method's frame. Inlined into the test,
    /// it could stay alive there and keep the weak target from being collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<TextAsset> LoadUnreferenced() => new(Resources.Load<TextAsset>("Data/Deep/b")!);
}
