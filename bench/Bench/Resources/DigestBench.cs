using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Framework.Foundation;
using Framework.Resources;

namespace Bench.Resources;

/// <summary>The digest of a downloaded file: computed over the chunks as they are written (what the download step
/// does), against writing the file and then reading it back to hash it. Both sides write the same bytes in chunks
/// of the download buffer's size through the same file stream and end with the same digest.</summary>
public class DigestBench
{
    private byte[] _bytes = [];
    private byte[] _buffer = [];
    private string _root = string.Empty;
    private string _file = string.Empty;

    /// <summary>The file size in MiB.</summary>
    [Params(1, 64)]
    public int MiB { get; set; } = 1;

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchFolders.Start("digest");
        Directory.CreateDirectory(_root);
        _file = Path.Combine(_root, "download.tmp");
        _bytes = new byte[MiB << 20];
        new Random(5).NextBytes(_bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => BenchFolders.Stop(_root);

    [Benchmark(Baseline = true)]
    public string WriteThenRead()
    {
        Write(null);
        using var file = new FileStream(_file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Convert.ToHexString(MD5.HashData(file));
    }

    [Benchmark]
    public string HashWhileWriting()
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        Write(hash);
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    private void Write(IncrementalHash? hash)
    {
        int chunk = AppConst.DownBufferLen;
        if (_buffer.Length != chunk)
        {
            _buffer = new byte[chunk];
        }

        IntPtr fp = FileStreamNI.fsni_open(_file, FileStreamNI.Mode.Write);
        try
        {
            for (int at = 0; at < _bytes.Length; at += chunk)
            {
                int n = Math.Min(chunk, _bytes.Length - at);
                // As a chunk read from the network lands in the download buffer.
                _bytes.AsSpan(at, n).CopyTo(_buffer);
                FileStreamNI.fsni_write(fp, _buffer, n);
                hash?.AppendData(_buffer, 0, n);
            }
        }
        finally
        {
            FileStreamNI.fsni_close(fp);
        }
    }
}
