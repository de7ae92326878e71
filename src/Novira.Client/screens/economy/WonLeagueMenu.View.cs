/*
 * Builds the league prize panel: a dimmer, then a card with the medal, title, message and claim
 * button. Awake calls BuildView before it hands submitButton to the pending request, and Activated
 * later writes the message into info, so both fields must be set here. The message label starts
 * without text because its words depend on the place won.
 */
using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class WonLeagueMenu
{
    public const string Title = "جایزه لیگ هفتگی";
    public const string ClaimText = "دریافت جایزه";

    private Label info = null!;
    private Button submitButton = null!;

    internal Label Info => info;
    internal Button SubmitButton => submitButton;

    private void BuildView()
    {
        // The place won is not read here, so the medal is gold for first, second and third alike.
        var medal = Medals.Paint(Medals.Gold, "league medal");
        // A cup made of plain shapes, where later children cover earlier ones. A gold circle of 30
        // on a white one of 62 leaves a handle 16 thick, and the bowl, reaching 56 to each side,
        // hides the inner half. Bowl, stem and base overlap vertically (-78 to 18, 10 to 50, 45 to
        // 67), so no gap shows.
        var cup = new Node("Cup")
        {
            Anchor = Anchor.Center, Size = new(200, 200),
            Children =
            {
                LobbyShapes.Circle("HandleLeft", Anchor.Center, new(-52, -34), 62, Color.White),
                LobbyShapes.Circle("HandleRight", Anchor.Center, new(52, -34), 62, Color.White),
                LobbyShapes.Circle("HandleLeftHole", Anchor.Center, new(-52, -34), 30, Medals.Gold),
                LobbyShapes.Circle("HandleRightHole", Anchor.Center, new(52, -34), 30, Medals.Gold),
                LobbyShapes.Shape("Bowl", Anchor.Center, new(0, -30), new(112, 96), Color.White, 44),
                LobbyShapes.Shape("Stem", Anchor.Center, new(0, 30), new(26, 40), Color.White),
                LobbyShapes.Shape("Base", Anchor.Center, new(0, 56), new(92, 22), Color.White, 8),
            },
        };
        // Added before the card so that it lies behind it.
        Node.Children.Add(new Node("Dim") { Components = { Theme.DimmerImage() } });
        Node.Children.Add(new Node("Card")
        {
            Anchor = Anchor.Center, Size = new(900, 1020),
            Components = { Theme.PanelImage() },
            Children =
            {
                new Circle("Glow") { Anchor = Anchor.Top, Position = new(0, -60), Diameter = 420, Color = Theme.Coin.WithAlpha(0.25f) }.Node,
                new Node("Medal")
                {
                    Anchor = Anchor.Top, Position = new(0, -10), Size = new(300, 300),
                    Components = { new Image { Sprite = medal, PreserveAspect = true } },
                    Children = { cup },
                },
                new Node("Title")
                {
                    Anchor = Anchor.Top, Position = new(0, 330), Size = new(800, 100),
                    Components = { new Label { Text = Title, Style = Theme.Title, Color = Theme.Ink, Alignment = TextAlignment.Center, Wrap = false } },
                },
                new Node("Info")
                {
                    Anchor = Anchor.Top, Position = new(0, 450), Size = new(780, 280),
                    Components = { (info = new Label { Style = Theme.Body, Color = Theme.Ink, Alignment = TextAlignment.Center, LineSpacing = 1.35f }) },
                },
                new PillButton("SubmitButton", out submitButton)
                {
                    Text = ClaimText, Clicked = OnSubmitButton,
                    Anchor = Anchor.Bottom, Position = new(0, -80), Size = new(700, Theme.ButtonHeight),
                },
            },
        });
    }
}
