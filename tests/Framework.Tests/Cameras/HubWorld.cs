using Engine;
using Framework.Cameras;
using Framework.Tests.Shell.Lua;
using Platform.Gestures;

namespace Framework.Tests.Cameras;

/// <summary>A real Lua engine, a "GameMain" object with a gesture component, and fingers set frame by frame.</summary>
internal sealed class HubWorld : IDisposable
{
    public const string Game = """
        function GameMain_Update() end
        function GameMain_LateUpdate() end
        function GameMain_Exit() end
        events = {}
        """;

    public const string Recorder = """
        function TouchProxy_OnCSEvent(name, g)
            events[#events + 1] = name
            seen = fingerType()
            last = g
        end
        """;

    public HubWorld(string launch = Recorder)
    {
        Lua = new LuaEngineFixture();
        Lua.Scripts["launch.lua"] = Game + launch;
        GameMain = new GameObject("GameMain");
        Gestures = GameMain.AddComponent<TouchGestures>();
        Screen.SetFramebufferSize(800, 600);
        Lua.Engine.Start();
        SetProbe();
    }

    /// <summary>Gives the scripts <c>fingerType()</c>, which reads the hub's current event name from the outside.</summary>
    public void SetProbe() => Lua.Engine.GetEnv()!.Global.Set("fingerType", (Func<string>)(() => GliskController.fingerType));

    public LuaEngineFixture Lua { get; }

    public GameObject GameMain { get; }

    public TouchGestures Gestures { get; }

    public ScriptedInput Input => Lua.Host.Input!;

    public object? Eval(string code) => Lua.Engine.GetEnv()!.DoString(code).FirstOrDefault();

    /// <summary>The event names the scripts received, joined by blanks.</summary>
    public string Events() => (string)Eval("return table.concat(events, ' ')")!;

    public void ClearEvents() => Eval("events = {}");

    public void Step(float dt = 0.05f) => Lua.Host.Step(dt);

    public HubWorld Finger(int id, float x, float y)
    {
        Input.Next.Fingers[id] = new Vector2(x, y);
        return this;
    }

    public HubWorld Lift(params int[] ids)
    {
        foreach (var id in ids)
        {
            Input.Next.Fingers.Remove(id);
        }

        return this;
    }

    /// <summary>A still tap of finger 1 and a pause long enough that the next tap is no double tap.</summary>
    public void Tap(float x = 400, float y = 300)
    {
        Finger(1, x, y);
        Step();
        Lift(1);
        Step();
        Step(0.5f);
    }

    /// <summary>Finger 1 dragged 30 px right over three frames.</summary>
    public void Drag()
    {
        for (int i = 0; i <= 3; i++)
        {
            Finger(1, 100 + 10 * i, 100);
            Step();
        }

        Lift(1);
        Step();
    }

    public void Dispose()
    {
        try
        {
            GliskController.DestroyInstance();
        }
        finally
        {
            Lua.Dispose();
        }
    }
}
