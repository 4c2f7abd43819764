using System.Runtime.InteropServices;
using System.Text;
using Engine;
using Framework.Foundation;
using Framework.Resources;
using Framework.Shell;
using LuaHostileProbe;
using Platform.Lua;
using Platform.Native;

// Runs one hostile chunk in the framework's real Lua environment over the data root given on the command line,
// prints "refused: " and the Lua error or "ran", lets the host carry on (the case's follow-up) and prints "alive"
// when the process survived all of it.
if (args.Length < 4)
{
    Console.Error.WriteLine("usage: LuaHostileProbe <data-root> <app-folder> <outside-folder> <case>");
    return 2;
}

var chunk = HostileChunks.All.FirstOrDefault(c => c.Name == args[3]);
if (chunk is null)
{
    Console.Error.WriteLine("no such case: " + args[3]);
    return 2;
}

using var host = FrameHost.Start(new FrameHostOptions { RecordLog = false });
EngineFolders.Configure(args[0], args[1]);
Directory.CreateDirectory(Application.streamingAssetsPath);
AppConst.Refill();
FileStreamNI.Restart();
chunk.Prepare?.Invoke(args[2]);
QuorvelLuaEnvironment.ScriptSource = new LaunchOnly();
var engine = LuaEngine.Instance;
engine.Start();
string text = chunk.Chunk.Replace("{outside}", args[2], StringComparison.Ordinal)
    .Replace("{persistent}", Application.persistentDataPath, StringComparison.Ordinal);
try
{
    engine.GetEnv()!.DoString(text);
    Console.WriteLine("ran");
}
catch (LuaException e)
{
    Console.WriteLine("refused: " + e.Message);
}

chunk.After?.Invoke(engine);
if (LuaEngine.HasInstance() && engine.GetEnv() is { IsDisposed: false } env)
{
    env.DoString("collectgarbage()");
    LuaEngine.DestroyInstance();
}

QuorvelLuaEnvironment.Dispose();
Console.WriteLine("alive");
return 0;

/// <summary>Content of one script: a launch that defines the frame and exit functions.</summary>
internal sealed class LaunchOnly : ILuaScriptSource
{
    private static readonly byte[] s_launch = Encoding.UTF8.GetBytes("function GameMain_Update() end function GameMain_Exit() end");

    public UnmanagedDataView LoadDataFromFile(string name)
    {
        if (name != "launch.lua")
        {
            return UnmanagedDataView.NullValue;
        }

        IntPtr p = Pomix.fsni_alloc(s_launch.Length);
        Marshal.Copy(s_launch, 0, p, s_launch.Length);
        return new UnmanagedDataView(p, s_launch.Length);
    }

    public LuaStringView LoadLuaStringFromFile(IntPtr L, string name) => LuaStringView.NullValue;

    public string GetCodePath(string name) => name;
}
