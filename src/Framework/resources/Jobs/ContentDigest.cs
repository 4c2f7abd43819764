using System.Security.Cryptography;
using Framework.Foundation;

namespace Framework.Resources;

/// <summary>The MD5 check of content copies against the manifest's digest, and the length check that goes with it.</summary>
/// <remarks>A download and the start-up check accept a copy by the same rule: its length equals the manifest's
/// (when the manifest gives one) and, when the digest is checked, its MD5 equals the manifest's.</remarks>
public static class ContentDigest
{
    /// <summary>True when <paramref name="md5"/> is 32 hexadecimal digits, the form of a checkable MD5.</summary>
    public static bool IsMd5(string? md5) => md5 is { Length: 32 } && md5.All(char.IsAsciiHexDigit);

    /// <summary>True when copies of <paramref name="meta"/> are checked against its digest: the digest is an MD5 and
    /// <see cref="AppConst.VerifyContentDigest"/> is on.</summary>
    public static bool IsChecked(FileMeta meta)
    {
        ArgumentNullException.ThrowIfNull(meta);
        return AppConst.VerifyContentDigest && IsMd5(meta.md5);
    }

    /// <summary>True when a copy of <paramref name="length"/> bytes has the length the manifest gives
    /// <paramref name="meta"/>; any length when it gives none (0).</summary>
    public static bool LengthMatches(long length, FileMeta meta)
    {
        ArgumentNullException.ThrowIfNull(meta);
        return meta.len == 0 || length == meta.len;
    }

    /// <summary>True when the hexadecimal <paramref name="digest"/> equals <paramref name="md5"/>, ignoring letter case.</summary>
    public static bool Same(string digest, string md5) => string.Equals(digest, md5, StringComparison.OrdinalIgnoreCase);

    /// <summary>True when the file's MD5 equals <paramref name="md5"/>, ignoring letter case.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static bool Matches(string path, string md5)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Same(Convert.ToHexString(MD5.HashData(file)), md5);
    }

    /// <summary>True when the finished copy at <paramref name="path"/> would be accepted as <paramref name="meta"/>:
    /// its length and, when checked, its digest match. A copy that cannot be read is not accepted.</summary>
    public static bool AcceptsCopy(string path, FileMeta meta)
    {
        ArgumentNullException.ThrowIfNull(meta);
        try
        {
            var info = new FileInfo(path);
            return info.Exists && LengthMatches(info.Length, meta) && (!IsChecked(meta) || Matches(path, meta.md5));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("cannot check {0}: {1}", path, e.Message);
            return false;
        }
    }
}
