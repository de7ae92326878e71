using System.Buffers.Binary;
using System.Text;

namespace Novira.Shared.Network;

/// <summary>
/// Reads values of a received payload. Reading past the end never throws: it yields defaults and marks the
/// reader <see cref="Failed"/>, so a codec reads its fields straight through and the caller checks once.
/// Counts are checked against the bytes that remain before anything is allocated.
/// </summary>
public ref struct PayloadReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public PayloadReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
        Failed = false;
    }

    /// <summary>The payload ended inside a value.</summary>
    public bool Failed { get; private set; }

    public readonly int Position => _position;

    public readonly int Remaining => _data.Length - _position;

    public bool ReadBool() => ReadByte() != 0;

    public byte ReadByte() => TryTake(1, out var bytes) ? bytes[0] : (byte)0;

    public short ReadInt16() => TryTake(2, out var bytes) ? BinaryPrimitives.ReadInt16LittleEndian(bytes) : (short)0;

    public ushort ReadUInt16() => TryTake(2, out var bytes) ? BinaryPrimitives.ReadUInt16LittleEndian(bytes) : (ushort)0;

    public int ReadInt32() => TryTake(4, out var bytes) ? BinaryPrimitives.ReadInt32LittleEndian(bytes) : 0;

    public long ReadInt64() => TryTake(8, out var bytes) ? BinaryPrimitives.ReadInt64LittleEndian(bytes) : 0;

    public ulong ReadUInt64() => TryTake(8, out var bytes) ? BinaryPrimitives.ReadUInt64LittleEndian(bytes) : 0;

    /// <summary>An int32 count of UTF-8 bytes, then the bytes; a count of zero or less is the empty string.</summary>
    public string ReadString()
    {
        var count = ReadInt32();
        if (count <= 0)
            return "";
        return TryTake(count, out var bytes) ? Encoding.UTF8.GetString(bytes) : "";
    }

    public short[] ReadInt16Array()
    {
        var count = ReadUInt16();
        if (!TryTake(count * sizeof(short), out var bytes))
            return [];
        var values = new short[count];
        for (var i = 0; i < values.Length; i++)
            values[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(i * sizeof(short))..]);
        return values;
    }

    public int[] ReadInt32Array()
    {
        var count = ReadUInt16();
        if (!TryTake(count * sizeof(int), out var bytes))
            return [];
        var values = new int[count];
        for (var i = 0; i < values.Length; i++)
            values[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes[(i * sizeof(int))..]);
        return values;
    }

    /// <summary>A uint16 count, then each record's fields.</summary>
    public T[] ReadRecords<T>() where T : struct, INetRecord<T>
    {
        var count = ReadUInt16();
        if (count == 0)
            return [];
        // Every record takes at least its fixed fields, so a count the payload cannot hold is refused
        // before the array is allocated.
        if (count > Remaining / T.MinWireSize)
        {
            Fail();
            return [];
        }
        var records = new T[count];
        for (var i = 0; i < records.Length && !Failed; i++)
            records[i].Deserialize(ref this);
        return Failed ? [] : records;
    }

    public T ReadRecord<T>() where T : struct, INetRecord<T>
    {
        var record = default(T);
        record.Deserialize(ref this);
        return record;
    }

    private bool TryTake(int count, out ReadOnlySpan<byte> bytes)
    {
        if (Failed || count > _data.Length - _position)
        {
            Fail();
            bytes = default;
            return false;
        }
        bytes = _data.Slice(_position, count);
        _position += count;
        return true;
    }

    private void Fail()
    {
        Failed = true;
        _position = _data.Length;
    }
}
