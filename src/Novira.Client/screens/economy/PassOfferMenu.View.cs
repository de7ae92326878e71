/*
 * Builds the card shared by the pass offers, with the derived class supplying the title and the
 * emblem. BuildView lays out the card and calls BuyButton for the two-faced button; together they
 * fill the fields through which prices, texts and panels are changed later. The card starts in its
 * "enough coins" state, with the note and the shop caption hidden. Three nodes carry that state
 * and have to be switched together.
 */
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>
/// The pass offer's look: a card over a dimmer with the pass's badge and title, the offer, the balance panels
/// (the price on the buy button, or a note and the way to the shop) and a close button.
/// </summary>
public abstract partial class PassOfferMenu<T>
{
    public const string NotEnoughCoinsText = "سکه‌هایت برای این بسته کافی نیست.";
    public const string ToShopText = "خرید سکه";
    public const string CloseText = "بستن";
    /// <summary>
    /// A fixed text, not worked out from the pass, so a pass of another length would need it
    /// changed.
    /// </summary>
    public const string OneDayText = "۲۴ ساعت";

    /// <summary>
    /// Shown in opposition to the two nodes _notEnoughCoinsPanel and _toShopText. This one and
    /// _toShopText fill the same button face, so with both active the price and the shop caption
    /// would overlap.
    /// </summary>
    private Node _enoughCoinsPanel = null!;
    private Node _notEnoughCoinsPanel = null!;
    private Label _buttonText = null!;
    /// <summary>
    /// Empty until BuildView ends, then holds one label, the offer text, so index 0 is valid only
    /// after the build.
    /// </summary>
    private Label[] _infoTexts = [];
    private Button _submitButton = null!;
    private Node _toShopText = null!;

    /// <summary>The pass's name at the top of the card.</summary>
    protected abstract string TitleText { get; }

    /// <summary>The picture of the pass, drawn in the badge.</summary>
    protected abstract Node Emblem();

    internal Node EnoughCoinsPanel => _enoughCoinsPanel;

    internal Node NotEnoughCoinsPanel => _notEnoughCoinsPanel;

    internal Label ButtonText => _buttonText;

    internal IReadOnlyList<Label> InfoTexts => _infoTexts;

    internal Button SubmitButton => _submitButton;

    /// <summary>
    /// Reads TitleText and calls Emblem() once, while the tree is being built. A derived class must
    /// have both ready by then, and a later change of title does not reach the label.
    /// </summary>
    private void BuildView()
    {
        // Declared out here because the label is created deep inside the initialiser and is needed
        // again after it, for _infoTexts.
        Label offer;
        Node.Children.Add(new Node("Dim") { Components = { Theme.DimmerImage() } });
        // Measured from the top, the note for missing coins ends at 740 of 1100. The buy button
        // starts 200 above the bottom, which leaves 160 for Theme.ButtonHeight before the two
        // meet.
        Node.Children.Add(new Node("Card")
        {
            Anchor = Anchor.Center, Size = new(900, 1100),
            Components = { Theme.PanelImage() },
            Children =
            {
                new Node("Badge")
                {
                    // The badge ends at 280 and the length chip starts at 250, so the chip
                    // overlaps its lower edge by 30; it is declared after the badge to lie on top.
                    Anchor = Anchor.Top, Position = new(0, 60), Size = new(220, 220),
                    Components = { new Image { Round = true, Color = Theme.BlueBackground } },
                    Children = { Emblem() },
                },
                new Chip("Length")
                {
                    Text = OneDayText, Background = Theme.Accent, Ink = Color.White,
                    Anchor = Anchor.Top, Position = new(0, 250), Size = new(180, 64),
                }.Node,
                new Node("Title")
                {
                    Anchor = Anchor.Top, Position = new(0, 340), Size = new(800, 100),
                    Components = { new Label { Text = TitleText, Style = Theme.Title, Color = Theme.Ink, Alignment = TextAlignment.Center, Wrap = false } },
                },
                new Node("Offer")
                {
                    Anchor = Anchor.Top, Position = new(0, 460), Size = new(800, 190),
                    Components = { (offer = new Label { Style = Theme.Body, Color = Theme.InkMuted, Alignment = TextAlignment.Center }) },
                },
                (_notEnoughCoinsPanel = new Node("NotEnoughCoinsPanel")
                {
                    Active = false,
                    Anchor = Anchor.Top, Position = new(0, 670), Size = new(800, 70),
                    Components = { new Label { Text = NotEnoughCoinsText, Style = Theme.Caption, Color = Theme.Danger, Alignment = TextAlignment.Center, Wrap = false } },
                }),
                BuyButton(),
                new PillButton("CloseButton")
                {
                    Text = CloseText, Kind = ButtonKind.Quiet, Clicked = OnCloseButton,
                    Anchor = Anchor.Bottom, Position = new(0, -50), Size = new(760, 130),
                },
            },
        });
        _infoTexts = [offer];
    }

    // One button with two faces: the price when the coins suffice, the way to the shop when they do not.
    private Node BuyButton()
    {
        var face = new Image { Round = true, Color = Theme.Accent, RaycastTarget = true };
        // The white disabled tint leaves colours as they are, so the disabled look comes from the
        // Theme.Disabled colour registered for the face in the next call.
        _submitButton = new Button { TargetGraphic = face, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint, DisabledTint = Color.White };
        _submitButton.ShowWhenDisabled(face, Theme.Disabled);
        // Both faces lead to this one handler: the button does not change its action when its
        // caption changes, so OnSubmitButton has to tell buying from going to the shop.
        _submitButton.Clicked += OnSubmitButton;
        // The shadow's margins of 10 and -10 move it down by 10 without resizing it. It comes
        // before the face, so only a strip shows below. The captions are children of the face and
        // stay above its colour.
        return new Node("SubmitButton")
        {
            Anchor = Anchor.Bottom, Position = new(0, -200), Size = new(760, Theme.ButtonHeight),
            Components = { _submitButton },
            Children =
            {
                new Node("Shadow") { Margin = new(0, 10, 0, -10), Components = { new Image { Round = true, Color = Theme.AccentDeep } } },
                new Node("Face")
                {
                    Components = { face },
                    Children =
                    {
                        (_enoughCoinsPanel = new Node("EnoughCoinsPanel")
                        {
                            Children =
                            {
                                new Node("Price") { Components = { (_buttonText = new Label { Style = Theme.ButtonText, Color = Color.White, Alignment = TextAlignment.Center, Wrap = false }) } },
                            },
                        }),
                        (_toShopText = new Node("ToShop")
                        {
                            Active = false,
                            Components = { new Label { Text = ToShopText, Style = Theme.ButtonText, Color = Color.White, Alignment = TextAlignment.Center, Wrap = false } },
                        }),
                    },
                },
            },
        };
    }
}
