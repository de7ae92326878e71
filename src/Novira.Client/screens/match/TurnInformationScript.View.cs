/*
 * Builds one clip's card in the round review and wires its download button. Build creates the
 * component first, then the nodes, whose labels, marks and picture it stores in the component's
 * fields. FillWithTurnInformation later sets the names, the status and the picture request, and
 * ShowAnswers fills the lower part through ShowPick. The card is 350 high: picture, names and
 * download button sit above a divider, the right answer and both picks below it.
 */
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class TurnInformationScript
{
    public const string RightAnswerPrefix = "پاسخ درست: ";
    public const string OwnPrefix = "شما: ";
    public const string OpponentPrefix = "حریف: ";
    public const string NotPlayedText = "هنوز بازی نکرده";
    /// <summary>
    /// Used for a lost question whose picked text is unknown, for example while that side's picks
    /// are not revealed; a time-out has its own text.
    /// </summary>
    public const string WrongText = "نادرست";
    /// <summary>
    /// Shown in a popup when the stored address is not an absolute http or https one, or when the
    /// browser could not be opened.
    /// </summary>
    public const string LinkRefusedText = "لینک دانلود این آهنگ در دسترس نیست";
    public const float EntryHeight = 350;

    /// <summary>
    /// Set from the isWon flag alone, so after filling it is a check or a cross; the two pick marks
    /// below can also stay on the pale disc.
    /// </summary>
    private ResultMark _statusImage = null!;
    /// <summary>
    /// Its alpha is the fade's progress: filling the entry resets it to 0 and FadeIn raises it to 1
    /// once a decoded picture has been set.
    /// </summary>
    private Image _singerImage = null!;
    private Label _singerName = null!;
    private Label _musicName = null!;
    private Label _rightAnswer = null!;
    private ResultMark _ownMark = null!;
    private Label _ownPick = null!;
    private ResultMark _opponentMark = null!;
    private Label _opponentPick = null!;

    /// <summary>One entry of the review, for the clip at <paramref name="index"/>; the review owns the icons.</summary>
    internal static TurnInformationScript Build(int index, Sprite check, Sprite cross, Sprite download, out Node node)
    {
        // Must exist before the tree, since the click handler and the initialisers below refer to
        // it.
        var entry = new TurnInformationScript();
        var downloadFace = new Image { Round = true, Color = Theme.BlueBackground, RaycastTarget = true };
        var downloadButton = new Button { TargetGraphic = downloadFace, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint };
        // The handler is bound to this very entry, so a tap opens the address this entry was last
        // filled with.
        downloadButton.Clicked += entry.OnDownloadButton;
        // The index only names the node, so index 0 gives "Clip1"; each entry gets the same
        // position here, and placing them is left to the caller.
        node = new Node("Clip" + (index + 1))
        {
            Anchor = Anchor.Top, Size = new(900, EntryHeight),
            Components = { Theme.PanelImage(radius: Theme.CardRadius), entry },
            Children =
            {
                new Node("Picture")
                {
                    // The play icon lies beneath the clip's picture, which starts transparent. If
                    // no picture arrives or it can't be decoded, the alpha stays 0 and the icon
                    // remains visible.
                    Anchor = Anchor.TopRight, Position = new(-28, 28), Size = new(170, 170),
                    Components = { new Image { Color = Theme.SurfaceSunken, CornerRadius = 28 } },
                    Children =
                    {
                        new Node("Note") { Anchor = Anchor.Center, Size = new(84, 84), Components = { new Image { Sprite = Icons.Play(), Color = Theme.Disabled } } },
                        new Node("Image") { Components = { (entry._singerImage = new Image { CornerRadius = 28, PreserveAspect = true, Color = Color.White.WithAlpha(0f) }) } },
                    },
                },
                (entry._statusImage = new ResultMark("Status", check, cross, ResultMark.OnSurface) { Anchor = Anchor.TopRight, Position = new(-10, 10), Size = new(64, 64) }),
                Text("MusicName", 52, Theme.BodyStrong, Theme.Ink, out entry._musicName),
                Text("SingerName", 122, Theme.Caption, Theme.InkMuted, out entry._singerName),
                new Node("DownloadButton")
                {
                    Anchor = Anchor.TopLeft, Position = new(32, 56), Size = new(116, 116),
                    Components = { downloadFace, downloadButton },
                    Children = { new Node("Icon") { Anchor = Anchor.Center, Size = new(70, 70), Components = { new Image { Sprite = download, Color = Color.White } } } },
                },
                new Node("Divider") { Anchor = Anchor.Top, Position = new(0, 222), Size = new(844, 3), Components = { new Image { Color = Theme.SurfaceSunken } } },
                new Node("RightAnswer")
                {
                    Anchor = Anchor.TopRight, Position = new(-28, 236), Size = new(844, 50),
                    Components = { (entry._rightAnswer = new Label { Style = Theme.Small with { Weight = FontWeight.Bold }, Color = Theme.Success, Wrap = false }) },
                },
                PickLine("OwnPick", Anchor.TopRight, -28, check, cross, out entry._ownMark, out entry._ownPick),
                PickLine("OpponentPick", Anchor.TopLeft, 28, check, cross, out entry._opponentMark, out entry._opponentPick),
            },
        };
        // The caller gets the component to fill and, through the out parameter, the node to place
        // in the review.
        return entry;
    }

    /// <summary>
    /// The offset of 226 clears the picture, which takes 28 + 170 = 198 from the right, and leaves
    /// a gap of 28. The width of 490 ends 184 from the left, beyond the download button's edge at
    /// 32 + 116 = 148.
    /// </summary>
    private static Node Text(string name, float top, TypeStyle style, Color color, out Label label) => new(name)
    {
        Anchor = Anchor.TopRight, Position = new(-226, top), Size = new(490, 64),
        Components = { (label = new Label { Style = style, Color = color, Wrap = false }) },
    };

    /// <summary>A side's pick: its mark, then its text, right to left.</summary>
    private static Node PickLine(string name, Anchor anchor, float x, Sprite check, Sprite cross, out ResultMark mark, out Label label)
    {
        // Two lines share one height from opposite edges: 28 + 410 on each side makes 876 of the
        // card's 900, so they stay 24 apart. Widening one makes them overlap.
        var line = new Node(name)
        {
            Anchor = anchor, Position = new(x, 290), Size = new(410, 48),
            Children =
            {
                new Node("Text")
                {
                    // Reserves 60 for the mark, which is 44 wide, leaving 16 between it and the
                    // text.
                    Margin = new(0, 0, 60, 0),
                    Components = { (label = new Label { Style = Theme.Small, Color = Theme.Ink, Wrap = false }) },
                },
            },
        };
        // Receives both sprites because ShowPick may change the result later; until then the mark
        // shows not played.
        mark = new ResultMark("Mark", check, cross, ResultMark.OnSurface) { Anchor = Anchor.Right, Size = new(44, 44) };
        line.Children.Add(mark);
        return line;
    }
}
