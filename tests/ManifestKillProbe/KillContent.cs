using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ManifestKillProbe;

/// <summary>The two versions of the content manifest the probe keeps saving, and the copies each one marks
/// loaded; the probe and the test that kills it build them the same way.</summary>
/// <remarks>
/// Both versions list the same file names in the "common" slot. Even files have the same bytes (and digest) in
/// both, odd files differ, and each version leaves a different third of its files not downloaded, so every file
/// is a case: reused, changed, loaded in one version only.
/// </remarks>
public static class KillContent
{
    /// <summary>Files per version: enough that one save writes a few hundred kilobytes.</summary>
    public const int FileCount = 4000;

    public const string SlotKey = "common";

    public static readonly int[] Versions = [1, 2];

    public static string Name(int index) => "f" + index.ToString("D5", CultureInfo.InvariantCulture) + ".ab";

    /// <summary>The bytes of file <paramref name="index"/> in <paramref name="version"/>.</summary>
    public static byte[] Bytes(int version, int index)
    {
        int seed = index * 4 + (index % 2 == 0 ? 1 : version);
        var bytes = new byte[24 + (index % 17)];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static string Md5(int version, int index) => Convert.ToHexStringLower(MD5.HashData(Bytes(version, index)));

    /// <summary>Whether <paramref name="version"/> records file <paramref name="index"/> as downloaded.</summary>
    public static bool Loaded(int version, int index) => index % 3 != version;

    /// <summary>The manifest text of <paramref name="version"/>; with <paramref name="asServer"/> every file is
    /// unloaded, as the server sends it.</summary>
    public static string Text(int version, bool asServer = false)
    {
        var sb = new StringBuilder();
        sb.Append("ABFILES|1|").Append(version.ToString(CultureInfo.InvariantCulture)).Append("|0\n");
        sb.Append(SlotKey).Append('\n').Append(FileCount.ToString(CultureInfo.InvariantCulture)).Append('\n');
        for (int i = 0; i < FileCount; i++)
        {
            sb.Append(Name(i)).Append('|')
                .Append(Md5(version, i)).Append('|')
                .Append(Bytes(version, i).Length.ToString(CultureInfo.InvariantCulture)).Append("|0|")
                .Append(!asServer && Loaded(version, i) ? '1' : '0').Append("|0|assets/")
                .Append(Name(i).Replace(".ab", ".prefab", StringComparison.Ordinal)).Append('\n');
        }

        sb.Append("0\n0\n");
        return sb.ToString();
    }
}
