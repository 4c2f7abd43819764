using System.Text;

namespace Engine;

/// <summary>A text or binary file loaded as an asset: scripts, tables, protocol descriptions, JSON data.</summary>
/// <remarks>
/// Built-in JSON data such as "BuildSettingsAsset" loads as a text asset; its reader parses <see cref="text"/>.
/// </remarks>
public sealed class TextAsset : Object
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset()
        : this(string.Empty)
    {
    }

    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    internal TextAsset(byte[] bytes, string name)
    {
        _bytes = bytes;
        base.name = name;
    }

    /// <summary>The content decoded as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string text
    {
        get
        {
            ThrowIfDestroyed();
            if (_text == null)
            {
                int skip = _bytes.Length >= 3 && _bytes[0] == 0xEF && _bytes[1] == 0xBB && _bytes[2] == 0xBF ? 3 : 0;
                _text = Encoding.UTF8.GetString(_bytes, skip, _bytes.Length - skip);
            }

            return _text;
        }
    }

    /// <summary>A copy of the raw content, so that callers cannot change the shared asset.</summary>
    public byte[] bytes
    {
        get
        {
            ThrowIfDestroyed();
            return (byte[])_bytes.Clone();
        }
    }

    public long dataSize => _bytes.Length;

    public override string ToString() => IsDestroyed ? "null" : text;
}
