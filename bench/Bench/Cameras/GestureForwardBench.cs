/*
 * Measures what the hub adds on top of a plain Lua call. Setup swaps in a script source that
 * serves one in-memory script, starts the Lua engine on it, and keeps both a direct handle to the
 * script's touch function and the hub that forwards to it. The script source is static state
 * outside this class, so Cleanup has to put the earlier one back.
 */
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Framework.Cameras;
using Framework.Shell;
using Platform.Gestures;
using Platform.Lua;
using Platform.Native;

namespace Bench.Cameras;

/// <summary>
/// The touch hub forwarding one gesture to "TouchProxy_OnCSEvent" against the binding calling the same Lua function
/// with the same two arguments directly (the baseline).
/// </summary>
public class GestureForwardBench
{
    private readonly Gesture _gesture = new() { type = GestureType.Drag, deltaPosition = new Vector2(3, 4) };
    private FrameHost _host = null!;
    private ILuaScriptSource? _previous;
    private LuaFunction _fn = null!;
    private GliskController _hub = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = FrameHost.Start();
        _previous = QuorvelLuaEnvironment.ScriptSource;
        // This must be in place before LuaEngine starts, since the function looked up afterwards
        // is defined by this script. The handler only increments a counter, which keeps the Lua
        // work small beside the cost of the call.
        QuorvelLuaEnvironment.ScriptSource = new OneScript("""
            function GameMain_Update() end
            function GameMain_LateUpdate() end
            function GameMain_Exit() end
            count = 0
            function TouchProxy_OnCSEvent(name, g) count = count + 1 end
            """);
        LuaEngine.Instance.Start();
        _fn = LuaEngine.Instance.GetEnv()!.Global.GetFunction("TouchProxy_OnCSEvent")!;
        var go = new GameObject("GameMain");
        go.AddComponent<TouchGestures>();
        _hub = GliskController.Instance;
        _hub.InitGlisk(go);
        // One forward outside the measurement, so that first-call work is not timed.
        _hub.CallLuaEventMethod(_gesture);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Teardown runs from the users of Lua to its owner: the hub, the function handle, the
        // engine, then the environment. The earlier source, which may be null, is restored only
        // once the environment is gone.
        GliskController.DestroyInstance();
        _fn.Dispose();
        LuaEngine.DestroyInstance();
        QuorvelLuaEnvironment.Dispose();
        QuorvelLuaEnvironment.ScriptSource = _previous;
        _host.Dispose();
    }

    /// <summary>
    /// OnDrag matches the Drag type of the shared gesture.
    /// </summary>
    [Benchmark(Baseline = true)]
    public object?[] DirectCall() => _fn.Call(GliskController.OnDrag, _gesture);

    [Benchmark]
    public void HubForward() => _hub.CallLuaEventMethod(_gesture);

    /// <summary>Content with only <c>launch.lua</c>.</summary>
    private sealed class OneScript(string launch) : ILuaScriptSource
    {
        private readonly byte[] _bytes = Encoding.UTF8.GetBytes(launch);

        public UnmanagedDataView LoadDataFromFile(string name)
        {
            if (name.ToLowerInvariant() != "launch.lua")
            {
                return UnmanagedDataView.NullValue;
            }

            // The size is the UTF-8 byte count, not the character count, and the view carries the
            // same length.
            IntPtr p = Pomix.fsni_alloc(_bytes.Length);
            Marshal.Copy(_bytes, 0, p, _bytes.Length);
            return new UnmanagedDataView(p, _bytes.Length);
        }

        public LuaStringView LoadLuaStringFromFile(IntPtr L, string name)
        {
            if (name.ToLowerInvariant() != "launch.lua")
            {
                return LuaStringView.NullValue;
            }

            // Creates a Lua string of the exact byte length first, then fills its storage in
            // place, so no intermediate managed string is needed.
            IntPtr handle = Pomix.lua_newtstr(L, _bytes.Length);
            Marshal.Copy(_bytes, 0, Pomix.lua_tstr2str(handle), _bytes.Length);
            return new LuaStringView(handle);
        }

        public string GetCodePath(string name) => name;
    }
}
