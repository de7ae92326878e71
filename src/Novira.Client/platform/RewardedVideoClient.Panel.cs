/*
 * Runs the full-window view of a rewarded ad from Show to Close. The first Show builds the node
 * tree, and every Show resets the state and takes the back key from the game. Update then adds
 * frame time to _watched, and Animate sets the moving parts from that number alone. When it
 * reaches VideoSeconds, the reward card comes up. The close button and the back key go through
 * OnClose, which may ask first, while the collect and leave buttons call Close directly. Close
 * hides the panel, gives the back key back and tells Finished whether the ad was watched to the
 * end.
 */
using System.Globalization;
using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Novira.Client.Platform;

// The shown ad: a generated clip (a record that pulses, bars that dance, coins that rise, three lines of copy)
// over the whole window, its countdown, a progress bar and a close button. Closing before the end asks first
// when the options say so, and the clip waits while it asks; after the end a card says the reward is ready.
public sealed partial class RewardedVideoClient
{
    /// <summary>
    /// Must stay a whole number: the countdown looks its text up by the rounded-up seconds left,
    /// and 15.5 would ask for entry 16 of a table that ends at 15.
    /// </summary>
    public const float VideoSeconds = 15f;

    public const string AdChipText = "تبلیغ";
    public const string RewardReadyText = "جایزه‌ات آماده است!";
    public const string RewardReadyNote = "پنجره را ببند تا سکه‌ها به حسابت بیاید";
    public const string CollectText = "دریافت جایزه";
    public const string LeaveQuestionText = "اگر ویدیو را الان ببندی جایزه‌ای نمی‌گیری.";
    public const string KeepWatchingText = "ادامه تماشا";
    public const string LeaveText = "بستن ویدیو";

    private static readonly string[] _copy = ["نویرا پلاس", "هزاران آهنگ، بی‌محدودیت", "همین حالا امتحانش کن!"];
    /// <summary>
    /// Holds "0" to "15", which is 16 entries for 15 seconds, because the countdown shows both
    /// ends. Animate picks an entry by index instead of formatting a number every frame.
    /// </summary>
    private static readonly string[] _secondsLeft = [.. Enumerable.Range(0, (int)VideoSeconds + 1).Select(s => s.ToString(CultureInfo.InvariantCulture))];
    private static readonly Color ClipTop = Color.FromHex("#3A1C71");
    private static readonly Color ClipBottom = Color.FromHex("#D76D77");
    /// <summary>
    /// Animate spaces the coins 168 units apart from -420, so six of them end at +420 and lie
    /// evenly about the middle. Another count needs another start or spacing there.
    /// </summary>
    private const int RisingCoins = 6;

    /// <summary>
    /// Null until the first Show; afterwards the same panel is kept, hidden between ads, and used
    /// again.
    /// </summary>
    private Node? _panel;
    /// <summary>
    /// This and the other null! nodes and buttons are filled in while BuildPanel runs, so none of
    /// them may be touched before the first Show.
    /// </summary>
    private Label _countdown = null!;
    private Node _countdownDone = null!;
    private Label _headline = null!;
    private Image _progress = null!;
    private Node _rewardCard = null!;
    private Node _leaveDialog = null!;
    private Node _record = null!;
    private Equalizer _bars = null!;
    private readonly Node[] _coins = new Node[RisingCoins];

    private string _shownAd = "";
    private AdShowOptions _options = new();
    /// <summary>
    /// Stays between 0 and VideoSeconds, which the table lookup and the progress bar in Animate
    /// rely on. It stands still while the leave question is open.
    /// </summary>
    private float _watched;
    /// <summary>
    /// Kept from Show so that Close gives the back key back to the same manager it was taken from;
    /// null when the scene has none.
    /// </summary>
    private GameManager? _game;

    /// <summary>Seconds of the shown ad watched so far.</summary>
    internal float Watched => _watched;

    internal Node? Panel => _panel;

    private Button _closeButton = null!;
    private Button _keepWatchingButton = null!;
    private Button _leaveButton = null!;
    private Button _collectButton = null!;

    internal Button CloseButton => _closeButton;

    internal Button KeepWatchingButton => _keepWatchingButton;

    internal Button LeaveButton => _leaveButton;

    internal Button CollectButton => _collectButton;

    internal bool IsAsking => _leaveDialog.ActiveSelf;

    private void Show(string adId, AdShowOptions options)
    {
        _panel ??= BuildPanel();
        _shownAd = adId;
        _options = options;
        _watched = 0;
        // The panel still carries the state in which the last ad ended, such as an open reward
        // card or leave question, so each part is put back before the panel becomes visible.
        _rewardCard.SetActive(false);
        _leaveDialog.SetActive(false);
        _countdownDone.SetActive(false);
        _countdown.Node.SetActive(true);
        _panel.SetActive(true);
        // The panel is on top of every screen: the game must not also act on the back key meant for it.
        _game = Singleton<GameManager>.In(Scene);
        _game?.TakeBackKey(true);
        // Draws the state for zero seconds at once, so the panel does not open on the last picture
        // of the previous ad.
        Animate();
        Log.Info($"Rewarded video: showing ad {adId}.");
    }

    protected override void Update()
    {
        if (!IsShowing)
            return;
        // With the question open, the back key means keep watching, so pressing it twice returns
        // to the clip and does not leave it. BackDisabled silences only the key; the close button
        // still works.
        if (Input.BackPressed && !_options.BackDisabled)
        {
            if (IsAsking)
                OnKeepWatching();
            else
                OnClose();
        }
        // Tested after the back key, so the frame that opens the question already adds no time.
        // The second condition stops the count at the end, which lets ReachedTheEnd run once per
        // ad.
        if (!IsAsking && _watched < VideoSeconds)
        {
            // The cap makes the last step land exactly on the end: 14.99 plus a frame of 0.03
            // gives 15, not 15.02.
            _watched = MathF.Min(VideoSeconds, _watched + Time.DeltaTime);
            if (_watched >= VideoSeconds)
                ReachedTheEnd();
        }
        Animate();
    }

    private void ReachedTheEnd()
    {
        _countdown.Node.SetActive(false);
        _countdownDone.SetActive(true);
        _rewardCard.SetActive(true);
    }

    private void OnClose()
    {
        // At 6 seconds with ShowDialog set, this asks; without it, the ad closes at once as not
        // fully watched. At 15 seconds there is nothing to lose, so it closes without asking.
        if (_watched < VideoSeconds && _options.ShowDialog)
            _leaveDialog.SetActive(true);
        else
            Close();
    }

    private void OnKeepWatching() => _leaveDialog.SetActive(false);

    private void Close()
    {
        _panel!.SetActive(false);
        _game?.TakeBackKey(false);
        // Comes last, so whatever it sets off finds the panel hidden and the back key released.
        // The second argument is true only when the count reached the full length.
        Finished(_shownAd, _watched >= VideoSeconds);
    }

    private void Animate()
    {
        // Everything below depends only on the watched time, so the clip freezes while the
        // question is open and after the end.
        var t = _watched;
        // Rounds up, so 15 shows for the whole first second and 0 only at the very end: 0.2
        // seconds watched leaves 14.8, shown as 15.
        _countdown.Text = _secondsLeft[(int)MathF.Ceiling(VideoSeconds - t)];
        _progress.FillAmount = t / VideoSeconds;
        // Three lines share 15 seconds, 5 each: 7 seconds gives index 1. At exactly 15 the
        // division gives 3, which Math.Min brings back to the last line.
        _headline.Text = _copy[Math.Min(_copy.Length - 1, (int)(t / (VideoSeconds / _copy.Length)))];
        // Swings between 0.95 and 1.05, so the record's side runs from 532 to 588.
        var pulse = 1f + 0.05f * MathF.Sin(t * 5f);
        _record.Size = new Vector2(560 * pulse, 560 * pulse);
        _bars.Dance(t, 0.25f, 4.2f, 0.7f);
        for (var i = 0; i < _coins.Length; i++)
        {
            // Coins climb 140 units a second, start 260 apart and wrap to the bottom after 1500.
            // Coin 5 starts at 1300 and so wraps first, after about 1.4 seconds.
            var rise = (t * 140f + i * 260f) % 1500f;
            _coins[i].Position = new Vector2(-420 + i * 168 + 30 * MathF.Sin(t * 2f + i), -rise);
        }
    }

    private Node BuildPanel()
    {
        // The tree starts inactive, and the fields are assigned inside the initialiser as their
        // nodes are made. The black image is a raycast target so that presses beside the buttons
        // land on it.
        var panel = new Node("Panel")
        {
            Active = false,
            Components = { new Image { Color = Color.Black, RaycastTarget = true } },
            Children =
            {
                new Node("Clip")
                {
                    Components = { new Image { Sprite = Theme.VerticalGradient(ClipTop, ClipBottom) } },
                    Children =
                    {
                        RisingCoinsLayer(),
                        (_record = new Node("Record")
                        {
                            Anchor = Anchor.Center, Position = new(0, -220), Size = new(560, 560),
                            Components = { new Image { Round = true, Color = Color.FromHex("#141026") } },
                            Children =
                            {
                                Groove(0.86f), Groove(0.7f),
                                new Node("Label")
                                {
                                    Anchor = Anchor.Center, Size = new(200, 200),
                                    Components = { new Image { Round = true, Color = Theme.Accent } },
                                },
                            },
                        }),
                        (_bars = new Equalizer("Bars", 9)
                        {
                            Anchor = Anchor.Center, Position = new(0, 230), Size = new(620, 220), Color = Color.White.WithAlpha(0.9f),
                        }).Node,
                        new Node("Headline")
                        {
                            Anchor = Anchor.Center, Position = new(0, 470), Size = new(960, 130),
                            Components = { (_headline = new Label { Style = Theme.Title, Color = Color.White, Alignment = TextAlignment.Center, Wrap = false }) },
                        },
                        new Node("Brand")
                        {
                            Anchor = Anchor.Bottom, Position = new(0, -150), Size = new(600, 80),
                            Components = { new Label { Text = "نویرا", Style = Theme.Heading, Color = Color.White.WithAlpha(0.75f), Alignment = TextAlignment.Center } },
                        },
                    },
                },
                new Node("ProgressTrack")
                {
                    Anchor = Anchor.Bottom, Position = new(0, -60), Size = new(960, 16),
                    Components = { new Image { Color = Color.White.WithAlpha(0.25f), CornerRadius = 8 } },
                    Children =
                    {
                        new Node("Fill")
                        {
                            Components = { (_progress = new Image { Color = Theme.Coin, CornerRadius = 8, FillMethod = FillMethod.Horizontal, FillOrigin = FillOrigin.Left }) },
                        },
                    },
                },
                new Chip("AdChip")
                {
                    Text = AdChipText, Background = Color.Black.WithAlpha(0.45f), Ink = Color.White,
                    Anchor = Anchor.Top, Position = new(0, 70), Size = new(170, 70),
                }.Node,
                new Node("Countdown")
                {
                    Anchor = Anchor.TopRight, Position = new(-Theme.ScreenMargin, 50), Size = new(120, 120),
                    Components = { new Image { Round = true, Color = Color.Black.WithAlpha(0.45f) } },
                    Children =
                    {
                        new Node("Seconds") { Components = { (_countdown = new Label { Style = Theme.Heading, Color = Color.White, Alignment = TextAlignment.Center, Wrap = false }) } },
                        (_countdownDone = new Node("Done")
                        {
                            Margin = Margin.All(26),
                            Components = { new Image { Sprite = Icons.Check(), Color = Theme.Coin } },
                        }),
                    },
                },
                RoundIconButton("CloseButton", Anchor.TopLeft, new(Theme.ScreenMargin, 50), Icons.Close(), OnClose, out _closeButton),
                RewardCard(),
                LeaveDialog(),
            },
        };
        Node.Children.Add(panel);
        return panel;
    }

    private Node RisingCoinsLayer()
    {
        // The layer has no size, so the coins' centre anchor falls on a single point at the bottom
        // edge, and Animate's offsets are measured from there.
        var layer = new Node("Coins") { Anchor = Anchor.Bottom, Size = new(0, 0) };
        for (var i = 0; i < _coins.Length; i++)
        {
            _coins[i] = new Node("Coin" + i)
            {
                Anchor = Anchor.Center, Size = new(90, 90),
                Components = { new Image { Round = true, Color = Theme.Coin.WithAlpha(0.8f) } },
                Children = { new Node("Face") { Margin = Margin.All(16), Components = { new Image { Round = true, Color = Theme.Accent.WithAlpha(0.8f) } } } },
            };
            layer.Children.Add(_coins[i]);
        }
        return layer;
    }

    /// <summary>
    /// The share is taken of the record's resting side: 0.86 gives 481.6. Animate resizes only the
    /// record node, so a groove keeps the size set here.
    /// </summary>
    private static Node Groove(float share) => new("Groove")
    {
        Anchor = Anchor.Center, Size = new(560 * share, 560 * share),
        Components = { new Image { Round = true, Color = Color.White.WithAlpha(0.06f) } },
    };

    private static Node RoundIconButton(string name, Anchor anchor, Vector2 position, Sprite icon, Action clicked, out Button button)
    {
        var face = new Image { Round = true, Color = Color.Black.WithAlpha(0.45f), RaycastTarget = true };
        // The button tints the same round image that catches the press, so the two must stay one
        // object.
        button = new Button { TargetGraphic = face, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint };
        button.Clicked += clicked;
        return new Node(name)
        {
            Anchor = anchor, Position = position, Size = new(120, 120),
            Components = { face, button },
            Children = { new Node("Icon") { Margin = Margin.All(34), Components = { new Image { Sprite = icon, Color = Color.White } } } },
        };
    }

    /// <summary>
    /// Stores the card in its field as well as returning it, because ReachedTheEnd switches it on
    /// later. Its button can call Close directly, since the card only appears once the ad is
    /// complete.
    /// </summary>
    private Node RewardCard() => _rewardCard = new Node("RewardCard")
    {
        Active = false,
        Anchor = Anchor.Bottom, Position = new(0, -140), Size = new(900, 420),
        Components = { Theme.PanelImage() },
        Children =
        {
            new Node("Title")
            {
                Anchor = Anchor.Top, Position = new(0, 50), Size = new(820, 90),
                Components = { new Label { Text = RewardReadyText, Style = Theme.Heading, Color = Theme.Ink, Alignment = TextAlignment.Center } },
            },
            new Node("Note")
            {
                Anchor = Anchor.Top, Position = new(0, 150), Size = new(820, 70),
                Components = { new Label { Text = RewardReadyNote, Style = Theme.Caption, Color = Theme.InkMuted, Alignment = TextAlignment.Center } },
            },
            new PillButton("CollectButton", out _collectButton)
            {
                Text = CollectText, Kind = ButtonKind.Primary, Clicked = Close,
                Anchor = Anchor.Bottom, Position = new(0, -50), Size = new(620, Theme.ButtonHeight),
            },
        },
    };

    /// <summary>
    /// The leave button calls Close and not OnClose, which would only open this question again. The
    /// count is paused while the dialog is up, so leaving from here reports an unfinished ad.
    /// </summary>
    private Node LeaveDialog() => _leaveDialog = new Node("LeaveDialog")
    {
        Active = false,
        Components = { Theme.DimmerImage() },
        Children =
        {
            new Node("Card")
            {
                Anchor = Anchor.Center, Size = new(900, 560),
                Components = { Theme.PanelImage() },
                Children =
                {
                    new Node("Question")
                    {
                        Anchor = Anchor.Top, Position = new(0, 60), Size = new(800, 140),
                        Components = { new Label { Text = LeaveQuestionText, Style = Theme.BodyStrong, Color = Theme.Ink, Alignment = TextAlignment.Center } },
                    },
                    new PillButton("KeepWatchingButton", out _keepWatchingButton)
                    {
                        Text = KeepWatchingText, Kind = ButtonKind.Primary, Clicked = OnKeepWatching,
                        Anchor = Anchor.Bottom, Position = new(0, -200), Size = new(700, Theme.ButtonHeight),
                    },
                    new PillButton("LeaveButton", out _leaveButton)
                    {
                        Text = LeaveText, Kind = ButtonKind.Quiet, Clicked = Close,
                        Anchor = Anchor.Bottom, Position = new(0, -50), Size = new(700, 130),
                    },
                },
            },
        },
    };
}
