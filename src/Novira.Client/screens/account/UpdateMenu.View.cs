/*
 * Builds the two update prompts, one that can be put off and one that cannot, as separate trees
 * under the same node. BuildView makes both through Sheet, which lays out the shared dimmer, badge
 * and texts and then appends whatever buttons it is given. It runs from Awake and fills the two
 * view fields, from which IScreenViews.ViewOf picks by game state, so both must be set before a
 * view is asked for.
 */
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class UpdateMenu
{
    /// <summary>
    /// Shared by the holder and the card inside it; the title and explanation widths are derived
    /// from it.
    /// </summary>
    private const float SheetWidth = 940;

    private void BuildView()
    {
        // The close link reaches from 80 to 190 above the card's bottom edge and the update button
        // starts at 230, so 40 stays free between them.
        _optionalUpdateView = Sheet("OptionalUpdateMenu", 1000, "نسخه جدید نویرا رسید!",
            "نسخه تازه با آهنگ‌ها و امکانات بیشتر آماده است. همین حالا به‌روزرسانی کنید.", "جدید",
            UpdateButton(-230),
            new LinkButton("CloseButton")
            {
                Text = "بعداً", Color = Theme.InkMuted, Clicked = OnCloseButton,
                Anchor = Anchor.Bottom, Position = new(0, -80), Size = new(400, 110),
            });
        // Only the update button is passed, so this sheet has no way to carry on; with no link
        // beneath it, the button sits lower and the card is 100 shorter.
        _forceUpdateView = Sheet("ForceUpdateMenu", 900, "به‌روزرسانی لازم است",
            "این نسخه دیگر پشتیبانی نمی‌شود. برای ادامه بازی نسخه جدید نویرا را نصب کنید.", "ضروری",
            UpdateButton(-110));
        Node.Children.Add(_optionalUpdateView);
        Node.Children.Add(_forceUpdateView);
    }

    /// <summary>
    /// Makes a new button on each call, because each sheet needs its own node. A more negative
    /// bottom lifts the button higher.
    /// </summary>
    private PillButton UpdateButton(float bottom) => new("UpdateButton")
    {
        Text = "به‌روزرسانی", Clicked = OnUpdateButton,
        Anchor = Anchor.Bottom, Position = new(0, bottom), Size = new(700, Theme.ButtonHeight),
    };

    /// <summary>A dimmer and a card rising from the bottom: the badge, the title, the explanation and the card's buttons.</summary>
    private static Node Sheet(string name, float height, string title, string explanation, string tag, params View[] buttons)
    {
        var card = new Node("Card")
        {
            Anchor = Anchor.Center, Size = new(SheetWidth, height),
            Components = { Theme.PanelImage() },
            Children =
            {
                new Circle("Badge")
                {
                    // The badge straddles the card's top edge: 110 of its 240 stand above it and
                    // 130 reach into the card, 40 short of the title at 170.
                    Anchor = Anchor.Top, Position = new(0, -110), Diameter = 240, Color = Color.White,
                    Children =
                    {
                        new Circle("Core") { Anchor = Anchor.Center, Diameter = 200, Color = Theme.BlueBackground },
                        new Equalizer("Motif", 4) { Anchor = Anchor.Center, Position = new(0, 6), Size = new(110, 90), Color = Color.White },
                        new Chip("Tag")
                        {
                            Text = tag, Background = Theme.Accent, Ink = Color.White,
                            Anchor = Anchor.Bottom, Position = new(0, 20), Size = new(150, 60),
                        },
                    },
                },
                new Node("Title")
                {
                    Anchor = Anchor.Top, Position = new(0, 170), Size = new(SheetWidth - 120, 100),
                    Components = { new Label { Text = title, Style = Theme.Title, Color = Theme.Ink, Alignment = TextAlignment.Center } },
                },
                new Node("Explanation")
                {
                    Anchor = Anchor.Top, Position = new(0, 290), Size = new(SheetWidth - 160, 200),
                    Components = { new Label { Text = explanation, Style = Theme.Body, Color = Theme.InkMuted, Alignment = TextAlignment.Center } },
                },
            },
        };
        foreach (var button in buttons)
            card.Children.Add(button);
        // Entrance sits on the holder and not on the root, so it is attached to the card's side of
        // the tree and not to the dimmer. The holder has the card's exact size, so the centred
        // card fills it.
        return new Node(name)
        {
            Children =
            {
                new Node("Dim") { Components = { Theme.DimmerImage() } },
                new Node("Holder")
                {
                    Anchor = Anchor.Bottom, Position = new(0, -120), Size = new(SheetWidth, height),
                    Components = { new Entrance() },
                    Children = { card },
                },
            },
        };
    }
}
