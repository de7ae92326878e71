/*
 * Builds small pictures for the lobby from coloured rectangles and discs plus one text label, so
 * they load no image. Shape and Circle make single nodes, and the other methods stack them: later
 * children are drawn over earlier ones, and y grows downwards. Each call returns a new tree and no
 * state is kept between calls. The tokens, the sale disc and the camera carry their own size; the
 * basket, cup, gift and gear set no size or anchor on their root and are laid out around the
 * centre of the box that holds them, such as the 96 by 96 icon box of the bottom bar.
 */
using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.UI;

namespace Menus;

/// <summary>The lobby's drawn pictures: tokens, the icons of its buttons and the avatar placeholder, built from rounded shapes.</summary>
internal static class LobbyShapes
{
    /// <summary>A decorative rounded rectangle at a point of its parent.</summary>
    public static Node Shape(string name, Anchor anchor, Vector2 position, Vector2 size, Color color, float radius = 0) => new(name)
    {
        Anchor = anchor, Position = position, Size = size,
        Components = { new Image { Color = color, CornerRadius = radius } },
    };

    /// <summary>
    /// Width and height both come from the diameter, and the Round flag makes the disc, so there is
    /// no corner radius to keep in step with the size.
    /// </summary>
    public static Node Circle(string name, Anchor anchor, Vector2 position, float diameter, Color color) => new(name)
    {
        Anchor = anchor, Position = position, Size = new(diameter, diameter),
        Components = { new Image { Color = color, Round = true } },
    };

    /// <summary>A head and shoulders on a blue disc: an avatar before its picture arrives.</summary>
    public static Node PersonPlaceholder(string name, float diameter)
    {
        // The figure is laid out for a disc of 148 units and scaled from there. At a diameter of
        // 170 the scale is about 1.149, so the head of 54 becomes about 62 wide. A diameter of
        // zero gives an empty picture, not an error.
        var scale = diameter / 148f;
        var disc = Circle(name, Anchor.Center, Vector2.Zero, diameter, Theme.BlueBright);
        // At base size the head spans -49 to 5 and the shoulders 15 to 65, which leaves a gap of
        // 10 for the neck.
        disc.Children.Add(Circle("Head", Anchor.Center, new Vector2(0, -22) * scale, 54 * scale, Color.White.WithAlpha(0.9f)));
        // The radius of 25 is half the height of 50, so the ends are half circles. They reach
        // about 70 units from the centre, inside the disc's radius of 74; this matters because the
        // disc does not clip its children.
        disc.Children.Add(Shape("Shoulders", Anchor.Center, new Vector2(0, 40) * scale, new Vector2(92, 50) * scale, Color.White.WithAlpha(0.9f), 25 * scale));
        return disc;
    }

    /// <summary>A gold coin: a rim, a face and a glint.</summary>
    public static Node CoinToken(string name) => new(name)
    {
        Anchor = Anchor.Right, Position = new(-22, 0), Size = new(92, 92),
        Components = { new Image { Color = Theme.AccentDeep, Round = true } },
        Children =
        {
            Circle("Face", Anchor.Center, Vector2.Zero, 74, Theme.Coin),
            Circle("Glint", Anchor.Center, new(-12, -12), 22, Color.White.WithAlpha(0.6f)),
        },
    };

    /// <summary>A cup on a white disc.</summary>
    public static Node CupToken(string name) => new(name)
    {
        Anchor = Anchor.Right, Position = new(-22, 0), Size = new(92, 92),
        Components = { new Image { Color = Color.White, Round = true } },
        Children =
        {
            Shape("Bowl", Anchor.Center, new(0, -10), new(44, 36), Theme.Cup, 16),
            Shape("Stem", Anchor.Center, new(0, 13), new(10, 14), Theme.Cup),
            Shape("Base", Anchor.Center, new(0, 22), new(32, 9), Theme.AccentDeep, 4),
        },
    };

    /// <summary>A basket: a handle over a body with slits.</summary>
    public static Node Basket() => new("Basket")
    {
        Children =
        {
            Shape("Handle", Anchor.Center, new(0, -24), new(48, 34), Theme.BlueBackground, 17),
            Shape("Hole", Anchor.Center, new(0, -18), new(30, 26), Theme.Surface, 12),
            new Node("Body")
            {
                Anchor = Anchor.Center, Position = new(0, 14), Size = new(78, 50),
                Components = { new Image { Color = Theme.BlueBackground, CornerRadius = 12 } },
                Children =
                {
                    Shape("Slit0", Anchor.Center, new(-20, 0), new(8, 28), Theme.Surface.WithAlpha(0.8f), 4),
                    Shape("Slit1", Anchor.Center, Vector2.Zero, new(8, 28), Theme.Surface.WithAlpha(0.8f), 4),
                    Shape("Slit2", Anchor.Center, new(20, 0), new(8, 28), Theme.Surface.WithAlpha(0.8f), 4),
                },
            },
        },
    };

    /// <summary>The sale look of the shop: a red disc with a percent sign.</summary>
    public static Node Sale() => new("Sale")
    {
        Anchor = Anchor.Center, Size = new(88, 88),
        Components = { new Image { Color = Theme.Danger, Round = true } },
        Children =
        {
            new Node("Percent")
            {
                // The label sits 2 units below the middle of the disc. Wrapping is off, so the
                // sign stays on one line.
                Position = new(0, 2),
                Components = { new Label { Text = "%", Style = Theme.Heading, Color = Color.White, Alignment = Novira.Engine.Text.TextAlignment.Center, Wrap = false } },
            },
        },
    };

    /// <summary>
    /// The same cup as in CupToken, drawn larger and without the disc. The parts overlap by 2 units
    /// (the bowl ends at 10 and the stem starts at 8), so no gap shows between them; keep that
    /// overlap when moving one.
    /// </summary>
    public static Node Cup() => new("Cup")
    {
        Children =
        {
            Shape("Bowl", Anchor.Center, new(0, -14), new(60, 48), Theme.Cup, 20),
            Shape("Stem", Anchor.Center, new(0, 18), new(14, 20), Theme.Cup),
            Shape("Base", Anchor.Center, new(0, 32), new(46, 12), Theme.AccentDeep, 5),
        },
    };

    /// <summary>
    /// The order of the children matters: the ribbon comes after the box and the lid, so it crosses
    /// both. It runs from -27 to 39 and so covers the full height from the lid's top at -25 to the
    /// box's bottom at 38.
    /// </summary>
    public static Node Gift() => new("Gift")
    {
        Children =
        {
            Shape("Box", Anchor.Center, new(0, 14), new(70, 48), Theme.Danger, 8),
            Shape("Lid", Anchor.Center, new(0, -16), new(82, 18), Theme.Danger, 6),
            Shape("Ribbon", Anchor.Center, new(0, 6), new(14, 66), Theme.Coin, 3),
            Shape("BowLeft", Anchor.Center, new(-14, -32), new(26, 20), Theme.Coin, 10),
            Shape("BowRight", Anchor.Center, new(14, -32), new(26, 20), Theme.Coin, 10),
        },
    };

    /// <summary>
    /// Two crossed bars of 80 under a wheel of 62 leave four teeth that stick out 9 units each. The
    /// hole is a disc painted in the surface colour, not a cut-out, so it looks like a hole only on
    /// a background of that colour, as in the bottom bar.
    /// </summary>
    public static Node Gear() => new("Gear")
    {
        Children =
        {
            Shape("Upright", Anchor.Center, Vector2.Zero, new(20, 80), Theme.InkMuted, 6),
            Shape("Across", Anchor.Center, Vector2.Zero, new(80, 20), Theme.InkMuted, 6),
            Circle("Wheel", Anchor.Center, Vector2.Zero, 62, Theme.InkMuted),
            Circle("Hole", Anchor.Center, Vector2.Zero, 26, Theme.Surface),
        },
    };

    /// <summary>A camera on a blue disc: the mark of a picture that can be changed.</summary>
    public static Node Camera(Anchor anchor, Vector2 position) => new("Camera")
    {
        Anchor = anchor, Position = position, Size = new(84, 84),
        Components = { new Image { Color = Theme.BlueBackground, Round = true } },
        Children =
        {
            Shape("Body", Anchor.Center, new(0, 4), new(46, 32), Color.White, 8),
            Circle("Lens", Anchor.Center, new(0, 4), 18, Theme.BlueBackground),
            Shape("Top", Anchor.Center, new(0, -14), new(20, 8), Color.White, 3),
        },
    };
}
