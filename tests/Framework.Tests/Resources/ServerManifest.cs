using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Framework.Foundation;

namespace Framework.Tests.Resources;

/// <summary>Builds manifest texts and the server's compressed manifest reply for tests.</summary>
internal static class ServerManifest
{
    /// <summary>One file of a test manifest: its name, bytes and the asset paths it holds.</summary>
    public sealed record File(string Name, byte[] Bytes, params string[] Paths)
    {
        public string Md5 => Convert.ToHexStringLower(MD5.HashData(Bytes));

        public string LongName => Md5 + Name;

        public string Line(bool loaded = false) =>
            string.Join('|', Name, Md5, Bytes.Length.ToString(CultureInfo.InvariantCulture), "0", loaded ? "1" : "0", "0", string.Join('*', Paths));
    }

    /// <summary>A manifest text with the given slots; every file marked as <paramref name="loaded"/>.</summary>
    public static string Text(long version, bool loaded, params (string Key, File[] Files)[] slots)
    {
        var sb = new StringBuilder();
        sb.Append("ABFILES|1|").Append(version.ToString(CultureInfo.InvariantCulture)).Append("|0\n");
        foreach (var (key, files) in slots.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            sb.Append(key).Append('\n').Append(files.Length.ToString(CultureInfo.InvariantCulture)).Append('\n');
            foreach (var file in files)
            {
                sb.Append(file.Line(loaded)).Append('\n');
            }

            sb.Append("0\n0\n");
        }

        return sb.ToString();
    }

    /// <summary>The server's reply: the JSON {"abfiles", "version"} as one LZ4 block.</summary>
    public static byte[] Reply(string manifestText, string fullVersion, string? appUrl = null)
    {
        var version = new JsonObject { ["FullVersion"] = fullVersion };
        if (appUrl != null)
        {
            version["AppUrl"] = appUrl;
        }

        var json = new JsonObject { ["abfiles"] = manifestText, ["version"] = version };
        byte[] raw = Encoding.UTF8.GetBytes(json.ToJsonString());
        byte[] packed = new byte[CompressUtils.LZ4_compressBound(raw.Length)];
        int size = CompressUtils.LZ4_compress_default(raw, packed, raw.Length, packed.Length);
        return packed[..size];
    }

    public static File RandomFile(string name, int size, int seed, params string[] paths)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return new File(name, bytes, paths);
    }
}
