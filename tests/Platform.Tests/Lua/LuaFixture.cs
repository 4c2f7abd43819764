/*
 * Builds a LuaEnv on a temporary folder for the tests of this namespace and declares the C# types
 * their scripts use. The constructor creates the data and streaming folders, fills the registry
 * and passes both to the environment, whose print and log output lands in two lists. Tests run
 * code through Eval, Run or ErrorOf and dispose of the fixture at the end. The sample types return
 * values that reveal which member or overload a script reached.
 */
using Engine;
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>An environment over the test types, with its own data and streaming folders and a log of prints.</summary>
internal sealed class LuaFixture : IDisposable
{
    private readonly TempFolder _folder = new("lua-test-");

    public LuaFixture(Action<LuaTypeRegistry>? register = null, Func<string, byte[]?>? resources = null,
        Func<string, Platform.Native.UnmanagedDataView>? content = null, bool nativeRaise = true)
    {
        // Field and property initializers run before this body, so _folder and both lists already
        // exist here.
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(StreamingPath);
        var registry = new LuaTypeRegistry().AddPlainTypes().Add(
            typeof(Sample), typeof(SampleBase), typeof(Point2), typeof(Mode), typeof(SampleExtensions), typeof(GameObject),
            typeof(Engine.Object), typeof(Component), typeof(Transform), typeof(Vector3), typeof(Quaternion), typeof(Color));
        // Runs after the standard types are added and before the environment is built, so a test
        // can add types or routes in time.
        register?.Invoke(registry);
        Env = new LuaEnv(new LuaEnvOptions
        {
            Registry = registry,
            PersistentDataPath = DataPath,
            StreamingAssetsPath = StreamingPath,
            BuiltinResource = resources,
            LoadDataFromFile = content,
            Print = Printed.Add,
            Log = Logged.Add,
            NativeRaise = nativeRaise,
        });
    }

    public LuaEnv Env { get; }

    public string DataPath => _folder.Combine("data");

    public string StreamingPath => _folder.Combine("streaming");

    public List<string> Printed { get; } = [];

    public List<string> Logged { get; } = [];

    /// <summary>
    /// Gives the first result alone; a chunk that returns nothing and one that returns nil both
    /// give null.
    /// </summary>
    public object? Eval(string code) => Env.DoString(code).FirstOrDefault();

    public object?[] Run(string code) => Env.DoString(code);

    /// <summary>The message of the Lua error the code raises.</summary>
    public string ErrorOf(string code) => Assert.Throws<LuaException>(() => Env.DoString(code)).Message;

    public void Dispose()
    {
        // The environment goes first, while the folders it was given still exist.
        Env.Dispose();
        _folder.Dispose();
    }
}

public enum Mode
{
    Off = 0,
    On = 1,
    /// <summary>
    /// The value is 7 and the position 2, so a test can tell one from the other.
    /// </summary>
    Auto = 7,
}

public class SampleBase
{
    public static int BaseCount;

    public string BaseName { get; set; } = "base";

    public virtual string Describe() => "base";
}

public class Sample : SampleBase
{
    public static readonly List<string> Calls = [];

    private readonly Dictionary<int, string> _items = [];

    public Sample()
    {
    }

    public Sample(int value) => Value = value;

    public event Action<int>? Changed;

    public int Value { get; set; }

    public float Ratio { get; set; }

    public Mode Mode { get; set; }

    public string? Text;

    [LuaHidden]
    public string Secret { get; set; } = "hidden";

    /// <summary>
    /// The event field is null while nobody subscribes, which counts as zero handlers.
    /// </summary>
    public int Handlers => Changed?.GetInvocationList().Length ?? 0;

    public string this[int i]
    {
        // An index that was not set reads as an empty string and raises no exception.
        get => _items.TryGetValue(i, out var s) ? s : string.Empty;
        set => _items[i] = value;
    }

    public static int Add(int a, int b) => a + b;

    /// <summary>
    /// The Kind overloads differ in parameter type alone, and the result names the one chosen. None
    /// takes a long, so an integer beyond the int range has only double to go to.
    /// </summary>
    public static string Kind(int v) => "int";

    public static string Kind(double v) => "double";

    public static string Kind(string v) => "string";

    public static string Kind(bool v) => "bool";

    public static string Kind(Sample v) => "sample";

    public static object? Echo(object? v) => v;

    public static byte[]? EchoBytes(byte[]? v) => v;

    public static Sample? Same(Sample? s) => s;

    public static Platform.Native.UnmanagedDataView View(Platform.Native.UnmanagedDataView v) => v;

    public static bool TryHalf(int v, out int half)
    {
        // half is set for odd input too: 7 gives 3 together with false.
        half = v / 2;
        return v % 2 == 0;
    }

    // An out parameter before the inputs: the inputs still come from the script's arguments in order.
    public static bool TryScale(out int scaled, int v, int factor = 3)
    {
        // With the default factor, 7 gives 21 and true; a product of zero or less is still stored
        // but returns false.
        scaled = v * factor;
        return scaled > 0;
    }

    /// <summary>
    /// 'bob', 'hi', 2 gives "hi bob hi bob". Zero times gives an empty string, and a negative count
    /// makes Enumerable.Repeat throw.
    /// </summary>
    public static string Greet(string name, string greeting = "hello", int times = 1) =>
        string.Join(" ", Enumerable.Repeat(greeting + " " + name, times));

    public static int Sum(params int[] values) => values.Sum();

    public static void Throw(string message) => throw new InvalidOperationException(message);

    public static int CallBack(Func<int, int> f, int v) => f(v);

    /// <summary>
    /// Null fits both Pick overloads equally well, so a nil argument cannot decide between them.
    /// </summary>
    public static string Pick(string? s) => "string";

    public static string Pick(Sample? s) => "sample";

    /// <summary>
    /// The sum is taken as a long, so the largest uint fits: 255 - 32768 + 4294967295 = 4294934782.
    /// </summary>
    public static long Narrow(byte b, short s, uint u) => b + s + (long)u;

    public static long Wide(ulong v) => (long)v;

    /// <summary>
    /// Thrower itself returns normally; the exception comes when the delegate is called.
    /// </summary>
    public static Func<int, int> Thrower() => _ => throw new InvalidOperationException("thrown in the delegate");

    /// <summary>An object of a subclass the registry does not list.</summary>
    public static Sample Unlisted() => new UnlistedSample();

    public override string Describe() => "sample " + Value;

    public void Raise(int v) => Changed?.Invoke(v);

    public Sample Chain(int v)
    {
        // Changes this object and returns it, so chained calls add up on one instance.
        Value += v;
        return this;
    }
}

/// <summary>A subclass outside the registry: scripts see only what its registered bases declare.</summary>
public class UnlistedSample : Sample
{
    public static string Backdoor() => "reached";

    public string Extra { get; set; } = "extra";

    public string Own() => "own";

    /// <summary>
    /// A virtual call made through Sample or SampleBase still lands here.
    /// </summary>
    public override string Describe() => "unlisted";
}

public struct Point2(float x, float y)
{
    public float x = x;
    public float y = y;

    /// <summary>
    /// Each read makes a new value, so writing to a result does not change later reads.
    /// </summary>
    public static Point2 zero => default;

    public readonly float Length => MathF.Sqrt((x * x) + (y * y));

    public static Point2 operator +(Point2 a, Point2 b) => new(a.x + b.x, a.y + b.y);

    public static Point2 operator *(Point2 a, float f) => new(a.x * f, a.y * f);

    /// <summary>
    /// Compares exactly, without a tolerance.
    /// </summary>
    public static bool operator ==(Point2 a, Point2 b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(Point2 a, Point2 b) => !(a == b);

    public void Scale(float f)
    {
        x *= f;
        y *= f;
    }

    public override readonly bool Equals(object? obj) => obj is Point2 p && p == this;

    public override readonly int GetHashCode() => HashCode.Combine(x, y);
}

public static class SampleExtensions
{
    public static bool IsNull(this Engine.Object? o) => o == null;

    public static int Doubled(this Sample s) => s.Value * 2;

    public static string Routed(this SampleBase s) => "routed";

    /// <summary>
    /// Returns the second argument, so a test can see that the order was kept.
    /// </summary>
    public static T Pick<T>(T a, T b)
        where T : SampleBase => b;
}
