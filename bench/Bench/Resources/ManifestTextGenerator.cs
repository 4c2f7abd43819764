using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Bench.Resources;

/// <summary>Manifest texts shaped like the packer's output: bundles with one to three asset paths, a dependency
/// line for every tenth bundle and a few atlases.</summary>
internal static class ManifestTextGenerator
{
    /// <summary>A "common" slot of <paramref name="files"/> files; the digests of <paramref name="changedShare"/> of
    /// them (every n-th) differ from the seed's.</summary>
    public static string Common(int files, bool loaded, double changedShare = 0, int seed = 1)
    {
        var sb = new StringBuilder(files * 160);
        sb.Append("ABFILES|1|7|0\ncommon\n").Append(files.ToString(CultureInfo.InvariantCulture)).Append('\n');
        int changedEvery = changedShare > 0 ? (int)Math.Round(1 / changedShare) : int.MaxValue;
        Span<byte> input = stackalloc byte[8];
        for (int i = 0; i < files; i++)
        {
            BitConverter.TryWriteBytes(input, i + (i % changedEvery == 0 ? seed * 1_000_003L : 0));
            string md5 = Convert.ToHexStringLower(MD5.HashData(input));
            sb.Append("ui_page_").Append(i).Append(".ab|").Append(md5).Append('|')
                .Append((1000 + (i * 7919 % 900_000)).ToString(CultureInfo.InvariantCulture))
                .Append("|0|").Append(loaded ? '1' : '0').Append("|0|");
            int paths = 1 + (i % 3);
            for (int p = 0; p < paths; p++)
            {
                if (p > 0)
                {
                    sb.Append('*');
                }

                sb.Append("assets/game/ui/pages/page_").Append(i).Append("/item_").Append(p).Append(".prefab");
            }

            sb.Append('\n');
        }

        int dependencyLines = files / 10;
        sb.Append(dependencyLines.ToString(CultureInfo.InvariantCulture)).Append('\n');
        for (int d = 0; d < dependencyLines; d++)
        {
            int bundle = d * 10 + 5;
            sb.Append(bundle).Append(':').Append(d * 10).Append('*').Append(d * 10 + 1).Append('\n');
        }

        sb.Append("2\natlas_a.png:").Append(string.Join('*', Enumerable.Range(0, 200).Select(s => "sa" + s + ".png")))
            .Append("\natlas_b.png:").Append(string.Join('*', Enumerable.Range(0, 200).Select(s => "sb" + s + ".png")))
            .Append('\n');
        return sb.ToString();
    }
}
