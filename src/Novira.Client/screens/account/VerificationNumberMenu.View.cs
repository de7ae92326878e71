/*
 * Builds the screen where the SMS code is typed and redraws its moving parts. BuildView creates
 * the tree and fills the label, button and input fields that Awake uses right after it, so it has
 * to come first. The typed text lives only in the one input field; on each Update, AnimateView
 * reads it and paints the boxes, carets and timer ring from it. The ring also depends on the start
 * time that Countdown records and on whether the resend button is usable, so the countdown and the
 * view share that state.
 */
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class VerificationNumberMenu
{
    /// <summary>
    /// With four boxes the row is 4 * 170 + 3 * 44 = 812 wide.
    /// </summary>
    private const float BoxWidth = 170;
    private const float BoxGap = 44;

    /// <summary>
    /// The three arrays run in parallel: index i is the box for character i of the code. CodeBoxes
    /// fills every slot, and AnimateView relies on that.
    /// </summary>
    private readonly Image[] _boxRings = new Image[CodeLength];
    private readonly Label[] _boxDigits = new Label[CodeLength];
    private readonly Node[] _boxCarets = new Node[CodeLength];
    private Image _timerRing = null!;
    /// <summary>
    /// Sits on the row of boxes; OnVerifyPhone triggers it when the server reports a wrong code.
    /// </summary>
    private Shaker _codeShaker = null!;
    /// <summary>
    /// Engine time in seconds, set when Countdown begins, so a resend starts the ring full again.
    /// </summary>
    private double _countdownStartedAt;
    /// <summary>
    /// The string instance last copied into the boxes. It starts as null, so the first frame with a
    /// text fills the digit labels.
    /// </summary>
    private string? _shownCode;

    private void BuildView()
    {
        AccountViews.Backdrop(Node);
        Node.Children.Add(AccountViews.BackButton());
        // Held in a local because the link's inner button and label are both needed once the tree
        // is built: the countdown switches the one and rewrites the other.
        LinkButton resend;
        Node.Children.Add(new Node("Content")
        {
            Components = { new Entrance() },
            Children =
            {
                AccountViews.Badge(200, 340, EnvelopeArt()),
                new Node("Card")
                {
                    Anchor = Anchor.Top, Position = new(0, 600), Size = new(AccountViews.CardWidth, 1000),
                    Components = { Theme.PanelImage() },
                    Children =
                    {
                        AccountViews.CardTitle("کد فعال سازی"),
                        AccountViews.CardExplanation("کد پیامک شده به این شماره را وارد کنید"),
                        new Node("NumberRow")
                        {
                            Anchor = Anchor.Top, Position = new(0, 290), Size = new(AccountViews.CardWidth - 140, 90),
                            Children =
                            {
                                new Node("PhoneNumber")
                                {
                                    // The right margin of 330 keeps the number clear of the 320
                                    // wide edit link, with 10 to spare.
                                    Margin = new(0, 0, 330, 0),
                                    Components =
                                    {
                                        (_phoneNumberText = new Label
                                        {
                                            Style = Theme.Heading with { Weight = FontWeight.Bold }, Color = Theme.Ink,
                                            Alignment = TextAlignment.Left, Wrap = false,
                                        }),
                                    },
                                },
                                new LinkButton("EditNumberButton")
                                {
                                    Text = "ویرایش شماره", Color = Theme.BlueBackground, Clicked = OnEditNumberButton,
                                    Anchor = Anchor.Right, Size = new(320, 90),
                                },
                            },
                        },
                        CodeBoxes(),
                        new Node("Resend")
                        {
                            Anchor = Anchor.Top, Position = new(0, 640), Size = new(AccountViews.CardWidth - 140, 100),
                            Children =
                            {
                                new Node("Timer")
                                {
                                    // The white disc of 40 over the 64 image leaves a band 12
                                    // wide, which turns the radial fill into a ring. The ring ends
                                    // 74 from the row's right edge and the link beside it stops at
                                    // 120, so they do not touch.
                                    Anchor = Anchor.Right, Position = new(-10, 0), Size = new(64, 64),
                                    Components = { (_timerRing = new Image { Color = Theme.Accent, FillMethod = FillMethod.Radial, FillOrigin = FillOrigin.Top }) },
                                    Children = { new Circle("Hole") { Anchor = Anchor.Center, Diameter = 40, Color = Color.White } },
                                },
                                (resend = new LinkButton("ResendButton")
                                {
                                    Style = Theme.BodyStrong with { Size = Theme.Caption.Size }, Alignment = TextAlignment.Right,
                                    Color = Theme.BlueBackground, Clicked = OnResendButton,
                                    Anchor = Anchor.Left, Size = new(AccountViews.CardWidth - 260, 100),
                                }),
                            },
                        },
                        new PillButton("SubmitButton", out _submitButton)
                        {
                            Text = "تایید", Clicked = OnSubmitButton,
                            Anchor = Anchor.Bottom, Position = new(0, -90), Size = new(AccountViews.CardWidth - 140, Theme.ButtonHeight),
                        },
                    },
                },
            },
        });
        // Usable only with a whole code, and the field starts empty.
        _submitButton.Interactable = false;
        (_resendButton, _resendText) = (resend.Button, resend.Label);
    }

    /// <summary>
    /// Four boxes, read left to right like every code; one hidden field behind them takes the typing (Persian or
    /// Latin digits, and paste), and each box shows one character of it.
    /// </summary>
    private Node CodeBoxes()
    {
        // The shaker is on the row, the parent of the boxes and of the input field, and not on a
        // single box.
        var row = new Node("Code")
        {
            Anchor = Anchor.Top, Position = new(0, 420), Size = new(CodeLength * BoxWidth + (CodeLength - 1) * BoxGap, 200),
            Components = { (_codeShaker = new Shaker()) },
        };
        for (var i = 0; i < CodeLength; i++)
        {
            // Each box starts 170 + 44 = 214 after the one before: 0, 214, 428 and 642. The last
            // ends at 812, exactly the row's width.
            row.Children.Add(new Node("Box" + i)
            {
                Anchor = Anchor.Left, Position = new(i * (BoxWidth + BoxGap), 0), Size = new(BoxWidth, 200),
                Components = { (_boxRings[i] = new Image { Color = AccountViews.FieldRest, CornerRadius = 36 }) },
                Children =
                {
                    new Node("Fill")
                    {
                        // The fill is inset by the ring's width, so only a rim of the box's own
                        // image shows around it. Recolouring that image therefore changes the
                        // outline alone. The fill's corner radius is smaller to follow the inset.
                        Margin = Margin.All(AccountViews.RingWidth),
                        Components = { new Image { Color = AccountViews.FieldFill, CornerRadius = 31 } },
                    },
                    new Node("Digit")
                    {
                        Components = { (_boxDigits[i] = new Label { Style = Theme.Logo with { Size = 96 }, Color = Theme.Ink, Alignment = TextAlignment.Center, Wrap = false }) },
                    },
                    (_boxCarets[i] = new Node("Caret")
                    {
                        Anchor = Anchor.Center, Size = new(6, 90),
                        Components = { new Image { Color = Theme.BlueBackground, CornerRadius = 3 } },
                    }),
                },
            });
        }
        // Over the boxes, so that a tap on any of them gives the field the keyboard.
        row.Children.Add(new Node("CodeInput")
        {
            Components = { (_codeInput = new InputField { ContentType = InputContentType.Digits, CharacterLimit = CodeLength }) },
        });
        return row;
    }

    /// <summary>An envelope in the badge with the orange seal of the code.</summary>
    private static Node EnvelopeArt() => new("Envelope")
    {
        Anchor = Anchor.Center, Position = new(0, 6), Size = new(180, 124),
        Components = { new Image { Color = Theme.BlueBackground, CornerRadius = 18 } },
        Children =
        {
            new Node("Flap")
            {
                // The flap covers 8 to 64 from the envelope's top and the seal 44 to 100, so the
                // seal, added after it, overlaps the flap's lower edge by 20.
                Anchor = Anchor.Top, Position = new(0, 8), Size = new(150, 56),
                Components = { new Image { Color = Theme.BlueBright, Round = true } },
            },
            new Circle("Seal") { Anchor = Anchor.Center, Position = new(0, 10), Diameter = 56, Color = Theme.Accent },
        },
    };

    /// <summary>The boxes follow the field: digits, the box waiting for the next one, a blinking caret; the timer ring empties.</summary>
    private void AnimateView()
    {
        var code = _codeInput.Text;
        // Cut into digits only when the field has a new text: a string per box per frame would be garbage.
        if (!ReferenceEquals(code, _shownCode))
        {
            // Strings cannot change in place, so the same instance means the same text. Boxes past
            // the end of the code get an empty text, which also clears them after a deletion or a
            // reset.
            _shownCode = code;
            for (var i = 0; i < CodeLength; i++)
                _boxDigits[i].Text = i < code.Length ? code.Substring(i, 1) : "";
        }
        var focused = _codeInput.IsFocused;
        // A cycle of 1.06 seconds with the caret visible in its first half.
        var caretOn = (Time.TotalTime % 1.06) < 0.53;
        for (var i = 0; i < CodeLength; i++)
        {
            // With "12" typed the waiting box is index 2. With all four characters in, Math.Min
            // gives 3 but the length test fails, so no box is marked; without focus none is
            // either.
            var next = focused && i == Math.Min(code.Length, CodeLength - 1) && code.Length < CodeLength;
            // For "12" in a focused field, boxes 0 and 1 get the bright ring, box 2 the focus
            // colour and box 3 the resting one.
            _boxRings[i].Color = next ? AccountViews.FieldFocus : i < code.Length ? Theme.BlueBright.WithAlpha(0.6f) : AccountViews.FieldRest;
            _boxCarets[i].SetActive(next && caretOn);
        }
        var elapsed = Time.TotalTime - _countdownStartedAt;
        // After 12 of the 30 seconds the ring is 1 - 12 / 30 = 0.6 full. The clamp holds it at
        // zero if the time runs past 30 before Countdown has enabled the button.
        _timerRing.FillAmount = _resendButton.Interactable ? 0 : (float)Math.Clamp(1 - elapsed / CountdownSeconds, 0, 1);
        // The button's state decides, not the clock, so the ring disappears on the frame that sees
        // resending allowed.
        _timerRing.Node.SetActive(!_resendButton.Interactable);
    }
}
