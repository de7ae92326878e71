/*
 * Builds the shop's node tree and keeps the parts that change while the game runs. Awake calls
 * BuildView before it subscribes to the self-information event and sets up advertising, because
 * the handlers write straight to the labels, images and buttons made here. FillShopData later puts
 * the option values into the plan and video labels, UpdateVideoButton switches the video button
 * and its time text, and OnBanner fills the banner. Clicks go the other way, from the buttons
 * built here to the shop's handlers.
 */
using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>
/// The shop's look: a blue header with the home button, the title and the player's coins; the banner with its
/// sale mark; the video offer with its button and time text; the five plans as cards, each with a stack of
/// coins that grows with the plan, the coins in big digits and the price on its buy button.
/// </summary>
public sealed partial class ShopMenu
{
    public const string TitleText = "فروشگاه";
    public const string WatchVideoText = "تماشای ویدیو";
    /// <summary>
    /// Fixed text that names the three hours itself, so a change of VideoCooldownHours has to be
    /// made here too.
    /// </summary>
    public const string VideoOfferNote = "هر ۳ ساعت یک ویدیو";
    public const string SaleText = "حراج";
    public const string PopularText = "محبوب‌ترین";
    public const string BestValueText = "بیشترین سکه";

    /// <summary>
    /// Must agree with the entries of _planOptions and with the Plan(1) to Plan(5) calls in
    /// BuildView. FillShopData loops over _planOptions and indexes the label arrays with the same
    /// i, so a smaller count would run out of range, and a plan that was never built would leave a
    /// null label.
    /// </summary>
    private const int PlanCount = 5;
    private const float PlanHeight = 160;

    private Node _rootObject = null!;
    private Image _bannerImage = null!;
    private Image _watchVideoButtonImage = null!;
    private Sprite _greenButtonSprite = null!;
    private Sprite _grayButtonSprite = null!;
    private Label _videoCoinsAmountText = null!;
    /// <summary>
    /// The three plan arrays share one order: index 0 belongs to plan 1 and index 4 to plan 5, as
    /// in _planOptions.
    /// </summary>
    private readonly Label[] _planCoinsAmounts = new Label[PlanCount];
    private readonly Label[] _planPrices = new Label[PlanCount];
    private readonly Button[] _planButtons = new Button[PlanCount];
    private Label _watchVideoTime = null!;
    private Button _watchVideoButton = null!;
    private Label _coinsText = null!;

    /// <summary>
    /// Gives the same root for whatever state is asked. The root is a child of the controller's
    /// node, so hiding it stops CooldownTimer, which checks its ActiveSelf, but leaves the
    /// controller itself active.
    /// </summary>
    Node IScreenViews.ViewOf(GameState state) => _rootObject;

    internal Node RootObject => _rootObject;

    internal Image BannerImage => _bannerImage;

    internal Button WatchVideoButton => _watchVideoButton;

    internal Image WatchVideoButtonImage => _watchVideoButtonImage;

    internal Sprite GreenButtonSprite => _greenButtonSprite;

    internal Sprite GrayButtonSprite => _grayButtonSprite;

    internal Label WatchVideoTime => _watchVideoTime;

    internal Label VideoCoinsAmountText => _videoCoinsAmountText;

    internal IReadOnlyList<Label> PlanCoinsAmounts => _planCoinsAmounts;

    internal IReadOnlyList<Label> PlanPrices => _planPrices;

    internal IReadOnlyList<Button> PlanButtons => _planButtons;

    internal Label CoinsText => _coinsText;

    private void BuildView()
    {
        // Both sprites have to exist before VideoCard runs below, since it puts the green one on
        // the button image at once. They are made with the same 360 by 130 as the button's node,
        // so the SetNativeSize call after each swap in SetVideoButton has no different size to
        // apply.
        _greenButtonSprite = EconomyViews.PillSprite(360, 130, Theme.Success, "video_green");
        _grayButtonSprite = EconomyViews.PillSprite(360, 130, Theme.Disabled, "video_gray");
        _rootObject = new Node("View")
        {
            Children =
            {
                Header(),
                new Node("Banner")
                {
                    Anchor = Anchor.Top, Position = new(0, 290), Size = new(960, 384),
                    Children =
                    {
                        new Node("Picture") { Components = { (_bannerImage = new Image { CornerRadius = Theme.CardRadius }) } },
                        new Chip("Sale")
                        {
                            Text = "٪ " + SaleText, Background = Theme.Danger, Ink = Color.White,
                            Anchor = Anchor.TopLeft, Position = new(24, 24), Size = new(170, 70),
                        }.Node,
                    },
                },
                VideoCard(),
                new Node("Plans")
                {
                    Anchor = Anchor.Top, Position = new(0, 960), Size = new(960, PlanCount * PlanHeight + (PlanCount - 1) * 18),
                    Components = { new VerticalLayout { Spacing = 18 } },
                    Children = { Plan(1), Plan(2), Plan(3), Plan(4), Plan(5) },
                },
            },
        };
        // Hidden until OnBanner gets bytes that decode to a picture. OnBanner switches the parent
        // of the image's node, so "Picture" must stay a direct child of "Banner". The cards below
        // have fixed positions and do not move up while the banner is hidden.
        _rootObject.Find("Banner")!.SetActive(false);
        Node.Children.Add(_rootObject);
    }

    private Node Header()
    {
        var coinsFace = new Image { Round = true, Color = Color.White.WithAlpha(0.16f), RaycastTarget = true };
        var coinsButton = new Button { TargetGraphic = coinsFace, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint };
        coinsButton.Clicked += OnCoinsClicked;
        var header = EconomyViews.Header(TitleText, OnHomeButton);
        // The amount keeps 130 free on its right for the coin token, which takes up 10 + 92 = 102
        // there.
        header.Children.Add(new Node("Coins")
        {
            Anchor = Anchor.BottomLeft, Position = new(Theme.ScreenMargin, -55), Size = new(300, 110),
            Components = { coinsFace, coinsButton },
            Children =
            {
                new Node("Token") { Anchor = Anchor.Right, Size = new(92, 92), Position = new(-10, 0), Children = { LobbyShapes.CoinToken("Coin") } },
                new Node("Amount")
                {
                    Margin = new(20, 0, 130, 0),
                    Components = { (_coinsText = new Label { Style = Theme.Heading, Color = Color.White, Alignment = TextAlignment.Center, Wrap = false }) },
                },
            },
        });
        return header;
    }

    private Node VideoCard()
    {
        // Starts green, but the first UpdateVideoButton call decides the real state from the last
        // video time. The disabled look comes from the gray sprite, which is why DisabledTint is
        // white and adds no colour of its own.
        _watchVideoButtonImage = new Image { Sprite = _greenButtonSprite, RaycastTarget = true };
        _watchVideoButton = new Button
        {
            TargetGraphic = _watchVideoButtonImage, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint, DisabledTint = Color.White,
        };
        _watchVideoButton.Clicked += OnWatchVideoButton;
        return new Node("VideoCard")
        {
            Anchor = Anchor.Top, Position = new(0, 700), Size = new(960, 230),
            Components = { Theme.PanelImage(radius: Theme.CardRadius) },
            Children =
            {
                new Node("Screen")
                {
                    Anchor = Anchor.Right, Position = new(-40, 0), Size = new(150, 150),
                    Components = { new Image { Round = true, Color = Theme.Success.WithAlpha(0.14f) } },
                    Children =
                    {
                        new Node("Play")
                        {
                            Anchor = Anchor.Center, Position = new(-6, 0), Size = new(70, 70),
                            Components = { new Image { Sprite = Icons.Send(), Color = Theme.Success } },
                        },
                    },
                },
                new Node("Amount")
                {
                    Anchor = Anchor.Right, Position = new(-215, -30), Size = new(440, 120),
                    Components = { (_videoCoinsAmountText = new Label { Style = Theme.BodyStrong, Color = Theme.Ink, RichText = true, Wrap = false }) },
                },
                new Node("Note")
                {
                    Anchor = Anchor.Right, Position = new(-215, 60), Size = new(440, 56),
                    Components = { new Label { Text = VideoOfferNote, Style = Theme.Small, Color = Theme.InkMuted, Wrap = false } },
                },
                new Node("WatchVideoButton")
                {
                    Anchor = Anchor.Left, Position = new(40, -20), Size = new(360, 130),
                    Components = { _watchVideoButtonImage, _watchVideoButton },
                    Children =
                    {
                        new Node("Text") { Components = { new Label { Text = WatchVideoText, Style = Theme.ButtonText, Color = Color.White, Alignment = TextAlignment.Center, Wrap = false } } },
                    },
                },
                new Node("WatchVideoTime")
                {
                    Anchor = Anchor.BottomLeft, Position = new(40, -14), Size = new(360, 46),
                    Components = { (_watchVideoTime = new Label { Style = Theme.Small, Color = Theme.InkMuted, Alignment = TextAlignment.Center, Wrap = false }) },
                },
            },
        };
    }

    /// <summary>
    /// Builds the card of one plan, numbered from 1, and stores its button and two labels at number
    /// - 1. The labels stay without text until FillShopData runs.
    /// </summary>
    private Node Plan(int number)
    {
        var i = number - 1;
        // The face is a child of the button's node, beside the shadow. As the button's
        // TargetGraphic it alone takes the hover and press tints, while the shadow, shifted down
        // by 8, keeps its colour.
        var face = new Image { Round = true, Color = Theme.Accent, RaycastTarget = true };
        var button = new Button { TargetGraphic = face, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint };
        // Passes the number counted from 1, not i, because PurchasePackage writes it into the
        // payment page's address. Being a parameter, it is captured separately for each card.
        button.Clicked += () => PurchasePackage(number);
        _planButtons[i] = button;
        var card = new Node("Plan" + number)
        {
            Anchor = Anchor.Top, Size = new(960, PlanHeight),
            Components = { Theme.PanelImage(radius: Theme.CardRadius) },
            Children =
            {
                CoinStack(number),
                new Node("Coins")
                {
                    Anchor = Anchor.Right, Position = new(-190, 0), Size = new(380, PlanHeight),
                    Components = { (_planCoinsAmounts[i] = new Label { Style = Theme.BodyStrong, Color = Theme.Ink, RichText = true, Wrap = false }) },
                },
                new Node("BuyButton")
                {
                    Anchor = Anchor.Left, Position = new(30, -4), Size = new(340, 110),
                    Components = { button },
                    Children =
                    {
                        new Node("Shadow") { Margin = new(0, 8, 0, -8), Components = { new Image { Round = true, Color = Theme.AccentDeep } } },
                        new Node("Face")
                        {
                            Components = { face },
                            Children =
                            {
                                new Node("Price")
                                {
                                    // RichText is needed because PlanPriceFormat wraps the number
                                    // in a size tag; Size = 38 applies to the word after it.
                                    Components = { (_planPrices[i] = new Label { Size = 38, Weight = FontWeight.Bold, Color = Color.White, Alignment = TextAlignment.Center, RichText = true, Wrap = false }) },
                                },
                            },
                        },
                    },
                },
            },
        };
        // Only plans 3 and 5 carry a tag. It starts 22 above the card's top edge, and with a
        // spacing of 18 between cards it reaches 4 over the card before it.
        if (number is 3 or 5)
        {
            card.Children.Add(new Chip("Tag")
            {
                Text = number == 3 ? PopularText : BestValueText,
                Background = number == 3 ? Theme.Danger : Theme.Success, Ink = Color.White,
                Anchor = Anchor.TopLeft, Position = new(40, -22), Size = new(200, 54),
            });
        }
        return card;
    }

    /// <summary>A pile of coins, one more for each bigger plan.</summary>
    private static Node CoinStack(int count)
    {
        var stack = new Node("Stack") { Anchor = Anchor.Right, Position = new(-40, 0), Size = new(130, PlanHeight) };
        for (var c = 0; c < count; c++)
        {
            // Each coin lies 12 higher than the last and leans to alternate sides; Math.Min(c, 1)
            // keeps the bottom one in the middle. For three coins the positions are (0, 14), (-12,
            // 2) and (12, -10), and the fifth coin of the biggest plan ends at (12, -34).
            stack.Children.Add(new Node("Coin" + c)
            {
                Anchor = Anchor.Center, Position = new((c % 2 == 0 ? 1 : -1) * 12f * Math.Min(c, 1), 14 - c * 12), Size = new(92, 92),
                Children = { LobbyShapes.CoinToken("Token") },
            });
        }
        return stack;
    }
}
