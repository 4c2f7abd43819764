/*
 * Picks the run from the command line: the empty window if its argument stands alone, interleaved
 * rounds if their count is positive, otherwise BenchmarkDotNet's switcher.
 */
namespace Bench;

internal static class Program
{
    private static void Main(string[] args)
    {
        if (args.Length == 1 && args[0] == Shell.EmptyWindow.Argument)
        {
            Shell.EmptyWindow.Run();
            return;
        }

        int rounds = InterleavedRounds.Take(ref args);
        if (rounds > 0)
        {
            InterleavedRounds.Run(args, rounds);
            return;
        }

        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
