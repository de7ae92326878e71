/*
 * Builds the node tree of the match board once and keeps references to the parts that change; the
 * other half of the class fills them for each match. BuildView runs from Awake and creates the
 * sprites first, then the row templates, the header, the scrolling round list and the bottom bar.
 * The builder methods hand the labels, images and buttons back through fields or out parameters.
 * Round rows are not made here: each fill clones them from the inactive templates into the content
 * node. What depends on the match starts hidden or with a neutral value such as "0" until the
 * first fill.
 */
using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class GameResultsMenu
{
    public const string TitleText = "نتیجه بازی";
    public const string PlayText = "بازی کن";
    public const string ChooseText = "انتخاب موضوع";
    /// <summary>
    /// Shown in the bottom bar whenever the player has nothing to do, except in the finished state,
    /// where ShowNextRound puts FinishedText in its place.
    /// </summary>
    public const string WaitingText = "نوبت حریف است؛ بعد از بازی او خبرت می‌کنیم";
    public const string FinishedText = "این بازی تمام شد";
    /// <summary>
    /// Used twice: as the header's height and as the top margin of the sheet below it, so changing
    /// it moves both together.
    /// </summary>
    private const float HeaderHeight = 660;
    /// <summary>
    /// Also the bottom margin of the round list, which keeps the last row from ending up behind the
    /// bar.
    /// </summary>
    private const float BottomBarHeight = 250;
    private const float MarkSize = 56;

    private Image _selfProfilePicture = null!;
    private Image _opponentProfilePicture = null!;
    private Image _opponentOnlineStatus = null!;
    private Node _presence = null!;
    private Sprite _onlineSprite = null!;
    private Sprite _offlineSprite = null!;
    private Label _selfNickname = null!;
    private Label _opponentNickname = null!;
    private Label _selfScore = null!;
    private Label _opponentScore = null!;
    /// <summary>
    /// Index i is round i, as in the document's MusicTurns. The fill checks i against this array's
    /// length only and then indexes both arrays, so the two must stay equally long.
    /// </summary>
    private ResultMark[] _selfScoreImages = [];
    private ResultMark[] _opponentScoreImages = [];
    private Button _openChatButton = null!;
    private Image _openChatImage = null!;
    private Sprite _normalChatIcon = null!;
    private Sprite _lockedChatIcon = null!;
    private Label _newMessagesAmount = null!;
    private Node _newMessagesIcon = null!;
    /// <summary>
    /// At most one of these two is active: each fill hides both, then ShowNextRound shows the one
    /// that suits the state. OnNextRound reads which one is active to decide what the row starts.
    /// </summary>
    private Button _playRoundButton = null!;
    private Button _startRoundButton = null!;
    private ScrollView _scrollRect = null!;
    private Node _contentTransform = null!;
    private VerticalLayout _contentLayout = null!;
    private Node _turnTemplate = null!;
    private Node _playRoundXTemplate = null!;
    private Node _emptyInvisibleBox = null!;
    private Label _waitingText = null!;
    // The next-round row and its spacer, destroyed with the round rows on every fill.
    private readonly List<Node> _extraRows = [];

    /// <summary>
    /// Must run before Awake subscribes to the game's events, because those handlers write straight
    /// to the nickname label and the profile picture created here.
    /// </summary>
    private void BuildView()
    {
        // The sprites come before the header, since BuildHeader puts the normal chat icon on the
        // chat button and the offline dot on the presence image.
        _onlineSprite = MatchPictures.Dot(Theme.Success);
        _offlineSprite = MatchPictures.Dot(Theme.Disabled);
        _normalChatIcon = Icons.Chat();
        _lockedChatIcon = Icons.Lock();
        var check = Icons.Check();
        var cross = Icons.Cross();
        var icons = new TurnIcons(Icons.Bolt(), Icons.Skull(), Icons.Sword(), Icons.Equal(), Icons.Crown(), Icons.Lock());

        _turnTemplate = TurnDisplay.Template(icons);
        _playRoundXTemplate = NextRoundTemplate();
        _emptyInvisibleBox = new Node("Spacer") { Anchor = Anchor.Top, Size = new(960, 40) };
        // The parent is inactive, so the templates never show themselves. Clones are attached to
        // the content node instead and switched on one by one.
        Node.Children.Add(new Node("Templates") { Active = false, Children = { _turnTemplate, _playRoundXTemplate, _emptyInvisibleBox } });

        Node.Children.Add(new Node("Backdrop")
        {
            Components = { new Image { Sprite = Theme.VerticalGradient(Theme.BlueBright, Theme.BlueDeep), RaycastTarget = true } },
        });
        Node.Children.Add(BuildHeader(check, cross));
        Node.Children.Add(new Node("Sheet")
        {
            Margin = new(0, HeaderHeight, 0, 0),
            Components = { new Image { Color = Theme.WhiteBackground, CornerRadius = Theme.PanelRadius } },
            Children =
            {
                new Node("Rounds")
                {
                    // The list fills the sheet down to the bottom bar, and the mask clips rows
                    // that scroll past its edges. The clear image draws nothing; it is there as a
                    // raycast target.
                    Margin = new(0, 0, 0, BottomBarHeight),
                    Components = { new Image { Color = Color.Clear, RaycastTarget = true }, new RectMask(), (_scrollRect = new ScrollView { PageKeys = true }) },
                    Children =
                    {
                        (_contentTransform = new Node("Content")
                        {
                            Anchor = Anchor.Top, Size = new(1080, 0),
                            Components = { (_contentLayout = new VerticalLayout { Spacing = 24, Padding = new(60, 44, 60, 44) }) },
                        }),
                    },
                },
            },
        });
        // Linked only now because the scroll view is created in the initializer before the content
        // node exists; setting Content there would pass null.
        _scrollRect.Content = _contentTransform;
        Node.Children.Add(BuildBottomBar());
    }

    private Node BuildHeader(Sprite check, Sprite cross)
    {
        // The home icon never changes, so its image is discarded. The chat icon's image is kept
        // because each fill swaps it between the chat and the lock sprite.
        var home = RoundButton("HomeButton", Anchor.TopRight, new(-60, 60), Icons.Back(), out _, OnHomeButton);
        var chat = RoundButton("ChatButton", Anchor.TopLeft, new(60, 60), _normalChatIcon, out _openChatImage, OnChatButton);
        // RoundButton returns only the node, so the button is fetched from it; the fill sets its
        // Interactable from the opponent's chat setting.
        _openChatButton = chat.RequireComponent<Button>();
        // Hidden until ShowUnreadChats counts at least one unread message. The offset of 14 right
        // and 14 up lets the badge stick out over the button's corner.
        chat.Children.Add(_newMessagesIcon = new Node("Badge")
        {
            Active = false, Anchor = Anchor.TopRight, Position = new(14, -14), Size = new(62, 62),
            Components = { new Image { Round = true, Color = Theme.Danger } },
            Children =
            {
                new Node("Count") { Components = { (_newMessagesAmount = new Label { Text = "0", Style = Theme.Small with { Weight = FontWeight.Bold }, Color = Color.White, Alignment = TextAlignment.Center, Wrap = false }) } },
            },
        });

        // Each side needs its own marks, as one round gives the two players different results.
        // They have to exist before the Player calls below, which place them in their rows.
        _selfScoreImages = Marks(check, cross);
        _opponentScoreImages = Marks(check, cross);
        // The player stands on the right (x 290) and the opponent on the left (x -290), and the
        // two scores are anchored the same way round. The presence dot is placed in header
        // coordinates: the opponent's picture spans y 190 to 400 and x -395 to -185, so the dot at
        // x -360, y 320 lies on its lower left edge. Moving the opponent means moving the dot too.
        return new Node("Header")
        {
            Anchor = Anchor.Top, Size = new(1080, HeaderHeight),
            Children =
            {
                home,
                chat,
                new Node("Title")
                {
                    Anchor = Anchor.Top, Position = new(0, 75), Size = new(600, 90),
                    Components = { new Label { Text = TitleText, Style = Theme.Heading, Color = Theme.OnBlue, Alignment = TextAlignment.Center, Wrap = false } },
                },
                Player("Self", 290, out _selfProfilePicture, out _selfNickname, _selfScoreImages),
                Player("Opponent", -290, out _opponentProfilePicture, out _opponentNickname, _opponentScoreImages),
                (_presence = new Node("Presence")
                {
                    Active = false, Anchor = Anchor.Top, Position = new(-290 - 70, 320), Size = new(56, 56),
                    Components = { new Image { Round = true, Color = Theme.BlueDeep } },
                    Children = { new Node("Dot") { Margin = Margin.All(8), Components = { (_opponentOnlineStatus = new Image { Sprite = _offlineSprite }) } } },
                }),
                new Node("Score")
                {
                    Anchor = Anchor.Top, Position = new(0, 250), Size = new(300, 150),
                    Children =
                    {
                        ScoreText("SelfScore", Anchor.Right, out _selfScore),
                        new Node("Colon") { Components = { new Label { Text = ":", Style = Theme.Logo with { Size = 110 }, Color = Theme.OnBlueMuted, Alignment = TextAlignment.Center, Wrap = false } } },
                        ScoreText("OpponentScore", Anchor.Left, out _opponentScore),
                    },
                },
            },
        };
    }

    /// <summary>The presence dot sits on the opponent's picture; both players stand on the same line.</summary>
    private static Node Player(string name, float x, out Image picture, out Label nickname, ResultMark[] marks)
    {
        // Five marks of 56 with four gaps of 14 make 336. The 5 is written out, so it has to agree
        // with GameRules.RoundCount, which sets how many marks are made. Reverse puts round one on
        // the right.
        var row = new Node("Marks")
        {
            Anchor = Anchor.Top, Position = new(0, 350), Size = new(5 * MarkSize + 4 * 14, MarkSize),
            Components = { new HorizontalLayout { Spacing = 14, Reverse = true, ControlChildCross = false } },
        };
        foreach (var mark in marks)
            row.Children.Add(mark);
        return new Node(name)
        {
            Anchor = Anchor.Top, Position = new(x, 190), Size = new(400, 420),
            Children =
            {
                new Node("Avatar")
                {
                    // The photo's margin of 10 leaves 190 of the 210 disc, the same size as the
                    // placeholder. ShowOpponent deactivates the photo before loading, so the
                    // placeholder is seen while no picture is there.
                    Anchor = Anchor.Top, Size = new(210, 210),
                    Components = { new Image { Round = true, Color = Color.White.WithAlpha(0.25f) } },
                    Children =
                    {
                        LobbyShapes.PersonPlaceholder("Placeholder", 190),
                        new Node("Photo") { Margin = Margin.All(10), Active = false, Components = { (picture = new Image { Round = true }) } },
                    },
                },
                new Node("Nickname")
                {
                    Anchor = Anchor.Top, Position = new(0, 225), Size = new(400, 110),
                    Components = { (nickname = new Label { Style = Theme.BodyStrong, Color = Theme.OnBlue, Alignment = TextAlignment.Center }) },
                },
                row,
            },
        };
    }

    /// <summary>
    /// One mark per round, named from one while the array counts from zero: index 0 is "Round1".
    /// </summary>
    private static ResultMark[] Marks(Sprite check, Sprite cross) =>
        [.. Enumerable.Range(0, Misc.GameRules.RoundCount).Select(i =>
            new ResultMark("Round" + (i + 1), check, cross, ResultMark.OnBlue) { Anchor = Anchor.Center, Size = new(MarkSize, MarkSize) })];

    /// <summary>
    /// Two of these, 130 wide each, stand at the ends of the 300 wide score node and leave 40 for
    /// the colon.
    /// </summary>
    private static Node ScoreText(string name, Anchor anchor, out Label label) => new(name)
    {
        Anchor = anchor, Size = new(130, 150),
        Components = { (label = new Label { Text = "0", Style = Theme.Logo with { Size = 120 }, Color = Theme.OnBlue, Alignment = TextAlignment.Center, Wrap = false }) },
    };

    private static Node RoundButton(string name, Anchor anchor, Vector2 position, Sprite icon, out Image iconImage, Action clicked)
    {
        var face = new Image { Round = true, Color = Color.White.WithAlpha(0.16f), RaycastTarget = true };
        var button = new Button { TargetGraphic = face, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint };
        button.Clicked += clicked;
        // Gives the disabled button a fainter face, alpha 0.08 instead of 0.16; this is seen on
        // the chat button when the opponent has chat turned off.
        button.ShowWhenDisabled(face, Color.White.WithAlpha(0.08f));
        var node = new Node(name)
        {
            Anchor = anchor, Position = position, Size = new(130, 130),
            Components = { face, button },
            Children = { new Node("Icon") { Anchor = Anchor.Center, Size = new(76, 76), Components = { (iconImage = new Image { Sprite = icon, Color = Color.White }) } } },
        };
        // Has to follow the node's creation, because iconImage is only assigned inside that
        // initializer.
        button.ShowWhenDisabled(iconImage, Color.White.WithAlpha(0.45f));
        return node;
    }

    /// <summary>The row announcing the next round: its second child holds the text.</summary>
    private static Node NextRoundTemplate()
    {
        // No click handler is attached here: ShowNextRound adds OnNextRound to each clone and sets
        // its text. It finds the label as Children[1], so a child inserted before "Text" would
        // break that lookup.
        var face = new Image { Color = Theme.Accent, CornerRadius = Theme.CardRadius, ShadowColor = Theme.AccentDeep, ShadowOffset = new(0, 10), RaycastTarget = true };
        return new Node("NextRound")
        {
            Anchor = Anchor.Top, Size = new(960, 170),
            Components = { face, new Button { TargetGraphic = face, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint } },
            Children =
            {
                new Node("Icon")
                {
                    Anchor = Anchor.Left, Position = new(50, 0), Size = new(100, 100),
                    Components = { new Image { Round = true, Color = Color.White } },
                    Children = { new Node("Play") { Margin = Margin.All(22), Components = { new Image { Sprite = Icons.Play(), Color = Theme.Accent } } } },
                },
                new Node("Text")
                {
                    Margin = new(180, 0, 60, 0),
                    Components = { new Label { Style = Theme.Heading, Color = Color.White, Wrap = false } },
                },
            },
        };
    }

    /// <summary>
    /// The two buttons and the waiting text share the centre of the bar, which works because the
    /// text is shown only when the player need not act and a button only when they must. Before the
    /// first fill just the waiting text is visible.
    /// </summary>
    private Node BuildBottomBar() => new("BottomBar")
    {
        Anchor = Anchor.Bottom, Size = new(1080, BottomBarHeight),
        Components = { new Image { Color = Theme.Surface, ShadowColor = Theme.Shadow, ShadowOffset = new(0, -8), RaycastTarget = true } },
        Children =
        {
            new PillButton("PlayRoundButton", out _playRoundButton)
            {
                // Shown when the player must act and the state is not a choosing one; otherwise
                // the start button below takes its place, leading to the topic choice.
                Text = PlayText, Kind = ButtonKind.Primary, Clicked = OnPlayRoundButton, Active = false,
                Anchor = Anchor.Center, Size = new(820, Theme.ButtonHeight),
            },
            new PillButton("StartRoundButton", out _startRoundButton)
            {
                Text = ChooseText, Kind = ButtonKind.Primary, Clicked = OnStartRoundButton, Active = false,
                Anchor = Anchor.Center, Size = new(820, Theme.ButtonHeight),
            },
            new Node("Waiting")
            {
                Anchor = Anchor.Center, Size = new(900, 120),
                Components = { (_waitingText = new Label { Text = WaitingText, Style = Theme.Body, Color = Theme.InkMuted, Alignment = TextAlignment.Center }) },
            },
        },
    };
}
