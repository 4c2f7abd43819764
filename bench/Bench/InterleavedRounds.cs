using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Order;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Runs the chosen benchmarks several times over ("rounds"), the cases of a class in their declared order in odd
/// rounds and reversed in even ones, and reports each case's ratio to its group's baseline two ways: the fastest
/// iterations of the two over all rounds, and the median over rounds of the ratio of their means, each with a 99.9%
/// interval (the confidence of BenchmarkDotNet's Error column).
/// </summary>
/// <remarks>
/// On a shared machine a core can run at half speed for seconds at a time when a neighbour loads it, so one run
/// that measures the baseline and then the other side can be off by that much either way, and its Error cannot show
/// it: the iterations of one side all share the same slow or fast stretch. In a round both sides run within a second
/// or two of each other, alternating which goes first. Interference only ever adds time, so over many rounds the
/// fastest iteration of each side is its cost when nothing interfered, which both sides get the same chances at.
/// </remarks>
internal static class InterleavedRounds
{
    public const string Argument = "--rounds";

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
        var fastest = new Dictionary<string, List<(double Own, double Baseline)>>();
        var order = new List<string>();
        var started = DateTime.UtcNow;
        for (int round = 1; round <= rounds; round++)
        {
            var config = DefaultConfig.Instance.WithOrderer(new AlternatingOrderer(reversed: round % 2 == 0));
            Console.WriteLine($"// round {round} of {rounds}, {(round % 2 == 0 ? "last case first" : "first case first")}, load {Load()}");
            foreach (var summary in BenchmarkSwitcher.FromAssembly(typeof(InterleavedRounds).Assembly).Run(args, config))
            {
                foreach (var (key, ratio, own, baseline) in Ratios(summary))
                {
                    if (!ratios.TryGetValue(key, out var list))
                    {
                        ratios[key] = list = [];
                        fastest[key] = [];
                        order.Add(key);
                    }

                    list.Add(ratio);
                    fastest[key].Add((own, baseline));
                }
            }
        }

        string table = Table(order, ratios, fastest, rounds, started);
        Console.WriteLine();
        Console.WriteLine(table);
        string folder = Path.Combine("BenchmarkDotNet.Artifacts", "results");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "rounds-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".md");
        File.WriteAllText(file, table);
        Console.WriteLine("// written to " + Path.GetFullPath(file));
    }

    /// <summary>Each case's mean over its group baseline's mean in one run, with the fastest iteration of each;
    /// cases without a baseline or a result are left out.</summary>
    private static IEnumerable<(string Key, double Ratio, double Own, double Baseline)> Ratios(Summary summary)
    {
        foreach (var report in summary.Reports)
        {
            var benchmark = report.BenchmarkCase;
            var baseline = summary.GetBaseline(summary.GetLogicalGroupKey(benchmark));
            var baseReport = baseline == null ? null : summary[baseline];
            var own = report.ResultStatistics;
            var baseStats = baseReport?.ResultStatistics;
            if (own == null || baseStats == null || baseStats.Mean <= 0)
            {
                continue;
            }

            string parameters = benchmark.HasParameters ? " " + benchmark.Parameters.DisplayInfo : "";
            yield return (benchmark.Descriptor.DisplayInfo + parameters, own.Mean / baseStats.Mean, Fastest(report), Fastest(baseReport!));
        }
    }

    /// <summary>The time per operation of the fastest measured iteration.</summary>
    private static double Fastest(BenchmarkReport report) =>
        report.AllMeasurements
            .Where(m => m.IterationMode == IterationMode.Workload && m.IterationStage == IterationStage.Actual && m.Operations > 0)
            .Select(m => m.Nanoseconds / m.Operations)
            .DefaultIfEmpty(double.NaN)
            .Min();

    private static string Table(List<string> order, Dictionary<string, List<double>> ratios,
        Dictionary<string, List<(double Own, double Baseline)>> fastest, int rounds, DateTime started)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Interleaved rounds: {rounds}, {started:HH:mm}-{DateTime.UtcNow:HH:mm} UTC, load at the end {Load()}\n\n");
        text.Append("| Case | Ratio of fastest iterations | 99.9% interval | Error / ratio | Ratio of means, median of rounds | 99.9% interval | Error / ratio | Rounds |\n");
        text.Append("|---|---:|---:|---:|---:|---:|---:|---:|\n");
        foreach (string key in order)
        {
            var sorted = ratios[key].Order().ToList();
            int n = sorted.Count;
            double median = n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
            int k = MedianBoundRank(n);
            double low = sorted[k - 1], high = sorted[n - k];
            double error = (high - low) / 2;
            var (ratio, fastLow, fastHigh) = FastestRatio(fastest[key]);
            double fastError = (fastHigh - fastLow) / 2;
            text.Append(CultureInfo.InvariantCulture,
                $"| {key} | {ratio:F3} | {fastLow:F3} - {fastHigh:F3} | {fastError / ratio:P1} | {median:F3} | {low:F3} - {high:F3} | {error / median:P1} | {n} |\n");
        }

        text.Append("""

            Ratio of fastest iterations: the fastest iteration of the case over the fastest of its baseline, over all
            rounds; a neighbour's load only ever adds time, so these are each side's cost when nothing interfered, and
            the rounds give both sides the same chances at it. Its interval: 10,000 resamples of the rounds.
            Ratio of means: each round's ratio of the two means; the median over rounds, and its interval from the
            order of the rounds' ratios, which assumes nothing of their distribution.
            Error: half of the 99.9% interval, as in BenchmarkDotNet's Error column.

            """);
        return text.ToString();
    }

    /// <summary>The ratio of the fastest iterations over all rounds, and its 99.9% interval from resampling the
    /// rounds (a fixed seed, so a table can be recomputed).</summary>
    private static (double Ratio, double Low, double High) FastestRatio(List<(double Own, double Baseline)> rounds)
    {
        static double Of(IEnumerable<(double Own, double Baseline)> picked)
        {
            double own = double.PositiveInfinity, baseline = double.PositiveInfinity;
            foreach (var (o, b) in picked)
            {
                own = Math.Min(own, o);
                baseline = Math.Min(baseline, b);
            }

            return own / baseline;
        }

        const int Resamples = 10_000;
        var random = new Random(17);
        var samples = new double[Resamples];
        var picked = new (double, double)[rounds.Count];
        for (int r = 0; r < Resamples; r++)
        {
            for (int i = 0; i < picked.Length; i++)
            {
                picked[i] = rounds[random.Next(rounds.Count)];
            }

            samples[r] = Of(picked);
        }

        Array.Sort(samples);
        int tail = (int)(Resamples * 0.0005);
        return (Of(rounds), samples[tail], samples[Resamples - 1 - tail]);
    }

    /// <summary>The rank k (1-based) such that the k-th smallest and k-th largest of <paramref name="n"/> values
    /// bound their median with at least 99.9% confidence, whatever their distribution: the largest k with
    /// P(Binomial(n, 1/2) &lt; k) at most 0.05% on each side.</summary>
    internal static int MedianBoundRank(int n)
    {
        double tail = 0, term = Math.Pow(0.5, n);
        int k = 1;
        for (int i = 0; i < n; i++)
        {
            tail += term;
            if (tail > 0.0005)
            {
                break;
            }

            k = i + 1;
            term = term * (n - i) / (i + 1);
        }

        return Math.Min(k, (n + 1) / 2);
    }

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
