using System.Numerics;
using Novira.Engine;
using Novira.Engine.Text;

namespace Misc;

/// <summary>
/// The look of a screen whose feature is still being built: its title, what it will be for, and a card saying
/// it is coming. A full screen sits on the screen background; an overlay is a card over a dimmer.
/// </summary>
internal static class Placeholder
{
    public const string ComingSoon = "به‌زودی";
    public const string ComingSoonNote = "این بخش به‌زودی آماده می‌شود";

    public const string BackLabel = "بازگشت";

    /// <param name="state">The screen's state: it gets a back button when the back key leads somewhere from it.</param>
    public static void Build(Node root, string title, string purpose, ScreenBackground background, GameState? state = null)
    {
        if (background == ScreenBackground.Unchanged)
            BuildOverlay(root, title, purpose);
        else
            BuildScreen(root, title, purpose, background);
        if (state is { } from && ScreenTable.Of(from).Back.Action is BackKeyAction.GoTo or BackKeyAction.AskScreen)
            AddBackButton(root, background);
    }

    /// <summary>Does what the device back key does, for players with only a mouse.</summary>
    private static void AddBackButton(Node root, ScreenBackground background)
    {
        var overlay = background == ScreenBackground.Unchanged;
        var parent = overlay ? root.Find("Card")! : root;
        var kind = overlay ? ButtonKind.Primary : background == ScreenBackground.White ? ButtonKind.Secondary : ButtonKind.Quiet;
        var position = overlay ? new Vector2(0, 200) : new Vector2(0, -230);
        var button = Theme.Button(parent, "Back", BackLabel, kind, Anchor.Bottom, position, new Vector2(440, Theme.ButtonHeight));
        button.Clicked += () =>
        {
            Singleton<AudioManager>.Instance?.PlaySound(Sound.Button);
            Singleton<GameManager>.Instance?.HandleBack();
        };
    }

    private static void BuildScreen(Node root, string title, string purpose, ScreenBackground background)
    {
        var ink = Theme.InkOn(background);
        var glow = background == ScreenBackground.White ? Theme.BlueBackground.WithAlpha(0.06f) : Color.White.WithAlpha(0.07f);
        Theme.Circle(root, "GlowTop", Anchor.TopRight, new Vector2(260, -300), 900, glow);
        Theme.Circle(root, "GlowBottom", Anchor.BottomLeft, new Vector2(-320, 260), 760, glow);

        Theme.Text(root, "Title", title, Theme.Title, ink, Anchor.Top, new Vector2(0, 110), new Vector2(960, 120));
        new Node("TitleRule", root).Place(Anchor.Top, new Vector2(0, 246), new Vector2(120, 12))
            .AddComponent(new Novira.Engine.UI.Image { Color = Theme.Accent, CornerRadius = 6, RaycastTarget = false });

        var card = Theme.Panel(root, "Card", Anchor.Center, new Vector2(0, 40), new Vector2(900, 700));
        FillCard(card, purpose);

        Theme.Text(root, "Brand", "نویرا", Theme.Heading, Theme.MutedInkOn(background).WithAlpha(0.7f),
            Anchor.Bottom, new Vector2(0, -90), new Vector2(600, 90));
    }

    private static void BuildOverlay(Node root, string title, string purpose)
    {
        Theme.Dimmer(root);
        var card = Theme.Panel(root, "Card", Anchor.Center, Vector2.Zero, new Vector2(900, 860));
        Theme.Text(card, "Title", title, Theme.Title, Theme.Ink, Anchor.Top, new Vector2(0, 60), new Vector2(800, 110));
        var body = new Node("Body", card).Stretch(top: 160);
        FillCard(body, purpose);
    }

    /// <summary>The card's content: the motif in a disc, the screen's purpose and the coming-soon tag.</summary>
    private static void FillCard(Node card, string purpose)
    {
        Theme.Circle(card, "Disc", Anchor.Top, new Vector2(0, 70), 220, Theme.BlueBackground);
        Theme.Equalizer(card, "Motif", Anchor.Top, new Vector2(0, 130), new Vector2(120, 100), 4, Color.White);
        Theme.Text(card, "Purpose", purpose, Theme.Heading, Theme.Ink, Anchor.Top, new Vector2(0, 330), new Vector2(800, 150));
        Theme.Chip(card, "Soon", ComingSoon, Theme.Accent.WithAlpha(0.16f), Theme.AccentDeep,
            Anchor.Top, new Vector2(0, 500), new Vector2(220, 72));
        Theme.Text(card, "Note", ComingSoonNote, Theme.Caption, Theme.InkMuted, Anchor.Top, new Vector2(0, 590), new Vector2(800, 70))
            .Alignment = TextAlignment.Center;
    }
}
