/*
 * Generates one manifest text in setup and times three ways through it: bare splitting as the
 * floor, parsing alone, and parsing followed by writing. All three share that text, and each
 * returns a count or length so the work has a used result.
 */
using BenchmarkDotNet.Attributes;
using Framework.Resources;

namespace Bench.Resources;

/// <summary>Goal: reading and writing a manifest of 50,000 files takes at most 2x only splitting the same text into
/// its lines and fields (the floor of any reader).</summary>
[MemoryDiagnoser]
public class ManifestBench
{
    private const int Files = 50_000;
    private string _text = string.Empty;
    private string _root = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchFolders.Start("manifest");
        _text = ManifestTextGenerator.Common(Files, loaded: true);
        // A parser that dropped or changed data could look fast, so setup fails unless parsing and
        // writing give back the identical text.
        if (ResourceManifest.ParseString(_text).ToString() != _text)
        {
            throw new InvalidOperationException("the manifest does not round-trip");
        }

        Console.WriteLine($"// manifest text: {_text.Length:N0} characters, {Files:N0} files");
    }

    [GlobalCleanup]
    public void Cleanup() => BenchFolders.Stop(_root);

    [Benchmark(Baseline = true)]
    public int SplitLinesAndFields()
    {
        int fields = 0;
        foreach (string line in _text.Split(["\r\n", "\n"], StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (string field in line.Split('|'))
            {
                // A file line with two asset paths counts 8: six single fields plus two from the
                // last one.
                fields += field.Split('*').Length;
            }
        }

        return fields;
    }

    [Benchmark]
    public int ParseAndWrite() => ResourceManifest.ParseString(_text).ToString().Length;

    [Benchmark]
    public int ParseOnly() => ResourceManifest.ParseString(_text).slots.Count;
}
