/*
 * Builds the look of one match entry and keeps the parts that change with the match. Awake calls
 * BuildView once; after that the entry is refilled, not rebuilt, so FillInformations, ShowScore,
 * SetOnlineStatus and RefreshChats write to the fields set here. Result and Avatar build the left
 * and right columns. Parts that depend on the match, such as the picture, presence dot and unread
 * badge, start inactive until those methods show them. The card and the avatar are separate
 * buttons that both end in OnClick.
 */
using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>
/// The entry's card: the opponent's avatar on the right (its chat area, with the presence dot and the unread
/// badge), the name and the time of the last move beside it, the score or the countdown and the turn on the left.
/// </summary>
public sealed partial class ChooseOpponentButton
{
    public const float Height = 230;
    public const string NewGameText = "بازی تازه";
    private const float AvatarSize = 164;
    /// <summary>
    /// 164 - 16 = 148, which leaves a rim of 8 of the avatar's disc visible around the picture.
    /// </summary>
    private const float PictureSize = AvatarSize - 16;
    /// <summary>
    /// Distance of the texts from the card's right edge: margin 36, avatar 164 and gap 32 make 232.
    /// It is used negated because the texts are anchored at the top right; the 36 must match the
    /// avatar's own offset in Avatar.
    /// </summary>
    private const float TextRight = 36 + AvatarSize + 32;

    private Label _opponentNickname = null!;
    private Label _timeText = null!;
    private Label _statusText = null!;
    /// <summary>
    /// The chip's whole node rather than its label, since ShowScore switches the tag on and off and
    /// its text stays the same.
    /// </summary>
    private Node _newGameText = null!;
    private Label _timerText = null!;
    private Label _actionText = null!;
    private Image _profileImage = null!;
    private Node _defaultProfileImage = null!;
    private Node _randomOpponentProfileImage = null!;
    /// <summary>
    /// Its node carries the dot as a child, so SetOnlineStatus hides both by switching this one
    /// off.
    /// </summary>
    private Image _onlineStatusImage = null!;
    private Image _onlineDot = null!;
    private Node _newMessagesPanel = null!;
    private Label _newMessagesAmount = null!;
    private Button _cardButton = null!;
    private Button _chatAreaButton = null!;

    private readonly Color _onlineColor = Theme.Success;
    private readonly Color _offlineColor = Theme.Disabled;
    private readonly Color _ourTurnColor = Theme.Success;
    /// <summary>
    /// Also the colour of a completed match: FillInformations paints the score and the outcome text
    /// with it after ShowScore has run.
    /// </summary>
    private readonly Color _opponentTurnColor = Theme.InkMuted;
    /// <summary>
    /// This and the next two colour the score by who leads. They last only while the match is
    /// running, because a completed one is repainted in the muted colour.
    /// </summary>
    private readonly Color _winColor = Theme.Success;
    private readonly Color _loseColor = Theme.Danger;
    private readonly Color _tieColor = Theme.AccentDeep;


    private void BuildView()
    {
        // A row of the list's layout: anchored at a point with a height of its own, stretched across by the layout.
        Node.Anchor = Anchor.Top;
        Node.Size = new Vector2(0, Height);
        // Kept in a local because it serves twice: as the card's background and as the graphic
        // that the button tints when pressed or hovered.
        var face = new Image { Color = Theme.Surface, CornerRadius = Theme.CardRadius, ShadowColor = Theme.Shadow, ShadowOffset = new(0, 10), RaycastTarget = true };
        Node.Children.Add(new Node("Card")
        {
            Components =
            {
                face,
                (_cardButton = new Button { TargetGraphic = face, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint }),
            },
            Children =
            {
                Avatar(),
                new Node("Nickname")
                {
                    Anchor = Anchor.TopRight, Position = new(-TextRight, 44), Size = new(460, 70),
                    Components = { (_opponentNickname = new Label { Style = Theme.BodyStrong with { Weight = FontWeight.Bold }, Color = Theme.Ink, Wrap = false }) },
                },
                new Node("Time")
                {
                    Anchor = Anchor.TopRight, Position = new(-TextRight, 126), Size = new(460, 60),
                    Components = { (_timeText = new Label { Style = Theme.Caption, Color = Theme.InkMuted, Wrap = false }) },
                },
                Result(),
            },
        });
        // Subscribed here and not on each refill, so a reused entry does not gather handlers.
        // OnClick reads the entry's fields at the time of the tap and so acts on the match shown
        // then.
        _cardButton.Clicked += () => OnClick(false);
        // The flag marks a tap on the avatar. It leads to the message popup only while unread
        // lines are known; otherwise OnClick opens the match, as for the rest of the card.
        _chatAreaButton.Clicked += () => OnClick(true);
    }

    /// <summary>The left column: the score, or the new-game tag with its countdown, and whose turn it is.</summary>
    private Node Result() => new("Result")
    {
        Anchor = Anchor.Left, Position = new(36, 0), Size = new(280, 190),
        Children =
        {
            new Node("Score")
            {
                // Shares its place with the new-game tag below, both 4 from the top. ShowScore
                // shows one and hides the other: the tag at 0 : 0, the score once either side has
                // points.
                Anchor = Anchor.Top, Position = new(0, 4), Size = new(280, 100),
                Components = { (_statusText = new Label { Style = Theme.Title, Color = Theme.Ink, Alignment = TextAlignment.Center, Wrap = false }) },
            },
            Keep(new Chip("NewGame")
            {
                Text = NewGameText, Background = Theme.Accent.WithAlpha(0.16f), Ink = Theme.AccentDeep,
                Anchor = Anchor.Top, Position = new(0, 4), Size = new(200, 58),
            }, out _newGameText),
            new Node("Timer")
            {
                Anchor = Anchor.Top, Position = new(0, 66), Size = new(280, 44),
                Components = { (_timerText = new Label { Style = Theme.Small, Color = Theme.InkMuted, Alignment = TextAlignment.Center, Wrap = false }) },
            },
            new Node("Action")
            {
                Anchor = Anchor.Bottom, Position = new(0, -10), Size = new(280, 60),
                Components = { (_actionText = new Label { Style = Theme.Caption with { Weight = FontWeight.Bold }, Color = Theme.InkMuted, Alignment = TextAlignment.Center, Wrap = false }) },
            },
        },
    };

    /// <summary>The round avatar: placeholder, picture, the random-opponent mark, the presence dot and the badge.</summary>
    private Node Avatar()
    {
        // A raycast target of its own on top of the card's face, so a tap on the avatar reaches
        // the chat button instead of the card's. It is also the graphic which that button tints.
        var ring = new Image { Color = Theme.SurfaceSunken, Round = true, RaycastTarget = true };
        return new Node("Avatar")
        {
            Anchor = Anchor.Right, Position = new(-36, 0), Size = new(AvatarSize, AvatarSize),
            Components = { ring, (_chatAreaButton = new Button { TargetGraphic = ring, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint }) },
            Children =
            {
                (_defaultProfileImage = LobbyShapes.PersonPlaceholder("DefaultPicture", PictureSize)),
                new Node("Picture")
                {
                    Anchor = Anchor.Center, Size = new(PictureSize, PictureSize), Active = false,
                    Components = { (_profileImage = new Image { Round = true, PreserveAspect = true }) },
                },
                (_randomOpponentProfileImage = new Node("RandomOpponent")
                {
                    Anchor = Anchor.Center, Size = new(PictureSize, PictureSize), Active = false,
                    Components = { new Image { Color = Theme.Accent, Round = true } },
                    Children =
                    {
                        new Node("Mark")
                        {
                            Position = new(0, 4),
                            Components = { new Label { Text = "?", Style = Theme.Logo with { Size = 96 }, Color = Color.White, Alignment = TextAlignment.Center, Wrap = false } },
                        },
                    },
                }),
                // The presence image is the white rim; the coloured dot inside it tells online from offline.
                new Node("Presence")
                {
                    Anchor = Anchor.BottomLeft, Position = new(22, -12), Size = new(44, 44), Active = false,
                    Components = { (_onlineStatusImage = new Image { Color = Color.White, Round = true }) },
                    Children =
                    {
                        new Node("Dot") { Anchor = Anchor.Center, Size = new(30, 30), Components = { (_onlineDot = new Image { Color = _offlineColor, Round = true }) } },
                    },
                },
                (_newMessagesPanel = new Node("NewMessages")
                {
                    Anchor = Anchor.TopLeft, Position = new(-6, -6), Size = new(64, 64), Active = false,
                    Components = { new Image { Color = Theme.Danger, Round = true } },
                    Children =
                    {
                        new Node("Amount")
                        {
                            Position = new(0, 2),
                            Components = { (_newMessagesAmount = new Label { Text = "0", Style = Theme.Small with { Weight = FontWeight.Bold }, Color = Color.White, Alignment = TextAlignment.Center, Wrap = false }) },
                        },
                    },
                }),
            },
        };
    }

    /// <summary>
    /// Lets a view stand inside a list of child nodes while its node is also stored in a field: the
    /// same node goes out through the parameter and back as the result.
    /// </summary>
    private static Node Keep(View view, out Node node)
    {
        // The view's object initializer has already run by now, so the node belongs to a view with
        // its text, colours and size set.
        node = view.Node;
        return node;
    }
}
