/*
 * Drives EarthLoader and EarthProxy through Lua against a temporary resource folder that holds a
 * small earth prefab. The constructor writes the prefab and the launch script and creates the
 * camera and loader, then starts the engine and stores the loader and the facade in the Lua
 * globals L and P. Tests call these through Eval or Call and then step frames, because loading and
 * destruction finish in later frames. The resource root and the Instance properties are static, so
 * Dispose has to put the root back for the tests that follow.
 */
using Engine;
using Framework.Cameras;
using Framework.Tests.Shell.Lua;

namespace Framework.Tests.Cameras;

/// <summary>The earth loader and the facade, driven from Lua: the built-in earth template comes and goes, and the
/// facade forwards or quietly does nothing.</summary>
public sealed class EarthLoaderTests : IDisposable
{
    /// <summary>
    /// The maxDuration of 8 serves as a fingerprint: flights of a manager built in code reach 10 s,
    /// so an 8 shows that the fields of the template were applied.
    /// </summary>
    private const string EarthPrefab = """
        { "objects": [
          { "id": 1, "name": "Earth", "components": [
            { "id": 10, "type": "Transform", "fields": { "localPosition": [0, 0, 0] } },
            { "id": 11, "type": "GlobeMap", "fields": { "navigationModeIndex": 1, "tileLayer": false } },
            { "id": 12, "type": "EarthManager", "fields": { "maxDuration": 8 } } ] },
          { "id": 2, "name": "Sun", "parent": 1, "components": [ { "id": 20, "type": "Transform" } ] } ] }
        """;

    /// <summary>
    /// Field initialisers run in textual order before the constructor body, so this keeps the root
    /// as it was before the constructor redirects it.
    /// </summary>
    private readonly string _previousRoot = Engine.Resources.RootFolder;
    private readonly TempFolder _resources = new("viewer-earth-res-");
    private readonly LuaEngineFixture _lua = new();

    public EarthLoaderTests()
    {
        Directory.CreateDirectory(_resources.Combine("Prefabs"));
        File.WriteAllText(_resources.Combine("Prefabs", "Earth.prefab"), EarthPrefab);
        Engine.Resources.RootFolder = _resources.Path;
        _lua.Scripts["launch.lua"] = EarthWorld.Game;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -2f);
        var loader = new GameObject("Loader");
        // The loader stands away from the origin so that a test can tell whether the earth keeps
        // its own world position or moves with its parent.
        loader.transform.position = new Vector3(0f, 0f, 1f);
        Loader = loader.AddComponent<EarthLoader>();
        _lua.Engine.Start();
        // These globals live in the Lua environment and are used by the later Eval calls, so the
        // engine must have started and the loader must exist by now.
        Eval("L = CS.Engine.GameObject.Find('Loader'):GetComponent(typeof(CS.EarthLoader)) P = CS.EarthProxy");
    }

    private EarthLoader Loader { get; }

    public void Dispose()
    {
        // The root is restored before Lua is disposed, and the finally block removes the temporary
        // folder even if that disposal throws.
        try
        {
            Engine.Resources.RootFolder = _previousRoot;
            _lua.Dispose();
        }
        finally
        {
            _resources.Dispose();
        }
    }

    private object? Eval(string code) => _lua.Engine.GetEnv()!.DoString(code).FirstOrDefault();

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _lua.Host.Step(1f / 60f);
        }
    }

    private int Said(string text) => _lua.Host.Log.Entries.Count(e => e.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>Runs a facade call in Lua and gives back what it returned, as Lua's text of it, or the error.</summary>
    private string Call(string call) =>
        (string)Eval($"local ok, r = pcall(function() return P.{call} end) return ok and tostring(r) or ('error: ' .. tostring(r))")!;

    /// <summary>
    /// The second column is Lua's text of the result: nil for operations without a value and for
    /// the missing transform, 0.0 for a float of zero. An exception would come back as text
    /// starting with "error: " and fail the comparison.
    /// </summary>
    [Theory]
    [InlineData("ShowTiles(true)", "nil")]
    [InlineData("SetAllowTwist(false)", "nil")]
    [InlineData("StopGoNorth()", "nil")]
    [InlineData("SetZoomSpeed(1, 2)", "nil")]
    [InlineData("GetWorldMapGlobalTrans()", "nil")]
    [InlineData("SetEarthState(10, 20, -1, 0.5, -1)", "0.0")]
    [InlineData("SetCameraDistance(3)", "nil")]
    [InlineData("GetCameraDistance()", "0.0")]
    [InlineData("StopAnyNavigation()", "nil")]
    [InlineData("SetEarthDistance(0.1, 5)", "nil")]
    [InlineData("GetTileZoomLevel()", "0.0")]
    [InlineData("GetZoomLevel()", "0.0")]
    [InlineData("SetAllowUserRotation(false)", "nil")]
    [InlineData("Back(1, 0.5)", "nil")]
    [InlineData("BackAndRotate(1, 0)", "nil")]
    [InlineData("BackAndRotate(1, 0, 0.3)", "nil")]
    [InlineData("KillBackAndRotate()", "nil")]
    [InlineData("SetEarthMode(2)", "nil")]
    [InlineData("GetEarthDistance()", "0.0")]
    public void Every_Facade_Operation_Is_Quiet_Before_The_Load_After_Destroy_Earth_And_After_The_Managers_End(string call, string absent)
    {
        // The same call is made in three states: before a load, after DestroyEarth, and after only
        // the manager component has been destroyed.
        Assert.Equal(absent, Call(call));

        Eval("L:LoadEarth(nil)");
        Step(2);
        Assert.NotNull(EarthManager.Instance);
        Eval("L:DestroyEarth()");
        Step();
        Assert.Null(EarthManager.Instance);
        Assert.Equal(absent, Call(call));

        Eval("L:LoadEarth(nil)");
        Step(2);
        // Only the component goes here, while the earth object stays in the scene. The facade
        // therefore has to depend on the manager and not on the loaded object.
        Engine.Object.Destroy(EarthManager.Instance!);
        Step();
        Assert.Equal(absent, Call(call));
        Assert.DoesNotContain(_lua.Host.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void The_Facade_Forwards_While_An_Earth_Manager_Exists()
    {
        Eval("L:LoadEarth(nil)");
        Step(2);
        var map = GlobeMap.instance!;
        map.RefreshCenter();

        Assert.Equal(map.zoomLevel, Convert.ToSingle(Eval("return P.GetZoomLevel()")), 4);
        // The -1 asks for the automatic duration. The target is thousands of kilometres away, so
        // the result is the upper limit, which the template sets to 8.
        Assert.Equal(8.0, Convert.ToDouble(Eval("return P.SetEarthState(40, 100, -1, 0.5, 3)")), 3);
        Assert.True(map.isFlying);
        Eval("P.SetEarthMode(2) P.SetAllowUserRotation(false) P.ShowTiles(true) P.SetEarthDistance(0.2, 7)");
        Assert.Equal(2, EarthManager.Instance!.EarthMode);
        Assert.False(map.userRotation);
        Assert.True(map.tileLayer);
        Assert.Equal((0.2f, 7f), (map.minDistance, map.maxDistance));
        Assert.Same(map.transform, Eval("return P.GetWorldMapGlobalTrans()"));

        Eval("P.BackAndRotate(1, 0)");
        // Seeing the tween exist first gives the null after KillBackAndRotate its meaning.
        Assert.NotNull(EarthManager.Instance.BackTweens.Zoom);
        Eval("P.KillBackAndRotate()");
        Assert.Null(EarthManager.Instance.BackTweens.Zoom);
        // No frame has been stepped since ShowTiles(true), so the layer is off again before a
        // frame could run with it on.
        map.tileLayer = false;
    }

    [Fact]
    public void A_Load_Creates_The_Earth_Under_The_Loader_Keeping_Its_Place_And_Hands_It_To_The_Callback()
    {
        Eval("got = nil L:LoadEarth(function(earth) got = earth end)");
        // The load is asynchronous: right after the call nothing is stored yet, and the earth
        // appears within the next two frames.
        Assert.Null(Loader.earth);
        Step(2);

        GameObject earth = Loader.earth!;
        Assert.NotNull(earth);
        Assert.Same(earth, Eval("return got"));
        Assert.Same(Loader.transform, earth.transform.parent);
        // The loader is at z = 1. An earth placed at local zero beneath it would be at z = 1 too,
        // so a world position of zero shows that the place from the template was kept.
        Assert.Equal(Vector3.zero, earth.transform.position);
        Assert.NotNull(earth.GetComponent<GlobeMap>());
        Assert.Same(earth.GetComponent<EarthManager>(), EarthManager.Instance);
        Assert.Equal(8f, EarthManager.Instance!.maxDuration);
        Assert.NotNull(earth.transform.Find("Sun"));
    }

    [Fact]
    public void Destroy_Earth_Twice_Logs_And_Destroys_Once()
    {
        Eval("L:LoadEarth(nil)");
        Step(2);
        GameObject earth = Loader.earth!;
        // Both calls run before a frame passes, so the second can't rely on the object being gone
        // from the scene; the single log entry shows that it found nothing left to destroy.
        Eval("L:DestroyEarth() L:DestroyEarth()");
        Step(2);
        Assert.Equal(1, Said("销毁地球资源"));
        // The local variable still holds the reference, so this comparison relies on the engine's
        // own equality, which treats a destroyed object as null.
        Assert.True(earth == null);
        Assert.Null(Loader.earth);
        Assert.Null(GlobeMap.instance);
    }

    [Fact]
    public void A_Loader_Destroyed_While_Loading_Creates_Nothing()
    {
        Eval("called = false L:LoadEarth(function() called = true end)");
        // The loader is destroyed in the same frame in which the load was requested. Three frames
        // follow, one more than a successful load gets in the other tests.
        Engine.Object.Destroy(Loader.gameObject);
        Step(3);
        // The global was set to false beforehand, so a callback that ran would have turned it to
        // true.
        Assert.Equal(false, Eval("return called"));
        Assert.Null(GameObject.Find("Earth(Clone)"));
        Assert.Null(EarthManager.Instance);
    }

    [Fact]
    public void A_Failing_Callback_Ends_The_Load_With_The_Earth_Stored()
    {
        Eval("L:LoadEarth(function() error('callback broke') end)");
        Step(2);
        // The earth is stored before the callback runs, so an error in the script doesn't lose it.
        // The error reaches the log and isn't thrown out of Step.
        Assert.NotNull(Loader.earth);
        Assert.Contains(_lua.Host.Log.Entries, e => e.Level >= LogLevel.Error && e.Text.Contains("callback broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first row leaves no file at all. The second leaves one with the right base name but a
    /// different extension, which must not pass for a prefab.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Earth.txt")]
    public void A_Missing_Or_Wrong_Template_Logs_The_Engine_Error_And_Stores_Nothing(string? replacement)
    {
        File.Delete(_resources.Combine("Prefabs", "Earth.prefab"));
        if (replacement != null)
        {
            File.WriteAllText(_resources.Combine("Prefabs", replacement), "not an earth");
        }

        Engine.Resources.RootFolder = _resources.Path;
        Eval("called = false L:LoadEarth(function() called = true end)");
        Step(3);
        Assert.Null(Loader.earth);
        Assert.Equal(false, Eval("return called"));
        Assert.Contains(_lua.Host.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
