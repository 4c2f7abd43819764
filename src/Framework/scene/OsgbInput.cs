using System.Buffers.Binary;
using System.Text;

namespace Framework.Scenes;

/// <summary>A tile file broke a rule of the format: a count or size larger than the bytes left, a negative length,
/// an index past the vertices, or the end of the data inside a record. The file is abandoned.</summary>
public sealed class OsgbFormatException : Exception
{
    public OsgbFormatException(string message)
        : base(message)
    {
    }

    public OsgbFormatException()
    {
    }

    public OsgbFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>Little-endian reads over one tile file held in memory; every read and every count is checked against
/// the bytes left, so no count in the file can make the reader allocate more than the file holds.</summary>
public sealed class OsgbInput
{
    private readonly byte[] _data;
    private int _position;

    public OsgbInput(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
    }

    /// <summary>Reads the rest of <paramref name="stream"/> into memory; the caller keeps the stream.</summary>
    public static OsgbInput FromStream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return new OsgbInput(copy.ToArray());
    }

    public int Position => _position;

    public int Remaining => _data.Length - _position;

    public int Length => _data.Length;

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining)
        {
            throw new OsgbFormatException($"{count} bytes wanted at offset {_position}, {Remaining} left");
        }

        var span = new ReadOnlySpan<byte>(_data, _position, count);
        _position += count;
        return span;
    }

    public bool ReadBool() => Take(1)[0] != 0;

    public byte ReadByte() => Take(1)[0];

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public void Skip(int count) => Take(count);

    public byte[] ReadBytes(int count) => Take(count).ToArray();

    /// <summary>A byte count, then that many bytes of UTF-8 text.</summary>
    public string ReadString()
    {
        int count = ReadInt32();
        if (count < 0)
        {
            throw new OsgbFormatException($"negative string length {count} at offset {_position - 4}");
        }

        return count == 0 ? string.Empty : Encoding.UTF8.GetString(Take(count));
    }

    /// <summary>Checks that <paramref name="count"/> entries of at least <paramref name="minEntryBytes"/> bytes each
    /// fit in what is left, and returns the count as an int.</summary>
    public int CheckCount(long count, int minEntryBytes)
    {
        if (count < 0 || count > int.MaxValue || (minEntryBytes > 0 && count > Remaining / minEntryBytes))
        {
            throw new OsgbFormatException($"count {count} of {minEntryBytes}-byte entries at offset {_position} is larger than the {Remaining} bytes left");
        }

        return (int)count;
    }
}
