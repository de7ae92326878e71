using System.IO.Compression;
using System.Text;
using Misc;

namespace Novira.Shared.Tests;

public class CompressionTests
{
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("سلام، بازی جدید شروع شد! 😀 ZWNJ:\u200c end")]
    public void DecompressReturnsWhatWasPacked(string text)
    {
        Assert.Equal(text, Compression.Decompress(Compression.Compress(text)));
    }

    [Fact]
    public void PackedTextIsPlainBase64OfARawDeflateStream()
    {
        var json = Fixtures.GameJson;

        var packed = Compression.Compress(json);

        Assert.Matches("^[A-Za-z0-9+/]*={0,2}$", packed);
        var bytes = Convert.FromBase64String(packed);
        // A zlib header would start 0x78; gzip 0x1F 0x8B. A raw stream opens straight with a block header.
        Assert.NotEqual(0x78, bytes[0]);
        Assert.NotEqual(0x1F, bytes[0]);
        using var inflater = new DeflateStream(new MemoryStream(bytes), CompressionMode.Decompress);
        Assert.Equal(json, new StreamReader(inflater, Encoding.UTF8).ReadToEnd());
    }

    [Fact]
    public void EmptyTextPacksToAFinishedStream()
    {
        // python's zlib (wbits -15) writes these two bytes for empty input and refuses zero bytes.
        Assert.Equal(new byte[] { 0x03, 0x00 }, Convert.FromBase64String(Compression.Compress("")));
    }

    [Fact]
    public void ReadsARawStreamFromAnotherEncoder()
    {
        var packed = Convert.ToBase64String(Fixtures.GameJsonDeflatedByZlib);

        Assert.Equal(Fixtures.GameJson, Compression.Decompress(packed));
    }

    [Fact]
    public void ReadsAGameDocumentOffTheWire()
    {
        var game = Compression.Decompress(Compression.Compress(Fixtures.GameJson)).ToJsonGameData();

        Assert.Equal(5, game.MusicTurns.Count);
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("abc")]
    public void TextThatIsNotBase64Fails(string packed)
    {
        Assert.Throws<FormatException>(() => Compression.Decompress(packed));
    }

    [Theory]
    [InlineData(new byte[] { 0x07, 0x00 })] // final block of the reserved type 3
    [InlineData(new byte[] { 0x00, 0x05, 0x00, 0x00, 0x00 })] // stored block whose length check does not match
    public void BytesThatAreNotDeflateFail(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => Compression.Decompress(Convert.ToBase64String(bytes)));
    }

    // The inflater itself reports a stream that stops before its final block as a short read, not an error.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(500)]
    [InlineData(-1)]
    public void StreamCutBeforeItsEndFails(int kept)
    {
        var bytes = Convert.FromBase64String(Compression.Compress(Fixtures.GameJson));
        var cut = bytes[..(kept >= 0 ? kept : bytes.Length + kept)];

        Assert.Throws<InvalidDataException>(() => Compression.Decompress(Convert.ToBase64String(cut)));
    }
}
