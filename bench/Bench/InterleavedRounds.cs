using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Order;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Runs the chosen benchmarks several times over ("rounds"), the cases of a class in their declared order in odd
/// rounds and reversed in even ones, and reports each case's ratio to its group's baseline as the mean over rounds
/// with its 99.9% confidence half-width (the same confidence as BenchmarkDotNet's Error column).
/// </summary>
/// <remarks>
/// On a shared machine a core can run at half speed for seconds to minutes when a neighbour loads it, so one run
/// that measures the baseline and then the other side can be off by that much either way, and its Error cannot show
/// it: the iterations of one side all share the same slow or fast stretch. In a round both sides run within seconds
/// of each other, alternating which goes first, and the spread of the ratio from round to round is what the error
/// reports.
/// </remarks>
internal static class InterleavedRounds
{
    public const string Argument = "--rounds";

    // Two-sided 99.9% quantiles of Student's t for 1..30 degrees of freedom.
    private static readonly double[] s_t999 =
    [
        636.62, 31.599, 12.924, 8.610, 6.869, 5.959, 5.408, 5.041, 4.781, 4.587,
        4.437, 4.318, 4.221, 4.140, 4.073, 4.015, 3.965, 3.922, 3.883, 3.850,
        3.819, 3.792, 3.768, 3.745, 3.725, 3.707, 3.690, 3.674, 3.659, 3.646,
    ];

    /// <summary>Takes "--rounds N" out of <paramref name="args"/>; 0 when it is not there.</summary>
    public static int Take(ref string[] args)
    {
        int at = Array.IndexOf(args, Argument);
        if (at < 0)
        {
            return 0;
        }

        if (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int rounds) || rounds < 2)
        {
            throw new ArgumentException(Argument + " takes a number of rounds, at least 2");
        }

        args = [.. args[..at], .. args[(at + 2)..]];
        return rounds;
    }

    public static void Run(string[] args, int rounds)
    {
        var ratios = new Dictionary<string, List<double>>();
        var order = new List<string>();
        var started = DateTime.UtcNow;
        for (int round = 1; round <= rounds; round++)
        {
            var config = DefaultConfig.Instance.WithOrderer(new AlternatingOrderer(reversed: round % 2 == 0));
            Console.WriteLine($"// round {round} of {rounds}, {(round % 2 == 0 ? "last case first" : "first case first")}, load {Load()}");
            foreach (var summary in BenchmarkSwitcher.FromAssembly(typeof(InterleavedRounds).Assembly).Run(args, config))
            {
                foreach (var (key, ratio) in Ratios(summary))
                {
                    if (!ratios.TryGetValue(key, out var list))
                    {
                        ratios[key] = list = [];
                        order.Add(key);
                    }

                    list.Add(ratio);
                }
            }
        }

        string table = Table(order, ratios, rounds, started);
        Console.WriteLine();
        Console.WriteLine(table);
        string folder = Path.Combine("BenchmarkDotNet.Artifacts", "results");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "rounds-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".md");
        File.WriteAllText(file, table);
        Console.WriteLine("// written to " + Path.GetFullPath(file));
    }

    /// <summary>Each case's mean over its group baseline's mean in one run; cases without a baseline or a result are left out.</summary>
    private static IEnumerable<(string Key, double Ratio)> Ratios(Summary summary)
    {
        foreach (var report in summary.Reports)
        {
            var benchmark = report.BenchmarkCase;
            var baseline = summary.GetBaseline(summary.GetLogicalGroupKey(benchmark));
            var own = report.ResultStatistics;
            var baseStats = baseline == null ? null : summary[baseline]?.ResultStatistics;
            if (own == null || baseStats == null || baseStats.Mean <= 0)
            {
                continue;
            }

            string parameters = benchmark.HasParameters ? " " + benchmark.Parameters.DisplayInfo : "";
            yield return (benchmark.Descriptor.DisplayInfo + parameters, own.Mean / baseStats.Mean);
        }
    }

    private static string Table(List<string> order, Dictionary<string, List<double>> ratios, int rounds, DateTime started)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Interleaved rounds: {rounds}, {started:HH:mm}-{DateTime.UtcNow:HH:mm} UTC, load at the end {Load()}\n\n");
        text.Append("| Case | Ratio (mean of rounds) | Error (99.9%) | Error / ratio | Median | Min | Max | Rounds |\n");
        text.Append("|---|---:|---:|---:|---:|---:|---:|---:|\n");
        foreach (string key in order)
        {
            var r = ratios[key];
            double mean = r.Average();
            double sd = r.Count > 1 ? Math.Sqrt(r.Sum(x => (x - mean) * (x - mean)) / (r.Count - 1)) : double.NaN;
            double error = r.Count > 1 ? T999(r.Count - 1) * sd / Math.Sqrt(r.Count) : double.NaN;
            var sorted = r.Order().ToList();
            double median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
            text.Append(CultureInfo.InvariantCulture,
                $"| {key} | {mean:F3} | {error:F3} | {error / mean:P1} | {median:F3} | {sorted[0]:F3} | {sorted[^1]:F3} | {r.Count} |\n");
        }

        return text.ToString();
    }

    private static double T999(int df) => df <= s_t999.Length ? s_t999[df - 1] : df <= 60 ? 3.460 : 3.291;

    private static string Load()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>The default order, or the default order reversed, for the run of each class.</summary>
    private sealed class AlternatingOrderer(bool reversed) : IOrderer
    {
        private readonly IOrderer _inner = DefaultOrderer.Instance;

        public bool SeparateLogicalGroups => _inner.SeparateLogicalGroups;

        public IEnumerable<BenchmarkCase> GetExecutionOrder(ImmutableArray<BenchmarkCase> benchmarksCase, IEnumerable<BenchmarkLogicalGroupRule>? order = null)
        {
            var cases = _inner.GetExecutionOrder(benchmarksCase, order);
            return reversed ? cases.Reverse() : cases;
        }

        public IEnumerable<BenchmarkCase> GetSummaryOrder(ImmutableArray<BenchmarkCase> benchmarksCases, Summary summary) =>
            _inner.GetSummaryOrder(benchmarksCases, summary);

        public string? GetHighlightGroupKey(BenchmarkCase benchmarkCase) => _inner.GetHighlightGroupKey(benchmarkCase);

        public string? GetLogicalGroupKey(ImmutableArray<BenchmarkCase> allBenchmarksCases, BenchmarkCase benchmarkCase) =>
            _inner.GetLogicalGroupKey(allBenchmarksCases, benchmarkCase);

        public IEnumerable<IGrouping<string, BenchmarkCase>> GetLogicalGroupOrder(IEnumerable<IGrouping<string, BenchmarkCase>> logicalGroups, IEnumerable<BenchmarkLogicalGroupRule>? order = null) =>
            _inner.GetLogicalGroupOrder(logicalGroups, order);
    }
}
