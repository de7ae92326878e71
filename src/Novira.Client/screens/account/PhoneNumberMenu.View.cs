/*
 * Builds the phone number form: a badge with a drawn phone, and a card with the number box, an
 * error line and the submit button. BuildView makes the tree and fills the fields the rest of the
 * class works with, so it has to run before AnimateView or anything else that uses them. The error
 * look is made of two separate nodes, a ring inside the box and a line under it, collected in one
 * array so that they can be switched together.
 */
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class PhoneNumberMenu
{
    private TextBox _phoneBox = null!;
    /// <summary>
    /// Sits on the box's node, not on the input inside it, so it acts on the box as a whole.
    /// </summary>
    private Shaker _shaker = null!;

    private void BuildView()
    {
        AccountViews.Backdrop(Node);
        Node.Children.Add(AccountViews.BackButton());

        // Both end up in _errorObjects. The line is assigned inside the tree below, while the ring
        // can only be made afterwards, since it becomes a child of the finished phone box.
        Node errorRing, errorLine;
        Node.Children.Add(new Node("Content")
        {
            Components = { new Entrance() },
            Children =
            {
                AccountViews.Badge(200, 340, PhoneArt()),
                new Node("Card")
                {
                    Anchor = Anchor.Top, Position = new(0, 600), Size = new(AccountViews.CardWidth, 900),
                    Components = { Theme.PanelImage() },
                    Children =
                    {
                        AccountViews.CardTitle("ورود با شماره موبایل"),
                        AccountViews.CardExplanation("شماره موبایل خود را وارد کنید تا کد فعال سازی برایتان پیامک شود."),
                        (_phoneBox = new TextBox("PhoneNumber")
                        {
                            Placeholder = "مثلاً 09123456789", Alignment = TextAlignment.Center, ContentType = InputContentType.Digits,
                            Style = Theme.Title with { Weight = FontWeight.Medium },
                            Anchor = Anchor.Top, Position = new(0, 350), Size = new(AccountViews.CardWidth - 140, AccountViews.FieldHeight),
                        }),
                        (errorLine = new Node("ErrorLine")
                        {
                            Anchor = Anchor.Top, Position = new(0, 530), Size = new(AccountViews.CardWidth - 140, 70),
                            Children =
                            {
                                new Circle("Mark")
                                {
                                    // The mark takes up the rightmost 58 units, 48 of its own and
                                    // 10 of inset. The text beside it keeps a right margin of 80,
                                    // which leaves a gap of 22; a larger mark needs a larger
                                    // margin.
                                    Anchor = Anchor.Right, Position = new(-10, 0), Diameter = 48, Color = Theme.Danger,
                                    Children =
                                    {
                                        new Node("Text")
                                        {
                                            Components =
                                            {
                                                new Label
                                                {
                                                    Text = "!", Style = Theme.Caption with { Weight = FontWeight.Bold }, Color = Color.White,
                                                    Alignment = TextAlignment.Center, Wrap = false,
                                                },
                                            },
                                        },
                                    },
                                },
                                new Node("Text")
                                {
                                    Margin = new(0, 0, 80, 0),
                                    Components = { new Label { Text = "یازده رقم انگلیسی، شروع با 09", Style = Theme.Caption, Color = Theme.Danger, Wrap = false } },
                                },
                            },
                        }),
                        new PillButton("SubmitButton", out _submitButton)
                        {
                            Text = "ارسال کد", Clicked = OnSubmitButton,
                            Anchor = Anchor.Bottom, Position = new(0, -90), Size = new(AccountViews.CardWidth - 140, Theme.ButtonHeight),
                        },
                    },
                },
            },
        });
        // Only available once the tree exists, as the box is created inside the initializer.
        _phoneNumberInputField = _phoneBox.Input;
        _shaker = _phoneBox.Node.AddComponent<Shaker>();

        // Under the box's own ring, so that it shows as the ring while the number is wrong.
        errorRing = new Node("ErrorRing") { Components = { new Image { Color = AccountViews.FieldError, CornerRadius = AccountViews.FieldRadius } } };
        // Children are drawn in order and an added one goes last, so without the move that follows
        // the filled ring would cover the box's contents.
        _phoneBox.Children.Add(errorRing);
        errorRing.SetAsFirstSibling();
        // Anything added here starts hidden and is then shown or hidden along with the others.
        _errorObjects = [errorRing, errorLine];
        foreach (var errorObject in _errorObjects)
            errorObject.SetActive(false);
    }

    /// <summary>A phone drawn in the badge: body, screen, and a message bubble with the code's dots.</summary>
    private static Node[] PhoneArt() =>
    [
        new Node("Phone")
        {
            // The screen's margins leave 96 by 146 of the 120 by 200 body. The lower margin of 30
            // makes room for the home dot, which reaches 22 up from the bottom edge (8 of offset
            // plus 14 of diameter).
            Anchor = Anchor.Center, Position = new(-20, 0), Size = new(120, 200),
            Components = { new Image { Color = Theme.BlueDeep, CornerRadius = 26 } },
            Children =
            {
                new Node("Screen") { Margin = new(12, 24, 12, 30), Components = { new Image { Color = Theme.BlueBright, CornerRadius = 10 } } },
                new Circle("Home") { Anchor = Anchor.Bottom, Position = new(0, -8), Diameter = 14, Color = Color.White.WithAlpha(0.8f) },
            },
        },
        new Node("Bubble")
        {
            Anchor = Anchor.Center, Position = new(60, -60), Size = new(130, 74),
            Components =
            {
                new Image { Color = Theme.Accent, Round = true },
                new HorizontalLayout { Padding = new Padding(24, 0, 0, 0), Spacing = 14, ControlChildCross = false, FitContent = false },
            },
            Children = { BubbleDot(0), BubbleDot(1), BubbleDot(2) },
        },
    ];

    /// <summary>
    /// The index only makes the node's name distinct; the bubble's HorizontalLayout spaces the
    /// dots. Three dots of 18 with two gaps of 14 come to 82, and after the left padding of 24 the
    /// same 24 remains on the right of the 130 wide bubble. Another dot or size needs a new padding
    /// to stay centred.
    /// </summary>
    private static Node BubbleDot(int index) => new Circle("Dot" + index) { Anchor = Anchor.TopLeft, Diameter = 18, Color = Color.White }.Node;

    /// <summary>
    /// The error flag is always false here, because a wrong number is shown by the separate
    /// ErrorRing node and not by the box's own ring.
    /// </summary>
    private void AnimateView() => _phoneBox.ShowRing(error: false);
}
