/*
 * Builds the collect popup as a tree of nodes: a full dimming blocker, then a centred card with
 * the day, the amount and the submit button. Awake calls BuildView, which keeps the two changing
 * labels and the button in fields; FillWithData later writes into them and OnSubmitButton disables
 * the button. The blocker's click leads to OnBlurClick, so leaving needs no button of its own.
 */
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class CollectDailyRewardsMenu
{
    public const string TitleText = "جایزه امروزت";
    /// <summary>
    /// Stands in a label of its own under the amount, so FillWithData puts only the bare number
    /// into coinsText.
    /// </summary>
    public const string CoinsCaption = "سکه";
    public const string SubmitText = "دریافت";

    /// <summary>
    /// Null until BuildView has run; FillWithData relies on Awake having come first.
    /// </summary>
    private Label daysText = null!;
    private Label coinsText = null!;
    private Button submitButton = null!;

    internal Label DaysText => daysText;

    internal Label CoinsText => coinsText;

    internal Button SubmitButton => submitButton;

    /// <summary>
    /// Offsets stack downward from the card's top: the day ends at 140 + 100 = 240, the badge spans
    /// 270 to 490 at its default size of 220, and the amount ends at 610, where the caption starts.
    /// </summary>
    private void BuildView()
    {
        var blur = new Blocker { Color = Theme.Dim };
        blur.Clicked += OnBlurClick;
        Node.Children.Add(new Node("Blur") { Components = { blur } });
        Node.Children.Add(new Node("Card")
        {
            Anchor = Anchor.Center, Size = new(860, 960),
            Components = { Theme.PanelImage() },
            Children =
            {
                new Node("Title")
                {
                    Anchor = Anchor.Top, Position = new(0, 60), Size = new(780, 70),
                    Components = { new Label { Text = TitleText, Style = Theme.BodyStrong, Color = Theme.InkMuted, Alignment = TextAlignment.Center, Wrap = false } },
                },
                new Node("Day")
                {
                    Anchor = Anchor.Top, Position = new(0, 140), Size = new(780, 100),
                    Components = { (daysText = new Label { Style = Theme.Title, Color = Theme.Ink, Alignment = TextAlignment.Center, Wrap = false }) },
                },
                EconomyViews.CoinBadge("Coin", new(0, 270)),
                new Node("Coins")
                {
                    Anchor = Anchor.Top, Position = new(0, 500), Size = new(600, 110),
                    Components = { (coinsText = new Label { Style = Theme.Logo with { Size = 100 }, Color = Theme.AccentDeep, Alignment = TextAlignment.Center, Wrap = false }) },
                },
                new Node("Caption")
                {
                    Anchor = Anchor.Top, Position = new(0, 610), Size = new(600, 60),
                    Components = { new Label { Text = CoinsCaption, Style = Theme.BodyStrong, Color = Theme.AccentDeep, Alignment = TextAlignment.Center, Wrap = false } },
                },
                new PillButton("SubmitButton", out submitButton)
                {
                    Text = SubmitText, Kind = ButtonKind.Primary, Clicked = OnSubmitButton,
                    Anchor = Anchor.Bottom, Position = new(0, -70), Size = new(700, Theme.ButtonHeight),
                },
            },
        });
    }
}
