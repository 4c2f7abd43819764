using Engine;
using Framework.Foundation;
using Framework.Resources;
using Platform.Lua;
using Platform.Native;

namespace Framework.Shell;

/// <summary>The holder of the process's one Lua environment, created with the framework's script loader.</summary>
/// <remarks>Main thread only, but for <see cref="Prepare"/>.</remarks>
public static class QuorvelLuaEnvironment
{
    private static LuaEnv? luaEnv;

    /// <summary>Where scripts are read from: the resource manager unless a test sets another source; null finds no script.</summary>
    public static ILuaScriptSource? ScriptSource { get; set; } = new ResourceManagerScripts();

    /// <summary>The environment; the first use after creation or disposal makes a new one with <see cref="LuaLoader"/> added.</summary>
    public static LuaEnv LuaEnv
    {
        get
        {
            if (luaEnv is null || luaEnv.IsDisposed)
            {
                luaEnv = new LuaEnv(CreateOptions());
                luaEnv.AddLoader(LuaLoader);
            }

            return luaEnv;
        }
    }

    /// <summary>The name of the list, in the engine folder of the data root, of the members whose invokers a start compiled.</summary>
    public const string MemberListFile = "lua.members";

    /// <summary>The list of the members the last start compiled: <see cref="MemberListFile"/> in the engine folder.</summary>
    public static string MemberListPath => Path.Combine(EngineFolders.EnginePath, MemberListFile);

    /// <summary>Does ahead, on any thread, what the first environment needs that touches no engine state: the type
    /// registry, the member compiler's start, the callbacks of the resource requests, and the invokers of the
    /// members the last start listed (<see cref="SaveMemberList"/>). A program calls it on a worker while its
    /// window opens.</summary>
    public static void Prepare()
    {
        var registry = LuaExposure.Registry;
        LuaEnv.PrepareMemberCompiler();
        LuaEnv.PrepareDelegates(typeof(Action), typeof(Action<ResHandle>));
        LuaEnv.PrepareMembers(MemberListPath, registry);
    }

    /// <summary>Lists the members whose invokers the process has compiled, for the next start's <see cref="Prepare"/>;
    /// a program calls it once its scripts have started. A list that cannot be written is logged and left as it was.</summary>
    public static void SaveMemberList()
    {
        try
        {
            LuaEnv.SaveMemberList(MemberListPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("the list of the scripts' members could not be written: " + e.Message);
        }
    }

    /// <summary>True while an environment exists.</summary>
    public static bool HasEnv => luaEnv is { IsDisposed: false };

    /// <summary>Disposes the environment; a failure is logged, and the environment is dropped in every case.</summary>
    /// <exception cref="LuaScriptException">Called from inside a script call of the environment, which is left running.</exception>
    public static void Dispose()
    {
        if (luaEnv is null)
        {
            return;
        }

        LuaEngine.ThrowIfCalledFromScript(luaEnv);
        try
        {
            luaEnv.Dispose();
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }
        finally
        {
            luaEnv = null;
        }
    }

    /// <summary>The loader of content scripts: the module name's last "/" part, with ".lua" added unless present.</summary>
    /// <remarks><paramref name="filepath"/> is left unchanged. The searcher frees the returned memory after loading.</remarks>
    public static UnmanagedDataView LuaLoader(ref string filepath)
    {
        string name = Platform.Lua.LuaEnv.ScriptFileName(filepath);
        return ScriptSource?.LoadDataFromFile(name) ?? UnmanagedDataView.NullValue;
    }

    private static LuaEnvOptions CreateOptions() => new()
    {
        Registry = LuaExposure.Registry,
        TraceTag = LuaEnvOptions.DefaultTraceTag,
        PersistentDataPath = Application.persistentDataPath,
        StreamingAssetsPath = Application.streamingAssetsPath,
        CodePath = name => ScriptSource?.GetCodePath(name) ?? name,
        LoadDataFromFile = name => ScriptSource?.LoadDataFromFile(name) ?? UnmanagedDataView.NullValue,
        BuiltinResource = BuiltinScript,
        Log = text => Logger.Log(text),
        LogError = text => Logger.LogError(text),
        InstallNativeLogCallbacks = !AppConst.PUBLIC,
    };

    /// <summary>A script shipped as a built-in text resource ("a.b" is the resource "a/b"), or null.</summary>
    private static byte[]? BuiltinScript(string module)
    {
        var asset = Engine.Resources.Load<TextAsset>(module.Replace('.', '/'));
        return asset == null ? null : asset.bytes;
    }
}
