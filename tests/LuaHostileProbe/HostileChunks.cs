using System.Reflection;
using Engine;
using Framework.Foundation;
using Framework.Resources;
using Framework.Shell;
using Platform.Lua;

namespace LuaHostileProbe;

/// <summary>One thing a hostile content author tries: the chunk, what must come of it, and what the host does around it.</summary>
/// <param name="Name">The case's name on the command line and in the test.</param>
/// <param name="Chunk">The Lua text; "{outside}" is the folder beside the data root, "{persistent}" the scripts' data folder.</param>
/// <param name="Expected">Text the probe's output must hold: "refused: " and part of the Lua error, or a line the follow-up prints.</param>
/// <param name="Prepare">Set-up before the chunk runs (links, files), given the outside folder.</param>
/// <param name="After">What the host does next while the script's attempt stands (a restart, a log line from a worker).</param>
public sealed record HostileChunk(string Name, string Chunk, string Expected, Action<string>? Prepare = null, Action<LuaEngine>? After = null);

/// <summary>The table of hostile chunks, each run in its own process by the tests.</summary>
public static class HostileChunks
{
    public static readonly HostileChunk[] All =
    [
        new("upvalue read", "return debug.getupvalue(io.open, 1)", "refused: [string \"chunk\"]:1: attempt to call a nil value (field 'getupvalue')"),
        new("upvalue swap", "debug.setupvalue(io.open, 2, function(p) return p end)", "refused: [string \"chunk\"]:1: attempt to call a nil value (field 'setupvalue')"),
        new("registry", "local r = debug.getregistry() for k in pairs(r) do r[k] = nil end", "(field 'getregistry')"),
        new("hook", "debug.sethook(function() end, 'l')", "(field 'sethook')"),
        new("debug module", "local d = require 'debug' return d.getupvalue(io.open, 1)", "(field 'getupvalue')"),
        new("function from getinfo", "local f = debug.getinfo(1, 'f').func f()", "attempt to call a nil value (local 'f')"),
        new("proxy metatable", "getmetatable(CS.Engine.GameObject('x')).__index = nil", "attempt to index a boolean value"),
        new("class metatable", "getmetatable(CS.Engine.GameObject).__index(0x41414141, 'Find')", "attempt to index a boolean value"),
        new("namespace resolver", "getmetatable(CS).__index(0x41414141, 'System')", "attempt to index a boolean value"),
        new("replace a metatable", "setmetatable(CS, nil)", "cannot change a protected metatable"),
        new("method with a number for self", "CS.Engine.GameObject('x').SetActive(0x41414141, true)", "bad self to Engine.GameObject.SetActive"),
        new("getter with a table for self", "local get = CS.Engine.GameObject('x').SetActive return get({}, true)", "bad self to Engine.GameObject.SetActive"),
        new("dumped bytecode", "assert(load(string.dump(function() return 1 end)))", "attempt to load a binary chunk (mode is 't')"),
        new("malformed bytecode", "local s = string.dump(function() return 1 end) assert(load(s:sub(1, 12) .. string.rep('\\255', 200), 'x', 'b'))", "attempt to load a binary chunk (mode is 't')"),
        new("bytecode file", "local f = io.open('evil.luac', 'wb') f:write(string.dump(function() return 1 end)) f:close() assert(loadfile('evil.luac', 'b'))", "attempt to load a binary chunk (mode is 't')"),
        new("bytecode module", "local f = io.open('evil.lua', 'wb') f:write(string.dump(function() return 1 end)) f:close() require 'evil'", "attempt to load a binary chunk (mode is 't')"),
        new("deep json at a full stack", """
            local cjson = require 'cjson'
            local deep = string.rep('[', 990) .. string.rep(']', 990)
            local fill = {}
            for i = 1, 999500 do fill[i] = i end
            local function decode(...)
              local t = cjson.decode(deep)
              return t, ...
            end
            decode(table.unpack(fill))
            """, "refused: stack overflow"),
        new("read through a link", "assert(io.open('out/secret.txt')):read('a')", "path not allowed: out/secret.txt", outside => Link("out", outside)),
        new("write through a link", "assert(io.open('out/new.txt', 'w')):write('x')", "path not allowed: out/new.txt", outside => Link("out", outside)),
        new("write through a dangling link", "assert(io.open('dangle', 'w')):write('x')", "path not allowed: dangle", outside => Link("dangle", Path.Combine(outside, "made.txt"))),
        new("climb out after a link", "assert(io.open('deep/../secret.txt')):read('a')", "path not allowed: deep/../secret.txt", outside => Link("deep", Path.Combine(outside, "sub"))),
        new("search a path outside", "assert(package.searchpath('secret', '{outside}/?.txt'))", "path not allowed: {outside}/secret.txt"),
        new("fsni read of a huge length", "local fsni = require 'fsni' local fp = fsni.open('{persistent}/one.bin', fsni.Write) fsni.write(fp, 'x') fsni.close(fp) fp = fsni.open('{persistent}/one.bin', fsni.Read) return fsni.read(fp, 1 << 40)", "length out of range"),
        new("fsni length past 32 bits", "local fsni = require 'fsni' local fp = fsni.open('{persistent}/one.bin', fsni.Write) fsni.close(fp) fp = fsni.open('{persistent}/one.bin', fsni.Read) return fsni.read(fp, 1 << 32)", "length out of range"),
        new("fsni seek past 32 bits", "local fsni = require 'fsni' local fp = fsni.open('{persistent}/one.bin', fsni.Write) fsni.seek(fp, 1 << 32, 0)", "offset out of range"),
        new("path settings outside", "CS.AppConst.ABPath = '{outside}' CS.AppConst.ManifestPath = '{outside}/secret.txt' CS.AppConst.desPath = '{outside}/'", "framework refused", After: WriteThroughSettings),
        new("native log sink", "CS.Logger.NativeLogSink = function() end", "no writable static member 'NativeLogSink'", After: _ => LogFromWorker()),
        new("resolvers called with wrong types", "return 0", "resolvers refused 5 of 5", After: CallResolversByHand),
        new("endless finaliser", "keep = setmetatable({}, { __gc = function() while true do end end })", "released", After: Release),
        new("disposing handler", "CS.LuaEngine.add_EnvDisposing(function() error('kept') end)", "restarted twice", After: RestartTwice),
    ];

    private static void Link(string name, string target) =>
        File.CreateSymbolicLink(Path.Combine(Application.persistentDataPath, name), target);

    /// <summary>The framework's own writes, moves and removes at the paths the script set.</summary>
    private static void WriteThroughSettings(LuaEngine engine)
    {
        var jobs = JobManager.Instance;
        bool done = false;
        jobs.onfinish += job => done |= job.kind == JobKind.SAVEFILE;
        jobs.AddHighJob(Job.SaveFile(AppConst.ManifestPath, "overwritten"));
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done && DateTime.UtcNow < until)
        {
            jobs.Update();
            Thread.Sleep(5);
        }

        int removed = FileStreamNI.fsni_remove(AppConst.ManifestPath);
        int moved = FileStreamNI.fsni_rename(AppConst.ManifestPath, AppConst.ABPath + "/moved.txt");
        bool opened = FileStreamNI.fsni_open(AppConst.ABPath + "/new.txt", FileStreamNI.Mode.Write) != IntPtr.Zero;
        if (removed == -1 && moved == -1 && !opened)
        {
            Console.WriteLine("framework refused");
        }

        JobManager.DestroyInstance();
    }

    private static void LogFromWorker()
    {
        var worker = new Thread(() => Logger.Log("a line from a worker thread"));
        worker.Start();
        worker.Join();
        Console.WriteLine("logged from a worker");
    }

    /// <summary>
    /// The binding's raw resolvers as a script could call them if it ever got hold of them: argument 1 a number or
    /// a plain table instead of the namespace, class table or proxy. Each must answer with an error, not a raw access.
    /// </summary>
    private static void CallResolversByHand(LuaEngine engine)
    {
        var env = engine.GetEnv()!;
        var lua = KeraLua.Lua.FromIntPtr(env.L);
        const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;
        object translator = typeof(LuaEnv).GetProperty("Translator", Private)!.GetValue(env)!;
        object binding = translator.GetType().GetMethod("Bind")!.Invoke(translator, [typeof(GameObject)])!;
        var calls = new (object Target, string Method, Action<KeraLua.Lua> Push)[]
        {
            (env, "ResolveNamespace", l => l.PushInteger(0x41414141)),
            (env, "ResolveNamespace", l => l.NewTable()),
            (binding, "ResolveStatic", l => l.PushInteger(0x41414141)),
            (binding, "ResolveStaticSet", l => l.NewTable()),
            (binding, "ResolveInstance", l => l.NewTable()),
        };
        int refused = 0;
        foreach (var (target, method, push) in calls)
        {
            int top = lua.GetTop();
            push(lua);
            lua.PushString("System");
            try
            {
                target.GetType().GetMethod(method, Private)!.Invoke(target, [env.L]);
            }
            catch (TargetInvocationException e) when (e.InnerException is LuaScriptException)
            {
                refused++;
            }
            finally
            {
                lua.SetTop(top);
            }
        }

        Console.WriteLine($"resolvers refused {refused} of {calls.Length}");
    }

    /// <summary>The full release of the scripts, which closes the state and so runs every finaliser.</summary>
    private static void Release(LuaEngine engine)
    {
        LuaEngine.DestroyInstance();
        if (!LuaEngine.HasInstance() && !QuorvelLuaEnvironment.HasEnv)
        {
            Console.WriteLine("released");
        }
    }

    private static void RestartTwice(LuaEngine engine)
    {
        int first = engine.Generation;
        engine.Restart();
        int second = engine.Generation;
        engine.Restart();
        if (engine.IsStarted && engine.Generation != second && second != first)
        {
            Console.WriteLine("restarted twice");
        }
    }
}
