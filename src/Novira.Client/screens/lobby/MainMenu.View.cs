using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Animation;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>
/// The lobby's look: a blue header that scrolls away with the page (avatar, nickname, league, the strip with
/// coins and cups or the statistics, the new-match button), the match list in its three sections under it, a
/// bar of buttons at the bottom, and two panels over everything: the player's own card and the new-message popup.
/// </summary>
public sealed partial class MainMenu
{
    public const string NewGameLabel = "بازی جدید";
    public const string YourTurnTitle = "نوبت شما";
    public const string OpponentTurnTitle = "نوبت حریف";
    public const string FinishedGamesTitle = "بازی‌های تمام‌شده";
    public const string WelcomeTitle = "خوش آمدی!";
    public const string WelcomeLine = "هنوز بازی‌ای نداری. «بازی جدید» را بزن تا با یک حریف شانسی رو‌به‌رو شوی.";
    public const string NewMessageLabel = "پیام تازه";
    public const string ShowMessageLabel = "دیدن پیام";

    private const float AvatarSize = 170;
    private const float BottomBarHeight = 210;
    private const float BlueBoxHeight = 520;
    private const float StripTop = 236;
    private const float StripHeight = 150;
    private const float NewGameTop = 436;
    private const int InitialEntries = 8;
    private const string GlowState = "Glow";
    private const string CoinsPopState = "MainMenuCoins_Pop";
    private const string CupsPopState = "MainMenuCups_Pop";

    private Label[] nicknameTexts = [];
    private Label initialText = null!;
    private Label coinsText = null!;
    private Label cupsText = null!;
    private Label leagueIndexText = null!;
    private Label ourTurnsText = null!;
    private Label enemyTurnsText = null!;
    private Label finishedGamesText = null!;
    private Label selfInfoTotalGamesText = null!;
    private Label selfInfoTotalWonGamesText = null!;
    private Label selfInfoTotalLostGamesText = null!;
    private Label selfInfoTotalEqualGamesText = null!;
    private Label stripLeagueText = null!;
    private Label stripWonText = null!;
    private Label stripLostText = null!;
    private Image[] profilePictures = [];
    private Label opponentNicknameInMessageNotification = null!;
    private Label chatsCountTextInMessageNotification = null!;
    private Image opponentImageInMessageNotification = null!;
    private Image opponentOnlineStatusImageInMessageNotification = null!;
    private Image opponentOnlineDotInMessageNotification = null!;
    private readonly Color onlineColor = Theme.Success;
    private readonly Color offlineColor = Theme.Disabled;
    private Animator selfInfoAnimator = null!;
    private Animator messageNotificationAnimator = null!;
    private Animator topScrollAnimator = null!;
    private Animator glowAnimator = null!;
    private Animator coinsAnimator = null!;
    private Animator cupsAnimator = null!;
    private Node yourTurnHeader = null!;
    private Node opponentTurnHeader = null!;
    private Node finishedGamesHeader = null!;
    private Node blueBoxTransform = null!;
    private Node mainContenTransform = null!;
    private Node scrollViewContent = null!;
    private ScrollView scrollView = null!;
    private RefreshControl refreshControl = null!;
    private Node welcomePanel = null!;
    private Node basketIcon = null!;
    private Node saleIcon = null!;
    private readonly List<ChooseOpponentButton> entryPool = [];

    internal Label NicknameText => nicknameTexts[0];
    internal Label CoinsText => coinsText;
    internal Label CupsText => cupsText;
    internal Label LeagueIndexText => leagueIndexText;
    internal Label OurTurnsText => ourTurnsText;
    internal Label EnemyTurnsText => enemyTurnsText;
    internal Label FinishedGamesText => finishedGamesText;
    internal Label SelfInfoTotalGamesText => selfInfoTotalGamesText;
    internal Node YourTurnHeader => yourTurnHeader;
    internal Node OpponentTurnHeader => opponentTurnHeader;
    internal Node FinishedGamesHeader => finishedGamesHeader;
    internal Node WelcomePanel => welcomePanel;
    internal Node ListContent => scrollViewContent;
    internal ScrollView ScrollView => scrollView;
    internal RefreshControl RefreshControl => refreshControl;
    internal Animator CoinsAnimator => coinsAnimator;
    internal Animator CupsAnimator => cupsAnimator;
    internal Animator InfoStrip => topScrollAnimator;
    internal Animator SelfInfoPanel => selfInfoAnimator;
    internal Animator MessagePopup => messageNotificationAnimator;
    internal Label MessagePopupNickname => opponentNicknameInMessageNotification;
    internal Label MessagePopupCount => chatsCountTextInMessageNotification;
    internal Node SaleIcon => saleIcon;
    internal IReadOnlyList<ChooseOpponentButton> EntryPool => entryPool;
    internal IReadOnlyList<ChooseOpponentButton> UsedEntries => _usedEntryPool;
    internal Button NewGameButton { get; private set; } = null!;
    internal Button ProfileButton { get; private set; } = null!;
    internal Button ShopButton { get; private set; } = null!;
    internal Button ShowMessageButton { get; private set; } = null!;

    private void BuildView()
    {
        Node.AddComponent(new Image { Color = Theme.WhiteBackground, RaycastTarget = true });
        BuildBlueBox();
        BuildScroll();
        BuildBottomBar();
        BuildSelfInfo();
        BuildMessageNotification();
    }

    /// <summary>The blue behind the header; drawn past the top edge so that only its lower corners show rounded.</summary>
    private void BuildBlueBox()
    {
        blueBoxTransform = new Node("BlueBox", Node).Place(Anchor.Top, new Vector2(0, -90), new Vector2(1080, BlueBoxHeight + 90));
        blueBoxTransform.AddComponent(new Image { Color = Theme.BlueBackground, CornerRadius = 90, RaycastTarget = false });
        Theme.Circle(blueBoxTransform, "GlowLeft", Anchor.TopLeft, new Vector2(-220, -60), 620, Color.White.WithAlpha(0.07f));
        Theme.Circle(blueBoxTransform, "GlowRight", Anchor.BottomRight, new Vector2(180, 160), 420, Color.White.WithAlpha(0.05f));
    }

    private void BuildScroll()
    {
        var viewport = new Node("Scroll", Node).Stretch(bottom: BottomBarHeight);
        viewport.AddComponent(new Image { Color = Color.Clear, RaycastTarget = true });
        viewport.AddComponent<RectMask>();
        var spinner = new Node("Spinner", viewport).Place(Anchor.Top, new Vector2(0, 34), new Vector2(84, 84))
            .AddComponent(new Spinner { Color = Color.White });
        mainContenTransform = new Node("MainContent", viewport).StretchHorizontally(0, HeaderRoom);
        BuildHeader(mainContenTransform);
        scrollViewContent = new Node("List", mainContenTransform).StretchHorizontally(HeaderRoom, 0);
        scrollViewContent.AddComponent(new VerticalLayout { Spacing = 26, Padding = new Padding(44, 24, 44, 60) });
        BuildList(scrollViewContent);
        scrollView = viewport.AddComponent(new ScrollView { Content = mainContenTransform, PageKeys = true });
        refreshControl = viewport.AddComponent(new RefreshControl { Spinner = spinner, RefreshingInset = 150 });
    }

    // ---- the header

    private void BuildHeader(Node content)
    {
        var header = new Node("Header", content).StretchHorizontally(0, HeaderRoom);
        BuildAvatar(header);
        var nickname = Theme.Text(header, "Nickname", "", Theme.Title, Theme.OnBlue, Anchor.TopRight,
            new Vector2(-(Theme.ScreenMargin + AvatarSize + 36), 58), new Vector2(600, 96), TextAlignment.Right);
        nickname.Wrap = false;

        var league = Pill(header, "League", Anchor.TopRight, new Vector2(-(Theme.ScreenMargin + AvatarSize + 36), 162), new Vector2(250, 66));
        league.Clicked += OnLeagueButton;
        Theme.Text(league.Node, "Label", "لیگ", Theme.Small, Theme.OnBlueMuted, Anchor.Right, new Vector2(-26, 0), new Vector2(90, 56), TextAlignment.Right);
        leagueIndexText = Theme.Text(league.Node, "Index", "0", Theme.BodyStrong with { Weight = FontWeight.Bold }, Theme.OnBlue, Anchor.Left,
            new Vector2(26, 0), new Vector2(130, 56), TextAlignment.Left);
        leagueIndexText.Wrap = false;

        Theme.Text(header, "Brand", "نویرا", Theme.Heading, Theme.OnBlueMuted.WithAlpha(0.8f), Anchor.TopLeft, new Vector2(Theme.ScreenMargin, 70),
            new Vector2(240, 90), TextAlignment.Left);

        BuildStrip(header);
        BuildNewGameButton(header);
        nicknameTexts = [nickname, .. nicknameTexts];
    }

    private void BuildAvatar(Node header)
    {
        var avatar = new Node("Avatar", header).Place(Anchor.TopRight, new Vector2(-Theme.ScreenMargin, 44), new Vector2(AvatarSize, AvatarSize));
        var rim = avatar.AddComponent(new Image { Color = Color.White.WithAlpha(0.3f), CornerRadius = AvatarSize / 2 });
        ProfileButton = avatar.AddComponent(new Button { TargetGraphic = rim, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint });
        ProfileButton.Clicked += OnProfilePictureClick;
        var face = Theme.Circle(avatar, "Face", Anchor.Center, Vector2.Zero, AvatarSize - 22, Theme.Accent).Node;
        initialText = Theme.Text(face, "Initial", "", Theme.Logo with { Size = 84 }, Color.White, Anchor.Center, new Vector2(0, 4),
            new Vector2(AvatarSize, AvatarSize));
        profilePictures = [Picture(face, AvatarSize - 22)];
    }

    private static Image Picture(Node parent, float size)
    {
        var picture = new Node("Picture", parent).Place(Anchor.Center, Vector2.Zero, new Vector2(size, size))
            .AddComponent(new Image { CornerRadius = size / 2, PreserveAspect = true, RaycastTarget = false });
        picture.Node.SetActive(false);
        return picture;
    }

    /// <summary>The first letter of the nickname stands in for the avatar until a picture arrives.</summary>
    private void ShowIdentity(in Novira.Shared.Network.SelfInformation self)
    {
        var nickname = self.Nickname ?? "";
        initialText.Text = nickname.Length > 0 ? nickname[..System.Globalization.StringInfo.GetNextTextElementLength(nickname)] : "";
        stripLeagueText.Text = leagueIndexText.Text;
        stripWonText.Text = selfInfoTotalWonGamesText.Text;
        stripLostText.Text = selfInfoTotalLostGamesText.Text;
    }

    /// <summary>
    /// Two pages in a clipped strip: coins and cups while closed, the league and the score card while open
    /// ("Info"). A swipe to the left or the dots below switch them.
    /// </summary>
    private void BuildStrip(Node header)
    {
        var strip = new Node("InfoStrip", header).Place(Anchor.Top, new Vector2(0, StripTop), new Vector2(980, StripHeight + 50));
        var pages = new Node("Pages", strip).StretchHorizontally(0, StripHeight);
        pages.AddComponent<RectMask>();
        var summary = new Node("Summary", pages).Stretch();
        var coins = Pill(summary, "Coins", Anchor.Left, new Vector2(10, 0), new Vector2(460, 132));
        coins.Clicked += OnCoinButton;
        coinsText = Counter(coins.Node, "سکه", CoinToken, out coinsAnimator, CoinsPopState);
        var cups = Pill(summary, "Cups", Anchor.Right, new Vector2(-10, 0), new Vector2(460, 132));
        cups.Clicked += OnCupButton;
        cupsText = Counter(cups.Node, "جام", CupToken, out cupsAnimator, CupsPopState);

        var info = new Node("Info", pages).Stretch();
        info.AnchoredPosition = new Vector2(StripSlide, 0);
        stripLeagueText = InfoTile(info, "League", "رتبه در لیگ", Anchor.Right, new Vector2(-10, 0));
        stripWonText = InfoTile(info, "Won", "برد", Anchor.Center, Vector2.Zero);
        stripLostText = InfoTile(info, "Lost", "باخت", Anchor.Left, new Vector2(10, 0));

        var dots = new Node("Dots", strip).Place(Anchor.Bottom, new Vector2(0, -4), new Vector2(150, 40));
        dots.AddComponent(new Image { Color = Color.Clear });
        dots.AddComponent(new Button()).Clicked += OnInfoToggle;
        Theme.Circle(dots, "First", Anchor.Center, new Vector2(24, 0), 18, Color.White);
        Theme.Circle(dots, "Second", Anchor.Center, new Vector2(-24, 0), 18, Color.White);

        topScrollAnimator = strip.AddComponent(new Animator { Controller = StripController() });
    }

    private const float StripSlide = 980;

    /// <summary>Closed shows the summary page and lights the first dot; open ("Info") slides the statistics in.</summary>
    private static AnimatorController StripController()
    {
        const float slide = 0.35f;
        const float dim = 0.4f;
        return new AnimatorController { DefaultState = "Closed" }
            .AddState(new AnimationState("Closed", slide)
            {
                Tracks =
                [
                    AnimationTrack.Move("Pages/Summary", new Vector2(-StripSlide, 0), Vector2.Zero),
                    AnimationTrack.Move("Pages/Info", Vector2.Zero, new Vector2(StripSlide, 0)),
                    AnimationTrack.Fade("Dots/First", dim, 1f),
                    AnimationTrack.Fade("Dots/Second", 1f, dim),
                ],
            })
            .AddState(new AnimationState("Open", slide)
            {
                Tracks =
                [
                    AnimationTrack.Move("Pages/Summary", Vector2.Zero, new Vector2(-StripSlide, 0)),
                    AnimationTrack.Move("Pages/Info", new Vector2(StripSlide, 0), Vector2.Zero),
                    AnimationTrack.Fade("Dots/First", 1f, dim),
                    AnimationTrack.Fade("Dots/Second", dim, 1f),
                ],
            })
            .AddTransition(null, "Open", Condition.If("Info"))
            .AddTransition(null, "Closed", Condition.IfNot("Info"));
    }

    private static Label InfoTile(Node page, string name, string caption, Anchor anchor, Vector2 position)
    {
        var tile = new Node(name, page).Place(anchor, position, new Vector2(300, 132));
        tile.AddComponent(new Image { Color = Color.White.WithAlpha(0.16f), CornerRadius = 40, RaycastTarget = false });
        var value = Theme.Text(tile, "Value", "0", Theme.Heading, Theme.OnBlue, Anchor.Top, new Vector2(0, 12), new Vector2(280, 70));
        value.Wrap = false;
        Theme.Text(tile, "Caption", caption, Theme.Small, Theme.OnBlueMuted, Anchor.Bottom, new Vector2(0, -12), new Vector2(280, 48));
        return value;
    }

    /// <summary>A glass pill on the blue header that can be pressed.</summary>
    private static Button Pill(Node parent, string name, Anchor anchor, Vector2 position, Vector2 size)
    {
        var node = new Node(name, parent).Place(anchor, position, size);
        var glass = node.AddComponent(new Image { Color = Color.White.WithAlpha(0.16f), CornerRadius = size.Y / 2 });
        return node.AddComponent(new Button { TargetGraphic = glass, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint });
    }

    /// <summary>The token, the count (which pops) and its unit inside a pill.</summary>
    private static Label Counter(Node pill, string unit, Action<Node> drawToken, out Animator pop, string popState)
    {
        drawToken(new Node("Token", pill).Place(Anchor.Right, new Vector2(-22, 0), new Vector2(92, 92)));
        var countNode = new Node("Count", pill).Place(Anchor.Right, new Vector2(-132, 0), new Vector2(200, 96));
        var count = Theme.Text(countNode, "0", Theme.Heading, Theme.OnBlue, TextAlignment.Right, wrap: false);
        Theme.Text(pill, "Unit", unit, Theme.Caption, Theme.OnBlueMuted, Anchor.Left, new Vector2(40, 4), new Vector2(100, 70), TextAlignment.Left);
        pop = countNode.AddComponent(new Animator { Controller = PopController(popState) });
        return count;
    }

    private static AnimatorController PopController(string popState) => new AnimatorController { DefaultState = "Idle" }
        .AddState(new AnimationState("Idle", 0f) { Tracks = [AnimationTrack.ScaleTo("", 1f, 1f)] })
        .AddState(new AnimationState(popState, 0.45f)
        {
            Tracks =
            [
                new AnimationTrack("", AnimatedProperty.Scale,
                    new Keyframe(0f, new Vector4(1f, 1f, 0, 0), Ease.OutQuad),
                    new Keyframe(0.4f, new Vector4(1.4f, 1.4f, 0, 0), Ease.InOutQuad),
                    new Keyframe(1f, new Vector4(1f, 1f, 0, 0))),
            ],
        });

    /// <summary>The big orange call to action, with a glow that sweeps out from it when the lobby opens.</summary>
    private void BuildNewGameButton(Node header)
    {
        var size = new Vector2(780, 140);
        var glow = new Node("Glow", header).Place(Anchor.Top, new Vector2(0, NewGameTop), size);
        glow.AddComponent(new CanvasGroup { Alpha = 0f });
        glow.AddComponent(new Image { Color = Theme.Coin, CornerRadius = size.Y / 2, RaycastTarget = false });
        glowAnimator = glow.AddComponent(new Animator
        {
            Controller = new AnimatorController { DefaultState = "Rest" }
                .AddState(new AnimationState("Rest", 0f) { Tracks = [AnimationTrack.Fade("", 0f, 0f)] })
                .AddState(new AnimationState(GlowState, 1.4f)
                {
                    Tracks =
                    [
                        AnimationTrack.Fade("", 0.75f, 0f, Ease.OutCubic),
                        AnimationTrack.ScaleTo("", 1f, 1.18f, Ease.OutCubic),
                    ],
                })
                .AddExitTransition(GlowState, "Rest"),
        });
        NewGameButton = Theme.Button(header, "NewGame", NewGameLabel, ButtonKind.Primary, Anchor.Top, new Vector2(0, NewGameTop), size);
        NewGameButton.Clicked += OnStartNewGameButton;
    }

    // ---- the list

    private void BuildList(Node list)
    {
        welcomePanel = new Node("WelcomePanel", list);
        welcomePanel.SetSize(0, 640);
        var card = Theme.Panel(welcomePanel, "Card", Anchor.Center, Vector2.Zero, new Vector2(992, 620));
        card.AnchorMin = Vector2.Zero;
        card.AnchorMax = Vector2.One;
        card.SizeDelta = Vector2.Zero;
        Theme.Circle(card, "Disc", Anchor.Top, new Vector2(0, 60), 220, Theme.BlueBackground);
        Theme.Equalizer(card, "Motif", Anchor.Top, new Vector2(0, 120), new Vector2(120, 100), 4, Color.White);
        Theme.Text(card, "Title", WelcomeTitle, Theme.Title, Theme.Ink, Anchor.Top, new Vector2(0, 320), new Vector2(860, 100));
        Theme.Text(card, "Line", WelcomeLine, Theme.Body, Theme.InkMuted, Anchor.Top, new Vector2(0, 430), new Vector2(820, 150));
        welcomePanel.SetActive(false);

        yourTurnHeader = SectionHeader(list, "YourTurnHeader", YourTurnTitle, Theme.Success, out ourTurnsText);
        opponentTurnHeader = SectionHeader(list, "OpponentTurnHeader", OpponentTurnTitle, Theme.BlueBackground, out enemyTurnsText);
        finishedGamesHeader = SectionHeader(list, "FinishedGamesHeader", FinishedGamesTitle, Theme.InkMuted, out finishedGamesText);
        for (var i = 0; i < InitialEntries; i++)
            entryPool.Add(MakeEntry());
    }

    private static Node SectionHeader(Node list, string name, string title, Color accent, out Label count)
    {
        var header = new Node(name, list);
        header.SetSize(0, 96);
        new Node("Bar", header).Place(Anchor.Right, new Vector2(-8, 0), new Vector2(12, 56))
            .AddComponent(new Image { Color = accent, CornerRadius = 6, RaycastTarget = false });
        Theme.Text(header, "Title", title, Theme.Heading, Theme.Ink, Anchor.Right, new Vector2(-40, 0), new Vector2(620, 90), TextAlignment.Right)
            .Wrap = false;
        var chip = new Node("Count", header).Place(Anchor.Left, new Vector2(8, 0), new Vector2(190, 64));
        chip.AddComponent(new Image { Color = accent.WithAlpha(0.14f), CornerRadius = 32, RaycastTarget = false });
        count = Theme.Text(new Node("Text", chip), "", Theme.Small with { Weight = FontWeight.Bold }, accent, TextAlignment.Center, wrap: false);
        header.SetActive(false);
        return header;
    }

    /// <summary>A new entry at the end of the list, hidden until a match is put in it.</summary>
    private ChooseOpponentButton MakeEntry()
    {
        var node = new Node("Entry" + entryPool.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var entry = node.AddComponent(new ChooseOpponentButton { Lobby = this, Pictures = _pictures });
        node.SetActive(false);
        node.SetParent(scrollViewContent);
        return entry;
    }

    // ---- the bottom bar

    private void BuildBottomBar()
    {
        var bar = new Node("BottomBar", Node).StretchHorizontally(0, BottomBarHeight, fromBottom: true);
        new Node("Shadow", bar).StretchHorizontally(-14, 14).AddComponent(new Image { Color = Theme.Shadow.WithAlpha(0.08f), RaycastTarget = false });
        bar.AddComponent(new Image { Color = Theme.Surface, RaycastTarget = true });
        var slot = 1080f / 4;
        ShopButton = BarButton(bar, "Shop", "فروشگاه", 0, slot, BasketIcon);
        ShopButton.Clicked += OnShopButton;
        basketIcon = ShopButton.Node.Find("Icon/Basket")!;
        saleIcon = SaleBadge(ShopButton.Node.Find("Icon")!);
        saleIcon.SetActive(false);
        BarButton(bar, "Leaderboard", "رتبه‌بندی", 1, slot, CupIcon).Clicked += OnCupButton;
        BarButton(bar, "DailyRewards", "جایزه روزانه", 2, slot, GiftIcon).Clicked += OnDailyRewardsButton;
        BarButton(bar, "Settings", "تنظیمات", 3, slot, GearIcon).Clicked += OnSettingsButton;
    }

    /// <summary>A button of the bar: its icon over its caption, counted from the right.</summary>
    private static Button BarButton(Node bar, string name, string caption, int fromRight, float slot, Action<Node> drawIcon)
    {
        var node = new Node(name, bar).Place(Anchor.TopRight, new Vector2(-slot * fromRight, 0), new Vector2(slot, BottomBarHeight));
        var back = node.AddComponent(new Image { Color = Theme.Surface });
        var icon = new Node("Icon", node).Place(Anchor.Top, new Vector2(0, 30), new Vector2(96, 96));
        drawIcon(icon);
        Theme.Text(node, "Caption", caption, Theme.Small, Theme.InkMuted, Anchor.Top, new Vector2(0, 134), new Vector2(slot - 10, 50)).Wrap = false;
        return node.AddComponent(new Button { TargetGraphic = back, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint });
    }

    private static Image Shape(Node parent, string name, Anchor anchor, Vector2 position, Vector2 size, Color color, float radius = 0) =>
        new Node(name, parent).Place(anchor, position, size).AddComponent(new Image { Color = color, CornerRadius = radius, RaycastTarget = false });

    /// <summary>A basket: handle over a body with slits.</summary>
    private static void BasketIcon(Node icon)
    {
        var basket = new Node("Basket", icon).Stretch();
        Shape(basket, "Handle", Anchor.Center, new Vector2(0, -24), new Vector2(48, 34), Theme.BlueBackground, 17);
        Shape(basket, "Hole", Anchor.Center, new Vector2(0, -18), new Vector2(30, 26), Theme.Surface, 12);
        var body = Shape(basket, "Body", Anchor.Center, new Vector2(0, 14), new Vector2(78, 50), Theme.BlueBackground, 12).Node;
        for (var i = -1; i <= 1; i++)
            Shape(body, "Slit" + (i + 1), Anchor.Center, new Vector2(i * 20, 0), new Vector2(8, 28), Theme.Surface.WithAlpha(0.8f), 4);
    }

    /// <summary>The sale look of the shop button: a red tag with a percent sign.</summary>
    private static Node SaleBadge(Node icon)
    {
        var sale = Shape(icon, "Sale", Anchor.Center, Vector2.Zero, new Vector2(88, 88), Theme.Danger, 44).Node;
        Theme.Text(sale, "Percent", "%", Theme.Heading, Color.White, Anchor.Center, new Vector2(0, 2), new Vector2(88, 80));
        return sale;
    }

    private static void CupIcon(Node icon)
    {
        Shape(icon, "Bowl", Anchor.Center, new Vector2(0, -14), new Vector2(60, 48), Theme.Cup, 20);
        Shape(icon, "Stem", Anchor.Center, new Vector2(0, 18), new Vector2(14, 20), Theme.Cup);
        Shape(icon, "Base", Anchor.Center, new Vector2(0, 32), new Vector2(46, 12), Theme.AccentDeep, 5);
    }

    private static void GiftIcon(Node icon)
    {
        Shape(icon, "Box", Anchor.Center, new Vector2(0, 14), new Vector2(70, 48), Theme.Danger, 8);
        Shape(icon, "Lid", Anchor.Center, new Vector2(0, -16), new Vector2(82, 18), Theme.Danger, 6);
        Shape(icon, "Ribbon", Anchor.Center, new Vector2(0, 6), new Vector2(14, 66), Theme.Coin, 3);
        Shape(icon, "BowLeft", Anchor.Center, new Vector2(-14, -32), new Vector2(26, 20), Theme.Coin, 10);
        Shape(icon, "BowRight", Anchor.Center, new Vector2(14, -32), new Vector2(26, 20), Theme.Coin, 10);
    }

    private static void GearIcon(Node icon)
    {
        Shape(icon, "Upright", Anchor.Center, Vector2.Zero, new Vector2(20, 80), Theme.InkMuted, 6);
        Shape(icon, "Across", Anchor.Center, Vector2.Zero, new Vector2(80, 20), Theme.InkMuted, 6);
        Shape(icon, "Wheel", Anchor.Center, Vector2.Zero, new Vector2(62, 62), Theme.InkMuted, 31);
        Shape(icon, "Hole", Anchor.Center, Vector2.Zero, new Vector2(26, 26), Theme.Surface, 13);
    }

    /// <summary>A gold coin: a rim, a face and a glint.</summary>
    private static void CoinToken(Node token)
    {
        token.AddComponent(new Image { Color = Theme.AccentDeep, CornerRadius = 46, RaycastTarget = false });
        Theme.Circle(token, "Face", Anchor.Center, Vector2.Zero, 74, Theme.Coin);
        Theme.Circle(token, "Glint", Anchor.Center, new Vector2(-12, -12), 22, Color.White.WithAlpha(0.6f));
    }

    /// <summary>A cup on a white disc.</summary>
    private static void CupToken(Node token)
    {
        token.AddComponent(new Image { Color = Color.White, CornerRadius = 46, RaycastTarget = false });
        Shape(token, "Bowl", Anchor.Center, new Vector2(0, -10), new Vector2(44, 36), Theme.Cup, 16);
        Shape(token, "Stem", Anchor.Center, new Vector2(0, 13), new Vector2(10, 14), Theme.Cup);
        Shape(token, "Base", Anchor.Center, new Vector2(0, 22), new Vector2(32, 9), Theme.AccentDeep, 4);
    }

    // ---- the panels over the lobby

    private static AnimatorController PanelController(Vector2 hiddenOffset) => new AnimatorController { DefaultState = "Hidden" }
        .AddState(new AnimationState("Hidden", 0.2f)
        {
            Tracks = [AnimationTrack.Fade("", 1f, 0f), AnimationTrack.Move("Card", Vector2.Zero, hiddenOffset, Ease.InCubic)],
        })
        .AddState(new AnimationState("Shown", 0.3f)
        {
            Tracks = [AnimationTrack.Fade("", 0f, 1f), AnimationTrack.Move("Card", hiddenOffset, Vector2.Zero, Ease.OutBack)],
        })
        .AddTransition(null, "Shown", Condition.If("IsVisible"))
        .AddTransition(null, "Hidden", Condition.IfNot("IsVisible"));

    /// <summary>The player's own card: a bigger avatar to change, the nickname, the league and the statistics.</summary>
    private void BuildSelfInfo()
    {
        var panel = new Node("SelfInfo", Node);
        panel.AddComponent(new CanvasGroup { Alpha = 0f });
        Blocker.Cover(panel, Theme.Dim).Clicked += OnBlurClick;
        var card = new Node("Card", panel);
        var face = Theme.Panel(card, "Face", Anchor.Center, Vector2.Zero, new Vector2(920, 1140));

        const float big = 280;
        var avatar = new Node("Avatar", face).Place(Anchor.Top, new Vector2(0, 70), new Vector2(big, big));
        var rim = avatar.AddComponent(new Image { Color = Theme.SurfaceSunken, CornerRadius = big / 2 });
        avatar.AddComponent(new Button { TargetGraphic = rim, PressedTint = Theme.PressedTint }).Clicked += OnCameraButton;
        var disc = Theme.Circle(avatar, "Face", Anchor.Center, Vector2.Zero, big - 24, Theme.Accent).Node;
        var picture = Picture(disc, big - 24);
        var camera = Theme.Circle(avatar, "Camera", Anchor.BottomLeft, new Vector2(20, -10), 84, Theme.BlueBackground).Node;
        Shape(camera, "Body", Anchor.Center, new Vector2(0, 4), new Vector2(46, 32), Color.White, 8);
        Shape(camera, "Lens", Anchor.Center, new Vector2(0, 4), new Vector2(18, 18), Theme.BlueBackground, 9);
        Shape(camera, "Top", Anchor.Center, new Vector2(0, -14), new Vector2(20, 8), Color.White, 3);
        profilePictures = [.. profilePictures, picture];

        var nickname = Theme.Text(face, "Nickname", "", Theme.Title, Theme.Ink, Anchor.Top, new Vector2(0, 370), new Vector2(840, 100));
        nickname.Wrap = false;
        nicknameTexts = [.. nicknameTexts, nickname];

        selfInfoTotalGamesText = StatTile(face, "TotalGames", "همه بازی‌ها", new Vector2(210, 500));
        selfInfoTotalWonGamesText = StatTile(face, "Won", "برد", new Vector2(-210, 500));
        selfInfoTotalLostGamesText = StatTile(face, "Lost", "باخت", new Vector2(210, 700));
        selfInfoTotalEqualGamesText = StatTile(face, "Drawn", "مساوی", new Vector2(-210, 700));

        Theme.Button(face, "Settings", "تنظیمات", ButtonKind.Secondary, Anchor.Bottom, new Vector2(195, -70), new Vector2(360, Theme.ButtonHeight))
            .Clicked += OnSettingsButton;
        Theme.Button(face, "Close", "بستن", ButtonKind.Quiet, Anchor.Bottom, new Vector2(-195, -70), new Vector2(360, Theme.ButtonHeight))
            .Clicked += OnBlurClick;
        face.Find("Close/Face")!.GetComponent<Image>()!.Color = Theme.SurfaceSunken;

        selfInfoAnimator = panel.AddComponent(new Animator { Controller = PanelController(new Vector2(0, 80)) });
        panel.SetActive(false);
    }

    private static Label StatTile(Node card, string name, string caption, Vector2 position)
    {
        var tile = new Node(name, card).Place(Anchor.Top, position, new Vector2(380, 170));
        tile.AddComponent(new Image { Color = Theme.SurfaceSunken, CornerRadius = Theme.CardRadius, RaycastTarget = false });
        var value = Theme.Text(tile, "Value", "0", Theme.Heading, Theme.BlueBackground, Anchor.Top, new Vector2(0, 18), new Vector2(360, 80));
        value.Wrap = false;
        Theme.Text(tile, "Caption", caption, Theme.Caption, Theme.InkMuted, Anchor.Bottom, new Vector2(0, -18), new Vector2(360, 56));
        return value;
    }

    /// <summary>New chat lines: who wrote (picture, presence, name), how many wait, and the way to the chat.</summary>
    private void BuildMessageNotification()
    {
        var popup = new Node("MessageNotification", Node);
        popup.AddComponent(new CanvasGroup { Alpha = 0f });
        Blocker.Cover(popup, Color.Clear).Clicked += OnInvisibleBackgroundClick;
        var card = new Node("Card", popup);
        var face = Theme.Panel(card, "Face", Anchor.Top, new Vector2(0, 90), new Vector2(980, 270), radius: Theme.CardRadius);

        var avatar = new Node("Avatar", face).Place(Anchor.Right, new Vector2(-36, 0), new Vector2(170, 170));
        avatar.AddComponent(new Image { Color = Theme.BlueBright, CornerRadius = 85, RaycastTarget = false });
        Theme.Circle(avatar, "Head", Anchor.Center, new Vector2(0, -24), 58, Color.White.WithAlpha(0.9f));
        Shape(avatar, "Shoulders", Anchor.Center, new Vector2(0, 42), new Vector2(96, 52), Color.White.WithAlpha(0.9f), 26);
        opponentImageInMessageNotification = Picture(avatar, 170);
        opponentOnlineStatusImageInMessageNotification = Theme.Circle(avatar, "Presence", Anchor.BottomLeft, new Vector2(18, -10), 46, Color.White);
        opponentOnlineDotInMessageNotification = Theme.Circle(opponentOnlineStatusImageInMessageNotification.Node, "Dot", Anchor.Center,
            Vector2.Zero, 32, offlineColor);
        opponentOnlineStatusImageInMessageNotification.Node.SetActive(false);

        opponentNicknameInMessageNotification = Theme.Text(face, "Nickname", "", Theme.BodyStrong with { Weight = FontWeight.Bold }, Theme.Ink,
            Anchor.TopRight, new Vector2(-240, 46), new Vector2(420, 70), TextAlignment.Right);
        opponentNicknameInMessageNotification.Wrap = false;
        Theme.Text(face, "Label", NewMessageLabel, Theme.Caption, Theme.InkMuted, Anchor.TopRight, new Vector2(-240, 134), new Vector2(260, 60),
            TextAlignment.Right).Wrap = false;
        var count = Shape(face, "Count", Anchor.TopRight, new Vector2(-510, 136), new Vector2(90, 56), Theme.Danger, 28).Node;
        chatsCountTextInMessageNotification = Theme.Text(count, "Text", "0", Theme.Small with { Weight = FontWeight.Bold }, Color.White,
            Anchor.Center, new Vector2(0, 2), new Vector2(90, 50));

        ShowMessageButton = Theme.Button(face, "Show", ShowMessageLabel, ButtonKind.Secondary, Anchor.Left, new Vector2(36, 0), new Vector2(300, 120));
        ShowMessageButton.Clicked += OnShowChatMessageButton;

        messageNotificationAnimator = popup.AddComponent(new Animator { Controller = PanelController(new Vector2(0, -380)) });
        popup.SetActive(false);
    }
}
