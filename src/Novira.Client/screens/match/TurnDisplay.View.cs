/*
 * Builds the row that shows one round on the results board, and colours its icons. Template makes
 * the node tree and stores the labels, images and sprites that change later in one TurnDisplay,
 * which joins the root node at the end. Populate then writes the texts and picks a sprite per
 * side, and Tint derives each colour from the sprite chosen. The lock and the hidden-score notice
 * start inactive, and Populate only ever switches them on, so it expects a row still in its
 * starting state.
 */
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>The icons of the board's round rows, drawn once by the board and shared by every row.</summary>
internal sealed record TurnIcons(Sprite Bolt, Sprite Skeleton, Sprite Sword, Sprite Equal, Sprite Won, Sprite Lock);

public sealed partial class TurnDisplay
{
    public const string WaitingForOpponentText = "منتظر حریف";
    /// <summary>
    /// Takes the place of the opponent's score when that side has finished the round and the player
    /// has no answer in it yet.
    /// </summary>
    public const string HiddenText = "امتیاز حریف بعد از بازی شما";
    public const float RowHeight = 210;
    /// <summary>
    /// Replaces the own icon's starting x of -90 when the sword is shown, while its y is kept; the
    /// own score beside it is hidden in that case.
    /// </summary>
    private const float SwordX = -125;
    /// <summary>
    /// Populate clamps the turn index into this array, so an index of 7 would show the fifth name
    /// instead of throwing.
    /// </summary>
    private static readonly string[] RoundNames = ["دست اول", "دست دوم", "دست سوم", "دست چهارم", "دست پنجم"];

    /// <summary>
    /// These references are null until Template assigns them while building the tree, so Populate
    /// works only on a row that came from there.
    /// </summary>
    private Label _roundName = null!;
    private Label _typeName = null!;
    private Label _selfScore = null!;
    private Label _opponentScore = null!;
    private Image _selfIcon = null!;
    private Image _oppenentIcon = null!;
    /// <summary>
    /// Tint recognises an icon by comparing its sprite with these five, so a picture from anywhere
    /// else would be drawn fully transparent. A new kind of icon needs a field here and a case in
    /// Tint.
    /// </summary>
    private Sprite _boltIcon = null!;
    private Sprite _skeletonIcon = null!;
    private Sprite _swordIcon = null!;
    private Sprite _equalIcon = null!;
    private Sprite _wonIcon = null!;
    /// <summary>
    /// Shown while the opponent's results still hold an unassigned one; the opponent's score and
    /// icon are switched off at the same time, as they share the left side.
    /// </summary>
    private Node _lockElement = null!;
    private Node _hiddenTextElement = null!;

    /// <summary>The row the board clones for every played round.</summary>
    internal static Node Template(TurnIcons icons)
    {
        // Created before the nodes because their initialisers write into its fields. The lock
        // sprite is not kept: it goes straight into the tree and is never swapped.
        var display = new TurnDisplay
        {
            _boltIcon = icons.Bolt, _skeletonIcon = icons.Skeleton, _swordIcon = icons.Sword, _equalIcon = icons.Equal, _wonIcon = icons.Won,
        };
        // One image serves as both the row's panel and the button's target graphic, so the press
        // and hover tints colour the visible card.
        var face = Theme.PanelImage(radius: Theme.CardRadius);
        var row = new Node("Turn")
        {
            Anchor = Anchor.Top, Size = new(960, RowHeight),
            Components = { face, new Button { TargetGraphic = face, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint } },
            Children =
            {
                Icon("SelfIcon", Anchor.Right, -90, out display._selfIcon),
                Score("SelfScore", Anchor.Right, -215, out display._selfScore),
                new Node("RoundName")
                {
                    Anchor = Anchor.Center, Position = new(0, -42), Size = new(420, 50),
                    Components = { (display._roundName = new Label { Style = Theme.Small, Color = Theme.InkMuted, Alignment = TextAlignment.Center, Wrap = false }) },
                },
                new Node("TypeName")
                {
                    Anchor = Anchor.Center, Position = new(0, 22), Size = new(420, 70),
                    Components = { (display._typeName = new Label { Style = Theme.BodyStrong, Color = Theme.Ink, Alignment = TextAlignment.Center, Wrap = false }) },
                },
                Score("OpponentScore", Anchor.Left, 215, out display._opponentScore),
                Icon("OpponentIcon", Anchor.Left, 90, out display._oppenentIcon),
                (display._lockElement = new Node("Lock")
                {
                    Active = false, Anchor = Anchor.Left, Position = new(40, 0), Size = new(250, 160),
                    Children =
                    {
                        new Node("Icon") { Anchor = Anchor.Top, Position = new(0, 14), Size = new(76, 76), Components = { new Image { Sprite = icons.Lock, Color = Theme.InkMuted } } },
                        new Node("Text")
                        {
                            Anchor = Anchor.Bottom, Position = new(0, -12), Size = new(250, 50),
                            Components = { new Label { Text = WaitingForOpponentText, Style = Theme.Small, Color = Theme.InkMuted, Alignment = TextAlignment.Center, Wrap = false } },
                        },
                    },
                }),
                (display._hiddenTextElement = new Node("HiddenText")
                {
                    Active = false, Anchor = Anchor.Left, Position = new(30, 0), Size = new(270, 150),
                    Components = { new Label { Text = HiddenText, Style = Theme.Small, Color = Theme.Danger, Alignment = TextAlignment.Center } },
                }),
            },
        };
        // Added to the node that carries the Button, because Awake requires one there to subscribe
        // OnClick.
        row.AddComponent(display);
        return row;
    }

    /// <summary>
    /// The sprite is left unset for Populate to choose; it calls SetNativeSize afterwards, so 96 by
    /// 96 is only the starting size.
    /// </summary>
    private static Node Icon(string name, Anchor anchor, float x, out Image image) => new(name)
    {
        Anchor = anchor, Position = new(x, 0), Size = new(96, 96),
        Components = { (image = new Image()) },
    };

    /// <summary>
    /// Both sides use this with mirrored offsets, -215 from the right and 215 from the left, which
    /// keeps the scores symmetric around the titles.
    /// </summary>
    private static Node Score(string name, Anchor anchor, float x, out Label label) => new(name)
    {
        Anchor = anchor, Position = new(x, 0), Size = new(120, 110),
        Components = { (label = new Label { Style = Theme.Title, Color = Theme.Ink, Alignment = TextAlignment.Center, Wrap = false }) },
    };

    /// <summary>Each icon has its colour, so the row reads at a glance; the shapes alone still tell them apart.</summary>
    private void Tint(Image icon) => icon.Color =
        icon.Sprite == _wonIcon ? Theme.Coin
        : icon.Sprite == _skeletonIcon ? Theme.InkMuted
        : icon.Sprite == _equalIcon ? Theme.BlueBackground
        : icon.Sprite == _boltIcon ? Theme.Accent
        : icon.Sprite == _swordIcon ? Theme.Danger
        : Color.Clear;
}
