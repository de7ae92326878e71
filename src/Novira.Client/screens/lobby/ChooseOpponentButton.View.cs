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
    private const float AvatarSize = 164;
    public const string NewGameText = "بازی تازه";

    private Label _opponentNickname = null!;
    private Label _timeText = null!;
    private Label _statusText = null!;
    private Node _newGameText = null!;
    private Label _timerText = null!;
    private Label _actionText = null!;
    private Image _profileImage = null!;
    private Node _defaultProfileImage = null!;
    private Node _randomOpponentProfileImage = null!;
    private Image _onlineStatusImage = null!;
    private Image _onlineDot = null!;
    private Node _newMessagesPanel = null!;
    private Label _newMessagesAmount = null!;

    private readonly Color _onlineColor = Theme.Success;
    private readonly Color _offlineColor = Theme.Disabled;
    private readonly Color _ourTurnColor = Theme.Success;
    private readonly Color _opponentTurnColor = Theme.InkMuted;
    private readonly Color _winColor = Theme.Success;
    private readonly Color _loseColor = Theme.Danger;
    private readonly Color _tieColor = Theme.AccentDeep;

    internal Label OpponentNicknameText => _opponentNickname;
    internal Label TimeText => _timeText;
    internal Label StatusText => _statusText;
    internal Node NewGamePanel => _newGameText;
    internal Label TimerLabel => _timerText;
    internal Label ActionText => _actionText;
    internal Image ProfileImage => _profileImage;
    internal Node DefaultProfileImage => _defaultProfileImage;
    internal Node RandomOpponentMarker => _randomOpponentProfileImage;
    internal Image OnlineStatusImage => _onlineStatusImage;
    internal Image OnlineDot => _onlineDot;
    internal Node NewMessagesPanel => _newMessagesPanel;
    internal Label NewMessagesAmount => _newMessagesAmount;

    /// <summary>The whole card: opens the match.</summary>
    internal Button CardButton { get; private set; } = null!;

    /// <summary>The avatar with the badge: the chat area.</summary>
    internal Button ChatAreaButton { get; private set; } = null!;

    private void BuildView()
    {
        Node.SetSize(0, Height);
        new Node("Shadow", Node).Stretch(8, 12, 8, -12)
            .AddComponent(new Image { Color = Theme.Shadow, CornerRadius = Theme.CardRadius, RaycastTarget = false });
        var card = new Node("Card", Node);
        var face = card.AddComponent(new Image { Color = Theme.Surface, CornerRadius = Theme.CardRadius });
        CardButton = card.AddComponent(new Button { TargetGraphic = face, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint, PressedScale = 0.98f });
        CardButton.Clicked += () => OnClick(false);

        BuildAvatar(card);

        _opponentNickname = Theme.Text(card, "Nickname", "", Theme.BodyStrong with { Weight = FontWeight.Bold }, Theme.Ink, Anchor.TopRight,
            new Vector2(-(36 + AvatarSize + 32), 44), new Vector2(460, 70), TextAlignment.Right);
        _opponentNickname.Wrap = false;
        _timeText = Theme.Text(card, "Time", "", Theme.Caption, Theme.InkMuted, Anchor.TopRight,
            new Vector2(-(36 + AvatarSize + 32), 126), new Vector2(460, 60), TextAlignment.Right);
        _timeText.Wrap = false;

        var side = new Node("Result", card).Place(Anchor.Left, new Vector2(36, 0), new Vector2(280, 190));
        _statusText = Theme.Text(side, "Score", "", Theme.Title, Theme.Ink, Anchor.Top, new Vector2(0, 4), new Vector2(280, 100));
        _statusText.Wrap = false;
        _newGameText = Theme.Chip(side, "NewGame", NewGameText, Theme.Accent.WithAlpha(0.16f), Theme.AccentDeep, Anchor.Top,
            new Vector2(0, 4), new Vector2(200, 58));
        _timerText = Theme.Text(side, "Timer", "", Theme.Small, Theme.InkMuted, Anchor.Top, new Vector2(0, 66), new Vector2(280, 44));
        _timerText.Wrap = false;
        _actionText = Theme.Text(side, "Action", "", Theme.Caption with { Weight = FontWeight.Bold }, Theme.InkMuted, Anchor.Bottom,
            new Vector2(0, -10), new Vector2(280, 60));
        _actionText.Wrap = false;
    }

    /// <summary>The round avatar: placeholder, picture, the random-opponent mark, the presence dot and the badge.</summary>
    private void BuildAvatar(Node card)
    {
        var avatar = new Node("Avatar", card).Place(Anchor.Right, new Vector2(-36, 0), new Vector2(AvatarSize, AvatarSize));
        var ring = avatar.AddComponent(new Image { Color = Theme.SurfaceSunken, CornerRadius = AvatarSize / 2 });
        ChatAreaButton = avatar.AddComponent(new Button { TargetGraphic = ring, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint });
        ChatAreaButton.Clicked += () => OnClick(true);

        _defaultProfileImage = Theme.Circle(avatar, "DefaultPicture", Anchor.Center, Vector2.Zero, AvatarSize - 16, Theme.BlueBright).Node;
        Theme.Circle(_defaultProfileImage, "Head", Anchor.Center, new Vector2(0, -22), 54, Color.White.WithAlpha(0.9f));
        new Node("Shoulders", _defaultProfileImage).Place(Anchor.Center, new Vector2(0, 40), new Vector2(92, 50))
            .AddComponent(new Image { Color = Color.White.WithAlpha(0.9f), CornerRadius = 25, RaycastTarget = false });

        _profileImage = new Node("Picture", avatar).Place(Anchor.Center, Vector2.Zero, new Vector2(AvatarSize - 16, AvatarSize - 16))
            .AddComponent(new Image { CornerRadius = (AvatarSize - 16) / 2, PreserveAspect = true, RaycastTarget = false });
        _profileImage.Node.SetActive(false);

        _randomOpponentProfileImage = Theme.Circle(avatar, "RandomOpponent", Anchor.Center, Vector2.Zero, AvatarSize - 16, Theme.Accent).Node;
        Theme.Text(_randomOpponentProfileImage, "Mark", "?", Theme.Logo with { Size = 96 }, Color.White, Anchor.Center, new Vector2(0, 4),
            new Vector2(AvatarSize, AvatarSize));
        _randomOpponentProfileImage.SetActive(false);

        // The presence image is the white rim; the coloured dot inside it shows online or offline.
        _onlineStatusImage = Theme.Circle(avatar, "Presence", Anchor.BottomLeft, new Vector2(22, -12), 44, Color.White);
        _onlineDot = Theme.Circle(_onlineStatusImage.Node, "Dot", Anchor.Center, Vector2.Zero, 30, _offlineColor);
        _onlineStatusImage.Node.SetActive(false);

        _newMessagesPanel = new Node("NewMessages", avatar).Place(Anchor.TopLeft, new Vector2(-6, -6), new Vector2(64, 64));
        _newMessagesPanel.AddComponent(new Image { Color = Theme.Danger, CornerRadius = 32, RaycastTarget = false });
        _newMessagesAmount = Theme.Text(_newMessagesPanel, "Amount", "0", Theme.Small with { Weight = FontWeight.Bold }, Color.White,
            Anchor.Center, new Vector2(0, 2), new Vector2(64, 50));
        _newMessagesAmount.Wrap = false;
        _newMessagesPanel.SetActive(false);
    }
}
