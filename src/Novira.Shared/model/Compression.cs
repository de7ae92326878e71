using System.IO.Compression;
using System.Text;

namespace Misc;

/// <summary>Packs document text for the wire: UTF-8, raw DEFLATE (no header, no checksum), standard Base64.</summary>
public static class Compression
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static string Compress(string uncompressedString)
    {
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
            using var inflater = new DeflateStream(new MemoryStream(packed, writable: false), CompressionMode.Decompress);
            using var text = new MemoryStream(packed.Length * 4);
            inflater.CopyTo(text);
            return Utf8.GetString(text.GetBuffer(), 0, (int)text.Length);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("Packed document is not a raw DEFLATE stream.", e);
        }
    }
}
