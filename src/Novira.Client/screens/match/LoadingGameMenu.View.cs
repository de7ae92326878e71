using Misc;
using Novira.Engine;
using Novira.Engine.Animation;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>
/// The preparing screen's look: the round's title and who chose it, the two players facing each other with
/// their round icons, a record with its motif dancing while the clips come in (the countdown digit takes its
/// place), and the five clip disks that fill by "Blend" and get a mark when done.
/// </summary>
public sealed partial class LoadingGameMenu
{
    private const float AvatarSize = 220;
    private const float DiskSize = 150;
    private const float IconSize = 30;
    private const float MotifHeight = 80;

    private Node _rootObject = null!;
    private PlayersCard _players = null!;
    private Label _typeName = null!;
    private Label _info = null!;
    private Node _mainDisk = null!;
    private Label _loadingText = null!;
    private readonly Animator[] _disks = new Animator[ClipCount];
    private Node _countdownImage = null!;
    private Label _countdownText = null!;
    private Button _backToLobbyButton = null!;
    private Equalizer _motif = null!;
    private Sprite _tick = null!;

    /// <summary>The screen's view root: the shell shows and hides it; the controller above it stays active.</summary>
    Node IScreenViews.ViewOf(GameState state) => _rootObject;

    internal Label TypeName => _typeName;

    internal Label Info => _info;

    internal PlayersCard PlayersCard => _players;

    internal Node MainDisk => _mainDisk;

    internal IReadOnlyList<Animator> Disks => _disks;

    internal Node CountdownImage => _countdownImage;

    internal Label CountdownText => _countdownText;

    internal Button BackToLobbyButton => _backToLobbyButton;

    private void BuildView()
    {
        _tick = MatchViews.Tick(60, Color.White);

        _rootObject = MatchViews.Backdrop("View");
        _rootObject.Children.Add(MatchViews.Text("Caption", "موضوع این دست", Theme.Caption, Theme.OnBlueMuted, Anchor.Top, new(0, 100), new(900, 60), out _));
        _rootObject.Children.Add(MatchViews.Text("TypeName", "", Theme.Title, Theme.OnBlue, Anchor.Top, new(0, 170), new(980, 110), out _typeName));
        _rootObject.Children.Add(new Chip("Info") { Background = Theme.Accent, Ink = Color.White, Anchor = Anchor.Top, Position = new(0, 300), Size = new(260, 72) });
        _info = _rootObject.Find("Info/Text")!.RequireComponent<Label>();
        _rootObject.Children.Add(Players());
        _rootObject.Children.Add(BuildMainDisk());
        _rootObject.Children.Add(MatchViews.Text("LoadingText", "آهنگ‌های این دست آماده می‌شوند...", Theme.Body, Theme.OnBlueMuted,
            Anchor.Center, new(0, 470), new(900, 80), out _loadingText));
        _rootObject.Children.Add(_countdownImage = new Node("Countdown")
        {
            Anchor = Anchor.Center, Position = new(0, 180), Size = new(400, 400), Active = false,
            Components = { new Image { Color = Color.White, Round = true, ShadowColor = Theme.Shadow, ShadowOffset = new(0, 14) } },
            Children =
            {
                new Node("Digit")
                {
                    Margin = new(0, 20, 0, 0),
                    Components = { (_countdownText = new Label { Style = Theme.Logo with { Size = 240 }, Color = Theme.BlueBackground, Alignment = TextAlignment.Center, Wrap = false }) },
                },
            },
        });
        _rootObject.Children.Add(BuildDisks());
        _rootObject.Children.Add(MatchViews.BackToLobby(out _backToLobbyButton, OnBackToLobbyButton, bottom: -55));
        Node.Children.Add(_rootObject);
    }

    private static readonly PlayersCardLayout CardLayout = new(
        SideSize: new(320, 440), SideInset: new(60, 50), AvatarSize: AvatarSize, FaceInset: 20,
        // The game's motif on the face until the picture comes.
        Placeholder: _ => new Equalizer("Motif", 4) { Anchor = Anchor.Center, Position = new(0, 6), Size = new(90, 80), Color = Color.White.WithAlpha(0.85f) }.Node,
        NicknameStyle: Theme.BodyStrong, NicknameGap: 20, NicknameHeight: 120, NicknameWraps: true,
        RoundIconSize: IconSize, RoundSpacing: 16, RoundsBottom: 20, OnlineSize: 48, OnlineInset: 14);

    /// <summary>The players card with "VS" between the two.</summary>
    private Node Players()
    {
        // Dots that carry their colour, so the images stay white.
        var look = new PlayersCardLook(
            Online: MatchViews.Dot(Theme.Success, "online"), OnlineColor: Color.White,
            Offline: MatchViews.Dot(Theme.Disabled, "offline"), OfflineColor: Color.White,
            NotPlayed: MatchViews.Dot(Color.White.WithAlpha(0.3f), "not_played"),
            Lost: MatchViews.Dot(Theme.Danger, "lost"),
            Won: MatchViews.Dot(Theme.Success, "won"));
        var view = new PlayersCardView("Players", _shell.Game, CardLayout, look)
        {
            Anchor = Anchor.Top, Position = new(0, 430), Size = new(960, 520),
            Children =
            {
                new Node("Versus")
                {
                    Anchor = Anchor.Top, Position = new(0, 120), Size = new(160, 90),
                    Components = { new Label { Text = "VS", Style = Theme.Heading, Color = Theme.OnBlueMuted, Alignment = TextAlignment.Center } },
                },
            },
        };
        _players = view.Card;
        return view.Node;
    }

    /// <summary>A record whose label carries the motif, dancing while the clips come in.</summary>
    private Node BuildMainDisk() => _mainDisk = new Circle("MainDisk")
    {
        Anchor = Anchor.Center, Position = new(0, 180), Diameter = 440, Color = Theme.Ink,
        Children =
        {
            new Circle("Groove1") { Anchor = Anchor.Center, Diameter = 380, Color = Color.White.WithAlpha(0.06f) },
            new Circle("Groove2") { Anchor = Anchor.Center, Diameter = 320, Color = Theme.Ink },
            new Circle("Groove3") { Anchor = Anchor.Center, Diameter = 290, Color = Color.White.WithAlpha(0.06f) },
            new Circle("Groove4") { Anchor = Anchor.Center, Diameter = 250, Color = Theme.Ink },
            new Circle("Label") { Anchor = Anchor.Center, Diameter = 190, Color = Theme.Accent },
            (_motif = new Equalizer("Motif", 4) { Anchor = Anchor.Center, Position = new(0, 4), Size = new(96, MotifHeight), Color = Color.White }),
        },
    }.Node;

    /// <summary>
    /// Five disks in a row, one per clip, disk one on the right. Each is posed by its "Blend" value: the white fill
    /// sweeps round as it grows to 1; its second child is the completion mark.
    /// </summary>
    private Node BuildDisks()
    {
        var controller = new AnimatorController()
            .AddState(new AnimationState("Fill", 1) { TimeParameter = "Blend", Tracks = { AnimationTrack.FillTo("Fill", 0, 1, Ease.Linear) } });
        var row = new Node("Disks")
        {
            Anchor = Anchor.Bottom, Position = new(0, -230), Size = new(0, DiskSize),
            Components = { new HorizontalLayout { Spacing = 35, Reverse = true } },
        };
        for (var k = 0; k < ClipCount; k++)
            row.Children.Add(Disk(k, controller));
        return row;
    }

    private Node Disk(int k, AnimatorController controller) => new("Disk" + (k + 1))
    {
        Anchor = Anchor.Center, Size = new(DiskSize, DiskSize),
        Components = { new Image { Color = Color.White.WithAlpha(0.18f), Round = true }, (_disks[k] = new Animator { Controller = controller }) },
        Children =
        {
            new Node("Fill") { Components = { new Image { Color = Color.White, FillMethod = FillMethod.Radial, FillOrigin = FillOrigin.Top, FillAmount = 0 } } },
            new Circle("Mark")
            {
                Anchor = Anchor.TopRight, Position = new(8, -8), Diameter = 60, Color = Theme.Success, Active = false,
                Children = { new Node("Tick") { Components = { new Image { Sprite = _tick } } } },
            },
            new Circle("Hole") { Anchor = Anchor.Center, Diameter = 44, Color = Theme.BlueDeep },
        },
    };

    /// <summary>The record's motif dances while it is shown.</summary>
    private void AnimateView(float t)
    {
        if (_mainDisk.ActiveInHierarchy)
            _motif.Dance(t, floor: 0.45f, speed: 3f, phaseStep: 1.3f);
    }
}
