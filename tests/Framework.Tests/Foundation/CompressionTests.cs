/*
 * Checks the LZ4 and gzip helpers by round trips over byte arrays, streams and files, and checks
 * how bad input is reported. Raw LZ4 blocks carry no decoded size, so the content cases range from
 * incompressible to extremely repetitive, and the plain decoder, the pooled decoder and the size
 * measurement must agree on them. Damaged LZ4 blocks give null, while bad gzip data throws to the
 * caller. RepetitiveManifest supplies test data and Lz4 makes the blocks; the file tests work in
 * place on a uniquely named temporary file and delete it in finally.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using Framework.Foundation;
using K4os.Compression.LZ4;

namespace Framework.Tests.Foundation;

public class CompressionTests
{
    /// <summary>A manifest of repetitive path lists, the content that compresses far better than 3:1.</summary>
    internal static byte[] RepetitiveManifest(int lines)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < lines; i++)
        {
            // Writes 73 bytes a line with one changing digit, so the text repeats after 8 lines,
            // or 584 bytes; 4000 lines make 292,000 bytes.
            sb.Append("assets/game/editor/resources/ui/pages/common/atlas/icon_")
                .Append(i % 8)
                .Append(".png|common|0|0\n");
        }

        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    private static byte[] Lz4(byte[] data)
    {
        // The compress bound is the worst-case size, so even random data fits. The result is cut
        // to the returned size because a raw block ends where its array ends, and spare zero bytes
        // would be read as more input.
        byte[] dst = new byte[CompressUtils.LZ4_compressBound(data.Length)];
        int size = CompressUtils.LZ4_compress_default(data, dst, data.Length, dst.Length);
        Assert.True(size > 0);
        return dst.AsSpan(0, size).ToArray();
    }

    public static TheoryData<string, byte[]> Lz4Contents()
    {
        byte[] random = new byte[70_000];
        // The fixed seed gives the same bytes on each run; 70,000 of them exceed 64 KiB, so one
        // copy already fills the first 64 KiB of the last case.
        new System.Random(3).NextBytes(random);
        byte[] halfRandom = new byte[50_000];
        for (int i = 0; i < halfRandom.Length; i++)
        {
            halfRandom[i] = (byte)(i % 3 == 0 ? random[i] : 'a' + (i % 5));
        }

        return new TheoryData<string, byte[]>
        {
            { "one byte", [42] },
            { "incompressible", random },
            { "mixed", halfRandom },
            { "manifest 20:1", RepetitiveManifest(4000) },
            { "one repeated byte", new byte[200_000] },

            // The first 64 KiB promise 1:1 and the rest expands far more: the pooled decode outgrows its guess.
            { "incompressible, then repetitive", [.. random, .. random, .. new byte[3_000_000]] },
        };
    }

    [Theory]
    [MemberData(nameof(Lz4Contents))]
    public void LZ4_Round_Trip_Restores_The_Bytes(string kind, byte[] data)
    {
        _ = kind;
        byte[] block = Lz4(data);
        Assert.Equal(data.Length, Lz4BlockSize.Measure(block, long.MaxValue));
        Assert.Equal(data, CompressUtils.LZ4_Decompress(block));
        using var pooled = CompressUtils.LZ4_DecompressPooled(block);
        Assert.NotNull(pooled);
        Assert.True(pooled.Span.SequenceEqual(data));
    }

    [Fact]
    public void A_Manifest_That_Compresses_Twenty_To_One_Decompresses()
    {
        byte[] manifest = RepetitiveManifest(4000);
        byte[] block = Lz4(manifest);
        Assert.True(manifest.Length >= 20 * block.Length, $"ratio {manifest.Length / (double)block.Length:F1}");

        // A buffer of three times the input, the old fixed size, cannot hold it.
        Assert.True(LZ4Codec.Decode(block, new byte[3 * block.Length]) < 0);
        Assert.Equal(manifest, CompressUtils.LZ4_Decompress(block));
    }

    [Fact]
    public void A_Block_Just_Above_Three_To_One_Decompresses()
    {
        // 400 items of 4 bytes make 1600 bytes that repeat after 37 items, or 148 bytes; the block
        // must come out at 533 bytes or less for the ratio check.
        byte[] data = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 400).Select(i => $"k{i % 37:D2}v")));
        byte[] block = Lz4(data);
        Assert.True(data.Length > 3 * block.Length);
        Assert.Equal(data, CompressUtils.LZ4_Decompress(block));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0xF0 })]
    [InlineData(new byte[] { 0x1F, 0x61, 0x00, 0x00 })]
    [InlineData(new byte[] { 0x10, 0x61, 0x05, 0x00, 0x01 })]
    public void Malformed_Blocks_Give_Null_And_Log_The_Code(byte[] block)
    {
        using FrameHost host = LoggedHost.Start();

        Assert.Null(CompressUtils.LZ4_Decompress(block));
        Assert.Null(CompressUtils.LZ4_DecompressPooled(block));
        // An empty block counts as malformed too; the measurement signals failure by zero or a
        // negative number, where the decoders return null.
        Assert.True(Lz4BlockSize.Measure(block, long.MaxValue) <= 0);
        Assert.True(host.Log.Contains("Failed in decompress, return code: ", LogLevel.Error));
    }

    [Fact]
    public void A_Truncated_Block_Gives_Null()
    {
        using FrameHost host = LoggedHost.Start();
        byte[] block = Lz4(RepetitiveManifest(200));

        // An LZ4 block of this size ends in at least five literal bytes, so cutting three leaves
        // the last literal run shorter than its token promises.
        Assert.Null(CompressUtils.LZ4_Decompress(block.AsSpan(0, block.Length - 3).ToArray()));
        Assert.Null(CompressUtils.LZ4_DecompressPooled(block.AsSpan(0, block.Length - 3).ToArray()));
    }

    [Fact]
    public void LZ4_File_Operations_Restore_Even_Highly_Repetitive_Files()
    {
        string path = Path.Combine(Path.GetTempPath(), $"lz4-{Guid.NewGuid():N}.txt");
        try
        {
            byte[] manifest = RepetitiveManifest(1000);
            File.WriteAllBytes(path, manifest);

            int size = CompressUtils.LZ4_CompressFile(path);
            Assert.Equal(size, (int)new FileInfo(path).Length);
            Assert.True(size * 20 < manifest.Length);

            CompressUtils.LZ4_DecompressFile(path);
            Assert.Equal(manifest, File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Gzip_Round_Trips_Bytes_Within_A_Range()
    {
        byte[] manifest = RepetitiveManifest(300);
        byte[] padded = [.. "xx"u8, .. manifest, .. "yyy"u8];

        // Offset 2 and the manifest's length select the middle, so neither the xx prefix nor the
        // yyy suffix may show up after inflating.
        byte[] gz = ZipUtils.DeflateGZ(padded, 2, manifest.Length);
        Assert.Equal(0x1F, gz[0]);
        Assert.Equal(0x8B, gz[1]);
        byte[] around = [0, .. gz, 0, 0];
        Assert.Equal(manifest, ZipUtils.InflateGZ(around, 1, gz.Length));
    }

    [Fact]
    public void Stream_Inflaters_Close_The_Input_And_Leave_The_Result_At_Its_End()
    {
        byte[] manifest = RepetitiveManifest(300);
        var input = new MemoryStream(ZipUtils.DeflateGZ(manifest, 0, manifest.Length));

        using MemoryStream result = ZipUtils.InflateGZ(input);

        // The inflater takes over the input and closes it; a caller that reads the result from its
        // current position must rewind it first.
        Assert.False(input.CanRead);
        Assert.Equal(result.Length, result.Position);
        result.Position = 0;
        Assert.Equal(manifest, result.ToArray());
    }

    [Fact]
    public void Zlib_Inflater_Reads_Zlib_And_Gzip_Streams()
    {
        byte[] manifest = RepetitiveManifest(300);
        var zlib = new MemoryStream();
        // Disposing the ZLibStream writes the rest of the data and the checksum; leaveOpen keeps
        // the MemoryStream usable for the rewind below.
        using (var z = new ZLibStream(zlib, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(manifest);
        }

        zlib.Position = 0;
        using MemoryStream fromZlib = ZipUtils.zlib_gzuncompr(zlib);
        using MemoryStream fromGzip = ZipUtils.zlib_gzuncompr(new MemoryStream(ZipUtils.DeflateGZ(manifest, 0, manifest.Length)));

        Assert.Equal(manifest, fromZlib.ToArray());
        Assert.Equal(manifest, fromGzip.ToArray());
        Assert.Equal(fromGzip.Length, fromGzip.Position);
    }

    [Fact]
    public void Gzip_File_Operations_Round_Trip_And_Bad_Data_Reaches_The_Caller()
    {
        string path = Path.Combine(Path.GetTempPath(), $"gz-{Guid.NewGuid():N}.txt");
        try
        {
            byte[] manifest = RepetitiveManifest(100);
            File.WriteAllBytes(path, manifest);
            CompressUtils.ZipFile(path);
            Assert.NotEqual(manifest, File.ReadAllBytes(path));
            CompressUtils.UnzipFile(path);
            Assert.Equal(manifest, File.ReadAllBytes(path));

            // The file is plain text again, so a second unzip finds no gzip header and must throw
            // instead of returning quietly.
            Assert.Throws<InvalidDataException>(() => CompressUtils.UnzipFile(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
