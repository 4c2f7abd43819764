namespace Bench.Lua;

/// <summary>The managed class the three bindings call into.</summary>
public sealed class BenchTarget
{
    public int Value { get; set; }

    public static long Add(long a, long b) => a + b;

    public static int Measure(string text) => text.Length;
}
