using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Framework.Foundation;

/// <summary>Path, byte-order, checksum and MD5 helpers.</summary>
public partial class Utility
{
    /// <summary>True when the name is an http:// or https:// address (case-sensitive).</summary>
    public static bool IsRemote(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name.StartsWith("http://", StringComparison.Ordinal) || name.StartsWith("https://", StringComparison.Ordinal);
    }

    /// <summary>The path without its extension: "a/b.c.png" gives "a/b.c".</summary>
    public static string GetPathNoExt(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path[..^Path.GetExtension(path).Length];
    }

    /// <summary>The directory part joined, by the platform's rule, with the file name without its extension.</summary>
    public static string GetPathWithoutExtension(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>The file's length in bytes; 0 when it does not exist.</summary>
    public static long GetFileSize(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : 0;
    }

    public static ushort byteReverse_ushort(ushort value) => BinaryPrimitives.ReverseEndianness(value);

    /// <summary>Swaps the first two bytes in place and reads them little-endian: the first two bytes big-endian.</summary>
    public static ushort byteReverse_ushort(byte[] bytes)
    {
        (bytes[0], bytes[1]) = (bytes[1], bytes[0]);
        return BinaryPrimitives.ReadUInt16LittleEndian(bytes);
    }

    public static int byteReverse_int(int value) => BinaryPrimitives.ReverseEndianness(value);

    /// <summary>Reverses the first four bytes in place and reads them little-endian: the first four bytes big-endian.</summary>
    public static int byteReverse_int(byte[] bytes)
    {
        (bytes[0], bytes[3]) = (bytes[3], bytes[0]);
        (bytes[1], bytes[2]) = (bytes[2], bytes[1]);
        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    /// <summary><paramref name="x"/> shifted right by <paramref name="y"/> bits as an unsigned value.</summary>
    public static int UintMoveRight(int x, int y)
    {
        if (y <= 0)
        {
            return x;
        }

        return y >= 32 ? 0 : (int)((uint)x >> y);
    }

    /// <summary>The 32-bit checksum of <paramref name="size"/> bytes from <paramref name="offset"/>, from the start
    /// value <paramref name="crc"/>; the parity of each step is that of the byte's index into the array.</summary>
    public static int calcCRC(byte[] bytes, int offset, int size, int crc)
    {
        uint c = (uint)crc;
        for (int i = offset; i < offset + size; i++)
        {
            uint b = bytes[i];
            if ((i & 1) == 0)
            {
                c ^= (c << 7) ^ b ^ (c >> 3);
            }
            else
            {
                c ^= ~((c << 11) ^ b ^ (c >> 5));
            }
        }

        return (int)c;
    }

    /// <summary>The MD5 digest of the text's UTF-8 bytes, 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5(string text)
    {
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>Bytes 4 to 11 of the MD5 digest as 16 lower-case hexadecimal digits.</summary>
    public static string ComputeMD5_16Bits(byte[] bytes)
    {
        return Convert.ToHexStringLower(MD5.HashData(bytes), 4, 8);
    }

    public static string GetMD5_16Bits(string text) => ComputeMD5_16Bits(Encoding.UTF8.GetBytes(text));

    public static string GetFileMD5_16Bits(string path) => ComputeMD5_16Bits(File.ReadAllBytes(path));

    /// <summary>The MD5 digest of the file read as a stream, 32 lower-case digits; "" after a logged error on any failure.</summary>
    public static string BuildFileMD5(string path)
    {
        try
        {
            using FileStream file = File.OpenRead(path);
            return Convert.ToHexStringLower(MD5.HashData(file));
        }
        catch (Exception e)
        {
            Logger.LogError("Compute md5 of file: " + path + " Error: " + e.Message);
            return "";
        }
    }
}
