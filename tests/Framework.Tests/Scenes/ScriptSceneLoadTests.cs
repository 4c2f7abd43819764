/*
 * Runs scene switches from a Lua script against a host stepped by hand. The script's LoadScene
 * call just asks for the switch; the next step drops the old scene, builds the new one from a file
 * in a temporary folder, wakes it and raises sceneLoaded. SceneWakeProbe and a handler note the
 * frame numbers that the test compares.
 */
using Engine;
using Framework.Shell;
using Framework.Tests.Foundation;
using Platform.Lua;

namespace Framework.Tests.Scenes;

/// <summary>A scene switch asked by a script, as the engine does it: in the next frame.</summary>
public sealed class ScriptSceneLoadTests : IDisposable
{
    private const string Menu = """
        { "objects": [ { "id": 1, "name": "MenuRoot", "components": [ { "type": "SceneWakeProbe" } ] } ] }
        """;

    private readonly FrameHost _host = LoggedHost.Start();
    private readonly TempFolder _temp = new();
    private readonly LuaEnv _env = new(new LuaEnvOptions { Registry = LuaExposure.Registry });

    public ScriptSceneLoadTests()
    {
        // The scene file names its component by type, so the type must be registered before the
        // scene is built.
        TypeRegistry.Register<SceneWakeProbe>();
        // The value is static and outlives a test; -1 is no frame number, so a probe that did not
        // wake is noticed.
        SceneWakeProbe.AwokeIn = -1;
        SceneManager.BuiltinSceneFolder = _temp.Path;
        File.WriteAllText(_temp.Combine("menu.vessa"), Menu);
    }

    public void Dispose()
    {
        _env.Dispose();
        _host.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void The_Old_Scene_Stays_Until_The_Frame_Ends_And_The_New_One_Is_Built_Woken_And_Announced_In_The_Next()
    {
        var old = new GameObject("OldRoot");
        _host.Step();
        int frame = Time.frameCount;
        int announcedIn = -1;
        string? announced = null;
        void OnLoaded(Scene scene, LoadSceneMode mode)
        {
            announcedIn = Time.frameCount;
            announced = scene.name + " " + mode;
        }

        // The event is static, so the handler is removed in the finally block, or it would go on
        // running in later tests.
        SceneManager.sceneLoaded += OnLoaded;
        try
        {
            var seen = _env.DoString("""
                local E = CS.Engine
                E.SceneManager.LoadScene("menu")
                return E.GameObject.Find("MenuRoot") == nil, E.GameObject.Find("OldRoot") ~= nil
                """);

            // Right after the call, in the same frame, the new root is missing and the old one is
            // still found.
            Assert.Equal(new object?[] { true, true }, seen);
            Assert.Equal(-1, announcedIn);
            Assert.True(old != null);

            _host.Step();

            // Waking and announcement must both fall in the frame straight after the request.
            Assert.Equal((frame + 1, frame + 1, "menu Single"), (SceneWakeProbe.AwokeIn, announcedIn, announced));
            Assert.True(old == null);
            Assert.NotNull(GameObject.Find("MenuRoot"));
            Assert.Equal("menu", SceneManager.GetActiveScene().name);
        }
        finally
        {
            SceneManager.sceneLoaded -= OnLoaded;
        }
    }

    [Fact]
    public void A_Script_Asking_For_An_Unknown_Scene_Gets_An_Error_Logged_And_Keeps_Its_Scene()
    {
        var old = new GameObject("OldRoot");

        _env.DoString("""CS.Engine.SceneManager.LoadScene("nowhere")""");
        _host.StepFrames(2);

        Assert.True(old != null);
        // Two frames are stepped and one error is expected, so the failed request is not tried
        // again.
        Assert.Equal(1, _host.Log.Count(LogLevel.Error));
    }
}

/// <summary>Records the frame its scene woke it in.</summary>
public sealed class SceneWakeProbe : Behaviour
{
    public static int AwokeIn { get; set; } = -1;

    protected override void Awake() => AwokeIn = Time.frameCount;
}
