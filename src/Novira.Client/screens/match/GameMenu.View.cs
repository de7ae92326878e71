/*
 * Builds the round screen's node tree in code and keeps the labels, buttons, icons and animators
 * that play later changes. BuildView adds the blocks from back to front and needs _shell to be
 * set, because the players card takes its game. Answers and powerups are wired to their click
 * handlers as they are built. During play ShowCountdown and AnimateView turn the shared state
 * (_countdown, _playIndex, _optionClicked) into what is seen, and neither changes that state.
 */
using System.Globalization;
using Misc;
using Novira.Engine;
using Novira.Engine.Animation;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>
/// The round's look: the two players with their round icons and the round's title on a glass card, the row of
/// five question disks, the seconds left with the music's motif dancing beside them, the four answers and the
/// two powerups. Right, wrong and missed answers differ in mark and shape as well as in colour.
/// </summary>
public sealed partial class GameMenu
{
    public const string WellDoneText = "آفرین، سریع بود!";
    public const string TimeUpText = "وقت تمام شد";
    public const string BombText = "حذف دو گزینه";
    public const string CorrectAnswerText = "پاسخ درست";
    public const string TopicCaption = "موضوع این دست";

    /// <summary>The disk's state while its question runs: its fill sweeps round over the question's ten seconds.</summary>
    public const string DiskFillState = "Fill";

    private const float AvatarSize = 150;
    private const float DiskSize = 150;
    /// <summary>
    /// Measured from centre to centre, not edge to edge: disks 150 wide at steps of 185 leave 35
    /// between them.
    /// </summary>
    private const float DiskSpacing = 185;
    private const float RoundIconSize = 30;
    private const float OptionHeight = 150;
    /// <summary>
    /// A gap between edges, unlike DiskSpacing, so each answer starts 150 + 28 = 178 below the one
    /// before.
    /// </summary>
    private const float OptionSpacing = 28;
    /// <summary>
    /// Also the width of the powerup row, where two buttons of 465 leave a gap of 30.
    /// </summary>
    private const float OptionWidth = 960;

    /// <summary>
    /// One text per second from 0 up to and including QuestionSeconds, hence the + 1: ten seconds
    /// give eleven entries. They are made once, so ShowCountdown only looks one up.
    /// </summary>
    private static readonly string[] Seconds = [.. Enumerable.Range(0, QuestionSeconds + 1).Select(s => s.ToString(CultureInfo.InvariantCulture))];

    private readonly Color _defaultOptionColor = Theme.Ink;
    private readonly Color _correctOptionColor = Color.FromHex("#138A4B");
    private readonly Color _wrongOptionColor = Color.FromHex("#C62E2E");
    /// <summary>
    /// ColorOf gives this to a missed answer; it is the accent colour, apart from the success and
    /// danger colours of the other two results.
    /// </summary>
    private static readonly Color MissedColor = Theme.Accent;

    /// <summary>
    /// This and the next three arrays run in parallel: Option(i) fills slot i of each, so one index
    /// picks an answer's button, text, overlay and mark. The slots are null until BuildView has
    /// run.
    /// </summary>
    private readonly Button[] _optionsButtons = new Button[OptionCount];
    private readonly Label[] _optionsButtonsTexts = new Label[OptionCount];
    private readonly Node[] _optionsHover = new Node[OptionCount];
    private readonly Image[] _optionsStatusIcons = new Image[OptionCount];
    private Sprite _correctOptionIcon = null!;
    private Sprite _wrongOptionIcon = null!;
    private Sprite _skeletonIcon = null!;
    private Sprite _missedIcon = null!;
    private Animator _choicesAnimator = null!;
    /// <summary>
    /// Stays inactive and serves only as the pattern for a row of disks.
    /// </summary>
    private Node _disksPanelTemplate = null!;
    /// <summary>
    /// BuildView builds the template but leaves this null, so code that uses it must allow for
    /// there being no panel.
    /// </summary>
    private Node? _disksPanel;
    private Node _gameMenuTransform = null!;
    /// <summary>
    /// The template's animators are not stored here, so the slots are still null after BuildView.
    /// </summary>
    private readonly Animator[] _disksAnimators = new Animator[QuestionCount];
    /// <summary>
    /// This and _timeUpNote start inactive. While either is active, AnimateView hides the clock
    /// underneath.
    /// </summary>
    private Node _wellDoneImage = null!;
    private Node _timeUpNote = null!;
    private Label _countdownText = null!;
    /// <summary>
    /// AnimateView sets this node's active state on every call, from the two notes alone; a change
    /// made elsewhere lasts only until the next call.
    /// </summary>
    private Node _clock = null!;
    private Equalizer _leftMotif = null!;
    private Equalizer _rightMotif = null!;
    private Button _useBombButton = null!;
    private Button _useCorrectAnswerButton = null!;
    private Label _bombPowerupCoins = null!;
    private Label _correctAnswerPowerupCoins = null!;
    private PlayersCard _players = null!;
    private Label _typeName = null!;

    /// <summary>How an answer or a disk shows a result.</summary>
    internal enum AnswerLook
    {
        Correct,
        Wrong,
        Missed,
    }

    /// <summary>
    /// These lists are the arrays themselves, not copies, so a reader sees later changes, and also
    /// sees null slots when it reads too early.
    /// </summary>
    internal IReadOnlyList<Button> OptionsButtons => _optionsButtons;
    internal IReadOnlyList<Label> OptionsTexts => _optionsButtonsTexts;
    internal IReadOnlyList<Node> OptionsHover => _optionsHover;
    internal IReadOnlyList<Image> OptionsStatusIcons => _optionsStatusIcons;
    internal IReadOnlyList<Animator> Disks => _disksAnimators;
    /// <summary>
    /// Gathers the four fields at the moment of the call, so a tuple taken before BuildView holds
    /// nulls and does not fill in later.
    /// </summary>
    internal (Sprite Correct, Sprite Wrong, Sprite Skeleton, Sprite Missed) ResultIcons => (_correctOptionIcon, _wrongOptionIcon, _skeletonIcon, _missedIcon);
    internal (Color Default, Color Correct, Color Wrong) OptionColors => (_defaultOptionColor, _correctOptionColor, _wrongOptionColor);
    internal Node WellDoneImage => _wellDoneImage;
    internal Node TimeUpNote => _timeUpNote;
    internal Label CountdownText => _countdownText;
    internal Animator ChoicesAnimator => _choicesAnimator;
    internal Button BombButton => _useBombButton;
    internal Button CorrectAnswerButton => _useCorrectAnswerButton;
    internal Label BombPrice => _bombPowerupCoins;
    internal Label CorrectAnswerPrice => _correctAnswerPowerupCoins;
    internal Label TypeName => _typeName;
    internal PlayersCard PlayersCard => _players;

    /// <summary>
    /// Missed has no arm of its own: it falls to the default, as would any value added to the enum
    /// later.
    /// </summary>
    private static Color ColorOf(AnswerLook look) => look switch
    {
        AnswerLook.Correct => Theme.Success,
        AnswerLook.Wrong => Theme.Danger,
        _ => MissedColor,
    };

    /// <summary>
    /// Requires _shell, which Players reads, and is meant to run once: a second call would add a
    /// second set of nodes to the screen.
    /// </summary>
    private void BuildView()
    {
        _correctOptionIcon = Icons.CheckBadge();
        _wrongOptionIcon = Icons.CrossBadge();
        // Draws the same badge as the wrong icon, but from a call of its own, so either can be
        // changed without touching the other.
        _skeletonIcon = Icons.CrossBadge();
        _missedIcon = Icons.MissedBadge();

        // The gradient and the two glows go in first so that they lie behind everything added
        // after them.
        Node.Children.Add(new Node("Backdrop") { Components = { new Image { Sprite = Theme.VerticalGradient(Theme.BlueBright, Theme.BlueDeep) } } });
        Node.Children.Add(new Circle("GlowTop") { Anchor = Anchor.TopRight, Position = new(320, -260), Diameter = 860, Color = Color.White.WithAlpha(0.07f) });
        Node.Children.Add(new Circle("GlowBottom") { Anchor = Anchor.BottomLeft, Position = new(-340, 300), Diameter = 760, Color = Color.White.WithAlpha(0.06f) });
        // The blocks sit in fixed bands measured from the top: players 60 to 400, disks 450 to
        // 600, timer 650 to 900, answers from 960. Nothing moves to make room, so making one
        // taller means shifting those below it.
        Node.Children.Add(Players());
        // After the build this row holds only the inactive template, so no disks show yet. Its
        // width of 5 * 185 = 925 is written for five questions, while the template loops over
        // QuestionCount.
        Node.Children.Add(_gameMenuTransform = new Node("DiskRow")
        {
            Anchor = Anchor.Top, Position = new(0, 450), Size = new(5 * DiskSpacing, DiskSize),
            Children = { (_disksPanelTemplate = DisksTemplate()) },
        });
        Node.Children.Add(Timer());
        Node.Children.Add(Choices());
        Node.Children.Add(Powerups());
    }

    /// <summary>
    /// Sizes and styles only, so one static value can serve each time the screen is built. The
    /// placeholder is given as a function of the face's size, which lets the card make a separate
    /// node wherever it needs one.
    /// </summary>
    private static readonly PlayersCardLayout CardLayout = new(
        SideSize: new(300, 290), SideInset: new(30, 30), AvatarSize: AvatarSize, FaceInset: 14,
        // A person on the face until the picture comes.
        Placeholder: face => LobbyShapes.PersonPlaceholder("Placeholder", face),
        NicknameStyle: Theme.Caption with { Weight = FontWeight.Bold }, NicknameGap: 8, NicknameHeight: 64, NicknameWraps: false,
        RoundIconSize: RoundIconSize, RoundSpacing: 14, RoundsBottom: 24, OnlineSize: 40, OnlineInset: 6);

    /// <summary>The players card with the round's title between the two.</summary>
    private Node Players()
    {
        // White badges and marks, tinted where presence needs a colour.
        var look = new PlayersCardLook(
            Online: Icons.Dot(), OnlineColor: Theme.Success, Offline: Icons.Ring(), OfflineColor: Theme.Disabled,
            NotPlayed: Icons.MissedBadge(), Lost: Icons.CrossBadge(), Won: Icons.CheckBadge());
        // The card gets the game itself as well as its layout and look. The nodes listed as
        // children are this screen's own addition, placed in the space between the two players.
        var view = new PlayersCardView("Players", _shell.Game, CardLayout, look)
        {
            Anchor = Anchor.Top, Position = new(0, 60), Size = new(1000, 340),
            Children =
            {
                new Node("Caption")
                {
                    // The caption takes 60 to 110 and the title 115 to 265, both inside the card's
                    // height of 340.
                    Anchor = Anchor.Top, Position = new(0, 60), Size = new(360, 50),
                    Components = { new Label { Text = TopicCaption, Style = Theme.Small, Color = Theme.OnBlueMuted, Alignment = TextAlignment.Center, Wrap = false } },
                },
                new Node("TypeName")
                {
                    Anchor = Anchor.Top, Position = new(0, 115), Size = new(380, 150),
                    Components = { (_typeName = new Label { Style = Theme.Heading, Color = Theme.OnBlue, Alignment = TextAlignment.Center }) },
                },
            },
        };
        // The view has two halves: the card is kept for later use, and the node goes back to
        // BuildView to be placed in the tree.
        _players = view.Card;
        return view.Node;
    }

    /// <summary>
    /// The row of five disks, disk one on the right. Each sweeps a white fill round while its question runs
    /// ("Play" starts it); its second child is the result mark that replaces the disk once answered.
    /// </summary>
    private static Node DisksTemplate()
    {
        // Idle holds the fill at 0, the running state sweeps it to 1, and Done keeps it there. The
        // sweep is linear so that it matches the time: 3 of 10 seconds gives 0.3. "Play" leads
        // only out of Idle, so setting it on a finished disk starts nothing. The tracks find their
        // target by the child's name, so renaming the "Fill" node would stop the sweep.
        var controller = new AnimatorController()
            .AddState(new AnimationState("Idle", 0) { Tracks = { AnimationTrack.FillTo("Fill", 0, 0) } })
            .AddState(new AnimationState(DiskFillState, QuestionSeconds)
            {
                Tracks = { AnimationTrack.FillTo("Fill", 0, 1, Ease.Linear) },
                Behaviours = { new DiskFillAnimation() },
            })
            .AddState(new AnimationState("Done", 0) { Tracks = { AnimationTrack.FillTo("Fill", 1, 1) } })
            .AddTransition("Idle", DiskFillState, Condition.If("Play"))
            .AddExitTransition(DiskFillState, "Done");
        // Inactive, so the pattern itself is not seen.
        var panel = new Node("DisksTemplate") { Active = false };
        for (var k = 0; k < QuestionCount; k++)
        {
            // The 2 is the middle index of five. The first disk (k = 0) lands at 2 * 185 = 370 on
            // the right, the third at 0 and the fifth at -370. All disks share one controller, but
            // each has its own animator and so runs by itself.
            panel.Children.Add(new Node("Disk" + (k + 1))
            {
                Anchor = Anchor.Center, Position = new((2 - k) * DiskSpacing, 0), Size = new(DiskSize, DiskSize),
                Components = { new Image { Color = Color.White.WithAlpha(0.18f), Round = true }, new Animator { Controller = controller } },
                Children =
                {
                    new Node("Fill")
                    {
                        // Starts at 0, the value the Idle state also holds, so an unplayed disk
                        // shows only its faint base.
                        Components = { new Image { Color = Color.White.WithAlpha(0.85f), FillMethod = FillMethod.Radial, FillOrigin = FillOrigin.Top, FillAmount = 0 } },
                    },
                    new Node("Mark") { Anchor = Anchor.Center, Size = new(96, 96), Active = false, Components = { new Image() } },
                    new Node("Number")
                    {
                        Anchor = Anchor.Center, Size = new(DiskSize, DiskSize),
                        Components = { new Label { Text = (k + 1).ToString(CultureInfo.InvariantCulture), Style = Theme.BodyStrong, Color = Theme.BlueDeep.WithAlpha(0.55f), Alignment = TextAlignment.Center, Wrap = false } },
                    },
                },
            });
        }
        return panel;
    }

    /// <summary>The seconds left in a white disc, the music's motif dancing on both sides, and the two notes that appear over it.</summary>
    private Node Timer() => new("Timer")
    {
        Anchor = Anchor.Top, Position = new(0, 650), Size = new(1000, 250),
        Children =
        {
            (_rightMotif = new Equalizer("RightMotif", 5) { Anchor = Anchor.Right, Position = new(-60, 0), Size = new(260, 130), Color = Color.White.WithAlpha(0.75f) }),
            (_leftMotif = new Equalizer("LeftMotif", 5) { Anchor = Anchor.Left, Position = new(60, 0), Size = new(260, 130), Color = Color.White.WithAlpha(0.75f) }),
            (_clock = new Circle("Clock")
            {
                Anchor = Anchor.Center, Diameter = 210, Color = Color.White,
                Children =
                {
                    new Node("Seconds")
                    {
                        // Has no text until ShowCountdown first writes to it.
                        Position = new(0, 4),
                        Components = { (_countdownText = new Label { Style = Theme.Title with { Size = 96 }, Color = Theme.BlueBackground, Alignment = TextAlignment.Center, Wrap = false }) },
                    },
                },
            }.Node),
            (_wellDoneImage = Note("WellDone", WellDoneText, Theme.Accent, Icons.CheckBadge())),
            (_timeUpNote = Note("TimeUp", TimeUpText, Theme.Ink, Icons.MissedBadge())),
        },
    };

    /// <summary>A pill with a mark and a short text, over the timer.</summary>
    private static Node Note(string name, string text, Color background, Sprite mark) => new(name)
    {
        Anchor = Anchor.Center, Size = new(620, 120), Active = false,
        Components = { new Image { Color = background, Round = true, ShadowColor = Theme.Shadow, ShadowOffset = new(0, 8) } },
        Children =
        {
            new Node("Mark") { Anchor = Anchor.Right, Position = new(-30, 0), Size = new(72, 72), Components = { new Image { Sprite = mark, Color = Color.White } } },
            new Node("Text")
            {
                Margin = new(40, 0, 120, 0),
                Components = { new Label { Text = text, Style = Theme.BodyStrong with { Weight = FontWeight.Bold }, Color = Color.White, Alignment = TextAlignment.Center, Wrap = false } },
            },
        },
    };

    /// <summary>The four answers, one under the other; the block slides out and in between questions.</summary>
    private Node Choices()
    {
        // Coming in, the block rises 30 while it fades in; going out, it drops 40 while it fades
        // out. The resting y of 960 appears in both tracks and again in the block's own position,
        // so all three must change together. No transition joins the two states, so one does not
        // lead to the other by itself.
        var controller = new AnimatorController()
            .AddState(new AnimationState(ChoicesInState, 0.35f)
            {
                Tracks = { AnimationTrack.Fade("", 0, 1), AnimationTrack.Move("", new(0, 990), new(0, 960)) },
            })
            .AddState(new AnimationState(ChoicesOutState, ChoicesOutSeconds)
            {
                Tracks = { AnimationTrack.Fade("", 1, 0), AnimationTrack.Move("", new(0, 960), new(0, 1000), Ease.InCubic) },
            });
        // Four answers and three gaps make 4 * 150 + 3 * 28 = 684. The canvas group lets the
        // animator fade the block as a whole, and the empty track path stands for this node.
        // Option runs once per index here and fills the answer arrays as it goes.
        var block = new Node("Choices")
        {
            Anchor = Anchor.Top, Position = new(0, 960), Size = new(OptionWidth, OptionCount * OptionHeight + (OptionCount - 1) * OptionSpacing),
            Components = { new CanvasGroup(), (_choicesAnimator = new Animator { Controller = controller }) },
            Children = { Enumerable.Range(0, OptionCount).Select(Option) },
        };
        return block;
    }

    /// <summary>
    /// One answer: a white card with its text, the key that picks it, the result mark on the reading side, and
    /// the overlay that dims it while it takes no taps.
    /// </summary>
    private Node Option(int i)
    {
        // Assigned inside the tree below and used after it, as the graphic that the button tints.
        Image face;
        // Answer i starts at i * 178: the fourth begins at 534 and ends at 684, exactly the height
        // of the block.
        var option = new Node("Option" + (i + 1))
        {
            Anchor = Anchor.Top, Position = new(0, i * (OptionHeight + OptionSpacing)), Size = new(OptionWidth, OptionHeight),
            Children =
            {
                new Node("Face")
                {
                    Components = { (face = new Image { Color = Theme.Surface, CornerRadius = Theme.CardRadius, ShadowColor = Theme.Shadow, ShadowOffset = new(0, 10), RaycastTarget = true }) },
                    Children =
                    {
                        new Node("Text")
                        {
                            // Equal margins keep the text centred and clear of both sides: the key
                            // ends 34 + 72 = 106 from the left, and the mark reaches 28 + 96 = 124
                            // from the right. That leaves 660 for a text that does not wrap.
                            Margin = new(150, 0, 150, 0),
                            Components = { (_optionsButtonsTexts[i] = new Label { Style = Theme.BodyStrong, Color = _defaultOptionColor, Alignment = TextAlignment.Center, Wrap = false }) },
                        },
                        new Node("Key")
                        {
                            Anchor = Anchor.Left, Position = new(34, 0), Size = new(72, 72),
                            Components = { new Image { Color = Theme.SurfaceSunken, Round = true } },
                            Children =
                            {
                                new Node("Digit")
                                {
                                    // The digit shown is one more than the index. It is only a
                                    // label: nothing in this method ties a keyboard key to the
                                    // answer.
                                    Position = new(0, 2),
                                    Components = { new Label { Text = (i + 1).ToString(CultureInfo.InvariantCulture), Style = Theme.Caption with { Weight = FontWeight.Bold }, Color = Theme.InkMuted, Alignment = TextAlignment.Center, Wrap = false } },
                                },
                            },
                        },
                        new Node("Status") { Anchor = Anchor.Right, Position = new(-28, 0), Size = new(96, 96), Active = false, Components = { (_optionsStatusIcons[i] = new Image()) } },
                    },
                },
                (_optionsHover[i] = new Node("Hover")
                {
                    Active = false,
                    Components = { new Image { Color = Theme.BlueDeep.WithAlpha(0.5f), CornerRadius = Theme.CardRadius } },
                }),
            },
        };
        var index = i;
        // The overlay shows a disabled answer; the face keeps its own colour under it.
        _optionsButtons[i] = option.AddComponent(new Button { TargetGraphic = face, DisabledTint = Color.White, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint });
        // Hands on the zero-based index, so the answer labelled 3 calls OnOptionClick(2).
        _optionsButtons[i].Clicked += () => OnOptionClick(index);
        return option;
    }

    /// <summary>The two powerups side by side: the bomb on the reading side, the right answer beside it.</summary>
    private Node Powerups() => new("Powerups")
    {
        Anchor = Anchor.Bottom, Position = new(0, -70), Size = new(OptionWidth, 170),
        Children =
        {
            Powerup("BombButton", Anchor.Right, BombText, "B", Icons.Bomb(), out _useBombButton, out _bombPowerupCoins, OnBombPowerupButton),
            Powerup("CorrectAnswerButton", Anchor.Left, CorrectAnswerText, "C", Icons.Bolt(), out _useCorrectAnswerButton, out _correctAnswerPowerupCoins, OnCorrectAnswerPowerupButton),
        },
    };

    /// <summary>A powerup button: its face, its picture, its name with the price, and (fourth) the cover shown while it is off.</summary>
    private static Node Powerup(string name, Anchor anchor, string title, string key, Sprite icon, out Button button, out Label price, Action clicked)
    {
        // Both locals are assigned while the tree is being built, then used below for the button's
        // target and the price handed back.
        Image face;
        Label priceLabel;
        // The "Off" cover comes last so that it lies over the face, icon and texts. It is the
        // fourth child, and a node inserted before it would shift that place.
        var node = new Node(name)
        {
            Anchor = anchor, Size = new(465, 170),
            Children =
            {
                new Node("Face") { Components = { (face = new Image { Color = Theme.Surface, CornerRadius = Theme.CardRadius, ShadowColor = Theme.Shadow, ShadowOffset = new(0, 10), RaycastTarget = true }) } },
                new Node("Icon")
                {
                    Anchor = Anchor.Right, Position = new(-24, 0), Size = new(116, 116),
                    Components = { new Image { Color = Theme.BlueBackground, Round = true } },
                    Children = { new Node("Picture") { Anchor = Anchor.Center, Size = new(84, 84), Components = { new Image { Sprite = icon, Color = Color.White } } } },
                },
                new Node("Texts")
                {
                    Margin = new(24, 18, 160, 18),
                    Children =
                    {
                        new Node("Title")
                        {
                            // The width is what the margins leave: 465 - 24 - 160 = 281. Below it
                            // the price (200) and the key (56) share that width, so widening
                            // either can make them meet.
                            Anchor = Anchor.Top, Size = new(281, 66),
                            Components = { new Label { Text = title, Style = Theme.Caption with { Weight = FontWeight.Bold }, Color = Theme.Ink, Alignment = TextAlignment.Center, Wrap = false } },
                        },
                        new Node("Price")
                        {
                            Anchor = Anchor.BottomRight, Size = new(200, 60),
                            Components = { new Image { Color = Theme.Coin.WithAlpha(0.25f), Round = true } },
                            Children =
                            {
                                new Node("Coin") { Anchor = Anchor.Right, Position = new(-10, 0), Size = new(40, 40), Components = { new Image { Color = Theme.Coin, Round = true } } },
                                new Node("Amount")
                                {
                                    Margin = new(10, 0, 56, 0),
                                    Components = { (priceLabel = new Label { Style = Theme.Caption with { Weight = FontWeight.Bold }, Color = Theme.AccentDeep, Alignment = TextAlignment.Center, Wrap = false }) },
                                },
                            },
                        },
                        new Node("Key")
                        {
                            Anchor = Anchor.BottomLeft, Size = new(56, 56),
                            Components = { new Image { Color = Theme.SurfaceSunken, CornerRadius = 14 } },
                            Children =
                            {
                                new Node("Letter")
                                {
                                    // Shows the letter only; changing it here does not change
                                    // which key works the powerup.
                                    Position = new(0, 2),
                                    Components = { new Label { Text = key, Style = Theme.Small with { Weight = FontWeight.Bold }, Color = Theme.InkMuted, Alignment = TextAlignment.Center, Wrap = false } },
                                },
                            },
                        },
                    },
                },
                new Node("Off")
                {
                    Active = false,
                    Components = { new Image { Color = Theme.BlueDeep.WithAlpha(0.55f), CornerRadius = Theme.CardRadius } },
                },
            },
        };
        // Added once the tree exists, because it needs the face. The white disabled tint leaves
        // the face as it is, so being off is shown by the cover and not by the button.
        button = node.AddComponent(new Button { TargetGraphic = face, DisabledTint = Color.White, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint });
        button.Clicked += clicked;
        // The label has no text yet; whoever takes it has to write the price.
        price = priceLabel;
        return node;
    }

    /// <summary>
    /// Clamping keeps the lookup inside the table: with ten seconds, -1 shows 0 and 12 shows 10.
    /// Only the text is limited; _countdown keeps its value.
    /// </summary>
    private void ShowCountdown() => _countdownText.Text = Seconds[Math.Clamp(_countdown, 0, QuestionSeconds)];

    /// <summary>The motif dances while a clip plays and rests in one pose while an answer is shown.</summary>
    private void AnimateView(float t)
    {
        // False as soon as an answer is picked, and also once _playIndex has reached
        // QuestionCount, when no question is left to play.
        var playing = _playIndex < QuestionCount && !_optionClicked;
        // Passing a constant 1 in place of the running time is what holds the pose, as the motif
        // then gets the same input on every call. The two sides differ only in the last argument.
        _rightMotif.Dance(playing ? t : 1, playing ? 0.25f : 0.35f, playing ? 5f : 1f, 0.9f);
        _leftMotif.Dance(playing ? t : 1, playing ? 0.25f : 0.35f, playing ? 5f : 1f, 1.1f);
        // A note over the timer takes its place.
        _clock.SetActive(!_wellDoneImage.ActiveSelf && !_timeUpNote.ActiveSelf);
    }
}
