using System.Buffers.Binary;
using System.Text;
using LiteNetLib.Utils;

namespace Novira.Shared.Network;

/// <summary>
/// Writes values in the payload format. The library's own string and record-array writers use other
/// layouts, so messages go through these.
/// </summary>
public static class PayloadWriter
{
    private const int CountSize = sizeof(int);

    /// <summary>An int32 count of UTF-8 bytes, then the bytes; null and empty are both count 0.</summary>
    public static void WriteString(this NetDataWriter writer, string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            writer.Put(0);
            return;
        }
        // Encode straight behind a reserved count, then fill the count in: one pass over the text.
        writer.EnsureFit(CountSize + Encoding.UTF8.GetMaxByteCount(value.Length));
        var start = writer.Length;
        var count = Encoding.UTF8.GetBytes(value, writer.Data.AsSpan(start + CountSize));
        BinaryPrimitives.WriteInt32LittleEndian(writer.Data.AsSpan(start), count);
        writer.SetPosition(start + CountSize + count);
    }

    public static void WriteBool(this NetDataWriter writer, bool value) => writer.Put(value ? (byte)1 : (byte)0);

    /// <summary>A uint16 count (the length modulo 65536), then the elements; a missing array is count 0.</summary>
    public static void WriteInt16Array(this NetDataWriter writer, short[]? values)
    {
        var count = (ushort)(values?.Length ?? 0);
        writer.Put(count);
        for (var i = 0; i < count; i++)
            writer.Put(values![i]);
    }

    public static void WriteInt32Array(this NetDataWriter writer, int[]? values)
    {
        var count = (ushort)(values?.Length ?? 0);
        writer.Put(count);
        for (var i = 0; i < count; i++)
            writer.Put(values![i]);
    }

    public static void WriteRecords<T>(this NetDataWriter writer, T[]? records) where T : struct, INetRecord<T>
    {
        var count = (ushort)(records?.Length ?? 0);
        writer.Put(count);
        for (var i = 0; i < count; i++)
            records![i].Serialize(writer);
    }
}
