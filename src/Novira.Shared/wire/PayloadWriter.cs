using System.Buffers.Binary;
using System.Text;

namespace Novira.Shared.Network;

/// <summary>
/// Writes values in the payload format, the mirror of <see cref="PayloadReader"/>: little-endian numbers,
/// strings as an int32 count of UTF-8 bytes, arrays and record lists behind a uint16 count. The transport's
/// own writer lays strings out differently, so messages are written through this one only. One writer is
/// reused for every send: after it has grown to the largest message, writing allocates nothing.
/// </summary>
public sealed class PayloadWriter
{
    private const int CountSize = sizeof(int);

    private byte[] _data;
    private int _length;

    public PayloadWriter(int initialCapacity = 64)
    {
        _data = new byte[Math.Max(initialCapacity, 16)];
    }

    public int Length => _length;

    /// <summary>The buffer; only its first <see cref="Length"/> bytes are the payload.</summary>
    public byte[] Data => _data;

    public ReadOnlySpan<byte> AsSpan() => _data.AsSpan(0, _length);

    public byte[] ToArray() => AsSpan().ToArray();

    /// <summary>Starts a new payload in the same buffer.</summary>
    public void Reset() => _length = 0;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteByte(byte value) => Take(1)[0] = value;

    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), value);

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);

    public void WriteUInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), value);

    /// <summary>An int32 count of UTF-8 bytes, then the bytes; null and empty are both count 0.</summary>
    public void WriteString(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            WriteInt32(0);
            return;
        }
        // Encode straight behind a reserved count, then fill the count in: one pass over the text.
        EnsureFit(CountSize + Encoding.UTF8.GetMaxByteCount(value.Length));
        var start = _length;
        var count = Encoding.UTF8.GetBytes(value, _data.AsSpan(start + CountSize));
        BinaryPrimitives.WriteInt32LittleEndian(_data.AsSpan(start), count);
        _length = start + CountSize + count;
    }

    /// <summary>A uint16 count (the length modulo 65536), then the elements; a missing array is count 0.</summary>
    public void WriteInt16Array(short[]? values)
    {
        var count = (ushort)(values?.Length ?? 0);
        WriteUInt16(count);
        var bytes = Take(count * sizeof(short));
        for (var i = 0; i < count; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes[(i * sizeof(short))..], values![i]);
    }

    public void WriteInt32Array(int[]? values)
    {
        var count = (ushort)(values?.Length ?? 0);
        WriteUInt16(count);
        var bytes = Take(count * sizeof(int));
        for (var i = 0; i < count; i++)
            BinaryPrimitives.WriteInt32LittleEndian(bytes[(i * sizeof(int))..], values![i]);
    }

    /// <summary>A uint16 count, then each record's fields; a missing array is count 0.</summary>
    public void WriteRecords<T>(T[]? records) where T : struct, INetRecord<T>
    {
        var count = (ushort)(records?.Length ?? 0);
        WriteUInt16(count);
        for (var i = 0; i < count; i++)
            records![i].Serialize(this);
    }

    public void WriteRecord<T>(T record) where T : struct, INetRecord<T> => record.Serialize(this);

    private Span<byte> Take(int count)
    {
        EnsureFit(count);
        var span = _data.AsSpan(_length, count);
        _length += count;
        return span;
    }

    private void EnsureFit(int count)
    {
        var needed = _length + count;
        if (needed <= _data.Length) return;
        Array.Resize(ref _data, Math.Max(needed, _data.Length * 2));
    }
}
