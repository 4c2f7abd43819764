using System.Text;
using BenchmarkDotNet.Attributes;
using Framework.Foundation;
using K4os.Compression.LZ4;

namespace Bench.Foundation;

/// <summary>Goal: the reply decode takes at most 1.1x the codec decoding into a buffer of the known size (the
/// baseline of each group).
/// Decompression of a server manifest reply through the framework's helpers, against the codec decoding the same
/// block directly into a buffer of the known size (a lower bound, since a raw block does not carry its size). In
/// "new array" each call gets a new array: the helper that returns one, and the codec into three times the input with
/// the result copied out (what a decode must do without the size). In "reused buffer" the memory is already there:
/// the pooled helper the manifest reply goes through, against the codec into one buffer of the known size kept
/// for every call.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class Lz4Bench
{
    private byte[] _known = [];
    private byte[] _block = [];
    private int _length;

    /// <summary>manifest: a 5 MB reply of manifest lines with their digests (about 2:1).
    /// repetitive: a 5 MB manifest of path lists that compresses about 20:1.</summary>
    [Params("manifest", "repetitive")]
    public string Content { get; set; } = "manifest";

    [GlobalSetup]
    public void Setup()
    {
        byte[] text = Content == "manifest" ? ManifestReply(5 * 1024 * 1024) : RepetitiveManifest(5 * 1024 * 1024);
        byte[] buffer = new byte[LZ4Codec.MaximumOutputSize(text.Length)];
        int size = LZ4Codec.Encode(text, buffer);
        _block = buffer.AsSpan(0, size).ToArray();
        _length = text.Length;
        _known = new byte[_length];
        Console.WriteLine($"// the pooled decode sizes its buffer at {Lz4BlockSize.Estimate(_block, CompressUtils.SampleLength, long.MaxValue):N0} bytes for {_length:N0}");
        Console.WriteLine($"// {Content}: {_block.Length:N0} bytes -> {_length:N0} bytes ({_length / (double)_block.Length:F1}:1)");
        using var pooled = CompressUtils.LZ4_DecompressPooled(_block);
        if (!CompressUtils.LZ4_Decompress(_block).AsSpan().SequenceEqual(text) || pooled == null || !pooled.Span.SequenceEqual(text))
        {
            throw new InvalidOperationException("the helpers do not restore the block");
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("new array")]
    public int CodecKnownSize()
    {
        byte[] output = GC.AllocateUninitializedArray<byte>(_length);
        return LZ4Codec.Decode(_block, output);
    }

    /// <summary>Fails (a negative code, at once) for blocks that expand more than three times.</summary>
    [Benchmark, BenchmarkCategory("new array")]
    public int CodecThreeTimes()
    {
        byte[] buffer = GC.AllocateUninitializedArray<byte>(3 * _block.Length);
        int size = LZ4Codec.Decode(_block, buffer);
        return size > 0 ? buffer.AsSpan(0, size).ToArray().Length : size;
    }

    [Benchmark, BenchmarkCategory("new array")]
    public int Helper() => CompressUtils.LZ4_Decompress(_block)!.Length;

    /// <summary>The array helper's own share: sizing the output from the block's headers.</summary>
    [Benchmark, BenchmarkCategory("new array")]
    public long SizeScan() => Lz4BlockSize.Measure(_block, long.MaxValue);

    [Benchmark(Baseline = true), BenchmarkCategory("reused buffer")]
    public int CodecKnownSizeReused() => LZ4Codec.Decode(_block, _known);

    /// <summary>What the manifest reply goes through.</summary>
    [Benchmark, BenchmarkCategory("reused buffer")]
    public int HelperPooled()
    {
        using var decoded = CompressUtils.LZ4_DecompressPooled(_block)!;
        return decoded.Length;
    }

    // Lines as the manifest writes them: a path, the content digest, a length and flags. The digests do not
    // compress, which keeps the ratio near that of real replies.
    private static byte[] ManifestReply(int compressedTarget)
    {
        var random = new Random(1);
        var sb = new StringBuilder();
        byte[] digest = new byte[16];
        for (int i = 0; ; i++)
        {
            random.NextBytes(digest);
            sb.Append("assets/game/bundles/").Append(i % 50 == 0 ? "scenes" : "ui/pages").Append("/item_")
                .Append(i).Append(".ab|").Append(Convert.ToHexStringLower(digest)).Append('|')
                .Append(random.Next(1000, 900000)).Append("|0|common\n");

            // Digests dominate the compressed size, so a quarter of the text is a fair first guess.
            if (i % 10_000 == 9_999 && sb.Length / 4 > compressedTarget / 2)
            {
                byte[] bytes = Encoding.UTF8.GetBytes(sb.ToString());
                byte[] buffer = new byte[LZ4Codec.MaximumOutputSize(bytes.Length)];
                if (LZ4Codec.Encode(bytes, buffer) >= compressedTarget)
                {
                    return bytes;
                }
            }
        }
    }

    private static byte[] RepetitiveManifest(int length)
    {
        var sb = new StringBuilder(length + 100);
        for (int i = 0; sb.Length < length; i++)
        {
            sb.Append("assets/game/editor/resources/ui/pages/common/atlas/icon_").Append(i).Append(".png|common|0|0\n");
        }

        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
