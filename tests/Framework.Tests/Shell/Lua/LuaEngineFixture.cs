using Engine;
using Framework.Shell;
using Framework.Tests.Foundation;

namespace Framework.Tests.Shell.Lua;

/// <summary>A fresh world, an engine without environment and in-memory content scripts; cleans the static holders up.</summary>
internal sealed class LuaEngineFixture : IDisposable
{
    private readonly ILuaScriptSource? _previousSource = QuorvelLuaEnvironment.ScriptSource;
    private readonly WorldScope _scope = new(prefix: "viewer-lua-");

    public LuaEngineFixture()
    {
        LogSwitch.On();
        Host.Log.Clear();
        QuorvelLuaEnvironment.ScriptSource = Scripts;
        Scripts["launch.lua"] = "starts = (starts or 0) + 1";
    }

    public FrameHost Host => _scope.Host;

    public FakeScripts Scripts { get; } = new();

    public LuaEngine Engine => LuaEngine.Instance;

    public object? Eval(string code) => Engine.GetEnv()!.DoString(code)[0];

    public void Dispose()
    {
        try
        {
            if (LuaEngine.HasInstance())
            {
                // A test may leave exit functions that fail on purpose.
                LuaEngine.Instance.GetEnv()?.DoString("GameMain_Exit = function() end");
                LuaEngine.DestroyInstance();
            }
        }
        finally
        {
            QuorvelLuaEnvironment.Dispose();
            QuorvelLuaEnvironment.ScriptSource = _previousSource;
            _scope.Dispose();
        }
    }
}
