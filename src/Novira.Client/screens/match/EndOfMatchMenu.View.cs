/*
 * Builds the panel that the won and the lost menus share: a dimmer with a card of avatar, title,
 * score, round marks and two prizes. Awake runs BuildView once, before subscribing to the game's
 * events, since the picture handler writes into a field set here. The subclass adds its own
 * buttons through BuildButtons while the card is being put together. Afterwards ShowRounds fills
 * the marks and the score, and DoubleTheCoins rewrites the coins label.
 */
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public abstract partial class EndOfMatchMenu<T>
{
    /// <summary>
    /// The wording itself says five rounds, so it has to change together with GameRules.RoundCount.
    /// </summary>
    public const string RoundsWonText = "دست برده از پنج دست";
    public const string VideoText = "دو برابر سکه با دیدن ویدیو";
    public const string CloseText = "بستن";
    /// <summary>
    /// The fixed rows end with the prizes at 720 + 140 = 860, which leaves 480 at the foot for the
    /// subclass's buttons.
    /// </summary>
    protected const float CardHeight = 1340;

    protected Image _profilePicture = null!;
    protected Label _scoreText = null!;
    /// <summary>
    /// DoubleTheCoins reads the prize back from this text, so it must stay a plain integer with at
    /// most a plus and the left-to-right mark; other text is left undoubled.
    /// </summary>
    protected Label _coinsText = null!;
    protected Label _cupsText = null!;
    /// <summary>
    /// Indexed by round. ShowRounds checks the length before marking, so an extra round still
    /// counts in the score but gets no mark.
    /// </summary>
    protected ResultMark[] _statusImages = [];
    /// <summary>The panel's title: fixed on the won panel, the draw or loss wording on the lost one.</summary>
    protected Label _titleText = null!;
    /// <summary>The sign on the player's picture: a crown, an equals sign or a skull.</summary>
    protected Image _emblem = null!;

    private void BuildView()
    {
        var check = Icons.Check();
        var cross = Icons.Cross();
        _statusImages = [.. Enumerable.Range(0, GameRules.RoundCount).Select(i =>
            new ResultMark("Round" + (i + 1), check, cross, ResultMark.OnSurface) { Anchor = Anchor.Center, Size = new(84, 84) })];
        // Five marks and four gaps need 5 * 84 + 4 * 24 = 516. The five is written out here, while
        // the marks come from GameRules.RoundCount, so the two must agree.
        var marks = new Node("Rounds")
        {
            Anchor = Anchor.Top, Position = new(0, 560), Size = new(5 * 84 + 4 * 24, 84),
            Components = { new HorizontalLayout { Spacing = 24, Reverse = true, ControlChildCross = false } },
        };
        foreach (var mark in _statusImages)
            marks.Children.Add(mark);

        var card = new Node("Card")
        {
            Anchor = Anchor.Center, Position = new(0, 80), Size = new(940, CardHeight),
            Components = { Theme.PanelImage() },
            Children =
            {
                new Node("Avatar")
                {
                    // The negative offset lifts half of the 300 high disc above the card's top
                    // edge; its lower half ends at 150, clear of the title at 180.
                    Anchor = Anchor.Top, Position = new(0, -150), Size = new(300, 300),
                    Components = { new Image { Round = true, Color = Theme.Surface, ShadowColor = Theme.Shadow, ShadowOffset = new(0, 10) } },
                    Children =
                    {
                        new Node("Disc") { Margin = Margin.All(14), Components = { new Image { Round = true, Color = Theme.SurfaceSunken } } },
                        LobbyShapes.PersonPlaceholder("Placeholder", 250),
                        new Node("Photo") { Margin = Margin.All(14), Active = false, Components = { (_profilePicture = new Image { Round = true }) } },
                        new Node("Emblem")
                        {
                            Anchor = Anchor.BottomLeft, Position = new(0, 0), Size = new(104, 104),
                            Components = { new Image { Round = true, Color = Theme.Accent, ShadowColor = Theme.Shadow, ShadowOffset = new(0, 6) } },
                            Children = { new Node("Icon") { Margin = Margin.All(18), Components = { (_emblem = new Image { Color = Color.White }) } } },
                        },
                    },
                },
                new Node("Title")
                {
                    Anchor = Anchor.Top, Position = new(0, 180), Size = new(860, 100),
                    Components = { (_titleText = new Label { Style = Theme.Title, Color = Theme.Ink, Alignment = TextAlignment.Center, Wrap = false }) },
                },
                new Node("Score")
                {
                    Anchor = Anchor.Top, Position = new(0, 290), Size = new(400, 180),
                    Components = { (_scoreText = new Label { Text = "0", Style = Theme.Logo, Color = Theme.BlueBackground, Alignment = TextAlignment.Center, Wrap = false }) },
                },
                new Node("ScoreCaption")
                {
                    Anchor = Anchor.Top, Position = new(0, 470), Size = new(860, 60),
                    Components = { new Label { Text = RoundsWonText, Style = Theme.Caption, Color = Theme.InkMuted, Alignment = TextAlignment.Center, Wrap = false } },
                },
                marks,
                Prize("Coins", 220, LobbyShapes.CoinToken("Coin"), out _coinsText),
                Prize("Cups", -220, LobbyShapes.CupToken("Cup"), out _cupsText),
            },
        };
        // Runs inside the base Awake, with the shared labels and images already set but the card
        // not yet attached to the screen. An override can't rely on anything its own Awake sets
        // after calling the base.
        BuildButtons(card);
        Node.Children.Add(new Node("Dim") { Components = { Theme.DimmerImage() } });
        Node.Children.Add(card);
    }

    /// <summary>Adds the panel's own buttons at the foot of the card.</summary>
    protected abstract void BuildButtons(Node card);

    /// <summary>
    /// Pills 400 wide centred at 220 and -220 leave 40 between them. The amount's right margin of
    /// 130 keeps the number off the token, and the label stays empty until a fill writes to it.
    /// </summary>
    private static Node Prize(string name, float x, Node token, out Label text) => new(name)
    {
        Anchor = Anchor.Top, Position = new(x, 720), Size = new(400, 140),
        Components = { new Image { Round = true, Color = Theme.SurfaceSunken } },
        Children =
        {
            token,
            new Node("Amount")
            {
                Margin = new(30, 0, 130, 0),
                Components = { (text = new Label { Style = Theme.Heading, Color = Theme.Ink, Alignment = TextAlignment.Center, Wrap = false }) },
            },
        },
    };

    /// <summary>
    /// Offsets grow downwards, so a button above the card's foot takes a negative bottom. The
    /// Button handed out is the component a subclass can return as its VideoButton, which
    /// OnWatchVideoButton switches off and on.
    /// </summary>
    protected static PillButton Button(string name, string text, ButtonKind kind, float bottom, Action clicked, out Button button) =>
        new(name, out button)
        {
            Text = text, Kind = kind, Clicked = clicked,
            Anchor = Anchor.Bottom, Position = new(0, bottom), Size = new(800, Theme.ButtonHeight),
        };
}
