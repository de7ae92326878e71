using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Animation;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>
/// The preparing screen's look: the round's title and who chose it, the two players facing each other with
/// their round icons, a record spinning up while the clips come in (the countdown digit takes its place), and
/// the five clip disks that fill by "Blend" and get a mark when done.
/// </summary>
public sealed partial class LoadingGameMenu
{
    private const float AvatarSize = 220;
    private const float DiskSize = 150;
    private const float DiskSpacing = 185;
    private const float IconSize = 30;

    private Node _rootObject = null!;
    private Image _selfProfilePicture = null!;
    private Image _opponentProfilePicture = null!;
    private Image _opponentOnlineStatus = null!;
    private Sprite _onlineSprite = null!;
    private Sprite _offlineSprite = null!;
    private Label _selfNickname = null!;
    private Label _opponentNickname = null!;
    private Label _typeName = null!;
    private Label _info = null!;
    private Node _opponentScorePanel = null!;
    private Image[] _selfScoreImages = [];
    private Image[] _opponentScoreImages = [];
    private Sprite _notPlayedIcon = null!;
    private Sprite _lostIcon = null!;
    private Sprite _wonIcon = null!;
    private Node _mainDisk = null!;
    private Label _loadingText = null!;
    private Animator[] _disks = [];
    private Node _countdownImage = null!;
    private Label _countdownText = null!;
    private Button _backToLobbyButton = null!;
    private Node[] _bars = [];

    /// <summary>The screen's view root: the shell shows and hides it; the controller above it stays active.</summary>
    internal Node RootObject => _rootObject;

    Node IScreenViews.ViewOf(GameState state) => _rootObject;

    internal Label TypeName => _typeName;

    internal Label Info => _info;

    internal Label OpponentNickname => _opponentNickname;

    internal Image OpponentProfilePicture => _opponentProfilePicture;

    internal Image OpponentOnlineStatus => _opponentOnlineStatus;

    internal Node OpponentScorePanel => _opponentScorePanel;

    internal IReadOnlyList<Image> SelfScoreImages => _selfScoreImages;

    internal IReadOnlyList<Image> OpponentScoreImages => _opponentScoreImages;

    internal (Sprite NotPlayed, Sprite Lost, Sprite Won) RoundIcons => (_notPlayedIcon, _lostIcon, _wonIcon);

    internal (Sprite Online, Sprite Offline) PresenceSprites => (_onlineSprite, _offlineSprite);

    internal Node MainDisk => _mainDisk;

    internal IReadOnlyList<Animator> Disks => _disks;

    internal Node CountdownImage => _countdownImage;

    internal Label CountdownText => _countdownText;

    internal Button BackToLobbyButton => _backToLobbyButton;

    private void BuildView()
    {
        _notPlayedIcon = Sprite.Solid(4, 4, Color.White.WithAlpha(0.3f));
        _lostIcon = Sprite.Solid(4, 4, Theme.Danger);
        _wonIcon = Sprite.Solid(4, 4, Theme.Success);
        _onlineSprite = Sprite.Solid(4, 4, Theme.Success);
        _offlineSprite = Sprite.Solid(4, 4, Theme.Disabled);

        _rootObject = new Node("View", Node);
        _rootObject.AddComponent(new Image { Sprite = Theme.VerticalGradient(Theme.BlueBright, Theme.BlueDeep), RaycastTarget = true });
        Theme.Circle(_rootObject, "GlowTop", Anchor.TopRight, new Vector2(320, -260), 860, Color.White.WithAlpha(0.07f));
        Theme.Circle(_rootObject, "GlowBottom", Anchor.BottomLeft, new Vector2(-340, 300), 760, Color.White.WithAlpha(0.06f));

        Theme.Text(_rootObject, "Caption", "موضوع این دست", Theme.Caption, Theme.OnBlueMuted, Anchor.Top, new Vector2(0, 100), new Vector2(900, 60));
        _typeName = Theme.Text(_rootObject, "TypeName", "", Theme.Title, Theme.OnBlue, Anchor.Top, new Vector2(0, 170), new Vector2(980, 110));
        var info = Theme.Chip(_rootObject, "Info", "", Theme.Accent, Color.White, Anchor.Top, new Vector2(0, 300), new Vector2(260, 72));
        _info = info.Find("Text")!.GetComponent<Label>()!;

        BuildPlayers();
        BuildMainDisk();
        BuildCountdown();
        BuildDisks();

        _backToLobbyButton = Theme.Button(_rootObject, "BackToLobby", MatchTexts.BackToLobby, ButtonKind.Quiet, Anchor.Bottom,
            new Vector2(0, -90), new Vector2(480, 130));
        _backToLobbyButton.Clicked += OnBackToLobbyButton;
        _backToLobbyButton.Node.SetActive(false);
    }

    /// <summary>The glass card with the player on the right (the reading side) and the opponent on the left.</summary>
    private void BuildPlayers()
    {
        var card = new Node("Players", _rootObject).Place(Anchor.Top, new Vector2(0, 430), new Vector2(960, 520));
        card.AddComponent(new Image { Color = Theme.GlassOnBlue, CornerRadius = Theme.PanelRadius, RaycastTarget = false });
        Theme.Text(card, "Versus", "VS", Theme.Heading, Theme.OnBlueMuted, Anchor.Top, new Vector2(0, 120), new Vector2(160, 90));

        var self = Side(card, "Self", Anchor.TopRight, new Vector2(-60, 50), Theme.Accent);
        _selfProfilePicture = self.Picture;
        _selfNickname = self.Nickname;
        _selfScoreImages = self.Icons;

        var opponent = Side(card, "Opponent", Anchor.TopLeft, new Vector2(60, 50), Theme.BlueDeep);
        _opponentProfilePicture = opponent.Picture;
        _opponentNickname = opponent.Nickname;
        _opponentScoreImages = opponent.Icons;
        _opponentScorePanel = opponent.IconRow;
        _opponentOnlineStatus = new Node("Online", opponent.Avatar).Place(Anchor.BottomRight, new Vector2(-14, -14), new Vector2(48, 48))
            .AddComponent(new Image { Sprite = _offlineSprite, CornerRadius = 24, RaycastTarget = false });
        _opponentOnlineStatus.Node.SetActive(false);
    }

    private readonly record struct PlayerSide(Node Avatar, Image Picture, Label Nickname, Node IconRow, Image[] Icons);

    /// <summary>An avatar (a disc with the game's motif until the picture comes), the nickname and the five round icons.</summary>
    private PlayerSide Side(Node card, string name, Anchor anchor, Vector2 position, Color disc)
    {
        var side = new Node(name, card).Place(anchor, position, new Vector2(320, 440));
        var avatar = new Node("Avatar", side).Place(Anchor.Top, Vector2.Zero, new Vector2(AvatarSize, AvatarSize));
        avatar.AddComponent(new Image { Color = Color.White.WithAlpha(0.3f), CornerRadius = AvatarSize / 2, RaycastTarget = false });
        var face = Theme.Circle(avatar, "Face", Anchor.Center, Vector2.Zero, AvatarSize - 20, disc).Node;
        Theme.Equalizer(face, "Motif", Anchor.Center, new Vector2(0, 6), new Vector2(90, 80), 4, Color.White.WithAlpha(0.85f));
        var picture = new Node("Picture", face).AddComponent(new Image { CornerRadius = (AvatarSize - 20) / 2, PreserveAspect = true, RaycastTarget = false });
        picture.Node.SetActive(false);
        var nickname = Theme.Text(side, "Nickname", "", Theme.BodyStrong, Theme.OnBlue, Anchor.Top, new Vector2(0, AvatarSize + 20),
            new Vector2(320, 120));
        var row = new Node("Rounds", side).Place(Anchor.Bottom, new Vector2(0, -20), new Vector2(5 * (IconSize + 16), IconSize));
        var icons = new Image[GameRules.RoundCount];
        for (var r = 0; r < icons.Length; r++)
        {
            // Round one on the right, as the rounds are read.
            icons[r] = new Node("Round" + (r + 1), row).Place(Anchor.Right, new Vector2(-r * (IconSize + 16), 0), new Vector2(IconSize, IconSize))
                .AddComponent(new Image { Sprite = _notPlayedIcon, CornerRadius = IconSize / 2, RaycastTarget = false });
        }
        return new PlayerSide(avatar, picture, nickname, row, icons);
    }

    /// <summary>A record with the motif on its label, dancing while the clips come in.</summary>
    private void BuildMainDisk()
    {
        _mainDisk = new Node("MainDisk", _rootObject).Place(Anchor.Center, new Vector2(0, 230), new Vector2(440, 440));
        _mainDisk.AddComponent(new Image { Color = Theme.Ink, CornerRadius = 220, RaycastTarget = false });
        Theme.Circle(_mainDisk, "Groove1", Anchor.Center, Vector2.Zero, 380, Color.White.WithAlpha(0.06f));
        Theme.Circle(_mainDisk, "Groove2", Anchor.Center, Vector2.Zero, 320, Theme.Ink);
        Theme.Circle(_mainDisk, "Groove3", Anchor.Center, Vector2.Zero, 290, Color.White.WithAlpha(0.06f));
        Theme.Circle(_mainDisk, "Groove4", Anchor.Center, Vector2.Zero, 250, Theme.Ink);
        Theme.Circle(_mainDisk, "Label", Anchor.Center, Vector2.Zero, 190, Theme.Accent);
        _bars = Theme.Equalizer(_mainDisk, "Motif", Anchor.Center, new Vector2(0, 4), new Vector2(96, 80), 4, Color.White);
        _loadingText = Theme.Text(_rootObject, "LoadingText", "آهنگ‌های این دست آماده می‌شوند...", Theme.Body, Theme.OnBlueMuted,
            Anchor.Center, new Vector2(0, 520), new Vector2(900, 80));
    }

    private void BuildCountdown()
    {
        _countdownImage = new Node("Countdown", _rootObject).Place(Anchor.Center, new Vector2(0, 230), new Vector2(400, 400));
        _countdownImage.AddComponent(new Image { Color = Color.White, CornerRadius = 200, RaycastTarget = false });
        _countdownText = Theme.Text(_countdownImage, "Digit", "", Theme.Logo with { Size = 240 }, Theme.BlueBackground, Anchor.Center,
            new Vector2(0, 10), new Vector2(400, 400));
        _countdownImage.SetActive(false);
    }

    /// <summary>
    /// Five disks in a row, one per clip. Each is posed by its "Blend" value: the white fill sweeps round as it
    /// grows to 1; its second child is the completion mark.
    /// </summary>
    private void BuildDisks()
    {
        var controller = new AnimatorController()
            .AddState(new AnimationState("Fill", 1) { TimeParameter = "Blend", Tracks = { AnimationTrack.FillTo("Fill", 0, 1, Ease.Linear) } });
        var row = new Node("Disks", _rootObject).Place(Anchor.Bottom, new Vector2(0, -300), new Vector2(5 * DiskSpacing, DiskSize));
        _disks = new Animator[ClipCount];
        for (var k = 0; k < ClipCount; k++)
        {
            // Disk one on the right, like the rounds.
            var disk = new Node("Disk" + (k + 1), row).Place(Anchor.Center, new Vector2((2 - k) * DiskSpacing, 0), new Vector2(DiskSize, DiskSize));
            disk.AddComponent(new Image { Color = Color.White.WithAlpha(0.18f), CornerRadius = DiskSize / 2, RaycastTarget = false });
            new Node("Fill", disk).AddComponent(new Image
            {
                Color = Color.White,
                FillMethod = FillMethod.Radial,
                FillOrigin = FillOrigin.Top,
                FillAmount = 0,
                RaycastTarget = false,
            });
            var mark = new Node("Mark", disk).Place(Anchor.TopRight, new Vector2(8, -8), new Vector2(60, 60));
            mark.AddComponent(new Image { Color = Theme.Success, CornerRadius = 30, RaycastTarget = false });
            Theme.Text(mark, "Tick", "✓", Theme.BodyStrong with { Weight = FontWeight.Bold }, Color.White, Anchor.Center, new Vector2(0, 2),
                new Vector2(60, 60));
            mark.SetActive(false);
            Theme.Circle(disk, "Hole", Anchor.Center, Vector2.Zero, 44, Theme.BlueDeep);
            _disks[k] = disk.AddComponent(new Animator { Controller = controller });
        }
    }

    /// <summary>The record's motif dances while it is shown.</summary>
    private void AnimateView(float t)
    {
        if (!_mainDisk.ActiveInHierarchy)
            return;
        for (var i = 0; i < _bars.Length; i++)
        {
            var wave = 0.45f + 0.55f * MathF.Abs(MathF.Sin(t * 3f + i * 1.3f));
            _bars[i].SizeDelta = _bars[i].SizeDelta with { Y = 80 * Theme.EqualizerRest(i, _bars.Length) * wave };
        }
    }
}
