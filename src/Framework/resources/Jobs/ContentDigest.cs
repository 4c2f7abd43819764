using System.Security.Cryptography;

namespace Framework.Resources;

/// <summary>The MD5 check of downloaded content against the manifest's digest.</summary>
public static class ContentDigest
{
    /// <summary>True when <paramref name="md5"/> is 32 hexadecimal digits, the form of a checkable MD5.</summary>
    public static bool IsMd5(string? md5) => md5 is { Length: 32 } && md5.All(char.IsAsciiHexDigit);

    /// <summary>True when the file's MD5 equals <paramref name="md5"/>, ignoring letter case.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static bool Matches(string path, string md5)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return string.Equals(Convert.ToHexString(MD5.HashData(file)), md5, StringComparison.OrdinalIgnoreCase);
    }
}
