using System.Numerics;
using Novira.Engine;
using Novira.Engine.Media;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Misc;

/// <summary>
/// The game's look in one place: palette, type scale, shapes and the looks of panels and dimmers; the themed
/// pieces (<see cref="PillButton"/>, <see cref="Chip"/>, <see cref="Circle"/>, <see cref="Equalizer"/>) are in
/// ThemeViews.cs, and docs/views.md says how views are built from them. Sizes are canvas pixels of the
/// 1080 x 1920 portrait canvas.
/// </summary>
public static class Theme
{
    // Palette. The two screen backgrounds first: blue for play and onboarding, white for the lobby's pages.
    public static readonly Color BlueBackground = Color.FromHex("#2160D9");
    public static readonly Color BlueDeep = Color.FromHex("#143E9E");
    public static readonly Color BlueBright = Color.FromHex("#4C8BF5");
    public static readonly Color WhiteBackground = Color.FromHex("#F2F5FB");

    public static readonly Color Surface = Color.White;
    public static readonly Color SurfaceSunken = Color.FromHex("#E8EDF7");
    /// <summary>A card on the blue background: white glass.</summary>
    public static readonly Color GlassOnBlue = Color.White.WithAlpha(0.14f);

    public static readonly Color Ink = Color.FromHex("#1D2B4F");
    public static readonly Color InkMuted = Color.FromHex("#6A7894");
    public static readonly Color OnBlue = Color.White;
    public static readonly Color OnBlueMuted = Color.FromHex("#CFDDFB");

    /// <summary>The main call to action (play, buy, collect).</summary>
    public static readonly Color Accent = Color.FromHex("#FF9F1C");
    public static readonly Color AccentDeep = Color.FromHex("#D97A00");
    public static readonly Color Success = Color.FromHex("#22B568");
    public static readonly Color Danger = Color.FromHex("#EC4C4C");
    public static readonly Color Coin = Color.FromHex("#FFC233");
    public static readonly Color Cup = Color.FromHex("#F5A524");

    /// <summary>A disabled control: grey face, muted text, the face's edge a shade darker (unlike a press, which darkens the hue).</summary>
    public static readonly Color Disabled = Color.FromHex("#C3CBDA");
    public static readonly Color DisabledInk = Color.FromHex("#8792A8");
    public static readonly Color DisabledEdge = Color.FromHex("#A9B3C6");
    /// <summary>Multiplied into a button's colour while it is held down.</summary>
    public static readonly Color PressedTint = new(0.82f, 0.82f, 0.86f);
    public static readonly Color HoverTint = new(0.95f, 0.95f, 0.97f);

    /// <summary>Behind popups: dims the screen and takes the clicks.</summary>
    public static readonly Color Dim = Color.Black.WithAlpha(0.55f);
    public static readonly Color Shadow = Color.FromHex("#0B1A40").WithAlpha(0.18f);
    public static readonly Color ToastBackground = Color.FromHex("#1D2B4F");

    // Type scale (Vazirmatn).
    public static readonly TypeStyle Logo = new(170, FontWeight.Bold);
    public static readonly TypeStyle Title = new(68, FontWeight.Bold);
    public static readonly TypeStyle Heading = new(54, FontWeight.Bold);
    public static readonly TypeStyle BodyStrong = new(44, FontWeight.Medium);
    public static readonly TypeStyle Body = new(44);
    public static readonly TypeStyle ButtonText = new(48, FontWeight.Bold);
    public static readonly TypeStyle Caption = new(36);
    public static readonly TypeStyle Small = new(32);

    // Shapes.
    public const float PanelRadius = 56;
    public const float CardRadius = 40;
    public const float ButtonHeight = 150;
    public const float ScreenMargin = 60;
    public const float Gap = 32;
    public const float ShadowOffset = 12;

    /// <summary>The look of a dimmer behind a popup; it swallows the clicks meant for the screen behind.</summary>
    public static Image DimmerImage(Color? color = null) => new() { Color = color ?? Dim, RaycastTarget = true };

    /// <summary>
    /// The look of a rounded panel with its soft drop shadow. A panel takes the taps on it, so that a tap on a
    /// popup's card does not reach the dimmer or the screen behind it.
    /// </summary>
    public static Image PanelImage(Color? color = null, float radius = PanelRadius) => new()
    {
        Color = color ?? Surface,
        CornerRadius = radius,
        ShadowColor = Shadow,
        ShadowOffset = new Vector2(0, ShadowOffset),
        RaycastTarget = true,
    };

    /// <summary>The text colour that reads well on a screen background.</summary>
    public static Color InkOn(ScreenBackground background) => background == ScreenBackground.White ? Ink : OnBlue;

    public static Color MutedInkOn(ScreenBackground background) => background == ScreenBackground.White ? InkMuted : OnBlueMuted;

    public static Color ColorOf(ScreenBackground background) =>
        background == ScreenBackground.White ? WhiteBackground : BlueBackground;

    /// <summary>
    /// A top-to-bottom gradient as a small sprite; stretched over a rectangle, the texture filtering smooths it.
    /// </summary>
    public static Sprite VerticalGradient(Color top, Color bottom, int height = 256)
    {
        var pixels = new byte[height * 4];
        for (var y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(height - 1));
            pixels[y * 4] = (byte)MathF.Round(c.R * 255);
            pixels[y * 4 + 1] = (byte)MathF.Round(c.G * 255);
            pixels[y * 4 + 2] = (byte)MathF.Round(c.B * 255);
            pixels[y * 4 + 3] = (byte)MathF.Round(c.A * 255);
        }
        return new Sprite(new RgbaImage(1, height, pixels), "gradient");
    }
}

public enum ButtonKind
{
    Primary,
    Secondary,
    Quiet,
}
