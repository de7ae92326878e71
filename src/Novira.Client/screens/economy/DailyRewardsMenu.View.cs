/*
 * Paints the screen's sprites, lays out its nodes and records the changeable parts of each reward
 * block in dailyRewardBlockInfos. Awake calls BuildView, which must finish before FillWithData or
 * Timer run, since both write into what it creates. Blocks start with the locked pictures and
 * colours; FillWithData then walks the recorded list and restyles the same nodes instead of
 * rebuilding them. Timer fills the three number labels and hides the countdown panel when the
 * streak has no known next reward.
 */
using System.Globalization;
using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>
/// The daily rewards' look: the blue header, a card with the countdown to the next reward (days, hours,
/// minutes), and the nine reward blocks in a grid of three by three, each a box with its day, its gift (or
/// coins once collected) and its amount.
/// </summary>
public sealed partial class DailyRewardsMenu
{
    public const string TitleText = "جایزه روزانه";
    public const string NextRewardText = "جایزه بعدی تا";
    public const string DaysCaption = "روز";
    public const string HoursCaption = "ساعت";
    public const string MinutesCaption = "دقیقه";
    public const string StreakNote = "هر روز سر بزن تا زنجیره جایزه‌هایت قطع نشود";
    /// <summary>
    /// The placeholder takes the streak day, not the block's position: the seventh block shows 15.
    /// </summary>
    public const string DayLabelFormat = "روز {0}";

    /// <summary>
    /// Three blocks and two gaps of 30 make 3 * 300 + 2 * 30 = 960, exactly the width of the grid
    /// node. A change here needs the grid's width changed with it.
    /// </summary>
    private const float BlockWidth = 300;
    private const float BlockHeight = 370;

    /// <summary>
    /// Timer keeps looping only while this node is active in the hierarchy, so hiding the screen
    /// ends the countdown at its next check.
    /// </summary>
    private Node rootObject = null!;
    private Node countdownPanel = null!;
    private Label daysText = null!;
    private Label hoursText = null!;
    private Label minutesText = null!;
    /// <summary>
    /// Each sprite is painted once and shared by the blocks; a change of state only assigns another
    /// reference.
    /// </summary>
    private Sprite giftSprite = null!;
    private Sprite disabledGiftSprite = null!;
    private Sprite blueBoxSprite = null!;
    private Sprite goldBoxSprite = null!;
    private Sprite whiteBoxSprite = null!;
    /// <summary>
    /// Blue colours belong to locked blocks and gold ones to collectable blocks, while
    /// disabledColor serves both labels of a collected block.
    /// </summary>
    private readonly Color blueDayColor = Color.White;
    private readonly Color blueCoinsColor = Theme.OnBlueMuted;
    private readonly Color goldDayColor = Theme.Ink;
    private readonly Color goldCoinsColor = Color.White;
    private readonly Color disabledColor = Theme.DisabledInk;
    /// <summary>
    /// Block appends one entry per reward, in the order of DailyReward.All. FirstBlockOf returns
    /// the first match, so building the view twice would leave it restyling the older nodes.
    /// </summary>
    private readonly List<DailyRewardBlockInfo> dailyRewardBlockInfos = [];

    internal IReadOnlyList<DailyRewardBlockInfo> Blocks => dailyRewardBlockInfos;

    internal Node CountdownPanel => countdownPanel;

    /// <summary>
    /// Reads back what the labels show at the moment; nothing is computed from the clock.
    /// </summary>
    internal (string Days, string Hours, string Minutes) Countdown => (daysText.Text, hoursText.Text, minutesText.Text);

    internal (Sprite Blue, Sprite Gold, Sprite White) BoxSprites => (blueBoxSprite, goldBoxSprite, whiteBoxSprite);

    internal (Sprite Gift, Sprite Disabled) GiftSprites => (giftSprite, disabledGiftSprite);

    private void BuildView()
    {
        rootObject = Node;
        // The sprites come before the grid because Block puts blueBoxSprite and disabledGiftSprite
        // on its images as it creates them.
        giftSprite = EconomyViews.GiftSprite(Theme.Danger, Theme.Coin, "gift");
        disabledGiftSprite = EconomyViews.GiftSprite(Color.White.WithAlpha(0.55f), Color.White.WithAlpha(0.8f), "gift_locked");
        blueBoxSprite = EconomyViews.BoxSprite(Theme.BlueBright, "box_blue");
        goldBoxSprite = EconomyViews.BoxSprite(Theme.Coin, "box_gold");
        whiteBoxSprite = EconomyViews.BoxSprite(Theme.SurfaceSunken, "box_white");

        var grid = new Node("Blocks") { Anchor = Anchor.Top, Position = new(0, 540), Size = new(960, 3 * BlockHeight + 2 * 30) };
        // The table's index gives the cell: index 5, day 10, lands in column 5 % 3 = 2 and row 5 /
        // 3 = 1.
        for (var i = 0; i < DailyReward.All.Length; i++)
            grid.Children.Add(Block(DailyReward.All[i], column: i % 3, row: i / 3));

        Node.Children.Add(EconomyViews.Header(TitleText, OnHomeButton));
        Node.Children.Add(countdownPanel = new Node("Countdown")
        {
            Anchor = Anchor.Top, Position = new(0, 300), Size = new(960, 200),
            Components = { Theme.PanelImage(radius: Theme.CardRadius) },
            Children =
            {
                new Node("Caption")
                {
                    // Caption and units share the panel's 960: the units take 40 to 560 from the
                    // left (3 * 150 + 2 * 35 = 520 wide), and the caption begins at 960 - 40 - 330
                    // = 590.
                    Anchor = Anchor.Right, Position = new(-40, 0), Size = new(330, 100),
                    Components = { new Label { Text = NextRewardText, Style = Theme.Heading, Color = Theme.Ink, Wrap = false } },
                },
                new Node("Units")
                {
                    Anchor = Anchor.Left, Position = new(40, 0), Size = new(520, 150),
                    Components = { new HorizontalLayout { Spacing = 35, Reverse = true } },
                    Children =
                    {
                        Unit("Days", DaysCaption, out daysText),
                        Unit("Hours", HoursCaption, out hoursText),
                        Unit("Minutes", MinutesCaption, out minutesText),
                    },
                },
            },
        });
        // The grid starts at 540, 40 below the countdown's end at 300 + 200, and keeps that place
        // when the countdown is hidden.
        Node.Children.Add(grid);
        Node.Children.Add(new Node("Note")
        {
            Anchor = Anchor.Bottom, Position = new(0, -90), Size = new(960, 70),
            Components = { new Label { Text = StreakNote, Style = Theme.Caption, Color = Theme.InkMuted, Alignment = TextAlignment.Center, Wrap = false } },
        });
    }

    /// <summary>
    /// Hands the number label out through the parameter, so the caller can store it in a field
    /// while the tree is still being built. The label has no text until Timer's first pass.
    /// </summary>
    private static Node Unit(string name, string caption, out Label number) => new(name)
    {
        Anchor = Anchor.Center, Size = new(150, 150),
        Components = { new Image { Color = Theme.BlueBackground, CornerRadius = 30 } },
        Children =
        {
            new Node("Number")
            {
                Anchor = Anchor.Top, Position = new(0, 12), Size = new(150, 80),
                Components = { (number = new Label { Style = Theme.Heading, Color = Color.White, Alignment = TextAlignment.Center, Wrap = false }) },
            },
            new Node("Caption")
            {
                Anchor = Anchor.Bottom, Position = new(0, -14), Size = new(150, 46),
                Components = { new Label { Text = caption, Style = Theme.Small, Color = Theme.OnBlueMuted, Alignment = TextAlignment.Center, Wrap = false } },
            },
        },
    };

    private Node Block(DailyReward reward, int column, int row)
    {
        // Assigned inside the initializer below, then gathered into the block's record at the end.
        Image box, gift;
        Node shine, coins;
        Label day, amount;
        // Locked and collected blocks both have a disabled button, so the white tint leaves their
        // look to the sprite and colours that the Show methods set.
        var button = new Button { PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint, DisabledTint = Color.White };
        // The handler captures this call's reward, so each button passes its own day, which the
        // popup looks up again with DailyReward.OfDay.
        button.Clicked += () => OnCollectGiftButton(reward.Day);
        // Steps are the block's size plus 30: column 2, row 1 gives the position (-660, 400).
        var node = new Node("Day" + reward.Day.ToString(CultureInfo.InvariantCulture))
        {
            // Right to left: the first day in the top right corner.
            Anchor = Anchor.TopRight, Position = new(-column * (BlockWidth + 30), row * (BlockHeight + 30)), Size = new(BlockWidth, BlockHeight),
            Components = { (box = new Image { Sprite = blueBoxSprite, RaycastTarget = true }), button },
            Children =
            {
                new Node("Day")
                {
                    // The day's text is written only here; later changes of state touch its colour
                    // alone.
                    Anchor = Anchor.Top, Position = new(0, 24), Size = new(260, 60),
                    Components =
                    {
                        (day = new Label
                        {
                            Text = string.Format(CultureInfo.InvariantCulture, DayLabelFormat, reward.Day),
                            Style = Theme.BodyStrong, Color = blueDayColor, Alignment = TextAlignment.Center, Wrap = false,
                        }),
                    },
                },
                (shine = new Node("Shine")
                {
                    Active = false,
                    Anchor = Anchor.Center, Position = new(0, -6), Size = new(220, 220),
                    Components = { new Image { Round = true, Color = Color.White.WithAlpha(0.45f) } },
                }),
                new Node("Gift")
                {
                    Anchor = Anchor.Center, Position = new(0, -6), Size = new(160, 160),
                    Components = { (gift = new Image { Sprite = disabledGiftSprite }) },
                },
                (coins = new Node("Coins")
                {
                    Active = false,
                    Anchor = Anchor.Center, Position = new(0, -6), Size = new(150, 150),
                    Children = { EconomyViews.CoinBadge("Coin", Vector2.Zero, size: 150) },
                }),
                new Node("Amount")
                {
                    Anchor = Anchor.Bottom, Position = new(0, -26), Size = new(280, 60),
                    Components = { (amount = new Label { Style = Theme.Caption with { Weight = FontWeight.Bold }, Color = blueCoinsColor, Alignment = TextAlignment.Center, Wrap = false }) },
                },
            },
        };
        // Possible only now, as box receives its image while the node's initializer runs.
        button.TargetGraphic = box;
        // Box and gift, shine and coins, day and amount are pairs of the same type passed by
        // position, so swapping two would still compile and restyle the wrong part.
        dailyRewardBlockInfos.Add(new DailyRewardBlockInfo(reward.Type, button, box, gift, shine, coins, day, amount));
        return node;
    }
}
