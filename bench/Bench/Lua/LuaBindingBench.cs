/*
 * Prepares three Lua states, one per binding, with the same globals: T for the BenchTarget type, o
 * for one shared instance, and the functions defined by Loops. Setup compares the static-call
 * result across the three before anything is timed. Four groups then call a Lua function that
 * loops N times inside Lua; the last group loops in C# and calls the Lua function inc each time.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Platform.Lua;

namespace Bench.Lua;

/// <summary>
/// Goal: in each group the binding takes at most 1.5x the hand-written KeraLua functions (the baseline).
/// The binding against NLua 1.6 and against hand-written KeraLua functions, each doing the same work: a loop of
/// 1,000 calls run inside Lua (static call, property read, property write, call with a string), and 1,000
/// calls of a Lua global from C#. The raw KeraLua column is each group's baseline.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBindingBench
{
    /// <summary>
    /// Serves as both the loop length and OperationsPerInvoke, so reported figures are per single
    /// call. The two must stay equal.
    /// </summary>
    private const int N = 1000;

    /// <summary>
    /// The text has to run inside a vararg function, because its first line takes N from "...". The
    /// run functions keep that N as an upvalue. They copy T and o into locals on entry, so the loop
    /// does not pay for a global lookup per pass. With N = 1000, run_static returns 1000, run_write
    /// 1000 and run_string 11 × 1000 = 11000.
    /// </summary>
    private const string Loops = """
        local N = ...
        function run_static() local T = T local s = 0 for i = 1, N do s = T.Add(s, 1) end return s end
        function run_read() local o = o local s = 0 for i = 1, N do s = s + o.Value end return s end
        function run_write() local o = o for i = 1, N do o.Value = i end return o.Value end
        function run_string() local T = T local s = 0 for i = 1, N do s = s + T.Measure("hello world") end return s end
        function inc(a) return a + 1 end
        """;

    /// <summary>
    /// Shared by all three states, so a run_write through one binding changes what run_read sums in
    /// the others: 1000 while Value is 1, but 1,000,000 once it has been left at 1000.
    /// </summary>
    private readonly BenchTarget _target = new() { Value = 1 };
    private LuaEnv _ours = null!;
    private NLua.Lua _nlua = null!;
    private KeraLua.Lua _raw = null!;
    /// <summary>
    /// Looked up once in Setup, so the measured calls go straight to the function without finding
    /// it by name.
    /// </summary>
    private LuaFunction _oursStatic = null!, _oursRead = null!, _oursWrite = null!, _oursString = null!;
    private Func<long, long> _oursInc = null!;
    private NLua.LuaFunction _nStatic = null!, _nRead = null!, _nWrite = null!, _nString = null!, _nInc = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ours = new LuaEnv(new LuaEnvOptions { Registry = new LuaTypeRegistry().Add(typeof(BenchTarget)) });
        _ours.Global.Set("o", _target);
        _ours.DoString("T = CS.Bench.Lua.BenchTarget");
        // DoString returns the wrapper function as its first result; calling it with N defines the
        // global functions. They read T and o only when they are called, so those globals must
        // exist by the first call.
        _ours.DoString("return function(...) " + Loops + " end")[0].As<LuaFunction>().Call(N);
        _oursStatic = _ours.Global.Get<LuaFunction>("run_static")!;
        _oursRead = _ours.Global.Get<LuaFunction>("run_read")!;
        _oursWrite = _ours.Global.Get<LuaFunction>("run_write")!;
        _oursString = _ours.Global.Get<LuaFunction>("run_string")!;
        _oursInc = _ours.Global.Get<Func<long, long>>("inc")!;

        _nlua = new NLua.Lua();
        _nlua.LoadCLRPackage();
        _nlua["o"] = _target;
        _nlua.DoString("luanet.load_assembly('Bench') T = luanet.import_type('Bench.Lua.BenchTarget')");
        ((NLua.LuaFunction)_nlua.DoString("return function(...) " + Loops + " end")[0]).Call(N);
        _nStatic = _nlua.GetFunction("run_static");
        _nRead = _nlua.GetFunction("run_read");
        _nWrite = _nlua.GetFunction("run_write");
        _nString = _nlua.GetFunction("run_string");
        _nInc = _nlua.GetFunction("inc");

        _raw = new KeraLua.Lua();
        // Sets T as a table of C functions and o as a userdata whose metatable handles Value, so
        // the same Loops text runs unchanged on this state.
        RawKeraLua.Install(_raw, _target);
        _raw.LoadString("return function(...) " + Loops + " end");
        // Runs the loaded chunk and leaves the wrapper function on the stack. The next two calls
        // push N and consume both, which leaves the stack empty.
        _raw.PCall(0, 1, 0);
        _raw.PushInteger(N);
        _raw.PCall(1, 0, 0);

        Check(_oursStatic.Call()[0], Raw("run_static"), NLuaFirst(_nStatic.Call()));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours.Dispose();
        _nlua.Dispose();
        _raw.Dispose();
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("static call")]
    public object? StaticCall_Raw() => Raw("run_static");

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("static call")]
    public object? StaticCall_Ours() => _oursStatic.Call()[0];

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("static call")]
    public object? StaticCall_NLua() => _nStatic.Call()[0];

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("property read")]
    public object? PropertyRead_Raw() => Raw("run_read");

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("property read")]
    public object? PropertyRead_Ours() => _oursRead.Call()[0];

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("property read")]
    public object? PropertyRead_NLua() => _nRead.Call()[0];

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("property write")]
    public object? PropertyWrite_Raw() => Raw("run_write");

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("property write")]
    public object? PropertyWrite_Ours() => _oursWrite.Call()[0];

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("property write")]
    public object? PropertyWrite_NLua() => _nWrite.Call()[0];

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("string argument")]
    public object? StringArgument_Raw() => Raw("run_string");

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("string argument")]
    public object? StringArgument_Ours() => _oursString.Call()[0];

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("string argument")]
    public object? StringArgument_NLua() => _nString.Call()[0];

    /// <summary>
    /// Finds inc by name on every pass, then pops the result so that the stack does not grow over
    /// the loop. The sum of i + 1 for i from 0 to 999 is 500500, in all three variants.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("C# calls Lua")]
    public long LuaGlobal_Raw()
    {
        long s = 0;
        for (int i = 0; i < N; i++)
        {
            _raw.GetGlobal("inc");
            _raw.PushInteger(i);
            _raw.PCall(1, 1, 0);
            s += _raw.ToInteger(-1);
            _raw.Pop(1);
        }

        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("C# calls Lua")]
    public long LuaGlobal_Ours()
    {
        long s = 0;
        for (int i = 0; i < N; i++)
        {
            s += _oursInc(i);
        }

        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("C# calls Lua")]
    public long LuaGlobal_NLua()
    {
        long s = 0;
        for (int i = 0; i < N; i++)
        {
            // i is boxed into an object array here, and the cast unboxes, so it needs the result
            // to be exactly a long.
            s += (long)_nInc.Call(i)[0];
        }

        return s;
    }

    private static object? NLuaFirst(object[] r) => r[0];

    /// <summary>
    /// Converts each value to Int64 first, so the bindings may return different numeric types and
    /// still agree; a null counts as 0.
    /// </summary>
    private static void Check(params object?[] values)
    {
        if (values.Select(v => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)).Distinct().Count() != 1)
        {
            throw new InvalidOperationException("the bindings disagree: " + string.Join(", ", values));
        }
    }

    /// <summary>
    /// Calls a global Lua function without arguments, reads its one result as an integer and pops
    /// it, so the stack is as deep afterwards as before.
    /// </summary>
    private long Raw(string fn)
    {
        _raw.GetGlobal(fn);
        _raw.PCall(0, 1, 0);
        long r = _raw.ToInteger(-1);
        _raw.Pop(1);
        return r;
    }
}

/// <summary>
/// Lets a cast be written at the end of a call chain. A wrong type throws InvalidCastException, and
/// a null passes through for reference types.
/// </summary>
internal static class ObjectCast
{
    public static T As<T>(this object? o) => (T)o!;
}
