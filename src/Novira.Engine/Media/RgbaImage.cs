/*
 * Holds pixels and size in writable fields; the sized constructor checks that they agree, and
 * ImageCodec checks again before it encodes, crops or resizes.
 */
namespace Novira.Engine.Media;

/// <summary>A decoded picture: straight (not premultiplied) RGBA8888, row-major, Width * Height * 4 bytes.</summary>
public sealed class RgbaImage
{
    public RgbaImage()
    {
    }

    public RgbaImage(int width, int height, byte[]? pixels = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // Omitted pixels start as transparent black; a supplied array is kept, not copied.
        pixels ??= new byte[width * height * 4];
        if (pixels.Length != width * height * 4)
            throw new ArgumentException("Pixel buffer does not match the size.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width;
    public int Height;
    public byte[] Pixels = [];
}
