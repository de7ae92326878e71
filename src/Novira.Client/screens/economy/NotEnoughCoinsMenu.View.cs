/*
 * Builds the card that tells the player the coins do not suffice for a new match and offers two
 * ways on. Awake calls BuildView once, and nothing in the card changes afterwards, so no node is
 * kept in a field. The buttons call OnBuyCoinsButton and OnCloseButton, which switch the game
 * state to the shop or the main menu.
 */
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class NotEnoughCoinsMenu
{
    public const string TitleText = "سکه کافی نداری";
    public const string NoteText = "برای شروع بازی تازه سکه لازم است. از فروشگاه سکه بخر یا با دیدن یک ویدیو سکه رایگان بگیر.";
    public const string BuyCoinsText = "خرید سکه";
    public const string CloseText = "بعداً";

    private void BuildView()
    {
        // Added before the card so that it lies beneath it.
        Node.Children.Add(new Node("Dim") { Components = { Theme.DimmerImage() } });
        // Heights are fixed: the note ends at 630 of 1010 and the buy button starts 200 above the
        // bottom, so Theme.ButtonHeight has 180 to fit in.
        Node.Children.Add(new Node("Card")
        {
            Anchor = Anchor.Center, Size = new(900, 1010),
            Components = { Theme.PanelImage() },
            Children =
            {
                EconomyViews.CoinBadge("Coins", new(0, 70)),
                new Node("Title")
                {
                    Anchor = Anchor.Top, Position = new(0, 330), Size = new(800, 100),
                    Components = { new Label { Text = TitleText, Style = Theme.Title, Color = Theme.Ink, Alignment = TextAlignment.Center, Wrap = false } },
                },
                new Node("Note")
                {
                    Anchor = Anchor.Top, Position = new(0, 440), Size = new(780, 190),
                    Components = { new Label { Text = NoteText, Style = Theme.Body, Color = Theme.InkMuted, Alignment = TextAlignment.Center } },
                },
                new PillButton("BuyCoinsButton")
                {
                    Text = BuyCoinsText, Kind = ButtonKind.Primary, Clicked = OnBuyCoinsButton,
                    Anchor = Anchor.Bottom, Position = new(0, -200), Size = new(760, Theme.ButtonHeight),
                },
                new PillButton("CloseButton")
                {
                    Text = CloseText, Kind = ButtonKind.Quiet, Clicked = OnCloseButton,
                    Anchor = Anchor.Bottom, Position = new(0, -50), Size = new(760, 130),
                },
            },
        });
    }
}
