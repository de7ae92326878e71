/*
 * Fills a root node with static nodes for a screen that has no working content yet. Build picks
 * one of two layouts from the background value, and both get their card's inside from CardContent,
 * so a change there shows in both. A back button is added last, and only when the screen table
 * gives the state a back action that leaves or asks the screen. No state is kept here, and each
 * call appends to the root, so a second call on the same root would double the content.
 */
using System.Numerics;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Misc;

/// <summary>
/// The look of a screen whose feature is still being built: its title, what it will be for, and a card saying
/// it is coming. A full screen sits on the screen background; an overlay is a card over a dimmer.
/// </summary>
internal static class Placeholder
{
    /// <summary>
    /// Persian for "coming soon"; CardContent puts it in the accent-coloured chip.
    /// </summary>
    public const string ComingSoon = "به‌زودی";
    public const string ComingSoonNote = "این بخش به‌زودی آماده می‌شود";


    /// <param name="state">The screen's state: it gets a back button when the back key leads somewhere from it.</param>
    public static void Build(Node root, string title, string purpose, ScreenBackground background, GameState? state = null)
    {
        // Unchanged marks an overlay: the screen below stays visible, so it needs a dimmer and no
        // colour of its own. AddBackButton repeats this test and must agree with it.
        if (background == ScreenBackground.Unchanged)
            BuildOverlay(root, title, purpose);
        else
            BuildScreen(root, title, purpose, background);
        // The "or" joins the two actions only, so a null state stops at the first test and the
        // table is not read. A state whose back key starts the quit timer gets no button either.
        if (state is { } from && ScreenTable.Of(from).Back.Action is BackKeyAction.GoTo or BackKeyAction.AskScreen)
            AddBackButton(root, background);
    }

    /// <summary>Does what the device back key does, for players with only a mouse.</summary>
    private static void AddBackButton(Node root, ScreenBackground background)
    {
        var overlay = background == ScreenBackground.Unchanged;
        // The overlay's card is looked up by node name, so BuildOverlay must have run first and
        // its "Card" name must stay as it is.
        var parent = overlay ? root.Find("Card")! : root;
        // Y grows downwards: +200 drops the button below the overlay card's bottom edge, while
        // -230 lifts it above the brand line, which is 90 high and raised by 90.
        var back = new PillButton("Back")
        {
            Text = Texts.Back,
            Kind = overlay ? ButtonKind.Primary : background == ScreenBackground.White ? ButtonKind.Secondary : ButtonKind.Quiet,
            Anchor = Anchor.Bottom,
            Position = overlay ? new Vector2(0, 200) : new Vector2(0, -230),
            Size = new Vector2(440, Theme.ButtonHeight),
        };
        back.Node.AddComponent<BackKeyButton>();
        parent.Children.Add(back);
    }

    private static void BuildScreen(Node root, string title, string purpose, ScreenBackground background)
    {
        // The tint contrasts with the background, since a white glow on white would not show.
        var glow = background == ScreenBackground.White ? Theme.BlueBackground.WithAlpha(0.06f) : Color.White.WithAlpha(0.07f);
        root.Children.Add(new Circle("GlowTop") { Anchor = Anchor.TopRight, Position = new(260, -300), Diameter = 900, Color = glow });
        root.Children.Add(new Circle("GlowBottom") { Anchor = Anchor.BottomLeft, Position = new(-320, 260), Diameter = 760, Color = glow });
        root.Children.Add(new Node("Title")
        {
            Anchor = Anchor.Top, Position = new(0, 110), Size = new(960, 120),
            Components = { new Label { Text = title, Style = Theme.Title, Color = Theme.InkOn(background), Alignment = TextAlignment.Center } },
        });
        // The title box ends at 110 + 120 = 230, so the rule starts 16 below it; radius 6 is half
        // its height, which rounds the ends fully.
        root.Children.Add(new Node("TitleRule")
        {
            Anchor = Anchor.Top, Position = new(0, 246), Size = new(120, 12),
            Components = { new Image { Color = Theme.Accent, CornerRadius = 6 } },
        });
        root.Children.Add(new Node("Card")
        {
            Anchor = Anchor.Center, Position = new(0, 40), Size = new(900, 700),
            Components = { Theme.PanelImage() },
            Children = { CardContent(purpose) },
        });
        root.Children.Add(new Node("Brand")
        {
            Anchor = Anchor.Bottom, Position = new(0, -90), Size = new(600, 90),
            Components =
            {
                new Label { Text = "نویرا", Style = Theme.Heading, Color = Theme.MutedInkOn(background).WithAlpha(0.7f), Alignment = TextAlignment.Center },
            },
        });
    }

    private static void BuildOverlay(Node root, string title, string purpose)
    {
        root.Children.Add(new Node("Dim") { Components = { Theme.DimmerImage() } });
        // Height 860 less the Body's top margin of 160 leaves 700, the height of the full screen's
        // card, so CardContent's fixed offsets fit both. Its lowest item ends at 590 + 70 = 660.
        root.Children.Add(new Node("Card")
        {
            Anchor = Anchor.Center, Size = new(900, 860),
            Components = { Theme.PanelImage() },
            Children =
            {
                new Node("Title")
                {
                    Anchor = Anchor.Top, Position = new(0, 60), Size = new(800, 110),
                    Components = { new Label { Text = title, Style = Theme.Title, Color = Theme.Ink, Alignment = TextAlignment.Center } },
                },
                new Node("Body") { Margin = new(0, 160, 0, 0), Children = { CardContent(purpose) } },
            },
        });
    }

    /// <summary>What lies on the card: the motif in a disc, the screen's purpose and the coming-soon tag.</summary>
    private static Node[] CardContent(string purpose) =>
    [
        new Circle("Disc") { Anchor = Anchor.Top, Position = new(0, 70), Diameter = 220, Color = Theme.BlueBackground }.Node,
        new Equalizer("Motif", 4) { Anchor = Anchor.Top, Position = new(0, 130), Size = new(120, 100), Color = Color.White }.Node,
        new Node("Purpose")
        {
            Anchor = Anchor.Top, Position = new(0, 330), Size = new(800, 150),
            Components = { new Label { Text = purpose, Style = Theme.Heading, Color = Theme.Ink, Alignment = TextAlignment.Center } },
        },
        new Chip("Soon")
        {
            Text = ComingSoon, Background = Theme.Accent.WithAlpha(0.16f), Ink = Theme.AccentDeep,
            Anchor = Anchor.Top, Position = new(0, 500), Size = new(220, 72),
        }.Node,
        new Node("Note")
        {
            Anchor = Anchor.Top, Position = new(0, 590), Size = new(800, 70),
            Components = { new Label { Text = ComingSoonNote, Style = Theme.Caption, Color = Theme.InkMuted, Alignment = TextAlignment.Center } },
        },
    ];
}
