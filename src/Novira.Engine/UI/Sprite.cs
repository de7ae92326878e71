using Novira.Engine.Media;

namespace Novira.Engine.UI;

/// <summary>
/// A picture that images draw. Wraps decoded straight-alpha pixels; the window renderer uploads them once as
/// a premultiplied texture on first use. Dispose it when a picture is replaced for good (e.g. a new avatar).
/// </summary>
public sealed class Sprite : IDisposable
{
    public Sprite(RgbaImage image, string name = "")
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Width <= 0 || image.Height <= 0 || image.Pixels.Length < image.Width * image.Height * 4)
            throw new ArgumentException("The image has no pixels.", nameof(image));
        Image = image;
        Name = name;
    }

    /// <summary>Decodes a PNG or JPEG; throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static Sprite Decode(ReadOnlySpan<byte> pngOrJpeg, string name = "") => new(ImageCodec.Decode(pngOrJpeg), name);

    /// <summary>A sprite of one colour (handy for tests and placeholders).</summary>
    public static Sprite Solid(int width, int height, Color color)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = (byte)(color.R * 255);
            pixels[i + 1] = (byte)(color.G * 255);
            pixels[i + 2] = (byte)(color.B * 255);
            pixels[i + 3] = (byte)(color.A * 255);
        }
        return new Sprite(new RgbaImage(width, height, pixels));
    }

    public RgbaImage Image { get; }
    public string Name { get; }
    public int Width => Image.Width;
    public int Height => Image.Height;
    public bool IsDisposed { get; private set; }

    /// <summary>The renderer's texture for this sprite, made on first draw.</summary>
    internal object? Texture { get; set; }

    /// <summary>Set by the renderer: frees the texture.</summary>
    internal Action<Sprite>? Release { get; set; }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        Release?.Invoke(this);
    }
}
