/*
 * Lays out the question shown before an opponent is blocked: a dimmer, and on it a card with the
 * avatar, nickname, explanation and two buttons. BuildView runs once from Awake and leaves the
 * nickname and the photo empty, keeping both in fields. FillData later writes the name for each
 * opponent and OnPicture the photo, so the same tree serves one opponent after another.
 */
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class BlockChatMenu
{
    public const string TitleText = "مسدود کردن حریف";
    public const string QuestionText = "پیام‌های این حریف دیگر به شما نمی‌رسد. هر وقت خواستید می‌توانید از همان صفحه گفتگو رفع مسدودی کنید.";

    /// <summary>
    /// Belongs to the "Photo" node, which stays inactive until OnPicture has decoded a picture and
    /// switches it on.
    /// </summary>
    private Image opponentProfileImage = null!;
    private Label opponentNickname = null!;

    private void BuildView()
    {
        // Added before the card, so the card comes later among the children and is not covered by
        // the dimmer.
        Node.Children.Add(new Node("Dim") { Components = { Theme.DimmerImage() } });
        // Down the 1120 high card, the avatar covers 70 to 290, the nickname 320 to 400, the title
        // 420 to 500 and the question 510 to 750. The cancel button covers 50 to 180 from the
        // bottom and the block button starts at 200.
        Node.Children.Add(new Node("Card")
        {
            Anchor = Anchor.Center, Size = new(900, 1120),
            Components = { Theme.PanelImage() },
            Children =
            {
                new Node("Avatar")
                {
                    // The order of the children matters: the photo fills the disc and hides the
                    // placeholder figure once active, while the red mark comes after it and stays
                    // visible on top.
                    Anchor = Anchor.Top, Position = new(0, 70), Size = new(220, 220),
                    Components = { new Image { Round = true, Color = Theme.SurfaceSunken } },
                    Children =
                    {
                        new Node("Figure") { Margin = Margin.All(40), Components = { new Image { Sprite = Icons.Person(), Color = Theme.InkMuted.WithAlpha(0.55f) } } },
                        new Node("Photo") { Active = false, Components = { (opponentProfileImage = new Image { Round = true }) } },
                        new Node("Mark")
                        {
                            Anchor = Anchor.BottomLeft, Position = new(0, 0), Size = new(80, 80),
                            Components = { new Image { Round = true, Color = Theme.Danger } },
                            Children = { new Node("Icon") { Margin = Margin.All(14), Components = { new Image { Sprite = Icons.Block(), Color = Color.White } } } },
                        },
                    },
                },
                new Node("Nickname")
                {
                    Anchor = Anchor.Top, Position = new(0, 320), Size = new(800, 80),
                    Components = { (opponentNickname = new Label { Style = Theme.Heading, Color = Theme.Ink, Alignment = TextAlignment.Center, Wrap = false }) },
                },
                new Node("Title")
                {
                    Anchor = Anchor.Top, Position = new(0, 420), Size = new(800, 80),
                    Components = { new Label { Text = TitleText, Style = Theme.BodyStrong, Color = Theme.Danger, Alignment = TextAlignment.Center } },
                },
                new Node("Question")
                {
                    Anchor = Anchor.Top, Position = new(0, 510), Size = new(780, 240),
                    Components = { new Label { Text = QuestionText, Style = Theme.Caption, Color = Theme.InkMuted, Alignment = TextAlignment.Center } },
                },
                new PillButton("SubmitButton")
                {
                    Text = "مسدود کن", Kind = ButtonKind.Primary, Clicked = OnSubmitButton,
                    Anchor = Anchor.Bottom, Position = new(0, -200), Size = new(760, Theme.ButtonHeight),
                },
                new PillButton("CloseButton")
                {
                    Text = "انصراف", Kind = ButtonKind.Quiet, Clicked = OnCloseButton,
                    Anchor = Anchor.Bottom, Position = new(0, -50), Size = new(760, 130),
                },
            },
        });
    }
}
