/*
 * Builds the node tree of the challenged screen and keeps the parts that change later in fields.
 * BuildView runs from Awake and assigns those fields, so it has to come before any fill.
 * Afterwards FillWithGameInformation writes the name labels and asks for the photo, and
 * RefreshOnlineStatuses swaps the presence sprite, while the title, challenger line and caption
 * keep their constant texts. The accept button calls OnAcceptButton, the same method that the
 * Enter keys reach through Update.
 */
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class ChallengedMenu
{
    public const string TitleText = "به چالش دعوت شدی";
    public const string ChallengerText = "حریف تو را به یک بازی پنج‌دستی دعوت کرده";
    public const string RoundOneText = "موضوع دست اول";
    public const string AcceptText = "قبول چالش";

    /// <summary>
    /// The fields marked null! from here on get their objects in BuildView; reading one before
    /// Awake has run gives null.
    /// </summary>
    private Label typeName = null!;
    private Label opponentNickname = null!;
    private Image opponentProfilePicture = null!;
    private Image opponentOnlineStatusImage = null!;
    private Node presence = null!;
    /// <summary>
    /// Both dots are made once, and a refresh only points the image at one or the other.
    /// </summary>
    private Sprite onlineSprite = null!;
    private Sprite offlineSprite = null!;

    private void BuildView()
    {
        // The dots come before the tree because the Dot node below reads offlineSprite while it is
        // being created; made later, the image would start with a null sprite.
        onlineSprite = MatchPictures.Dot(Theme.Success);
        offlineSprite = MatchPictures.Dot(Theme.Disabled);
        Node.Children.Add(new Node("Backdrop")
        {
            Components = { new Image { Sprite = Theme.VerticalGradient(Theme.BlueBright, Theme.BlueDeep), RaycastTarget = true } },
            Children =
            {
                new Circle("Glow") { Anchor = Anchor.Top, Position = new(0, 160), Diameter = 760, Color = Color.White.WithAlpha(0.07f) },
            },
        });
        Node.Children.Add(new Node("Title")
        {
            Anchor = Anchor.Top, Position = new(0, 150), Size = new(960, 110),
            Components = { new Label { Text = TitleText, Style = Theme.Title, Color = Theme.OnBlue, Alignment = TextAlignment.Center, Wrap = false } },
        });
        // The photo's margin of 20 leaves 400 - 2 * 20 = 360, the placeholder's size, so a loaded
        // photo covers the placeholder and the pale disc stays visible as a ring around it. The
        // photo starts inactive so that the placeholder shows until a picture arrives; the
        // presence dot starts inactive until the online players are known.
        Node.Children.Add(new Node("Avatar")
        {
            Anchor = Anchor.Top, Position = new(0, 340), Size = new(400, 400),
            Components = { new Image { Round = true, Color = Color.White.WithAlpha(0.22f) } },
            Children =
            {
                LobbyShapes.PersonPlaceholder("Placeholder", 360),
                new Node("Photo") { Margin = Margin.All(20), Active = false, Components = { (opponentProfilePicture = new Image { Round = true }) } },
                (presence = new Node("Presence")
                {
                    Active = false, Anchor = Anchor.BottomLeft, Position = new(44, -44), Size = new(80, 80),
                    Components = { new Image { Round = true, Color = Theme.BlueDeep } },
                    Children = { new Node("Dot") { Margin = Margin.All(12), Components = { (opponentOnlineStatusImage = new Image { Sprite = offlineSprite }) } } },
                }),
            },
        });
        Node.Children.Add(new Node("Nickname")
        {
            Anchor = Anchor.Top, Position = new(0, 780), Size = new(960, 110),
            Components = { (opponentNickname = new Label { Style = Theme.Title, Color = Theme.OnBlue, Alignment = TextAlignment.Center, Wrap = false }) },
        });
        Node.Children.Add(new Node("Challenger")
        {
            Anchor = Anchor.Top, Position = new(0, 900), Size = new(900, 70),
            Components = { new Label { Text = ChallengerText, Style = Theme.Body, Color = Theme.OnBlueMuted, Alignment = TextAlignment.Center, Wrap = false } },
        });
        Node.Children.Add(new Node("Category")
        {
            Anchor = Anchor.Top, Position = new(0, 1040), Size = new(900, 300),
            Components = { new Image { Color = Theme.GlassOnBlue, CornerRadius = Theme.PanelRadius } },
            Children =
            {
                new Node("Caption")
                {
                    // The caption takes 50 to 120 and the category name 140 to 250 of the panel's
                    // 300, which leaves 50 free above and below; a taller caption means moving the
                    // name too.
                    Anchor = Anchor.Top, Position = new(0, 50), Size = new(800, 70),
                    Components = { new Label { Text = RoundOneText, Style = Theme.Body, Color = Theme.OnBlueMuted, Alignment = TextAlignment.Center, Wrap = false } },
                },
                new Node("TypeName")
                {
                    Anchor = Anchor.Top, Position = new(0, 140), Size = new(820, 110),
                    Components = { (typeName = new Label { Style = Theme.Title, Color = Theme.OnBlue, Alignment = TextAlignment.Center, Wrap = false }) },
                },
            },
        });
        Node.Children.Add(new PillButton("AcceptButton")
        {
            Text = AcceptText, Kind = ButtonKind.Primary, Clicked = OnAcceptButton,
            Anchor = Anchor.Bottom, Position = new(0, -180), Size = new(820, Theme.ButtonHeight),
        });
    }
}
