using System.Text;

namespace Engine;

/// <summary>The buffered body of a web request's reply.</summary>
public sealed class DownloadHandler
{
    private byte[] _data = [];
    private string? _text;

    /// <summary>The reply's bytes; empty until the request is done. After an error, what arrived before it.</summary>
    public byte[] data => _data;

    /// <summary>The body as UTF-8 text, without a byte-order mark.</summary>
    public string text => _text ??= Decode(_data);

    public bool isDone { get; private set; }

    internal void Complete(byte[] body)
    {
        _data = body;
        _text = null;
        isDone = true;
    }

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
