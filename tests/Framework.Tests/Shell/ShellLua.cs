/*
 * Points the static script source at in-memory scripts, with the given text as launch.lua, and
 * restores the earlier source on Dispose. The engine is created on first use of Engine, and
 * callers start it themselves before Eval.
 */
using Framework.Shell;
using Framework.Tests.Shell.Lua;

namespace Framework.Tests.Shell;

/// <summary>A real Lua engine over in-memory scripts, for tests of what the shell does with the scripts; disposes it afterwards.</summary>
internal sealed class ShellLua : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the source from before the
    /// swap.
    /// </summary>
    private readonly ILuaScriptSource? _previousSource = QuorvelLuaEnvironment.ScriptSource;

    public ShellLua(string launch)
    {
        QuorvelLuaEnvironment.ScriptSource = Scripts;
        Scripts["launch.lua"] = launch;
    }

    public FakeScripts Scripts { get; } = new();

    public LuaEngine Engine => LuaEngine.Instance;

    /// <summary>
    /// The engine must be started and the chunk must return a value, as the first result is read.
    /// </summary>
    public object? Eval(string code) => Engine.GetEnv()!.DoString(code)[0];

    public void Dispose()
    {
        try
        {
            // Asking first avoids creating an engine just to destroy it.
            if (LuaEngine.HasInstance())
            {
                // Teardown then finds an empty GameMain_Exit, whatever the test's script defined.
                LuaEngine.Instance.GetEnv()?.DoString("GameMain_Exit = function() end");
                LuaEngine.DestroyInstance();
            }
        }
        finally
        {
            QuorvelLuaEnvironment.Dispose();
            QuorvelLuaEnvironment.ScriptSource = _previousSource;
        }
    }
}
