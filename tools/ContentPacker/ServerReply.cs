using System.Text;
using System.Text.Json;
using Framework.Foundation;

namespace ContentPacker;

/// <summary>The server's answer to the manifest request: one LZ4 block of the JSON {"abfiles": text, "version": {...}}.</summary>
public static class ServerReply
{
    /// <summary>The compressed reply and its compression ratio (plain size / compressed size).</summary>
    public static (byte[] Compressed, double Ratio) Build(string manifestText, string fullVersion, string? appUrl)
    {
        ArgumentNullException.ThrowIfNull(manifestText);
        ArgumentNullException.ThrowIfNull(fullVersion);
        var json = Json(manifestText, fullVersion, appUrl);
        var buffer = new byte[CompressUtils.LZ4_compressBound(json.Length)];
        int size = CompressUtils.LZ4_compress_default(json, buffer, json.Length, buffer.Length);
        if (size <= 0)
        {
            throw new InvalidOperationException($"LZ4 compression failed with {size}");
        }

        return (buffer.AsSpan(0, size).ToArray(), (double)json.Length / size);
    }

    /// <summary>The plain JSON of the reply, UTF-8.</summary>
    public static byte[] Json(string manifestText, string fullVersion, string? appUrl)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("abfiles", manifestText);
            w.WriteStartObject("version");
            w.WriteString("FullVersion", fullVersion);
            if (!string.IsNullOrEmpty(appUrl))
            {
                w.WriteString("AppUrl", appUrl);
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        return stream.ToArray();
    }

    /// <summary>Reads a reply back: its manifest text and full version; null when it does not decompress or parse.</summary>
    public static (string ManifestText, string FullVersion)? Read(byte[] reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        var json = CompressUtils.LZ4_Decompress(reply);
        if (json == null)
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(json));
            return (doc.RootElement.GetProperty("abfiles").GetString()!, doc.RootElement.GetProperty("version").GetProperty("FullVersion").GetString()!);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }
}
