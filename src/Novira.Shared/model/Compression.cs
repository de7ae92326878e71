using System.IO.Compression;
using System.Text;

namespace Misc;

/// <summary>Packs document text for the wire: UTF-8, raw DEFLATE (no header, no checksum), standard Base64.</summary>
public static class Compression
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // A deflater that is closed with nothing written emits no block at all, which no decoder takes for a
    // stream: empty text packs to the one final, empty, fixed-code block instead.
    private static readonly string EmptyStream = Convert.ToBase64String([0x03, 0x00]);

    public static string Compress(string uncompressedString)
    {
        if (uncompressedString.Length == 0)
            return EmptyStream;
        var bytes = Utf8.GetBytes(uncompressedString);
        using var packed = new MemoryStream(bytes.Length / 2 + 64);
        // The final block is only written when the deflater is closed, so read the bytes after disposing it.
        using (var deflater = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            deflater.Write(bytes);
        return Convert.ToBase64String(packed.GetBuffer(), 0, (int)packed.Length);
    }

    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="InvalidDataException">The bytes are not a raw DEFLATE stream.</exception>
    public static string Decompress(string compressedString)
    {
        byte[] packed;
        try
        {
            packed = Convert.FromBase64String(compressedString);
        }
        catch (FormatException e)
        {
            throw new FormatException("Packed document text is not Base64.", e);
        }

        try
        {
            var input = new InputEndWatch(packed);
            using var inflater = new DeflateStream(input, CompressionMode.Decompress);
            // Read in turn rather than CopyTo, which drains the input whether or not the stream has ended.
            var text = new byte[Math.Max(packed.Length * 4, 256)];
            var length = 0;
            int read;
            while ((read = inflater.Read(text.AsSpan(length))) > 0)
            {
                length += read;
                if (length == text.Length)
                    Array.Resize(ref text, text.Length * 2);
            }
            // The inflater stops asking for input once it has read the final block, so asking past the
            // end means the stream was cut short; it would otherwise pass for a shorter document.
            if (input.AskedPastEnd)
                throw new InvalidDataException("Packed document ends before its DEFLATE stream does.");
            return Utf8.GetString(text, 0, length);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("Packed document is not a raw DEFLATE stream.", e);
        }
    }

    private sealed class InputEndWatch(byte[] bytes) : MemoryStream(bytes, writable: false)
    {
        public bool AskedPastEnd { get; private set; }

        public override int Read(byte[] buffer, int offset, int count) => Watch(base.Read(buffer, offset, count), count);

        public override int Read(Span<byte> buffer) => Watch(base.Read(buffer), buffer.Length);

        private int Watch(int read, int asked)
        {
            if (read == 0 && asked > 0)
                AskedPastEnd = true;
            return read;
        }
    }
}
