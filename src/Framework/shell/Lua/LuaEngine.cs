using Framework.Foundation;
using Platform.Lua;
using Platform.Native;

namespace Framework.Shell;

/// <summary>Owns the Lua environment: starts the scripts with <c>launch</c>, drives their frame and late functions,
/// tells them about pause and shutdown, and restarts the Lua side alone on request.</summary>
/// <remarks>
/// Main thread only. Calls that would dispose the environment (<see cref="Restart"/>, <see cref="Dispose"/>,
/// <c>DestroyInstance</c>) are refused with a Lua error when a script makes them from inside that environment;
/// scripts ask for a restart with <see cref="RequestToRestart"/>.
/// </remarks>
public sealed class LuaEngine : Singleton<LuaEngine>
{
    /// <summary>The text of the Lua error that refuses a disposing call made from a script.</summary>
    public const string RefusedFromScript = "not allowed from script; use Restart(option) or RequestToRestart";

    private bool m_bStarted;
    private bool m_bNeedRestart;
    private LuaEnv? m_Env;
    private LuaFunction? mHandleNetworkEvent;

    /// <summary>Raised by a script-only restart before the old environment is disposed, so holders drop its handles.</summary>
    /// <remarks>The native-host bridge drops its two cached host-message handles here.</remarks>
    public static event Action? EnvDisposing;

    /// <summary>Raised after a new environment has run <c>launch</c>, with its generation.</summary>
    public static event Action<int>? EnvStarted;

    /// <summary>True once <c>launch</c> has been required successfully in the current environment.</summary>
    public bool IsStarted => m_bStarted;

    /// <summary>True while a script-only restart waits for the next frame step.</summary>
    public bool IsRestartPending => m_bNeedRestart;

    /// <summary>The generation of the environment in use, 0 before the first start; a cached handle of another generation is stale.</summary>
    public int Generation => m_Env is { IsDisposed: false } env ? env.Generation : 0;

    /// <summary>Creates or takes the environment, registers <c>gLoadFileData</c> and runs <c>launch</c>; does nothing once started.</summary>
    /// <exception cref="LuaException">The module <c>launch</c> raised an error; the engine stays not started.</exception>
    public void Start()
    {
        if (m_bStarted)
        {
            return;
        }

        m_Env = QuorvelLuaEnvironment.LuaEnv;
        RegisterFuncsManually();
        m_Env.DoString("require 'launch'", "chunk");
        m_bStarted = true;
        EnvStarted?.Invoke(m_Env.Generation);
    }

    /// <summary>Registers the global C function <c>gLoadFileData</c> in the environment.</summary>
    /// <exception cref="InvalidOperationException">"call pomix_setglobal fail!" when the global cannot be set.</exception>
    [LuaHidden]
    public void RegisterFuncsManually()
    {
        var env = m_Env ?? throw new InvalidOperationException("call pomix_setglobal fail!");
        env.RegisterGlobalFunction("gLoadFileData", L => gLoadFileData(env, L));
    }

    /// <summary>The frame step: the scripts' <c>GameMain_Update()</c>, or a pending script-only restart instead.</summary>
    public void Update()
    {
        if (!m_bStarted)
        {
            return;
        }

        if (m_bNeedRestart)
        {
            Restart();
            return;
        }

        m_Env!.DoString("GameMain_Update()", "chunk");
    }

    /// <summary>The late step: the binding's sweep and tick, then <c>GameMain_LateUpdate</c> when the scripts define it.</summary>
    public void LateUpdate()
    {
        if (!m_bStarted)
        {
            return;
        }

        var env = m_Env!;
        env.ClearNull();
        env.Tick();
        env.Global.Get<Action>("GameMain_LateUpdate")?.Invoke();
    }

    /// <summary>Calls <c>GameMain_OnApplicationPause(pause)</c> whenever there is an environment, started or not.</summary>
    public void OnApplicationPause(bool pause)
    {
        if (m_Env is not { IsDisposed: false } env)
        {
            return;
        }

        env.Global.Get<Action<bool>>("GameMain_OnApplicationPause")?.Invoke(pause);
    }

    /// <summary>Marks a script-only restart for the next frame step.</summary>
    public void RequestToRestart() => m_bNeedRestart = true;

    /// <summary>Replaces the Lua environment and runs <c>launch</c> again, keeping every other manager, the UI and the
    /// scene; the resource handles the old scripts held are disposed with their environment.</summary>
    /// <exception cref="LuaScriptException">Called from a script of the environment it would dispose.</exception>
    public void Restart()
    {
        ThrowIfCalledFromScript(m_Env);
        try
        {
            if (m_bStarted && m_Env != null)
            {
                DropHandles();
                DisposeScriptResources(m_Env);
                RaiseEnvDisposing();
                QuorvelLuaEnvironment.Dispose();
                m_Env = null;
                m_bStarted = false;
                Start();
            }
            else
            {
                Logger.LogWarning("Oooooops, nothing can be restarted");
            }
        }
        finally
        {
            m_bNeedRestart = false;
        }
    }

    /// <summary>Tells every holder the environment goes; a handler that fails is logged and cannot stop the restart.</summary>
    /// <remarks>Scripts may subscribe too, and their handler belongs to the environment being disposed: after this
    /// restart it raises "this lua env had disposed!", which must not keep every later restart from happening.</remarks>
    private static void RaiseEnvDisposing()
    {
        if (EnvDisposing is not { } handlers)
        {
            return;
        }

        foreach (Action handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (InvalidOperationException e) when (e.Message == LuaEnv.DisposedMessage)
            {
                // A script's handler whose environment is gone can never run again.
                EnvDisposing -= handler;
                Logger.LogWarning("dropped a handler of a disposed Lua environment from EnvDisposing");
            }
            catch (Exception e)
            {
                Logger.LogException(e);
            }
        }
    }

    /// <summary>Runs the scripts' <c>GameMain_Exit()</c>, disposes the environment and empties the singleton slot.</summary>
    /// <remarks>
    /// A Lua error in <c>GameMain_Exit()</c> leaves before anything is disposed, so the slot stays filled. An environment
    /// whose <c>launch</c> failed is disposed too (without the exit function), so a later start begins afresh.
    /// </remarks>
    /// <exception cref="LuaScriptException">Called from a script of the environment it would dispose.</exception>
    public override void Dispose()
    {
        ThrowIfCalledFromScript(m_Env);
        if (m_Env != null)
        {
            if (m_bStarted)
            {
                m_Env.DoString("GameMain_Exit()", "chunk");
            }

            DropHandles();
            QuorvelLuaEnvironment.Dispose();
            m_bStarted = false;
            m_Env = null;
        }

        base.Dispose();
    }

    /// <summary>The binding's regular tick of the environment, when there is one.</summary>
    public void Tick() => m_Env?.Tick();

    /// <summary>Arms the binding's incremental sweep, when there is an environment.</summary>
    public void ClearNullStart(int num) => m_Env?.ClearNullStart(num);

    /// <summary>The environment in use; none before the first start.</summary>
    public LuaEnv? GetEnv() => m_Env;

    /// <summary>Calls the scripts' <c>GlobalHandleNetworkEvent(ev, opcode, data)</c>, looked up at the first event and kept.</summary>
    /// <remarks>The data reaches Lua as a string copy of its bytes, nil when its address is 0.</remarks>
    public void HandleNetworkEvent(int ev, int opcode, UnmanagedDataView data)
    {
        if (m_Env is not { IsDisposed: false } env)
        {
            return;
        }

        if (mHandleNetworkEvent is null || mHandleNetworkEvent.Generation != env.Generation)
        {
            mHandleNetworkEvent?.Dispose();
            mHandleNetworkEvent = env.Global.Get<LuaFunction>("GlobalHandleNetworkEvent");
            if (mHandleNetworkEvent is null)
            {
                return;
            }
        }

        mHandleNetworkEvent.Call(ev, opcode, data);
    }

    /// <summary>Raises the refusal error when <paramref name="env"/> is running a script call.</summary>
    /// <remarks>For every operation that would dispose the running state (the application's release and restart too).</remarks>
    /// <exception cref="LuaScriptException">The trace tag, then <see cref="RefusedFromScript"/>.</exception>
    [LuaHidden]
    public static void ThrowIfCalledFromScript(LuaEnv? env)
    {
        if (env is { IsDisposed: false, IsInScriptCall: true })
        {
            throw new LuaScriptException(env.Options.TraceTag + RefusedFromScript);
        }
    }

    /// <summary>Raises the refusal error when the process's environment is running a script call.</summary>
    [LuaHidden]
    public static void ThrowIfCalledFromScript()
    {
        if (QuorvelLuaEnvironment.HasEnv)
        {
            ThrowIfCalledFromScript(QuorvelLuaEnvironment.LuaEnv);
        }
    }

    /// <summary>(path) → the content file's text as a Lua string, "" when the content has no such file.</summary>
    private static int gLoadFileData(LuaEnv env, IntPtr L)
    {
        try
        {
            string path = LuaMarshal.ToText(L, 1) ?? string.Empty;
            var view = QuorvelLuaEnvironment.ScriptSource?.LoadLuaStringFromFile(L, path) ?? LuaStringView.NullValue;
            if (view.IsNull())
            {
                LuaMarshal.PushString(L, string.Empty);
            }
            else
            {
                Pomix.lua_pushtstr(L, view.pointer);
            }

            return 1;
        }
        catch (Exception e) when (e is not LuaScriptException)
        {
            throw new LuaScriptException(env.Options.TraceTag + "exception:" + e.Message);
        }
    }

    /// <summary>The resource handles the old scripts still hold: no exit function runs in a script-only restart, so
    /// nothing else would ever dispose them and their records would stay loaded for good.</summary>
    private static void DisposeScriptResources(LuaEnv env)
    {
        foreach (var handle in env.HeldObjects<Framework.Resources.ResHandle>())
        {
            try
            {
                handle.Dispose();
            }
            catch (Exception e)
            {
                Logger.LogException(e);
            }
        }
    }

    private void DropHandles()
    {
        mHandleNetworkEvent?.Dispose();
        mHandleNetworkEvent = null;
    }
}
