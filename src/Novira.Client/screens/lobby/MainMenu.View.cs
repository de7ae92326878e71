/*
 * Builds the node tree of the lobby and keeps hold of the parts that change later. BuildView is
 * the entry: it puts the header and the match list into one scrolling page over a blue backdrop,
 * then lays the bottom bar and the two panels on top. The builder methods return nodes and pass
 * out the labels, images and animators inside them through fields or out parameters, so most of
 * those fields are null until BuildView has run. It must run only once, because the nickname,
 * picture and entry collections grow as the tree is built. Clicks go to handler methods of the
 * class.
 */
using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Animation;
using Novira.Engine.Text;
using Novira.Engine.UI;
using static Menus.LobbyShapes;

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
    /// <summary>
    /// The text quotes the label of the new-match button word for word, so a change to NewGameLabel
    /// needs the same change here.
    /// </summary>
    public const string WelcomeLine = "هنوز بازی‌ای نداری. «بازی جدید» را بزن تا با یک حریف شانسی رو‌به‌رو شوی.";
    public const string NewMessageLabel = "پیام تازه";
    public const string ShowMessageLabel = "دیدن پیام";

    private const float AvatarSize = 170;
    private const float BigAvatarSize = 280;
    private const float BottomBarHeight = 210;
    /// <summary>
    /// Where the blue ends, measured from the top of the page. The new-match button spans 436 to
    /// 576, so it hangs 56 units over this edge.
    /// </summary>
    private const float BlueBoxHeight = 520;
    /// <summary>
    /// The pages take 236 to 386 and the dots get the 50 units below, so the strip ends at 436,
    /// exactly where NewGameTop starts. Changing one of these values means checking the others.
    /// </summary>
    private const float StripTop = 236;
    private const float StripHeight = 150;
    /// <summary>
    /// Both the width of the strip and the distance a page travels. The two have to be equal for
    /// one page to leave the window just as the other fills it.
    /// </summary>
    private const float StripSlide = 980;
    private const float NewGameTop = 436;
    /// <summary>
    /// Distance from the right screen edge to the nickname and the league pill: the margin, the
    /// avatar's width and a gap of 36. It follows AvatarSize, so a bigger avatar pushes both to the
    /// left.
    /// </summary>
    private const float NicknameRight = Theme.ScreenMargin + AvatarSize + 36;
    /// <summary>
    /// How many entries List makes ahead of time; they stay hidden until used.
    /// </summary>
    private const int InitialEntries = 8;
    /// <summary>
    /// State names double as the handles for playing an animation. Nothing in the controllers leads
    /// into the glow or pop states by itself, so they have to be started by exactly these names.
    /// </summary>
    private const string GlowState = "Glow";
    private const string CoinsPopState = "MainMenuCoins_Pop";
    private const string CupsPopState = "MainMenuCups_Pop";

    /// <summary>
    /// Filled by Keep while the tree is built: the header's label first, then the one on the
    /// player's card. A new nickname has to be written to all of them.
    /// </summary>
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
    /// <summary>
    /// Filled by Picture in build order, the header's avatar before the card's. The images sit on
    /// inactive nodes, so setting a picture also means switching its node on.
    /// </summary>
    private Image[] profilePictures = [];
    private Label opponentNicknameInMessageNotification = null!;
    private Label chatsCountTextInMessageNotification = null!;
    private Image opponentImageInMessageNotification = null!;
    private Image opponentOnlineStatusImageInMessageNotification = null!;
    private Image opponentOnlineDotInMessageNotification = null!;
    /// <summary>
    /// The presence colours are set by field initialisers, so they are ready when
    /// MessageNotification uses the offline one for the first state of the dot.
    /// </summary>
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
    /// <summary>
    /// The blue backdrop is a sibling of the scroll node and not part of its content, so the scroll
    /// view does not carry it along; its position has to be set separately to follow the page.
    /// </summary>
    private Node blueBoxTransform = null!;
    /// <summary>
    /// The page inside the scroll view, holding the header and the list. It starts only as tall as
    /// the header, while the list starts with a height of 0.
    /// </summary>
    private Node mainContenTransform = null!;
    private Node scrollViewContent = null!;
    private ScrollView scrollView = null!;
    private RefreshControl refreshControl = null!;
    private Node welcomePanel = null!;
    private Node basketIcon = null!;
    private Node saleIcon = null!;
    /// <summary>
    /// Entries in the order they were made. MakeEntry takes the pool's count for the node's name
    /// but does not add the entry, so its caller must do so before making the next one, or two
    /// nodes share a name.
    /// </summary>
    private readonly List<ChooseOpponentButton> entryPool = [];
    private Button _profileButton = null!;


    /// <summary>
    /// Fills the screen's node from back to front; the order in which children are added is the
    /// order in which they are drawn. The Lobby and Pictures values of the first entries are taken
    /// during this call, so _pictures has to be set before it.
    /// </summary>
    private void BuildView()
    {
        // A plain backdrop behind everything, seen wherever neither the blue box nor a panel
        // covers it. It takes pointer hits itself.
        Node.AddComponent(new Image { Color = Theme.WhiteBackground, RaycastTarget = true });
        // Header also fills the nickname, picture and counter fields. It runs before SelfInfo,
        // which is why the header's label and picture come first in their arrays.
        var header = Header();
        var list = List();
        mainContenTransform = new Node("MainContent")
        {
            Anchor = Anchor.Top, Size = new(1080, HeaderRoom),
            Children = { header, list },
        };
        // One spinner instance is used twice below: RefreshControl drives it, and the Spinner node
        // places it on the screen. It is white because it shows against the blue.
        var spinner = new Spinner { Color = Color.White };
        // Drawn past the top edge so that only its lower corners show rounded.
        blueBoxTransform = new Node("BlueBox")
        {
            Anchor = Anchor.Top, Position = new(0, -90), Size = new(1080, BlueBoxHeight + 90),
            Components = { new Image { Color = Theme.BlueBackground, CornerRadius = 90 } },
            Children =
            {
                Circle("GlowLeft", Anchor.TopLeft, new(-220, -60), 620, Color.White.WithAlpha(0.07f)),
                Circle("GlowRight", Anchor.BottomRight, new(180, 160), 420, Color.White.WithAlpha(0.05f)),
            },
        };
        // Added before the scroll node, so the header's texts and buttons are drawn over the blue.
        // The box starts 90 above the screen and is 610 tall, so its lower edge lies at 520.
        Node.Children.Add(blueBoxTransform);
        // The bottom margin keeps the page clear of the bar. The clear image draws nothing but
        // takes pointer hits, so a drag can start on empty space between the entries, and the mask
        // cuts off what scrolls out. The spinner comes before the page among the children, so the
        // page is drawn over it.
        Node.Children.Add(new Node("Scroll")
        {
            Margin = new(0, 0, 0, BottomBarHeight),
            Components =
            {
                new Image { Color = Color.Clear, RaycastTarget = true },
                new RectMask(),
                (scrollView = new ScrollView { Content = mainContenTransform, PageKeys = true }),
                (refreshControl = new RefreshControl { Spinner = spinner, RefreshingInset = 150 }),
            },
            Children =
            {
                new Node("Spinner") { Anchor = Anchor.Top, Position = new(0, 34), Size = new(84, 84), Components = { spinner } },
                mainContenTransform,
            },
        });
        // These three come after the page and so lie over it. The message popup is last and also
        // covers the player's card if both are up.
        Node.Children.Add(BottomBar());
        Node.Children.Add(SelfInfo());
        Node.Children.Add(MessageNotification());
    }

    // ---- the header

    private Node Header() => new("Header")
    {
        Anchor = Anchor.Top, Size = new(1080, HeaderRoom),
        Children =
        {
            Avatar(),
            new Node("Nickname")
            {
                Anchor = Anchor.TopRight, Position = new(-NicknameRight, 58), Size = new(600, 96),
                Components = { Keep(new Label { Style = Theme.Title, Color = Theme.OnBlue, Wrap = false }) },
            },
            League(),
            new Node("Brand")
            {
                Anchor = Anchor.TopLeft, Position = new(Theme.ScreenMargin, 70), Size = new(240, 90),
                Components = { new Label { Text = "نویرا", Style = Theme.Heading, Color = Theme.OnBlueMuted.WithAlpha(0.8f), Alignment = TextAlignment.Left, Wrap = false } },
            },
            Strip(),
            NewGame(),
        },
    };

    /// <summary>Adds a nickname text to the places that show it.</summary>
    private Label Keep(Label nickname)
    {
        // Builds a new array with the label at its end. A reference to the array taken before this
        // call would miss the new label, so read the field only after the build.
        nicknameTexts = [.. nicknameTexts, nickname];
        return nickname;
    }

    /// <summary>
    /// The rim is both the ring around the face and the surface that takes the press, so the button
    /// reacts over the whole 170 units and its tints show on the ring.
    /// </summary>
    private Node Avatar()
    {
        var rim = new Image { Color = Color.White.WithAlpha(0.3f), Round = true, RaycastTarget = true };
        var avatar = new Node("Avatar")
        {
            Anchor = Anchor.TopRight, Position = new(-Theme.ScreenMargin, 44), Size = new(AvatarSize, AvatarSize),
            Components = { rim, (_profileButton = new Button { TargetGraphic = rim, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint }) },
            Children =
            {
                new Node("Face")
                {
                    // 170 less 22 leaves a face of 148, so the rim shows as a ring 11 wide. The
                    // picture is added after the initial and has the same size as the face, so
                    // once switched on it lies over the letter; until then the letter stands in
                    // for it.
                    Anchor = Anchor.Center, Size = new(AvatarSize - 22, AvatarSize - 22),
                    Components = { new Image { Color = Theme.Accent, Round = true } },
                    Children =
                    {
                        new Node("Initial")
                        {
                            Position = new(0, 4),
                            Components = { (initialText = new Label { Style = Theme.Logo with { Size = 84 }, Color = Color.White, Alignment = TextAlignment.Center, Wrap = false }) },
                        },
                        Picture(AvatarSize - 22),
                    },
                },
            },
        };
        _profileButton.Clicked += OnProfilePictureClick;
        return avatar;
    }

    /// <summary>A round picture of the player, hidden until one arrives; every one of them shows the same picture.</summary>
    private Node Picture(float size)
    {
        // PreserveAspect keeps the proportions of a picture that is not square.
        var picture = new Image { Round = true, PreserveAspect = true };
        profilePictures = [.. profilePictures, picture];
        // The image is kept in the array but its node starts off, so whatever lies behind, the
        // initial or the plain accent disc, is seen first.
        return new Node("Picture") { Anchor = Anchor.Center, Size = new(size, size), Active = false, Components = { picture } };
    }

    private Node League()
    {
        // Uses the same right offset as the nickname, so the two line up next to the avatar, with
        // the pill below the name.
        var league = Pill("League", Anchor.TopRight, new(-NicknameRight, 162), new(250, 66), OnLeagueButton);
        league.Children.Add(new Node("Label")
        {
            Anchor = Anchor.Right, Position = new(-26, 0), Size = new(90, 56),
            Components = { new Label { Text = "لیگ", Style = Theme.Small, Color = Theme.OnBlueMuted, Wrap = false } },
        });
        // The number stands at the left end and the caption at the right, so a right-to-left
        // reader meets the caption first. It shows 0 until a league value is written.
        league.Children.Add(new Node("Index")
        {
            Anchor = Anchor.Left, Position = new(26, 0), Size = new(130, 56),
            Components = { (leagueIndexText = new Label { Text = "0", Style = Theme.BodyStrong with { Weight = FontWeight.Bold }, Color = Theme.OnBlue, Alignment = TextAlignment.Left, Wrap = false }) },
        });
        return league;
    }

    /// <summary>A glass pill on the blue header that can be pressed.</summary>
    private static Node Pill(string name, Anchor anchor, Vector2 position, Vector2 size, Action clicked)
    {
        // The glass is the pressed surface and the target of the tints. The children added by the
        // callers, such as tokens and counters, lie over it.
        var glass = new Image { Color = Color.White.WithAlpha(0.16f), Round = true, RaycastTarget = true };
        var button = new Button { TargetGraphic = glass, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint };
        // The handler is attached once here and is not removed, so it stays for as long as the
        // button lives.
        button.Clicked += clicked;
        return new Node(name) { Anchor = anchor, Position = position, Size = size, Components = { glass, button } };
    }

    /// <summary>
    /// Two pages in a clipped strip: coins and cups while closed, the league and the score card while open
    /// ("Info"). A swipe to the left or the dots below switch them.
    /// </summary>
    private Node Strip()
    {
        // In the 980-wide strip the coins take 10 to 470 and the cups 510 to 970, which leaves 40
        // between them. Wider pills would have to share that gap.
        var coins = Pill("Coins", Anchor.Left, new(10, 0), new(460, 132), OnCoinButton);
        coins.Children.Add(CoinToken("Token"));
        coins.Children.Add(Counter("سکه", out coinsText, out coinsAnimator, CoinsPopState));
        var cups = Pill("Cups", Anchor.Right, new(-10, 0), new(460, 132), OnCupButton);
        cups.Children.Add(CupToken("Token"));
        cups.Children.Add(Counter("جام", out cupsText, out cupsAnimator, CupsPopState));
        // The button has no target graphic, so a press changes no colour. Its hit area is the
        // clear 150 by 40 image on the Dots node, far larger than the two dots of 18.
        var dots = new Button();
        dots.Clicked += OnInfoToggle;
        // The animator sits on this node, and the track paths in StripController start from it.
        // Renaming Pages, Summary, Info, Dots, First or Second breaks the matching track.
        return new Node("InfoStrip")
        {
            Anchor = Anchor.Top, Position = new(0, StripTop), Size = new(StripSlide, StripHeight + 50),
            Components = { (topScrollAnimator = new Animator { Controller = StripController() }) },
            Children =
            {
                new Node("Pages")
                {
                    // The waiting page stands one strip width to the side. The strip is narrower
                    // than the 1080-wide page, so without this mask the edge of the waiting page
                    // would show in the side margin.
                    Anchor = Anchor.Top, Size = new(StripSlide, StripHeight),
                    Components = { new RectMask() },
                    Children =
                    {
                        new Node("Summary") { Children = { coins, cups } },
                        new Node("Info")
                        {
                            Position = new(StripSlide, 0),
                            Children =
                            {
                                InfoTile("League", "رتبه در لیگ", Anchor.Right, new(-10, 0), out stripLeagueText),
                                InfoTile("Won", "برد", Anchor.Center, Vector2.Zero, out stripWonText),
                                InfoTile("Lost", "باخت", Anchor.Left, new(10, 0), out stripLostText),
                            },
                        },
                    },
                },
                new Node("Dots")
                {
                    Anchor = Anchor.Bottom, Position = new(0, -4), Size = new(150, 40),
                    Components = { new Image { Color = Color.Clear, RaycastTarget = true }, dots },
                    Children =
                    {
                        Circle("First", Anchor.Center, new(24, 0), 18, Color.White),
                        Circle("Second", Anchor.Center, new(-24, 0), 18, Color.White),
                    },
                },
            },
        };
    }

    /// <summary>Closed shows the summary page and lights the first dot; open ("Info") slides the statistics in.</summary>
    private static AnimatorController StripController()
    {
        // Both states use the same length, and their tracks mirror each other: the end values of
        // one are the start values of the other. Keep them paired, or a page or dot jumps when the
        // strip switches.
        const float slide = 0.35f;
        // The opacity of the unlit dot, which stays faintly visible to show that there is a second
        // page. The first dot is the right-hand one, at x 24, to suit right-to-left reading.
        const float dim = 0.4f;
        // The transitions name no source state and look only at the Info flag, so setting or
        // clearing that flag is enough to switch pages. The default state matches the places where
        // Strip puts the pages: the summary in view and the statistics 980 to the right.
        return new AnimatorController { DefaultState = "Closed" }
            .AddState(new AnimationState("Closed", slide)
            {
                Tracks =
                [
                    AnimationTrack.Move("Pages/Summary", new(-StripSlide, 0), Vector2.Zero),
                    AnimationTrack.Move("Pages/Info", Vector2.Zero, new(StripSlide, 0)),
                    AnimationTrack.Fade("Dots/First", dim, 1f),
                    AnimationTrack.Fade("Dots/Second", 1f, dim),
                ],
            })
            .AddState(new AnimationState("Open", slide)
            {
                Tracks =
                [
                    AnimationTrack.Move("Pages/Summary", Vector2.Zero, new(-StripSlide, 0)),
                    AnimationTrack.Move("Pages/Info", new(StripSlide, 0), Vector2.Zero),
                    AnimationTrack.Fade("Dots/First", 1f, dim),
                    AnimationTrack.Fade("Dots/Second", dim, 1f),
                ],
            })
            .AddTransition(null, "Open", Condition.If("Info"))
            .AddTransition(null, "Closed", Condition.IfNot("Info"));
    }

    /// <summary>
    /// Three tiles of 300, with 10 at either end of the 980 strip, leave gaps of 30. The value
    /// label is assigned while the node is being built, so the caller gets it directly and need not
    /// search the tree.
    /// </summary>
    private static Node InfoTile(string name, string caption, Anchor anchor, Vector2 position, out Label value) => new(name)
    {
        Anchor = anchor, Position = position, Size = new(300, 132),
        Components = { new Image { Color = Color.White.WithAlpha(0.16f), CornerRadius = 40 } },
        Children =
        {
            new Node("Value")
            {
                // Shows 0 until a statistic is written. Wrapping is off, so a long number stays on
                // one line.
                Anchor = Anchor.Top, Position = new(0, 12), Size = new(280, 70),
                Components = { (value = new Label { Text = "0", Style = Theme.Heading, Color = Theme.OnBlue, Alignment = TextAlignment.Center, Wrap = false }) },
            },
            new Node("Caption")
            {
                Anchor = Anchor.Bottom, Position = new(0, -12), Size = new(280, 48),
                Components = { new Label { Text = caption, Style = Theme.Small, Color = Theme.OnBlueMuted, Alignment = TextAlignment.Center, Wrap = false } },
            },
        },
    };

    /// <summary>The count (which pops) and its unit inside a pill.</summary>
    private static Node Counter(string unit, out Label count, out Animator pop, string popState) => new("Counter")
    {
        Children =
        {
            new Node("Count")
            {
                // The token beside it takes 114 units from the right (22 of inset and 92 of disc),
                // so 132 leaves a gap of 18. The animator is on this node and not on the pill, so
                // only the number pops while the unit and the token stay still.
                Anchor = Anchor.Right, Position = new(-132, 0), Size = new(200, 96),
                Components =
                {
                    (count = new Label { Text = "0", Style = Theme.Heading, Color = Theme.OnBlue, Wrap = false }),
                    (pop = new Animator { Controller = PopController(popState) }),
                },
            },
            new Node("Unit")
            {
                Anchor = Anchor.Left, Position = new(40, 4), Size = new(100, 70),
                Components = { new Label { Text = unit, Style = Theme.Caption, Color = Theme.OnBlueMuted, Alignment = TextAlignment.Left, Wrap = false } },
            },
        },
    };

    /// <summary>
    /// The empty path addresses the animator's own node. Key times are shares of the state's
    /// length: the peak of 1.4 at 0.4 comes after 0.4 x 0.45 = 0.18 seconds, and the number is back
    /// to 1 at the end. No transition leads back to Idle, and none is needed for the look, because
    /// the last key equals the resting scale.
    /// </summary>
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
    private Node NewGame()
    {
        // The size of the area that holds the button and its glow. With NewGameTop it gives the
        // span 436 to 576, across the lower edge of the blue.
        var size = new Vector2(780, 140);
        return new Node("NewGameArea")
        {
            Anchor = Anchor.Top, Position = new(0, NewGameTop), Size = size,
            Children =
            {
                new Node("Glow")
                {
                    // The group starts at alpha 0, so the glow is unseen until its state is
                    // played. It comes before the button among the children, so only the part that
                    // grows past the button's edge can be seen.
                    Components =
                    {
                        new CanvasGroup { Alpha = 0f },
                        new Image { Color = Theme.Coin, Round = true },
                        (glowAnimator = new Animator { Controller = GlowController() }),
                    },
                },
                new PillButton("NewGame") { Text = NewGameLabel, Kind = ButtonKind.Primary, Clicked = OnStartNewGameButton },
            },
        };
    }

    /// <summary>
    /// While fading from 0.75 to 0 the glow grows to 1.18 times its size: 780 becomes about 920, or
    /// 70 more on each side. The exit transition then returns it to Rest, which holds alpha at 0.
    /// Rest leaves the scale alone, which does no harm since the next sweep starts from 1 again.
    /// </summary>
    private static AnimatorController GlowController() => new AnimatorController { DefaultState = "Rest" }
        .AddState(new AnimationState("Rest", 0f) { Tracks = [AnimationTrack.Fade("", 0f, 0f)] })
        .AddState(new AnimationState(GlowState, 1.4f)
        {
            Tracks = [AnimationTrack.Fade("", 0.75f, 0f, Ease.OutCubic), AnimationTrack.ScaleTo("", 1f, 1.18f, Ease.OutCubic)],
        })
        .AddExitTransition(GlowState, "Rest");

    // ---- the list

    private Node List()
    {
        // The children start as the welcome panel and the three section headers, and entries are
        // added after them. The starting place of an entry therefore says nothing about the
        // section its match belongs to. The side padding of 44 leaves 1080 - 88 = 992, the width
        // given to the panel and the headers.
        scrollViewContent = new Node("List")
        {
            Anchor = Anchor.Top, Position = new(0, HeaderRoom), Size = new(1080, 0),
            Components = { new VerticalLayout { Spacing = 26, Padding = new Padding(44, 24, 44, 60) } },
            Children =
            {
                (welcomePanel = Welcome()),
                (yourTurnHeader = SectionHeader("YourTurnHeader", YourTurnTitle, Theme.Success, out ourTurnsText)),
                (opponentTurnHeader = SectionHeader("OpponentTurnHeader", OpponentTurnTitle, Theme.BlueBackground, out enemyTurnsText)),
                (finishedGamesHeader = SectionHeader("FinishedGamesHeader", FinishedGamesTitle, Theme.InkMuted, out finishedGamesText)),
            },
        };
        // Runs after scrollViewContent has been assigned, because MakeEntry adds its node there.
        // The entries are named Entry0 to Entry7.
        for (var i = 0; i < InitialEntries; i++)
            entryPool.Add(MakeEntry());
        return scrollViewContent;
    }

    /// <summary>
    /// Starts inactive, like the section headers, so a freshly built list shows nothing until
    /// something is switched on. The disc spans 60 to 280 and the motif 120 to 220, so both are
    /// centred on 170; move them together.
    /// </summary>
    private static Node Welcome() => new("WelcomePanel")
    {
        Anchor = Anchor.Top, Size = new(992, 640), Active = false,
        Components = { Theme.PanelImage() },
        Children =
        {
            Circle("Disc", Anchor.Top, new(0, 60), 220, Theme.BlueBackground),
            new Equalizer("Motif", 4) { Anchor = Anchor.Top, Position = new(0, 120), Size = new(120, 100), Color = Color.White },
            new Node("Title")
            {
                Anchor = Anchor.Top, Position = new(0, 320), Size = new(860, 100),
                Components = { new Label { Text = WelcomeTitle, Style = Theme.Title, Color = Theme.Ink, Alignment = TextAlignment.Center } },
            },
            new Node("Line")
            {
                Anchor = Anchor.Top, Position = new(0, 430), Size = new(820, 150),
                Components = { new Label { Text = WelcomeLine, Style = Theme.Body, Color = Theme.InkMuted, Alignment = TextAlignment.Center } },
            },
        },
    };

    /// <summary>
    /// One accent colours the bar, the count and, at 14 percent opacity, the pill behind the count,
    /// so a section is told apart by this single argument. The count has no starting text and has
    /// to be written before the header is shown.
    /// </summary>
    private static Node SectionHeader(string name, string title, Color accent, out Label count) => new(name)
    {
        Anchor = Anchor.Top, Size = new(992, 96), Active = false,
        Children =
        {
            Shape("Bar", Anchor.Right, new(-8, 0), new(12, 56), accent, 6),
            new Node("Title")
            {
                Anchor = Anchor.Right, Position = new(-40, 0), Size = new(620, 90),
                Components = { new Label { Text = title, Style = Theme.Heading, Color = Theme.Ink, Wrap = false } },
            },
            new Node("Count")
            {
                Anchor = Anchor.Left, Position = new(8, 0), Size = new(190, 64),
                Components = { new Image { Color = accent.WithAlpha(0.14f), Round = true } },
                Children =
                {
                    new Node("Text") { Components = { (count = new Label { Style = Theme.Small with { Weight = FontWeight.Bold }, Color = accent, Alignment = TextAlignment.Center, Wrap = false }) } },
                },
            },
        },
    };

    /// <summary>A new entry at the end of the list, hidden until a match is put in it.</summary>
    private ChooseOpponentButton MakeEntry()
    {
        // The lobby and the picture source are handed over here, when the entry is made. Assigning
        // a different object to _pictures later does not reach entries that exist already.
        var entry = new ChooseOpponentButton { Lobby = this, Pictures = _pictures };
        // The number in the name is the pool's size before this entry joins it, so the first is
        // Entry0. The node is inactive and goes after all present children of the list.
        scrollViewContent.Children.Add(new Node("Entry" + entryPool.Count.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            Active = false,
            Components = { entry },
        });
        // The entry is in the list's tree by now but not yet in entryPool; adding it there is left
        // to the caller.
        return entry;
    }

    // ---- the bottom bar

    private Node BottomBar()
    {
        // Four buttons share the 1080 width, 270 each. A fifth button needs a new divisor here and
        // its own fromRight number below.
        var slot = 1080f / 4;
        // The shop has two pictures in one icon box. The sale disc comes second and would be drawn
        // over the basket, so only one is meant to be active at a time; the basket is on at first.
        var shop = BarButton("Shop", "فروشگاه", 0, slot, OnShopButton, (basketIcon = Basket()), (saleIcon = Sale()));
        saleIcon.Active = false;
        // The anchors span the parent's full width along its bottom edge, so a width of 0 means
        // nothing beyond that width, and the pivot makes the bar grow upwards. The shadow offset
        // of -10 casts the shadow up onto the page.
        return new Node("BottomBar")
        {
            AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), Size = new(0, BottomBarHeight),
            Components = { new Image { Color = Theme.Surface, ShadowColor = Theme.Shadow.WithAlpha(0.1f), ShadowOffset = new(0, -10), RaycastTarget = true } },
            Children =
            {
                shop,
                BarButton("Leaderboard", "رتبه‌بندی", 1, slot, OnCupButton, Cup()),
                BarButton("DailyRewards", "جایزه روزانه", 2, slot, OnDailyRewardsButton, Gift()),
                BarButton("Settings", "تنظیمات", 3, slot, OnSettingsButton, Gear()),
            },
        };
    }

    /// <summary>A button of the bar: its icon over its caption, counted from the right.</summary>
    private static Node BarButton(string name, string caption, int fromRight, float slot, Action clicked, params Node[] icon)
    {
        // Painted in the bar's own colour, so the button is invisible at rest and shows itself
        // only through the hover and pressed tints.
        var back = new Image { Color = Theme.Surface, RaycastTarget = true };
        var button = new Button { TargetGraphic = back, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint };
        button.Clicked += clicked;
        // The icon takes 30 to 126 from the top and the caption 134 to 184, inside the bar's 210.
        // The pictures are drawn around the middle of this box.
        var iconNode = new Node("Icon") { Anchor = Anchor.Top, Position = new(0, 30), Size = new(96, 96) };
        // The parts are stacked in the order given and share the same box; passing more than one
        // is how the shop gets its two looks.
        foreach (var part in icon)
            iconNode.Children.Add(part);
        // Slots are counted from the right edge, so 0 is the first in right-to-left order. For
        // example, fromRight 2 with a slot of 270 puts the button's right edge 540 from the right.
        return new Node(name)
        {
            Anchor = Anchor.TopRight, Position = new(-slot * fromRight, 0), Size = new(slot, BottomBarHeight),
            Components = { back, button },
            Children =
            {
                iconNode,
                new Node("Caption")
                {
                    Anchor = Anchor.Top, Position = new(0, 134), Size = new(slot - 10, 50),
                    Components = { new Label { Text = caption, Style = Theme.Small, Color = Theme.InkMuted, Alignment = TextAlignment.Center, Wrap = false } },
                },
            },
        };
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
    private Node SelfInfo()
    {
        // The dimmed blocker is the first child, so it lies behind the card and covers the lobby.
        // A click on it runs the same handler as the Close button.
        var blocker = new Blocker { Color = Theme.Dim };
        blocker.Clicked += OnBlurClick;
        // The ring around the big avatar is the press surface for changing the picture, just as
        // the header's rim is for opening this card.
        var rim = new Image { Color = Theme.SurfaceSunken, Round = true, RaycastTarget = true };
        var camera = new Button { TargetGraphic = rim, PressedTint = Theme.PressedTint };
        camera.Clicked += OnCameraButton;
        // Hidden twice over at first: the node is off and its alpha is 0. Showing the card takes
        // both an active node and the IsVisible flag. The animator changes only the alpha and the
        // card's offset, so clearing the flag does not switch the node off. While hidden, the card
        // rests 80 units lower and rises as it fades in.
        return new Node("SelfInfo")
        {
            Active = false,
            Components = { new CanvasGroup { Alpha = 0f }, (selfInfoAnimator = new Animator { Controller = PanelController(new(0, 80)) }) },
            Children =
            {
                new Node("Blocker") { Components = { blocker } },
                new Node("Card")
                {
                    Children =
                    {
                        new Node("Face")
                        {
                            // The panel image is on Face and not on Card because the animation
                            // moves Card between zero and the hidden offset. Face keeps its own
                            // anchor and position, free of the animation.
                            Anchor = Anchor.Center, Size = new(920, 1140),
                            Components = { Theme.PanelImage() },
                            Children =
                            {
                                new Node("Avatar")
                                {
                                    // The sections go down the card by fixed offsets: avatar 70 to
                                    // 350, nickname 370 to 470, tiles 500 to 670 and 700 to 870.
                                    // Growing one means moving those below it.
                                    Anchor = Anchor.Top, Position = new(0, 70), Size = new(BigAvatarSize, BigAvatarSize),
                                    Components = { rim, camera },
                                    Children =
                                    {
                                        new Node("Face")
                                        {
                                            // 280 less 24 leaves a face of 256 and a ring 12 wide.
                                            // There is no initial here, so the plain accent disc
                                            // shows until a picture arrives.
                                            Anchor = Anchor.Center, Size = new(BigAvatarSize - 24, BigAvatarSize - 24),
                                            Components = { new Image { Color = Theme.Accent, Round = true } },
                                            Children = { Picture(BigAvatarSize - 24) },
                                        },
                                        Camera(Anchor.BottomLeft, new(20, -10)),
                                    },
                                },
                                new Node("Nickname")
                                {
                                    Anchor = Anchor.Top, Position = new(0, 370), Size = new(840, 100),
                                    Components = { Keep(new Label { Style = Theme.Title, Color = Theme.Ink, Alignment = TextAlignment.Center, Wrap = false }) },
                                },
                                StatTile("TotalGames", "همه بازی‌ها", new(210, 500), out selfInfoTotalGamesText),
                                StatTile("Won", "برد", new(-210, 500), out selfInfoTotalWonGamesText),
                                StatTile("Lost", "باخت", new(210, 700), out selfInfoTotalLostGamesText),
                                StatTile("Drawn", "مساوی", new(-210, 700), out selfInfoTotalEqualGamesText),
                                new PillButton("Settings")
                                {
                                    Text = "تنظیمات", Kind = ButtonKind.Secondary, Clicked = OnSettingsButton,
                                    Anchor = Anchor.Bottom, Position = new(195, -70), Size = new(360, Theme.ButtonHeight),
                                },
                                new PillButton("Close")
                                {
                                    Text = "بستن", Kind = ButtonKind.Quiet, Clicked = OnBlurClick,
                                    Anchor = Anchor.Bottom, Position = new(-195, -70), Size = new(360, Theme.ButtonHeight),
                                },
                            },
                        },
                    },
                },
            },
        };
    }

    /// <summary>
    /// The position is measured from the middle of the card's top edge. With columns at -210 and
    /// 210 and a width of 380, the tiles stand 40 apart and end 60 short of the sides of the
    /// 920-wide card.
    /// </summary>
    private static Node StatTile(string name, string caption, Vector2 position, out Label value) => new(name)
    {
        Anchor = Anchor.Top, Position = position, Size = new(380, 170),
        Components = { new Image { Color = Theme.SurfaceSunken, CornerRadius = Theme.CardRadius } },
        Children =
        {
            new Node("Value")
            {
                // Starts at 0, so a card opened before the statistics are written still shows a
                // number in each tile.
                Anchor = Anchor.Top, Position = new(0, 18), Size = new(360, 80),
                Components = { (value = new Label { Text = "0", Style = Theme.Heading, Color = Theme.BlueBackground, Alignment = TextAlignment.Center, Wrap = false }) },
            },
            new Node("Caption")
            {
                Anchor = Anchor.Bottom, Position = new(0, -18), Size = new(360, 56),
                Components = { new Label { Text = caption, Style = Theme.Caption, Color = Theme.InkMuted, Alignment = TextAlignment.Center, Wrap = false } },
            },
        },
    };

    /// <summary>New chat lines: who wrote (picture, presence, name), how many wait, and the way to the chat.</summary>
    private Node MessageNotification()
    {
        // The blocker is clear, so the lobby stays fully visible behind the popup, yet a click
        // outside the card still reaches it and runs OnInvisibleBackgroundClick.
        var background = new Blocker { Color = Color.Clear };
        background.Clicked += OnInvisibleBackgroundClick;
        // Shown and hidden like the player's card, through an active node and the IsVisible flag,
        // but this card drops in from above. Its face ends 90 + 270 = 360 below the top, so the
        // hidden offset of -380 puts it 20 units past the edge. A taller or lower face needs a
        // larger offset.
        return new Node("MessageNotification")
        {
            Active = false,
            Components = { new CanvasGroup { Alpha = 0f }, (messageNotificationAnimator = new Animator { Controller = PanelController(new(0, -380)) }) },
            Children =
            {
                new Node("Blocker") { Components = { background } },
                new Node("Card")
                {
                    Children =
                    {
                        new Node("Face")
                        {
                            // Anchored to the top with its own offset of 90. The animation acts on
                            // Card, the parent, so this offset holds in both states.
                            Anchor = Anchor.Top, Position = new(0, 90), Size = new(980, 270),
                            Components = { Theme.PanelImage(radius: Theme.CardRadius) },
                            Children =
                            {
                                new Node("Avatar")
                                {
                                    // Three layers in drawing order: the drawn placeholder, the
                                    // real picture and the presence mark. The last two start
                                    // inactive, so an opponent without a picture is shown as the
                                    // placeholder. The mark is a white disc of 46 under a dot of
                                    // 32, which leaves a white ring 7 wide; only the dot starts in
                                    // a presence colour.
                                    Anchor = Anchor.Right, Position = new(-36, 0), Size = new(170, 170),
                                    Children =
                                    {
                                        PersonPlaceholder("DefaultPicture", 170),
                                        new Node("Picture")
                                        {
                                            Anchor = Anchor.Center, Size = new(170, 170), Active = false,
                                            Components = { (opponentImageInMessageNotification = new Image { Round = true, PreserveAspect = true }) },
                                        },
                                        new Node("Presence")
                                        {
                                            Anchor = Anchor.BottomLeft, Position = new(18, -10), Size = new(46, 46), Active = false,
                                            Components = { (opponentOnlineStatusImageInMessageNotification = new Image { Color = Color.White, Round = true }) },
                                            Children =
                                            {
                                                new Node("Dot") { Anchor = Anchor.Center, Size = new(32, 32), Components = { (opponentOnlineDotInMessageNotification = new Image { Color = offlineColor, Round = true }) } },
                                            },
                                        },
                                    },
                                },
                                new Node("Nickname")
                                {
                                    Anchor = Anchor.TopRight, Position = new(-240, 46), Size = new(420, 70),
                                    Components = { (opponentNicknameInMessageNotification = new Label { Style = Theme.BodyStrong with { Weight = FontWeight.Bold }, Color = Theme.Ink, Wrap = false }) },
                                },
                                new Node("Label")
                                {
                                    Anchor = Anchor.TopRight, Position = new(-240, 134), Size = new(150, 60),
                                    Components = { new Label { Text = NewMessageLabel, Style = Theme.Caption, Color = Theme.InkMuted, Wrap = false } },
                                },
                                new Node("Count")
                                {
                                    Anchor = Anchor.TopRight, Position = new(-402, 136), Size = new(90, 56),
                                    Components = { new Image { Color = Theme.Danger, Round = true } },
                                    Children =
                                    {
                                        new Node("Text")
                                        {
                                            // The badge around this label starts 402 from the
                                            // right, 12 past the end of the caption, which spans
                                            // 240 to 390. A longer caption text would need both
                                            // its width and the badge's position changed.
                                            Position = new(0, 2),
                                            Components = { (chatsCountTextInMessageNotification = new Label { Text = "0", Style = Theme.Small with { Weight = FontWeight.Bold }, Color = Color.White, Alignment = TextAlignment.Center, Wrap = false }) },
                                        },
                                    },
                                },
                                new PillButton("Show")
                                {
                                    Text = ShowMessageLabel, Kind = ButtonKind.Secondary, Clicked = OnShowChatMessageButton,
                                    Anchor = Anchor.Left, Position = new(36, 0), Size = new(300, 120),
                                },
                            },
                        },
                    },
                },
            },
        };
    }
}
