/*
 * Builds the round review's node tree in code and keeps references to the nodes that change later.
 * Awake calls BuildView before it subscribes to the picture event, because the handler and
 * FillWithData write into fields that are null or empty until then. BuildView makes the clip
 * entries first, then a card holding the close button, both avatars, the title and a scrolling
 * list of those entries. The tree is built once; later fills only change what it shows.
 */
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class DownloadMusicsMenu
{
    public const string TitleText = "آهنگ‌های این دست";
    /// <summary>
    /// FillWithData stops at the shorter of this many entries and the clips it is given, so a sixth
    /// clip would not be shown.
    /// </summary>
    public const int ClipCount = 5;

    private Image _selfProfilePicture = null!;
    private Image _opponentProfilePicture = null!;
    /// <summary>
    /// The opponent's whole disc, placeholder included. FillWithData hides it for opponent id 0,
    /// whereas hiding only the picture brings the placeholder back.
    /// </summary>
    private Node _opponentAvatar = null!;
    private ScrollView _scrollRect = null!;
    private TurnInformationScript[] _turnsInformation = [];

    private void BuildView()
    {
        var check = Icons.Check();
        var cross = Icons.Cross();
        var download = Icons.Download();
        var content = new Node("Content")
        {
            Anchor = Anchor.Top, Size = new(960, 0),
            Components = { new VerticalLayout { Spacing = 24, Padding = new(30, 10, 30, 40) } },
        };
        _turnsInformation = new TurnInformationScript[ClipCount];
        for (var k = 0; k < ClipCount; k++)
        {
            _turnsInformation[k] = TurnInformationScript.Build(k, check, cross, download, out var entry);
            content.Children.Add(entry);
        }

        // Made ahead of the tree because the button needs this image as its target graphic, and
        // both then go on the same node.
        var close = new Image { Round = true, Color = Theme.SurfaceSunken, RaycastTarget = true };
        var closeButton = new Button { TargetGraphic = close, PressedTint = Theme.PressedTint, HoverTint = Theme.HoverTint };
        closeButton.Clicked += OnCloseButton;

        Node.Children.Add(new Node("Dim") { Components = { Theme.DimmerImage() } });
        Node.Children.Add(new Node("Card")
        {
            Margin = new(30, 90, 30, 50),
            Components = { Theme.PanelImage(Theme.WhiteBackground) },
            Children =
            {
                new Node("CloseButton")
                {
                    Anchor = Anchor.TopLeft, Position = new(36, 36), Size = new(110, 110),
                    Components = { close, closeButton },
                    Children = { new Node("Icon") { Anchor = Anchor.Center, Size = new(64, 64), Components = { new Image { Sprite = cross, Color = Theme.Ink } } } },
                },
                Avatar("SelfAvatar", Anchor.TopRight, -40, out _selfProfilePicture),
                (_opponentAvatar = Avatar("OpponentAvatar", Anchor.TopLeft, 170, out _opponentProfilePicture)),
                new Node("Title")
                {
                    Anchor = Anchor.Top, Position = new(40, 56), Size = new(520, 80),
                    Components = { new Label { Text = TitleText, Style = Theme.Heading, Color = Theme.Ink, Alignment = TextAlignment.Center, Wrap = false } },
                },
                new Node("Clips")
                {
                    Margin = new(0, 190, 0, 20),
                    Components = { new Image { Color = Color.Clear, RaycastTarget = true }, new RectMask(), (_scrollRect = new ScrollView { PageKeys = true }) },
                    Children = { content },
                },
            },
        });
        // Has to follow the card's construction: _scrollRect is assigned inside that initializer
        // and is null before it.
        _scrollRect.Content = content;
    }

    /// <summary>
    /// The photo starts inactive, so the placeholder shows until a picture is set. Its margin of 5
    /// leaves 120 - 2 * 5 = 110, the placeholder's size. The opponent's x of 170 clears the close
    /// button, which ends at 36 + 110 = 146.
    /// </summary>
    private static Node Avatar(string name, Anchor anchor, float x, out Image picture) => new(name)
    {
        Anchor = anchor, Position = new(x, 36), Size = new(120, 120),
        Components = { new Image { Round = true, Color = Theme.SurfaceSunken } },
        Children =
        {
            LobbyShapes.PersonPlaceholder("Placeholder", 110),
            new Node("Photo") { Margin = Margin.All(5), Active = false, Components = { (picture = new Image { Round = true }) } },
        },
    };
}
