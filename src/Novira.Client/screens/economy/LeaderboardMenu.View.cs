/*
 * Builds the leaderboard screen's node tree once and leaves the nodes, labels and controls that
 * change later in fields. BuildView paints the medals and the row template, then nests the results
 * of the small builder methods, which fill those fields through assignments and out parameters as
 * the tree is put together. Last, it wraps the nodes of the overall and the weekly list in two
 * Board objects. Awake must call it before it attaches the requests and subscribes to the tab
 * toggle. From then on OnScores, ShowSelfPlace, SwitchTab and LeagueTimer work on the same fields
 * to add rows, set texts and show or hide parts.
 */
using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class LeaderboardMenu
{
    public const string Title = "رتبه‌بندی";
    public const string AllTabText = "همه بازیکنان";
    public const string WeeklyTabText = "لیگ هفتگی";
    public const string LeagueEndsText = "پایان لیگ";
    private const float TabsTop = PageHeader.Height + 40;
    /// <summary>
    /// The tab bar is 120 high, so 150 below its top leaves a gap of 30 before the boards. A taller
    /// bar needs a larger number here.
    /// </summary>
    private const float BoardsTop = TabsTop + 150;
    private const float BannerHeight = 340;
    private const float CountdownTop = BannerHeight + 24;
    private const float CountdownHeight = 130;
    /// <summary>
    /// Measured from the top of the boards' area, not of the screen: the banner ends at 340, the
    /// countdown runs from 364 to 494, and the list starts at 514.
    /// </summary>
    private const float WeeklyListTop = CountdownTop + CountdownHeight + 20;

    /// <summary>
    /// The null! initialisers only quiet the compiler: these fields really are null until BuildView
    /// has run.
    /// </summary>
    private Node _allScollContentTransform = null!;
    private Node _weeklyScollContentTransform = null!;
    private Node _allListArea = null!;
    private Node _weeklyListArea = null!;
    private Node _scoreTemplate = null!;
    private Node _rootObject = null!;
    private Node _allLeaderboard = null!;
    /// <summary>
    /// Its own active flag also ends the countdown: LeagueTimer loops only while this node's
    /// ActiveSelf is true, so hiding the node stops the timer at its next step.
    /// </summary>
    private Node _weeklyLeaderboard = null!;
    private Node _selfRoot = null!;
    private Image _rankImage = null!;
    /// <summary>
    /// Its node starts inactive and is shown when OnRefreshProfileImage delivers a picture; until
    /// then the placeholder declared before it fills the avatar.
    /// </summary>
    private Image _profileImage = null!;
    private Image _bannerImage = null!;
    private Label _rankText = null!;
    private Label _nicknameText = null!;
    private Label _scoreText = null!;
    /// <summary>
    /// The three parts are components of one TimeSpan, not totals: 200000 seconds left shows 2
    /// days, 7 hours and 33 minutes. Less than a minute shows 0 in all three.
    /// </summary>
    private Label _leagueDaysText = null!;
    private Label _leagueHoursText = null!;
    private Label _leagueMinutesText = null!;
    private Sprite _goldRankIcon = null!;
    private Sprite _silverRankIcon = null!;
    private Sprite _bronzeRankIcon = null!;
    private ScrollView _allScrollView = null!;
    private ScrollView _weeklyScrollView = null!;
    private Toggle _allToggle = null!;
    private Toggle _weeklyToggle = null!;
    private ToggleGroup _tabGroup = null!;
    private Button _homeButton = null!;
    /// <summary>
    /// Board's members are required and init-only, so both objects can be made only after the tree
    /// has filled the node fields. Their Request is still null after BuildView; Awake sets it.
    /// </summary>
    private Board _all = null!;
    private Board _weekly = null!;

    internal Node AllContent => _allScollContentTransform;
    internal Node WeeklyContent => _weeklyScollContentTransform;
    internal Node AllListArea => _allListArea;
    internal Node WeeklyListArea => _weeklyListArea;
    internal ScrollView AllScrollView => _allScrollView;
    internal ScrollView WeeklyScrollView => _weeklyScrollView;
    internal Toggle AllToggle => _allToggle;
    internal Toggle WeeklyToggle => _weeklyToggle;
    internal Node SelfRoot => _selfRoot;
    internal Image RankImage => _rankImage;
    internal Label RankText => _rankText;
    internal Label ScoreText => _scoreText;
    internal Node AllLeaderboard => _allLeaderboard;
    internal Node WeeklyLeaderboard => _weeklyLeaderboard;
    internal Label LeagueDaysText => _leagueDaysText;
    internal Label LeagueHoursText => _leagueHoursText;
    internal Label LeagueMinutesText => _leagueMinutesText;
    /// <summary>
    /// Reads through the image, so before BuildView it throws, where the properties above would
    /// return null.
    /// </summary>
    internal Node BannerNode => _bannerImage.Node;
    internal Button HomeButton => _homeButton;

    private void BuildView()
    {
        _goldRankIcon = Medals.Paint(Medals.Gold, "gold medal");
        _silverRankIcon = Medals.Paint(Medals.Silver, "silver medal");
        _bronzeRankIcon = Medals.Paint(Medals.Bronze, "bronze medal");
        // The medals are painted first because the template takes the sprites as arguments;
        // ShowSelfPlace uses the same three for the player's own place.
        _scoreTemplate = ScoreDisplay.Template(_goldRankIcon, _silverRankIcon, _bronzeRankIcon);

        // Later children draw over earlier ones, so the own-score row covers the bottom of the
        // lists, and the header and tabs lie above both. The template sits under an inactive node
        // and is never shown itself: OnScores clones it into a list and activates the clone.
        _rootObject = new Node("View")
        {
            Components = { new Image { Color = Theme.WhiteBackground, RaycastTarget = true } },
            Children =
            {
                new Node("Templates") { Active = false, Children = { _scoreTemplate } },
                new Node("Boards")
                {
                    Margin = new(0, BoardsTop, 0, 0),
                    Children = { AllBoard(), WeeklyBoard() },
                },
                SelfRow(),
                PageHeader.Build(Title, OnHomeButton, out _homeButton),
                Tabs(),
            },
        };
        Node.Children.Add(_rootObject);
        // Type goes to the server with each page request, and Board.Weekly tests it for 1, so 0
        // and 1 must stay matched to the overall and the weekly board.
        _all = new Board { Type = 0, View = _allLeaderboard, Content = _allScollContentTransform, ListArea = _allListArea, ScrollView = _allScrollView };
        _weekly = new Board { Type = 1, View = _weeklyLeaderboard, Content = _weeklyScollContentTransform, ListArea = _weeklyListArea, ScrollView = _weeklyScrollView };
    }

    private Node Tabs()
    {
        var tabs = new Node("Tabs")
        {
            Anchor = Anchor.Top, Position = new(0, TabsTop), Size = new(960, 120),
            Components = { new Image { Color = Theme.SurfaceSunken, Round = true }, (_tabGroup = new ToggleGroup()) },
            Children =
            {
                Tab("AllTab", AllTabText, Anchor.Right, isOn: true, out _allToggle),
                Tab("WeeklyTab", WeeklyTabText, Anchor.Left, isOn: false, out _weeklyToggle),
            },
        };
        // The group turns one tab off when the other goes on, and the switch depends on that: only
        // the overall tab's ValueChanged is handled. Choosing the weekly tab reaches SwitchTab
        // because the group turns the overall one off. Both toggles exist only once the
        // initialiser above has run.
        _allToggle.Group = _tabGroup;
        _weeklyToggle.Group = _tabGroup;
        return tabs;
    }

    /// <summary>
    /// The two tabs differ in side: each is 466 wide and set 10 in from its edge of the 960 bar,
    /// which leaves 8 between them. The offset is negative on the right because positive x points
    /// right.
    /// </summary>
    private static Node Tab(string name, string text, Anchor anchor, bool isOn, out Toggle toggle)
    {
        var selected = new Node("Selected")
        {
            Components = { new Image { Color = Theme.Surface, Round = true, ShadowColor = Theme.Shadow, ShadowOffset = new(0, 6) } },
        };
        // Invisible, but a raycast target, so the whole tab takes presses and not just its text.
        var face = new Image { Color = Color.Clear, Round = true, RaycastTarget = true };
        toggle = new Toggle { Checkmark = selected, TargetGraphic = face, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint, IsOn = isOn };
        return new Node(name)
        {
            Anchor = anchor, Position = new(anchor == Anchor.Right ? -10 : 10, 0), Size = new(466, 100),
            Components = { face, toggle },
            Children =
            {
                selected,
                new Node("Text") { Components = { new Label { Text = text, Style = Theme.BodyStrong, Color = Theme.Ink, Alignment = TextAlignment.Center, Wrap = false } } },
            },
        };
    }

    private Node AllBoard() => _allLeaderboard = new Node("AllLeaderboard")
    {
        Children = { List("AllListArea", 0, out _allListArea, out _allScollContentTransform, out _allScrollView) },
    };

    /// <summary>
    /// Starts hidden to agree with the overall tab being on and _allIsActive being true at the
    /// start; SwitchTab later flips both boards together.
    /// </summary>
    private Node WeeklyBoard() => _weeklyLeaderboard = new Node("WeeklyLeaderboard")
    {
        Active = false,
        Children =
        {
            new Node("Banner")
            {
                // OnBannerPicture hides this node when no picture arrives or it cannot be decoded.
                // The countdown and list have fixed tops, so they do not move up into the space.
                Anchor = Anchor.Top, Size = new(960, BannerHeight),
                Components = { (_bannerImage = new Image { PreserveAspect = true }) },
            },
            Countdown(),
            List("WeeklyListArea", WeeklyListTop, out _weeklyListArea, out _weeklyScollContentTransform, out _weeklyScrollView),
        },
    };

    /// <summary>
    /// Both boards get their list here. The area is the clipped window and content is the moving
    /// column inside it. ShowSelfPlace changes only the area's bottom margin, to 142 when the
    /// own-score row is shown, so the last rows can scroll clear of it.
    /// </summary>
    private static Node List(string name, float top, out Node area, out Node content, out ScrollView scrollView)
    {
        // Has no rows at first: OnScores adds them and Pre destroys all of its children, so
        // nothing permanent may be put in here.
        content = new Node("Content")
        {
            Anchor = Anchor.Top, Size = new(1080, 0),
            Components = { new VerticalLayout { Spacing = 22, Padding = new(50, 14, 50, 40) } },
        };
        scrollView = new ScrollView { Content = content, PageKeys = true };
        // The clear image is a raycast target so that the gaps between rows also take drags and
        // the wheel; the mask cuts off rows outside the area.
        return area = new Node(name)
        {
            Margin = new(0, top, 0, 0),
            Components = { new Image { Color = Color.Clear, RaycastTarget = true }, new RectMask(), scrollView },
            Children = { content },
        };
    }

    /// <summary>The time left in the league: days, hours and minutes, right to left, after its caption.</summary>
    private Node Countdown() => new("Countdown")
    {
        Anchor = Anchor.Top, Position = new(0, CountdownTop), Size = new(960, CountdownHeight),
        Components = { new Image { Color = Theme.BlueBackground.WithAlpha(0.08f), CornerRadius = Theme.CardRadius } },
        Children =
        {
            new Node("Caption")
            {
                // Offsets count leftwards from the right edge: the caption takes 40 to 270, then
                // the 180-wide parts start at 300, 510 and 720, each 30 after the one before. The
                // last ends at 900 of 960.
                Anchor = Anchor.Right, Position = new(-40, 0), Size = new(230, 80),
                Components = { new Label { Text = LeagueEndsText, Style = Theme.BodyStrong, Color = Theme.BlueDeep, Wrap = false } },
            },
            CountdownPart("Days", "روز", -300, out _leagueDaysText),
            CountdownPart("Hours", "ساعت", -510, out _leagueHoursText),
            CountdownPart("Minutes", "دقیقه", -720, out _leagueMinutesText),
        },
    };

    private static Node CountdownPart(string name, string unit, float right, out Label number)
    {
        var label = new Label { Text = "0", Style = Theme.Heading, Color = Theme.BlueBackground, Alignment = TextAlignment.Center, Wrap = false };
        // The caller's field and the node below hold the same label, so LeagueTimer's writes to
        // the field appear on screen. The "0" stays until its first step.
        number = label;
        return new Node(name)
        {
            Anchor = Anchor.Right, Position = new(right, 0), Size = new(180, 108),
            Components = { new Image { Color = Theme.Surface, CornerRadius = 30 } },
            Children =
            {
                new Node("Number") { Anchor = Anchor.Top, Position = new(0, 4), Size = new(180, 66), Components = { label } },
                new Node("Unit")
                {
                    Anchor = Anchor.Bottom, Position = new(0, -6), Size = new(180, 40),
                    Components = { new Label { Text = unit, Style = Theme.Small, Color = Theme.InkMuted, Alignment = TextAlignment.Center, Wrap = false } },
                },
            },
        };
    }

    /// <summary>The player's own place, score, avatar and nickname, over the bottom of a list that does not show it.</summary>
    private Node SelfRow() => _selfRoot = new Node("SelfRoot")
    {
        Active = false,
        Anchor = Anchor.Bottom, Size = new(1080, SelfRowOffset),
        Components = { new Image { Color = Theme.BlueDeep, ShadowColor = Theme.Shadow, ShadowOffset = new(0, -8), RaycastTarget = true } },
        Children =
        {
            new Node("Rank")
            {
                // The medal and the number share this box, with the number declared second so that
                // it is drawn over the medal. From the right edge the rank takes 70 to 190, the
                // avatar 210 to 310 and the nickname 340 to 760.
                Anchor = Anchor.Right, Position = new(-70, 0), Size = new(120, 100),
                Children =
                {
                    new Node("Medal") { Active = false, Components = { (_rankImage = new Image { PreserveAspect = true }) } },
                    new Node("Place") { Components = { (_rankText = new Label { Style = Theme.Heading, Color = Color.White, Alignment = TextAlignment.Center, Wrap = false }) } },
                },
            },
            new Node("Avatar")
            {
                Anchor = Anchor.Right, Position = new(-210, 0), Size = new(100, 100),
                Children =
                {
                    LobbyShapes.PersonPlaceholder("Placeholder", 100),
                    new Node("ProfileImage") { Active = false, Components = { (_profileImage = new Image { Round = true, PreserveAspect = true }) } },
                },
            },
            new Node("Nickname")
            {
                Anchor = Anchor.Right, Position = new(-340, 0), Size = new(420, 80),
                Components = { (_nicknameText = new Label { Style = Theme.BodyStrong, Color = Theme.OnBlue, Wrap = false }) },
            },
            new Node("Score")
            {
                Anchor = Anchor.Left, Position = new(Theme.ScreenMargin, 0), Size = new(210, 92),
                Components = { new Image { Color = Color.White.WithAlpha(0.16f), Round = true } },
                Children =
                {
                    new Node("Text") { Components = { (_scoreText = new Label { Style = Theme.BodyStrong with { Weight = FontWeight.Bold }, Color = Theme.OnBlue, Alignment = TextAlignment.Center, Wrap = false }) } },
                },
            },
        },
    };
}
