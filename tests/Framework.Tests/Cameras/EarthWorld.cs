using Engine;
using Framework.Cameras;
using Framework.Tests.Shell.Lua;
using Platform.Host;

namespace Framework.Tests.Cameras;

/// <summary>A globe with its earth manager at the origin, the main camera 2 units in front of it, and the desktop
/// host listening; with <c>lua</c>, a real Lua engine runs beside it.</summary>
internal sealed class EarthWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    public const string Game = """
        function GameMain_Update() end
        function GameMain_LateUpdate() end
        function GameMain_Exit() end
        """;

    private readonly WorldScope? _scope;

    public EarthWorld(bool lua = false, RectOffset? safeArea = null, Action<GlobeMap>? configure = null, string launch = "")
    {
        if (lua)
        {
            Lua = new LuaEngineFixture();
            Lua.Scripts["launch.lua"] = Game + "\n" + launch;
        }
        else
        {
            _scope = new WorldScope(prefix: "viewer-earth-");
        }

        Desktop = new DesktopHost();
        Desktop.Attach();
        if (safeArea != null)
        {
            Screen.SetSafeAreaInsets(safeArea);
        }

        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera = camObject.AddComponent<Camera>();
        camObject.transform.position = new Vector3(0f, 0f, -2f);
        Earth = new GameObject("Earth");
        Earth.SetActive(false);
        Map = Earth.AddComponent<GlobeMap>();
        Map.input = Input;
        Map.tileLayer = false;
        Map.SetTileAddress(EarthManager.RegionTileSource, "http://127.0.0.1:9/tiles/1/");
        Map.SetTileAddress(EarthManager.WorldTileSource, "http://127.0.0.1:9/tiles/142/");
        configure?.Invoke(Map);
        Manager = Earth.AddComponent<EarthManager>();
        Earth.SetActive(true);
        Lua?.Engine.Start();
        Step();
    }

    public LuaEngineFixture? Lua { get; }

    public FrameHost Host => Lua?.Host ?? _scope!.Host;

    public DesktopHost Desktop { get; }

    public Camera Camera { get; }

    public GameObject Earth { get; }

    public GlobeMap Map { get; }

    public EarthManager Manager { get; }

    public FakeGlobeInput Input { get; } = new();

    /// <summary>The compass messages the host received, in order.</summary>
    public string[] Compass() => Desktop.Records
        .Where(r => r.ActionCode == EarthManager.CompassActionCode)
        .Select(r => r.Message)
        .ToArray();

    public object? Eval(string code) => Lua!.Engine.GetEnv()!.DoString(code).FirstOrDefault();

    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(dt);
            Input.EndFrame();
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Dt));

    /// <summary>Turns the globe about the view axis so that north points <paramref name="degrees"/> clockwise from screen up.</summary>
    public void TurnNorthTo(float degrees) => Earth.transform.rotation = Quaternion.Euler(0f, 0f, -degrees);

    /// <summary>Brings a latitude and longitude to the view centre at once and takes the new centre.</summary>
    public void CentreOn(float lat, float lon)
    {
        Map.FlyTo(lat, lon, 0f, Map.zoomLevel);
        Map.RefreshCenter();
    }

    public void Dispose()
    {
        try
        {
            Screen.SetSafeAreaInsets(null);
            Desktop.Dispose();
        }
        finally
        {
            if (Lua != null)
            {
                Lua.Dispose();
            }
            else
            {
                _scope!.Dispose();
            }
        }
    }
}
