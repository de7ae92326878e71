using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Animation;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>
/// The category screen's look: the round chip and heading, the coin cost of a new match, the carousel of three
/// white cards (the middle one large, the others smaller and dimmed behind it), arrow buttons for the mouse,
/// the page dots and the confirm button.
/// </summary>
public sealed partial class ChooseMusicTypeMenu
{
    private const float CardSpacing = 700;
    private const float SideCardScale = 0.8f;
    private const float SideCardAlpha = 0.55f;
    private const float CarouselSeconds = 0.35f;
    private static readonly Vector2 CardSize = new(640, 860);
    private const float PictureSize = 540;

    private Node _rootObject = null!;
    private Node _coinsObject = null!;
    private Animator _listAnimator = null!;
    private Label _topInfoText = null!;
    private Label _roundText = null!;
    private Label _startGameCoinsNeededText = null!;
    private Button _submitButton = null!;
    private Button _backToLobbyButton = null!;
    private Image[] _indicatorImages = [];
    private Image[] _choicesImages = [];
    private Label[] _choicesNames = [];
    private Sprite[] _indicatorsStatuSprites = [];

    /// <summary>The screen's view root: the shell shows and hides it; the controller above it stays active.</summary>
    internal Node RootObject => _rootObject;

    Node IScreenViews.ViewOf(GameState state) => _rootObject;

    internal Label TopInfoText => _topInfoText;

    internal Node CoinsObject => _coinsObject;

    internal Label StartGameCoinsNeededText => _startGameCoinsNeededText;

    internal Button SubmitButton => _submitButton;

    internal Button BackToLobbyButton => _backToLobbyButton;

    internal IReadOnlyList<Image> ChoicesImages => _choicesImages;

    internal IReadOnlyList<Label> ChoicesNames => _choicesNames;

    internal IReadOnlyList<Image> IndicatorImages => _indicatorImages;

    internal IReadOnlyList<Sprite> IndicatorSprites => _indicatorsStatuSprites;

    private void BuildView()
    {
        _rootObject = new Node("View", Node);
        _rootObject.AddComponent(new Image { Sprite = Theme.VerticalGradient(Theme.BlueBright, Theme.BlueDeep), RaycastTarget = true });
        Theme.Circle(_rootObject, "GlowTop", Anchor.TopRight, new Vector2(320, -260), 860, Color.White.WithAlpha(0.07f));
        Theme.Circle(_rootObject, "GlowBottom", Anchor.BottomLeft, new Vector2(-340, 300), 760, Color.White.WithAlpha(0.06f));

        var round = Theme.Chip(_rootObject, "Round", "", Color.White.WithAlpha(0.16f), Theme.OnBlue, Anchor.Top,
            new Vector2(0, 90), new Vector2(240, 72));
        _roundText = round.Find("Text")!.GetComponent<Label>()!;
        _topInfoText = Theme.Text(_rootObject, "TopInfo", "", Theme.Title, Theme.OnBlue, Anchor.Top, new Vector2(0, 190), new Vector2(980, 110));
        BuildCoinsPanel();
        BuildCarousel();
        BuildIndicators();

        _submitButton = Theme.Button(_rootObject, "Submit", "انتخاب", ButtonKind.Primary, Anchor.Bottom, new Vector2(0, -250),
            new Vector2(640, Theme.ButtonHeight));
        _submitButton.Clicked += OnChooseButton;
        _backToLobbyButton = Theme.Button(_rootObject, "BackToLobby", MatchTexts.BackToLobby, ButtonKind.Quiet, Anchor.Bottom,
            new Vector2(0, -80), new Vector2(440, 120));
        _backToLobbyButton.Clicked += OnBackToLobbyButton;
        _backToLobbyButton.Node.SetActive(false);
    }

    /// <summary>What starting the match costs, shown only while choosing round one.</summary>
    private void BuildCoinsPanel()
    {
        _coinsObject = new Node("Coins", _rootObject).Place(Anchor.Top, new Vector2(0, 320), new Vector2(520, 96));
        _coinsObject.AddComponent(new Image { Color = Color.White.WithAlpha(0.16f), CornerRadius = 48, RaycastTarget = false });
        var coin = new Node("Coin", _coinsObject).Place(Anchor.Right, new Vector2(-20, 0), new Vector2(64, 64));
        coin.AddComponent(new Image { Color = Theme.AccentDeep, CornerRadius = 32, RaycastTarget = false });
        Theme.Circle(coin, "Face", Anchor.Center, Vector2.Zero, 50, Theme.Coin);
        Theme.Text(_coinsObject, "Label", "هزینه شروع بازی", Theme.Caption, Theme.OnBlueMuted, Anchor.Right, new Vector2(-100, 2),
            new Vector2(280, 70), TextAlignment.Right);
        _startGameCoinsNeededText = Theme.Text(_coinsObject, "Cost", "", Theme.BodyStrong with { Weight = FontWeight.Bold }, Theme.OnBlue,
            Anchor.Left, new Vector2(36, 0), new Vector2(120, 80), TextAlignment.Left);
    }

    /// <summary>
    /// Three cards on a strip that the animator slides: state "CardK" puts card K in the middle at full size and
    /// the others smaller and dimmed, gliding there from wherever the strip was.
    /// </summary>
    private void BuildCarousel()
    {
        var viewport = new Node("Carousel", _rootObject).Place(Anchor.Center, new Vector2(0, 60), new Vector2(1080, CardSize.Y + 80));
        var strip = new Node("Strip", viewport).Place(Anchor.Center, Vector2.Zero, new Vector2(CardSize.X, CardSize.Y));
        _choicesImages = new Image[CardCount];
        _choicesNames = new Label[CardCount];
        for (var k = 0; k < CardCount; k++)
            BuildCard(strip, k);

        var controller = new AnimatorController();
        for (var selected = 1; selected <= CardCount; selected++)
        {
            var state = new AnimationState("Card" + selected, CarouselSeconds)
            {
                Tracks = { AnimationTrack.MoveTo("Strip", new Vector2(-(selected - 2) * CardSpacing, 0)) },
            };
            for (var card = 1; card <= CardCount; card++)
            {
                var middle = card == selected;
                state.Tracks.Add(AnimationTrack.ZoomTo("Strip/Card" + card, middle ? 1f : SideCardScale));
                state.Tracks.Add(AnimationTrack.FadeTo("Strip/Card" + card, middle ? 1f : SideCardAlpha));
            }
            controller.AddState(state).AddTransition(null, state.Name, Condition.EqualTo("SelectedIndex", selected));
        }
        controller.DefaultState = "Card2";
        _listAnimator = viewport.AddComponent(new Animator { Controller = controller });

        ArrowButton(viewport, "Previous", "‹", Anchor.Left, new Vector2(40, 0), () => MoveTo(_selectedIndex - 1));
        ArrowButton(viewport, "Next", "›", Anchor.Right, new Vector2(-40, 0), () => MoveTo(_selectedIndex + 1));
    }

    /// <summary>A white card: the picture over a placeholder of the game's motif, and the name below it.</summary>
    private void BuildCard(Node strip, int k)
    {
        var card = new Node("Card" + (k + 1), strip).Place(Anchor.Center, new Vector2((k - 1) * CardSpacing, 0), CardSize);
        card.AddComponent<CanvasGroup>();
        var face = Theme.Panel(card, "Face", Anchor.Center, Vector2.Zero, CardSize, radius: Theme.PanelRadius);
        var frame = new Node("Frame", face).Place(Anchor.Top, new Vector2(0, 50), new Vector2(PictureSize, PictureSize));
        frame.AddComponent(new Image { Color = Theme.SurfaceSunken, CornerRadius = Theme.CardRadius, RaycastTarget = false });
        Theme.Equalizer(frame, "Motif", Anchor.Center, new Vector2(0, 10), new Vector2(150, 130), 4, Theme.BlueBackground.WithAlpha(0.25f));
        _choicesImages[k] = new Node("Picture", frame).AddComponent(new Image
        {
            Color = new Color(1, 1, 1, 0),
            CornerRadius = Theme.CardRadius,
            PreserveAspect = true,
            RaycastTarget = false,
        });
        _choicesNames[k] = Theme.Text(face, "Name", "", Theme.Heading, Theme.Ink, Anchor.Bottom, new Vector2(0, -95),
            new Vector2(CardSize.X - 80, 150));
    }

    private static void ArrowButton(Node parent, string name, string glyph, Anchor anchor, Vector2 position, Action onClick)
    {
        var node = new Node(name, parent).Place(anchor, position, new Vector2(120, 120));
        var disc = node.AddComponent(new Image { Color = Theme.BlueDeep.WithAlpha(0.55f), CornerRadius = 60, RaycastTarget = true });
        Theme.Text(new Node("Glyph", node), glyph, Theme.Title, Theme.OnBlue, TextAlignment.Center, wrap: false);
        var button = node.AddComponent(new Button { TargetGraphic = disc, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint });
        button.Clicked += onClick;
    }

    /// <summary>One dot per card: a wide bright one for the middle card, small dim ones for the others.</summary>
    private void BuildIndicators()
    {
        _indicatorsStatuSprites = [Sprite.Solid(4, 4, Color.White.WithAlpha(0.4f)), Sprite.Solid(4, 4, Color.White)];
        var row = new Node("Indicators", _rootObject).Place(Anchor.Bottom, new Vector2(0, -470), new Vector2(200, 28));
        _indicatorImages = new Image[CardCount];
        for (var k = 0; k < CardCount; k++)
        {
            _indicatorImages[k] = new Node("Indicator" + (k + 1), row).Place(Anchor.Center, new Vector2((k - 1) * 56, 0), new Vector2(28, 28))
                .AddComponent(new Image { Sprite = _indicatorsStatuSprites[0], CornerRadius = 14, RaycastTarget = false });
        }
    }
}
