using Engine;
using Framework.AR;
using Framework.Foundation;
using Framework.Shell;
using Framework.Tests.Shell.Lua;
using Platform.AR;

namespace Framework.Tests.AR;

/// <summary>A fresh world with an AR camera (the main camera with the runtime's behaviour), optional scripts that
/// record every AR global called, in order, and helpers to step the manual clock.</summary>
internal sealed class ARWorld : IDisposable
{
    /// <summary>Records each AR global as "name" or "name(arg)" in the Lua list <c>calls</c>.</summary>
    public const string Recorder = """
        calls = {}
        local function rec(name)
          return function(...)
            local n = select('#', ...)
            calls[#calls + 1] = n > 0 and (name .. '(' .. tostring((...)) .. ')') or name
          end
        end
        OnVuforiaStarted = rec('started')
        OnVuforiaResume = rec('resume')
        OnVideoBgConfigChanged = rec('videobg')
        OnTrackingFound = rec('found')
        OnTrackingLost = rec('lost')
        """;

    private readonly LuaEngineFixture _lua = new();

    public ARWorld(string? launch = Recorder)
    {
        Logger.Reinitialize();
        CameraObject = new GameObject("ARCamera") { tag = "MainCamera" };
        Camera = CameraObject.AddComponent<Camera>();
        Behaviour = CameraObject.AddComponent<ARBehaviour>();
        if (launch is not null)
        {
            _lua.Scripts["launch.lua"] = launch;
            _lua.Engine.Start();
        }

        Host.Step();
        Log.Clear();
    }

    public FrameHost Host => _lua.Host;

    /// <summary>A folder of the test's own for dataset files.</summary>
    public string DataFolder => Path.Combine(Application.persistentDataPath, "..", "test-files");

    public MemoryLogSink Log => Host.Log;

    public GameObject CameraObject { get; }

    public Camera Camera { get; }

    public ARBehaviour Behaviour { get; }

    public ARRuntime Runtime => ARRuntime.Instance;

    public LuaEngine Lua => _lua.Engine;

    /// <summary>The recorded calls, comma-separated.</summary>
    public string Calls => (string)_lua.Eval("return table.concat(calls, ',')")!;

    public T Add<T>(string name = "AR")
        where T : Component, new() => new GameObject(name).AddComponent<T>();

    /// <summary>Steps frames of <paramref name="dt"/> seconds each.</summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(dt);
        }
    }

    /// <summary>Steps until <paramref name="seconds"/> of clock time have passed, in frames of 0.05 s.</summary>
    public void Run(double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds / 0.05); i++)
        {
            Host.Step(0.05f);
        }
    }

    /// <summary>Asks for AR and steps until the runtime has started.</summary>
    public void StartAR()
    {
        ARProxy.FirstActiveAR();
        Assert.True(Host.PumpUntil(() => Runtime.HasStarted, seconds: 5));
    }

    /// <summary>The log lines, in order, that start with one of the prefixes.</summary>
    public string[] Lines(params string[] prefixes) =>
        [.. Log.Entries.Select(e => e.Text).Where(t => prefixes.Any(p => t.StartsWith(p, StringComparison.Ordinal)))];

    public void Eval(string code) => _lua.Eval(code + " return 0");

    public void Dispose() => _lua.Dispose();
}
