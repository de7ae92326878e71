/*
 * Builds the category screen's node tree in code and keeps the parts that the controller changes
 * later. BuildView runs from Awake: it makes the dot sprites, adds the panels to _rootObject,
 * collects the dot images and hangs the finished root under the controller's node. The carousel
 * moves through an animator alone: MoveTo and Activated set the SelectedIndex parameter, and the
 * matching state slides, scales and fades the cards. Node names serve as paths for the animation
 * tracks and the Find calls, so a renamed node needs its path changed too.
 */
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
    /// <summary>
    /// Distance between card centres. It has to exceed the card width of 640; with side cards
    /// scaled about their centres to 640 * 0.8 = 512, the gap beside the middle card is 700 - 320 -
    /// 256 = 124.
    /// </summary>
    private const float CardSpacing = 700;
    private const float SideCardScale = 0.8f;
    private const float SideCardAlpha = 0.55f;
    /// <summary>
    /// Each card state lasts this long, so the slide, the zoom and the fade of one move run over
    /// the same time.
    /// </summary>
    private const float CarouselSeconds = 0.35f;
    private const float PictureSize = 540;
    private static readonly Vector2 CardSize = new(640, 860);

    private Node _rootObject = null!;
    private Node _coinsObject = null!;
    /// <summary>
    /// Set in Carousel. MoveTo and Activated write _selectedIndex and this animator's parameter
    /// together, so that the picked id belongs to the card shown in the middle.
    /// </summary>
    private Animator _listAnimator = null!;
    private Label _topInfoText = null!;
    private Label _roundText = null!;
    /// <summary>
    /// Filled by Activated from the server options, and left empty when they hold no such value.
    /// </summary>
    private Label _startGameCoinsNeededText = null!;
    private Button _submitButton = null!;
    /// <summary>
    /// Hidden by Activated and shown when the wait for a pick answer runs out; the back key works
    /// only while it is visible.
    /// </summary>
    private Button _backToLobbyButton = null!;
    private Image[] _indicatorImages = [];
    /// <summary>
    /// Index k is the card named "Card" + (k + 1), the same k as in the turn's lists of ids and
    /// names, whereas _selectedIndex counts from 1.
    /// </summary>
    private readonly Image[] _choicesImages = new Image[CardCount];
    private readonly Label[] _choicesNames = new Label[CardCount];
    private Sprite[] _indicatorsStatuSprites = [];

    /// <summary>The screen's view root: the shell shows and hides it; the controller above it stays active.</summary>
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
        // These come first because Indicator reads entry 0 while the dots are built. The order
        // matters: Update takes entry 1 for the middle card's dot and entry 0 for the others.
        _indicatorsStatuSprites = [MatchViews.Dot(Color.White.WithAlpha(0.4f), "indicator"), MatchViews.Dot(Color.White, "indicator_selected")];
        _rootObject = MatchViews.Backdrop("View");
        _rootObject.Children.Add(new Chip("Round")
        {
            Background = Color.White.WithAlpha(0.16f), Ink = Theme.OnBlue,
            Anchor = Anchor.Top, Position = new(0, 90), Size = new(240, 72),
        });
        // The chip makes its own label, so it is looked up by path, which works only after the
        // chip has been added to the root.
        _roundText = _rootObject.Find("Round/Text")!.RequireComponent<Label>();
        _rootObject.Children.Add(MatchViews.Text("TopInfo", "", Theme.Title, Theme.OnBlue, Anchor.Top, new(0, 190), new(980, 110), out _topInfoText));
        _rootObject.Children.Add(CoinsPanel());
        _rootObject.Children.Add(Carousel());
        _rootObject.Children.Add(new Node("Indicators")
        {
            Anchor = Anchor.Bottom, Position = new(0, -410), Size = new(200, 28),
            Components = { new HorizontalLayout { Spacing = 28 } },
            Children = { Indicator(0), Indicator(1), Indicator(2) },
        });
        _rootObject.Children.Add(new PillButton("Submit", out _submitButton)
        {
            Text = "انتخاب", Kind = ButtonKind.Primary, Clicked = OnChooseButton,
            Anchor = Anchor.Bottom, Position = new(0, -250), Size = new(640, Theme.ButtonHeight),
        });
        _rootObject.Children.Add(MatchViews.BackToLobby(out _backToLobbyButton, OnBackToLobbyButton, bottom: -80));
        // Taken in child order, so the dots have to be added as 0, 1, 2 for Update to light the
        // one that matches the middle card.
        _indicatorImages = [.. _rootObject.Find("Indicators")!.Children.Select(n => n.RequireComponent<Image>())];
        Node.Children.Add(_rootObject);
    }

    /// <summary>What starting the match costs, shown only while choosing round one.</summary>
    private Node CoinsPanel() => _coinsObject = new Node("Coins")
    {
        Anchor = Anchor.Top, Position = new(0, 320), Size = new(520, 96),
        Components = { new Image { Color = Color.White.WithAlpha(0.16f), Round = true } },
        Children =
        {
            new Circle("Coin")
            {
                // The coin spans 20 to 84 from the right edge, which leaves 16 before the label
                // starts at 100; the 50 wide face inside 64 leaves a rim of 7.
                Anchor = Anchor.Right, Position = new(-20, 0), Diameter = 64, Color = Theme.AccentDeep,
                Children = { new Circle("Face") { Anchor = Anchor.Center, Diameter = 50, Color = Theme.Coin } },
            },
            new Node("Label")
            {
                Anchor = Anchor.Right, Position = new(-100, 2), Size = new(280, 70),
                Components = { new Label { Text = "هزینه شروع بازی", Style = Theme.Caption, Color = Theme.OnBlueMuted, Wrap = false } },
            },
            new Node("Cost")
            {
                Anchor = Anchor.Left, Position = new(36, 0), Size = new(120, 80),
                Components =
                {
                    (_startGameCoinsNeededText = new Label
                    {
                        Style = Theme.BodyStrong with { Weight = FontWeight.Bold }, Color = Theme.OnBlue, Alignment = TextAlignment.Left, Wrap = false,
                    }),
                },
            },
        },
    };

    /// <summary>
    /// Three cards on a strip that the animator slides: state "CardK" puts card K in the middle at full size and
    /// the others smaller and dimmed, gliding there from wherever the strip was.
    /// </summary>
    private Node Carousel()
    {
        var controller = new AnimatorController();
        for (var selected = 1; selected <= CardCount; selected++)
        {
            // The strip moves opposite to the chosen card's own offset. For card 3 the strip goes
            // to -(3 - 2) * 700 = -700, and that card sits at +700 on the strip, so it lands at 0;
            // for card 1 the signs are reversed.
            var state = new AnimationState("Card" + selected, CarouselSeconds)
            {
                Tracks = { AnimationTrack.MoveTo("Strip", new Vector2(-(selected - 2) * CardSpacing, 0)) },
            };
            // Each state sets the scale and alpha of all three cards, not just the selected one,
            // so the card that was in the middle before shrinks and dims again.
            for (var card = 1; card <= CardCount; card++)
            {
                state.Tracks.Add(AnimationTrack.ZoomTo("Strip/Card" + card, card == selected ? 1f : SideCardScale));
                state.Tracks.Add(AnimationTrack.FadeTo("Strip/Card" + card, card == selected ? 1f : SideCardAlpha));
            }
            // The transition names no source state, so the parameter's value alone picks the
            // target. The parameter name has to equal the string hashed into SelectedIndex by the
            // controller.
            controller.AddState(state).AddTransition(null, state.Name, Condition.EqualTo("SelectedIndex", selected));
        }
        // Matches the starting value 2 of _selectedIndex, so the strip and the selection agree
        // before the first move.
        controller.DefaultState = "Card2";
        return new Node("Carousel")
        {
            Anchor = Anchor.Center, Position = new(0, 60), Size = new(1080, CardSize.Y + 80),
            Components = { (_listAnimator = new Animator { Controller = controller }) },
            Children =
            {
                new Node("Strip")
                {
                    // The cards are children of the strip, so one move track carries all three;
                    // their names have to stay Card1 to Card3 for the "Strip/Card" paths.
                    Anchor = Anchor.Center, Size = CardSize,
                    Children = { Card(0), Card(1), Card(2) },
                },
                ArrowButton("Previous", "‹", Anchor.Left, new(40, 0), () => MoveTo(_selectedIndex - 1)),
                ArrowButton("Next", "›", Anchor.Right, new(-40, 0), () => MoveTo(_selectedIndex + 1)),
            },
        };
    }

    /// <summary>A white card: the picture over a placeholder of the game's motif, and the name below it.</summary>
    private Node Card(int k) => new("Card" + (k + 1))
    {
        Anchor = Anchor.Center, Position = new((k - 1) * CardSpacing, 0), Size = CardSize,
        Components = { new CanvasGroup(), Theme.PanelImage() },
        Children =
        {
            new Node("Frame")
            {
                // The frame ends at 50 + 540 = 590, and the name starts at 860 - 95 - 150 = 615,
                // so 25 lies between them. The picture inside starts with alpha 0, which leaves
                // the motif visible until Callback fades a picture in.
                Anchor = Anchor.Top, Position = new(0, 50), Size = new(PictureSize, PictureSize),
                Components = { new Image { Color = Theme.SurfaceSunken, CornerRadius = Theme.CardRadius } },
                Children =
                {
                    new Equalizer("Motif", 4) { Anchor = Anchor.Center, Position = new(0, 10), Size = new(150, 130), Color = Theme.BlueBackground.WithAlpha(0.25f) },
                    new Node("Picture")
                    {
                        Components =
                        {
                            (_choicesImages[k] = new Image { Color = new Color(1, 1, 1, 0), CornerRadius = Theme.CardRadius, PreserveAspect = true }),
                        },
                    },
                },
            },
            new Node("Name")
            {
                Anchor = Anchor.Bottom, Position = new(0, -95), Size = new(CardSize.X - 80, 150),
                Components = { (_choicesNames[k] = new Label { Style = Theme.Heading, Color = Theme.Ink, Alignment = TextAlignment.Center }) },
            },
        },
    };

    /// <summary>
    /// Builds a round button whose disc is both the area that takes the pointer and the graphic
    /// that the button tints. The click handlers passed in read _selectedIndex when clicked, not
    /// when built, and MoveTo ignores a step to 0 or 4, so the arrows need no disabling at the
    /// ends.
    /// </summary>
    private static Node ArrowButton(string name, string glyph, Anchor anchor, Vector2 position, Action onClick)
    {
        var disc = new Image { Color = Theme.BlueDeep.WithAlpha(0.55f), Round = true, RaycastTarget = true };
        var button = new Button { TargetGraphic = disc, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint };
        button.Clicked += onClick;
        return new Node(name)
        {
            Anchor = anchor, Position = position, Size = new(120, 120),
            Components = { disc, button },
            Children =
            {
                new Node("Glyph") { Components = { new Label { Text = glyph, Style = Theme.Title, Color = Theme.OnBlue, Alignment = TextAlignment.Center, Wrap = false } } },
            },
        };
    }

    /// <summary>One dot per card: bright for the middle card, dim for the others.</summary>
    private Node Indicator(int k) => new("Indicator" + (k + 1))
    {
        Anchor = Anchor.Center, Size = new(28, 28),
        Components = { new Image { Sprite = _indicatorsStatuSprites[0], Round = true } },
    };
}
