using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>One asset file handed to an importer: its path, kind, bytes, import settings and where references resolve.</summary>
internal sealed class AssetSource
{
    private byte[]? _bytes;

    internal AssetSource(string path, AssetKind kind, Func<byte[]> read, JsonElement? meta, IAssetResolver resolver)
    {
        Path = path;
        Kind = kind;
        Read = read;
        Meta = meta;
        Resolver = resolver;
    }

    /// <summary>The asset path (a bundle's lower-case path, or a built-in resource's file path).</summary>
    internal string Path { get; }

    internal AssetKind Kind { get; }

    internal JsonElement? Meta { get; }

    internal IAssetResolver Resolver { get; }

    /// <summary>The object name of the asset: its file name without extension.</summary>
    internal string Name => System.IO.Path.GetFileNameWithoutExtension(Path);

    internal string Extension => System.IO.Path.GetExtension(Path).ToLowerInvariant();

    private Func<byte[]> Read { get; }

    internal byte[] Bytes => _bytes ??= Read();

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    internal string Text
    {
        get
        {
            var b = Bytes;
            int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
            return Encoding.UTF8.GetString(b, skip, b.Length - skip);
        }
    }

    /// <summary>A warning about this asset, naming it and its origin.</summary>
    internal void Warn(string text) => EngineLog.Log(LogLevel.Warning, $"{text} ({Path} in {Resolver.Origin})");
}
