using Novira.Engine;
using Novira.Engine.Media;
using Novira.Engine.UI;

namespace Misc;

/// <summary>
/// The medals of places 1 to 3: a disc with a lighter face and a bright rim, painted once at start-up so that
/// the place number drawn over it stays readable.
/// </summary>
internal static class Medals
{
    private const int Size = 128;

    public static readonly Color Gold = Color.FromHex("#F5B82E");
    public static readonly Color Silver = Color.FromHex("#A9B4C6");
    public static readonly Color Bronze = Color.FromHex("#D98A4E");

    public static Sprite Paint(Color metal, string name)
    {
        var pixels = new byte[Size * Size * 4];
        var face = Color.Lerp(metal, Color.White, 0.28f);
        const float centre = (Size - 1) / 2f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var distance = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre)) / (Size / 2f);
                // Rim, a thin bright ring inside it, then the face with a soft light from the top.
                var colour = distance > 0.8f ? metal
                    : distance > 0.72f ? Color.Lerp(metal, Color.White, 0.6f)
                    : Color.Lerp(face, metal, Math.Clamp(y / (float)Size, 0f, 1f) * 0.6f);
                var alpha = Math.Clamp((1f - distance) * Size / 2f, 0f, 1f);
                var i = (y * Size + x) * 4;
                pixels[i] = (byte)MathF.Round(colour.R * 255);
                pixels[i + 1] = (byte)MathF.Round(colour.G * 255);
                pixels[i + 2] = (byte)MathF.Round(colour.B * 255);
                pixels[i + 3] = (byte)MathF.Round(alpha * 255);
            }
        }
        return new Sprite(new RgbaImage(Size, Size, pixels), name);
    }
}
