/*
 * Runs the real LuaEngine against scripts held in memory and checks its life cycle: start, frame
 * steps, pause, restart, disposal and network events. Tests usually put a "launch.lua" into the
 * fixture before calling Start, drive the engine as the host would, and read the script's globals
 * back through Eval. The engine and its EnvDisposing event are static, so the fixture disposes the
 * engine and a test that subscribes to the event must unsubscribe. A restart swaps the Lua
 * environment but keeps the engine instance, so globals read after it belong to the new
 * environment.
 */
using Engine;
using Framework.Shell;
using Platform.Lua;

namespace Framework.Tests.Shell.Lua;

public class LuaEngineTests
{
    /// <summary>
    /// Launch script that counts the calls the engine makes. The first line resets the counters
    /// whenever it runs, so after a restart they start again at zero.
    /// </summary>
    private const string Game = """
        frames, lates, pauses, exits = 0, 0, {}, 0
        function GameMain_Update() frames = frames + 1 end
        function GameMain_LateUpdate() lates = lates + 1 end
        function GameMain_OnApplicationPause(p) pauses[#pauses + 1] = p end
        function GameMain_Exit() exits = exits + 1 end
        """;

    [Fact]
    public void Start_Runs_Launch_Once_And_The_Frame_Steps_Drive_The_Scripts()
    {
        using var f = new LuaEngineFixture();
        f.Scripts["launch.lua"] = Game;
        // Stepping before Start does nothing and creates no environment, so the host may step
        // frames before the scripts are up.
        f.Engine.Update();
        Assert.Null(f.Engine.GetEnv());

        f.Engine.Start();
        // The second Start is ignored: "launch.lua" appears only once in the reads below.
        f.Engine.Start();
        f.Engine.Update();
        f.Engine.Update();
        f.Engine.LateUpdate();
        f.Engine.OnApplicationPause(true);
        f.Engine.OnApplicationPause(false);

        Assert.True(f.Engine.IsStarted);
        // Lua integers come back as long, so the expected value has to be 2L; a boxed int would
        // not be equal.
        Assert.Equal(2L, f.Eval("return frames"));
        Assert.Equal(1L, f.Eval("return lates"));
        Assert.Equal("true,false", f.Eval("return tostring(pauses[1]) .. ',' .. tostring(pauses[2])"));
        Assert.Equal(["launch.lua"], f.Scripts.Reads);
    }

    [Fact]
    public void A_Missing_Frame_Function_Is_A_Lua_Error_But_Missing_Late_And_Pause_Functions_Are_Skipped()
    {
        using var f = new LuaEngineFixture();
        f.Engine.Start();
        // The frame function is required, and the error names it so that a script author can see
        // what is missing; the late and pause functions below are optional.
        Assert.Contains("GameMain_Update", Assert.Throws<LuaException>(f.Engine.Update).Message);
        f.Engine.LateUpdate();
        f.Engine.OnApplicationPause(true);
    }

    [Fact]
    public void A_Failing_Launch_Leaves_The_Engine_Not_Started_But_Pause_Still_Reaches_The_Scripts()
    {
        using var f = new LuaEngineFixture();
        // Level 0 makes Lua's error add no position to the text, so the message can be compared
        // exactly.
        f.Scripts["launch.lua"] = "paused = 0 function GameMain_OnApplicationPause() paused = paused + 1 end error('broken launch', 0)";
        Assert.Equal("broken launch", Assert.Throws<LuaException>(f.Engine.Start).Message);
        Assert.False(f.Engine.IsStarted);

        // The launch defined the pause function before it failed, and the environment was kept, so
        // the call still reaches it.
        f.Engine.OnApplicationPause(true);
        Assert.Equal(1L, f.Eval("return paused"));

        var env = f.Engine.GetEnv();
        f.Scripts["launch.lua"] = Game;
        // A second Start after a failure runs the launch again in the same environment, so globals
        // left by the broken run are still there.
        f.Engine.Start();
        Assert.Same(env, f.Engine.GetEnv());
        Assert.True(f.Engine.IsStarted);
    }

    /// <summary>
    /// In "ui/main" the folder is dropped and ".lua" is added. For "a.b" the file read is
    /// "a.b.lua", but the chunk name is cut at the dot to "a.lua"; the fake holds no such file, so
    /// that name gets no "Lua/" prefix.
    /// </summary>
    [Theory]
    [InlineData("ui/main", "main.lua", "@Lua/main.lua")]
    [InlineData("a.b", "a.b.lua", "@a.lua")]
    [InlineData("x.lua", "x.lua", "@Lua/x.lua")]
    public void Require_Maps_Module_Names_To_Content_Files(string module, string file, string chunkName)
    {
        using var f = new LuaEngineFixture();
        // The module returns its own chunk name; the leading "@" is Lua's mark for a chunk that
        // came from a file.
        f.Scripts[file] = "return debug.getinfo(1, 'S').source";
        f.Engine.Start();
        Assert.Equal(chunkName, f.Eval($"return require '{module}'"));
        Assert.Contains(file, f.Scripts.Reads);
    }

    [Fact]
    public void GLoadFileData_Returns_The_File_Text_Exactly_And_An_Empty_String_For_A_Missing_File()
    {
        using var f = new LuaEngineFixture();
        // The zero byte in the middle would cut the text to "a" if it were handled as a
        // zero-terminated string on the way.
        f.Scripts.SetBytes("data.txt", [(byte)'a', 0, (byte)'b']);
        f.Engine.Start();
        Assert.Equal("a\0b", f.Eval("return gLoadFileData('data.txt')"));
        Assert.Equal("", f.Eval("return gLoadFileData('nothing.txt')"));

        // An exception thrown in C# has to arrive as a Lua error that pcall can catch, with its
        // message behind a fixed prefix.
        f.Scripts.FailStringReads = new IOException("disk gone");
        Assert.Equal("FW exception:disk gone", f.Eval("local ok, e = pcall(gLoadFileData, 'data.txt') return e"));
    }

    [Fact]
    public void A_Requested_Restart_Replaces_The_Environment_At_The_Next_Frame_And_Keeps_The_Rest()
    {
        using var f = new LuaEngineFixture();
        // The extra counter only builds on itself if an environment is reused: it would reach 2
        // there, and is 1 in a new one.
        f.Scripts["launch.lua"] = Game + " starts = (starts or 0) + 1";
        var root = new GameObject("Root");
        f.Engine.Start();
        var firstEnv = f.Engine.GetEnv()!;
        int disposing = 0;
        LuaEngine.EnvDisposing += OnDisposing;
        try
        {
            // The request comes from inside the running state, which cannot be disposed under its
            // own call, so it only sets a flag.
            f.Eval("CS.Framework.Shell.LuaEngine.Instance:RequestToRestart() return 0");
            Assert.True(f.Engine.IsRestartPending);
            f.Engine.LateUpdate();
            // This Update carries out the pending restart. It does not run the frame function as
            // well, which is why frames is still 0 below and becomes 1 only with the next Update.
            f.Engine.Update();
        }
        finally
        {
            // The event is static, so a handler left behind would be called by later tests.
            LuaEngine.EnvDisposing -= OnDisposing;
        }

        var secondEnv = f.Engine.GetEnv()!;
        Assert.True(firstEnv.IsDisposed);
        Assert.NotSame(firstEnv, secondEnv);
        Assert.True(secondEnv.Generation > firstEnv.Generation);
        Assert.Equal(1, disposing);
        Assert.False(f.Engine.IsRestartPending);
        Assert.Same(f.Engine, LuaEngine.Instance);
        Assert.True(root.IsAlive());
        Assert.Equal(1L, f.Eval("return starts"));
        Assert.Equal(0L, f.Eval("return frames"));
        // This reads the new environment, where the launch set exits to 0, so it does not tell
        // whether the old exit function ran.
        Assert.Equal(0L, f.Eval("return exits"));
        f.Engine.Update();
        Assert.Equal(1L, f.Eval("return frames"));

        void OnDisposing() => disposing++;
    }

    [Fact]
    public void Restart_Without_A_Started_Environment_Only_Warns()
    {
        using var f = new LuaEngineFixture();
        f.Engine.RequestToRestart();
        f.Engine.Restart();
        // With nothing started, the request is not stored; a flag left set here would restart the
        // scripts right after their first start.
        Assert.False(f.Engine.IsRestartPending);
        Assert.Contains(f.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("Oooooops, nothing can be restarted", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("CS.Framework.Shell.LuaEngine.Instance:Restart()")]
    [InlineData("CS.Framework.Shell.LuaEngine.Instance:Dispose()")]
    [InlineData("CS.Framework.Shell.LuaEngine.DestroyInstance()")]
    public void Calls_That_Would_Dispose_The_Running_State_Are_Refused_From_Scripts(string call)
    {
        using var f = new LuaEngineFixture();
        f.Scripts["launch.lua"] = Game;
        f.Engine.Start();
        var env = f.Engine.GetEnv()!;
        // pcall hands the refusal back as text, so the script that made the call ends normally and
        // the engine can be inspected afterwards.
        string err = (string)f.Eval($"local ok, e = pcall(function() {call} end) return e")!;
        Assert.EndsWith("FW " + LuaEngine.RefusedFromScript, err);
        Assert.False(env.IsDisposed);
        Assert.True(LuaEngine.HasInstance());
        Assert.True(f.Engine.IsStarted);
    }

    [Fact]
    public void Disposal_Runs_The_Exit_Function_And_A_Failing_Exit_Keeps_Everything()
    {
        using var f = new LuaEngineFixture();
        f.Scripts["launch.lua"] = "function GameMain_Exit() error('cannot leave', 0) end";
        f.Engine.Start();
        var env = f.Engine.GetEnv()!;
        // The exit function runs before anything is disposed, so when it throws, the instance and
        // its environment are still whole and destroying can be tried again.
        Assert.Equal("cannot leave", Assert.Throws<LuaException>(LuaEngine.DestroyInstance).Message);
        Assert.True(LuaEngine.HasInstance());
        Assert.False(env.IsDisposed);

        // The failing exit function is replaced in the live environment, which lets the second
        // attempt go through.
        f.Eval("exited = false function GameMain_Exit() exited = true end return 0");
        var table = env.Global;
        LuaEngine.DestroyInstance();
        Assert.False(LuaEngine.HasInstance());
        Assert.True(env.IsDisposed);
        // The table was fetched before the disposal. Using it afterwards must give a managed
        // exception and not touch the closed Lua state.
        Assert.Equal(LuaEnv.DisposedMessage, Assert.Throws<InvalidOperationException>(() => table.Get<bool>("exited")).Message);
    }

    [Fact]
    public void Network_Events_Reach_The_Cached_Handler_With_A_Copy_Of_The_Data()
    {
        using var f = new LuaEngineFixture();
        f.Scripts["launch.lua"] = "events = {} function GlobalHandleNetworkEvent(ev, op, data) events[#events + 1] = ev .. ':' .. op .. ':' .. tostring(data) end";
        // No environment exists yet, so this event is dropped and not queued; the result below
        // holds only the two later ones.
        f.Engine.HandleNetworkEvent(1, 2, Platform.Native.UnmanagedDataView.NullValue);
        f.Engine.Start();
        var view = FakeData("pkt");
        try
        {
            f.Engine.HandleNetworkEvent(3, 4, view);
            // A null view reaches the script as nil, not as an empty string, which gives
            // "5:6:nil".
            f.Engine.HandleNetworkEvent(5, 6, Platform.Native.UnmanagedDataView.NullValue);
        }
        finally
        {
            // The test allocated the block and frees it itself. The script's text is read only
            // after this, so it must not depend on the native memory.
            Platform.Native.Pomix.fsni_free(view.pointer);
        }

        Assert.Equal("3:4:pkt|5:6:nil", f.Eval("return table.concat(events, '|')"));
    }

    [Fact]
    public void A_Global_Cache_Looks_The_Name_Up_Again_In_A_New_Environment()
    {
        using var f = new LuaEngineFixture();
        f.Scripts["launch.lua"] = Game + " function Probe() return 'first' end";
        var cache = new LuaGlobalCache<Func<string>>("Probe");
        // Before an environment exists the cache answers null and must not remember that answer,
        // or the lookup after Start would fail too.
        Assert.Null(cache.Get());
        f.Engine.Start();
        Assert.Equal("first", cache.Get()!());

        f.Scripts["launch.lua"] = Game + " function Probe() return 'second' end";
        f.Engine.RequestToRestart();
        f.Engine.Update();
        // The same cache object now finds the new function. Had it kept the first delegate, it
        // would point into the disposed environment.
        Assert.Equal("second", cache.Get()!());
    }

    /// <summary>
    /// Copies the text as UTF-8 into native memory; the caller has to free the pointer with
    /// fsni_free.
    /// </summary>
    private static Platform.Native.UnmanagedDataView FakeData(string text)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
        IntPtr p = Platform.Native.Pomix.fsni_alloc(bytes.Length);
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, p, bytes.Length);
        return new Platform.Native.UnmanagedDataView(p, bytes.Length);
    }
}

/// <summary>Script subscriptions to the shell's events cannot stop a script-only restart.</summary>
public class ScriptSubscriptionTests
{
    /// <summary>
    /// One script handler that fails is followed over three restarts. The first restart calls it
    /// and logs its error; a later one finds that its environment is gone and drops it with a
    /// second log line; after that it is no longer called.
    /// </summary>
    [Fact]
    public void Restarts_Go_On_After_A_Script_Subscribed_A_Failing_Handler_To_The_Disposing_Event()
    {
        using var f = new LuaEngineFixture();
        f.Scripts["launch.lua"] = "function GameMain_Update() end function GameMain_Exit() end";
        f.Engine.Start();
        int hostCalls = 0;
        LuaEngine.EnvDisposing += OnDisposing;
        try
        {
            f.Eval("CS.LuaEngine.add_EnvDisposing(function() error('the script handler fails') end) return 0");
            var generations = new List<int> { f.Engine.Generation };
            for (int i = 0; i < 3; i++)
            {
                // Called from the host with no script running, so the restart happens at once
                // instead of being refused.
                f.Engine.Restart();
                generations.Add(f.Engine.Generation);
            }

            Assert.True(f.Engine.IsStarted);
            // The generation at the start plus one for each of the three restarts gives 4
            // different values, so none was skipped or reused.
            Assert.Equal(4, generations.Distinct().Count());
            // The host's handler runs in all three restarts, so the failing script handler does
            // not take the event away from other subscribers.
            Assert.Equal(3, hostCalls);
            Assert.Single(f.Host.Log.Entries, e => e.Text.Contains("the script handler fails", StringComparison.Ordinal));
            Assert.Single(f.Host.Log.Entries, e => e.Text.Contains("dropped a handler of a disposed Lua environment", StringComparison.Ordinal));
        }
        finally
        {
            LuaEngine.EnvDisposing -= OnDisposing;
        }

        void OnDisposing() => hostCalls++;
    }
}
