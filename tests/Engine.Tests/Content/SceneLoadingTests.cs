/*
 * Checks how SceneManager loads, activates and unloads scenes, taking them from an in-memory
 * bundle and from a folder of scene files. The constructor registers the probe type, loads the
 * bundle and sets the scene folder. LoadScene and the asynchronous calls are requests that take
 * effect as the host steps, so tests look at the state before and after stepping;
 * LoadSceneFromFile gives its scene at once. Probes write their callbacks to a static recorder,
 * which shows the order of events.
 */
namespace Engine.Tests.Content;

public sealed class SceneLoadingTests : IDisposable
{
    /// <summary>
    /// Second's "other" refers to id 1, which is an object, while the field holds a TemplateProbe;
    /// loading has to resolve it to the probe on LevelRoot.
    /// </summary>
    private const string Level = """
        { "objects": [
            { "id": 1, "name": "LevelRoot", "components": [ { "type": "TemplateProbe", "fields": { "label": "level" } } ] },
            { "id": 2, "name": "Second", "components": [ { "type": "TemplateProbe", "fields": { "label": "second", "other": { "ref": 1 } } } ] }
        ] }
        """;

    private const string Menu = """
        { "objects": [ { "id": 1, "name": "MenuRoot", "components": [ { "type": "TemplateProbe", "fields": { "label": "menu" } } ] } ] }
        """;

    private readonly FrameHost _host = FrameHost.Start();
    private readonly TempFolder _temp = new();
    private readonly AssetBundle _bundle;

    public SceneLoadingTests()
    {
        TypeRegistry.Register<TemplateProbe>();
        // The recorder is static, so a new one keeps callbacks from earlier tests out of the
        // expected lists.
        TemplateProbe.Calls = new CallRecorder();
        var writer = new BundleWriter("scenes.ab");
        writer.Add("assets/scenes/level.vessa", AssetKind.Scene, Level);
        writer.Add("assets/scenes/menu.vessa", AssetKind.Scene, Menu);
        _bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;
        SceneManager.BuiltinSceneFolder = _temp.Path;
    }

    public void Dispose()
    {
        _bundle.Unload(true);
        _host.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void A_Single_Load_Replaces_The_Scenes_In_The_Next_Frame_Then_Wakes_The_New_Objects_Before_Raising_Loaded()
    {
        var probe = new GameObject("Old").AddComponent<TemplateProbe>();
        probe.label = "old";
        _host.Step();
        // Drops the callbacks of waking and starting the old probe, so the list below begins with
        // the scene change.
        TemplateProbe.Calls.Clear();
        // The handler writes to the same recorder as the probes, which fixes its place between
        // OnEnable and Start.
        SceneManager.sceneLoaded += (s, mode) => TemplateProbe.Calls.Add($"loaded {s.name} {mode}");
        int frame = Time.frameCount;

        SceneManager.LoadScene("level");

        // The old scene stays for the rest of this frame.
        Assert.Empty(TemplateProbe.Calls.Take());
        Assert.Null(GameObject.Find("LevelRoot"));
        Assert.True(probe != null);
        Assert.Equal(1, SceneManager.sceneCount);

        // No frame has the number -1, so the check below also fails if the event is not raised.
        int loadedIn = -1;
        SceneManager.sceneLoaded += (_, _) => loadedIn = Time.frameCount;
        _host.Step();

        Assert.Equal(frame + 1, loadedIn);
        // The old scene is torn down first, then both new objects are validated before either
        // wakes. Awake and OnEnable run as a pair per object, and Start follows the loaded event
        // within the same frame.
        Assert.Equal(
            ["old.OnDisable", "old.OnDestroy", "level.OnValidate", "second.OnValidate", "level.Awake", "level.OnEnable",
             "second.Awake", "second.OnEnable", "loaded level Single", "level.Start", "second.Start"],
            TemplateProbe.Calls.Take());
        Assert.Equal(1, SceneManager.sceneCount);
        var scene = SceneManager.GetActiveScene();
        Assert.Equal(("level", "assets/scenes/level.vessa"), (scene.name, scene.path));
        Assert.Equal(["LevelRoot", "Second"], scene.GetRootGameObjects().Select(g => g.name));
        Assert.Same(GameObject.Find("LevelRoot")!.GetComponent<TemplateProbe>(), GameObject.Find("Second")!.GetComponent<TemplateProbe>()!.other);
    }

    [Fact]
    public void An_Additive_Load_Keeps_The_Active_Scene_And_Unloading_It_Later_Destroys_Its_Objects()
    {
        // Loads asked in one frame run in the order asked.
        SceneManager.LoadScene("assets/scenes/level.vessa");
        // The name differs in case from menu.vessa and has no folder, while the load above uses
        // the full path; both forms must find their scene.
        SceneManager.LoadScene("Menu", LoadSceneMode.Additive);
        _host.Step();

        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("level", SceneManager.GetActiveScene().name);
        var menuRoot = GameObject.Find("MenuRoot")!;

        var op = SceneManager.UnloadSceneAsync("menu")!;
        Assert.False(op.isDone);
        Assert.NotNull(GameObject.Find("MenuRoot"));
        _host.Step();
        Assert.True(op.isDone);
        // The variable still holds a reference; the engine's own comparison reports a destroyed
        // object as equal to null.
        Assert.True(menuRoot == null);
        Assert.Equal(1, SceneManager.sceneCount);
        // One scene is left, and a request to unload the last one is refused with null.
        Assert.Null(SceneManager.UnloadSceneAsync(SceneManager.GetActiveScene()));
    }

    [Fact]
    public void An_Asynchronous_Load_Finishes_In_A_Later_Frame_And_Waits_For_Activation()
    {
        var op = SceneManager.LoadSceneAsync("level")!;
        // Set before the first step, so the load cannot activate in the meantime.
        op.allowSceneActivation = false;

        _host.StepFrames(3);
        Assert.False(op.isDone);
        // Progress stops at 0.9 while activation is held back; the remainder belongs to
        // activation.
        Assert.Equal(0.9f, op.progress);
        Assert.Null(GameObject.Find("LevelRoot"));

        op.allowSceneActivation = true;
        _host.StepFrames(2);
        Assert.True(op.isDone);
        Assert.NotNull(GameObject.Find("LevelRoot"));
    }

    [Fact]
    public void Unknown_Scenes_Log_An_Error_And_Change_Nothing()
    {
        var keep = new GameObject("Keep");

        SceneManager.LoadScene("nowhere");

        Assert.Null(SceneManager.LoadSceneAsync("nowhere"));
        // Two errors, one from each call: LoadScene and LoadSceneAsync both log.
        Assert.Equal(2, _host.Log.Count(LogLevel.Error));
        Assert.True(keep != null);
    }

    [Fact]
    public void Program_Scenes_Load_By_Name_And_From_Their_File_With_Persistent_Objects_Kept()
    {
        // The file name supplies the scene's name: start.vessa becomes "start", though its content
        // is the Menu text.
        File.WriteAllText(_temp.Combine("start.vessa"), Menu);
        var kept = new GameObject("Kept");
        Object.DontDestroyOnLoad(kept);

        var scene = SceneManager.LoadSceneFromFile(_temp.Combine("start.vessa"))!;
        Assert.Equal("start", scene.name);
        Assert.NotNull(GameObject.Find("MenuRoot"));

        SceneManager.LoadScene("start");
        _host.Step();
        // The single root is the new MenuRoot: the earlier one went with its scene, and the
        // persistent object is not listed among the active scene's roots.
        Assert.Single(SceneManager.GetActiveScene().GetRootGameObjects());
        Assert.True(kept != null);
        Assert.Null(SceneManager.LoadSceneFromFile(_temp.Combine("missing.vessa")));
    }
}
