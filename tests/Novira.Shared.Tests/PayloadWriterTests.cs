/*
 * Checks that values put into a PayloadWriter come back unchanged through a PayloadReader over the
 * same bytes. The table-driven test covers one value per fresh writer, the growth test covers
 * several values in sequence, and the last test drives a reused writer through PacketProcessor.
 * Reads must follow the order of the writes.
 */
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Shared.Tests;

public class PayloadWriterTests
{
    /// <summary>Each value written, then read back by the reader's matching call.</summary>
    public static TheoryData<string, Action<PayloadWriter>, Func<PayloadReader, object>, object> Values => new()
    {
        { "bool", w => w.WriteBool(true), r => r.ReadBool(), true },
        { "byte", w => w.WriteByte(200), r => r.ReadByte(), (byte)200 },
        { "int16", w => w.WriteInt16(-2), r => r.ReadInt16(), (short)-2 },
        { "uint16", w => w.WriteUInt16(65535), r => r.ReadUInt16(), (ushort)65535 },
        { "int32", w => w.WriteInt32(int.MinValue), r => r.ReadInt32(), int.MinValue },
        { "int64", w => w.WriteInt64(long.MaxValue), r => r.ReadInt64(), long.MaxValue },
        { "uint64", w => w.WriteUInt64(ulong.MaxValue), r => r.ReadUInt64(), ulong.MaxValue },
        { "Persian string", w => w.WriteString("سلام، Ali 123"), r => r.ReadString(), "سلام، Ali 123" },
        { "null string", w => w.WriteString(null), r => r.ReadString(), "" },
        { "int16 array", w => w.WriteInt16Array([1, -1, 300]), r => string.Join(",", r.ReadInt16Array()), "1,-1,300" },
        { "null int32 array", w => w.WriteInt32Array(null), r => r.ReadInt32Array().Length, 0 },
    };

    /// <summary>
    /// Both sides are compared as boxed objects, which is why the table casts 200 to byte and -2 to
    /// short. Null is not kept: a null string reads back as "" and a null array as length 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void WhatIsWrittenIsReadBackByTheMatchingRead(string _, Action<PayloadWriter> write, Func<PayloadReader, object> read, object expected)
    {
        var writer = new PayloadWriter();
        write(writer);
        var reader = new PayloadReader(writer.AsSpan());

        Assert.Equal(expected, read(reader));
    }

    [Fact]
    public void GrowsPastItsFirstBufferAndKeepsWhatWasWritten()
    {
        var writer = new PayloadWriter(initialCapacity: 16);
        // 3000 characters cannot fit in 16 bytes, so the buffer must grow while the 7 already
        // written survives.
        var text = new string('ن', 3000);
        writer.WriteInt32(7);
        writer.WriteString(text);
        writer.WriteRecords([WireSamples.Chat(1, "a"), WireSamples.Chat(2, "b")]);

        var reader = new PayloadReader(writer.AsSpan());
        Assert.Equal(7, reader.ReadInt32());
        Assert.Equal(text, reader.ReadString());
        Assert.Equal(["a", "b"], reader.ReadRecords<NetworkChat>().Select(c => c.Message));
        // Zero left over shows that the reads consumed exactly what the writes produced.
        Assert.Equal(0, reader.Remaining);
        Assert.False(reader.Failed);
    }

    [Fact]
    public void ReusedWriterEncodesAMessageWithoutAllocating()
    {
        var processor = new PacketProcessor();
        var writer = new PayloadWriter();
        var message = new SendChatMessage { ToUserId = 3, Message = "سلام بر تو" };
        // This first write stays outside the measurement, so buffer growth and one-time setup are
        // not counted.
        processor.Write(writer, message);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            processor.Write(writer, message);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // After 101 writes the writer holds just one message, so each Write must start over
        // instead of appending. This call comes after the measurement because it builds its own
        // result.
        Assert.Equal(processor.Write(message), writer.ToArray());
    }
}
