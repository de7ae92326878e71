using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class VerificationNumberMenu
{
    private const float BoxWidth = 170;
    private const float BoxGap = 44;

    private readonly Image[] _boxRings = new Image[CodeLength];
    private readonly Label[] _boxDigits = new Label[CodeLength];
    private readonly Node[] _boxCarets = new Node[CodeLength];
    private Image _timerRing = null!;
    private Shaker _codeShaker = null!;
    private double _countdownStartedAt;

    internal InputField CodeInput => _codeInput;

    internal Button SubmitButton => _submitButton;

    internal Button ResendButton => _resendButton;

    internal Label ResendText => _resendText;

    internal Label PhoneNumberText => _phoneNumberText;

    private void BuildView()
    {
        AccountViews.Backdrop(Node);
        AccountViews.BackButton(Node);

        var content = new Node("Content", Node);
        content.AddComponent<Entrance>();
        BuildEnvelopeBadge(content);

        var card = AccountViews.Card(content, 600, 1000);
        AccountViews.CardHeading(card, "کد فعال سازی", "کد پیامک شده به این شماره را وارد کنید");

        var numberRow = new Node("NumberRow", card).Place(Anchor.Top, new Vector2(0, 290), new Vector2(AccountViews.CardWidth - 140, 90));
        _phoneNumberText = Theme.Text(new Node("PhoneNumber", numberRow).Stretch(right: 330), "",
            Theme.Heading with { Weight = FontWeight.Bold }, Theme.Ink, TextAlignment.Left, wrap: false);
        AccountViews.LinkButton(numberRow, "EditNumberButton", "ویرایش شماره", Theme.BlueBackground, Anchor.Right, Vector2.Zero,
            new Vector2(320, 90), out _).Clicked += OnEditNumberButton;

        BuildCodeBoxes(card);

        var resend = new Node("Resend", card).Place(Anchor.Top, new Vector2(0, 640), new Vector2(AccountViews.CardWidth - 140, 100));
        _timerRing = new Node("Timer", resend).Place(Anchor.Right, new Vector2(-10, 0), new Vector2(64, 64)).AddComponent(new Image
        {
            Color = Theme.Accent,
            FillMethod = FillMethod.Radial,
            FillOrigin = FillOrigin.Top,
            RaycastTarget = false,
        });
        Theme.Circle(_timerRing.Node, "Hole", Anchor.Center, Vector2.Zero, 40, Color.White);
        _resendButton = AccountViews.LinkButton(resend, "ResendButton", "", Theme.BlueBackground, Anchor.Left, Vector2.Zero,
            new Vector2(AccountViews.CardWidth - 260, 100), out _resendText);
        _resendText.Size = Theme.Caption.Size;
        _resendText.Alignment = TextAlignment.Right;
        _resendButton.Clicked += OnResendButton;

        _submitButton = Theme.Button(card, "SubmitButton", "تایید", ButtonKind.Primary, Anchor.Bottom, new Vector2(0, -90),
            new Vector2(AccountViews.CardWidth - 140, Theme.ButtonHeight));
        // Usable only with a whole code, and the field starts empty.
        _submitButton.Interactable = false;
        _submitButton.Clicked += OnSubmitButton;
    }

    /// <summary>
    /// Four boxes, read left to right like every code; one hidden field behind them takes the typing (Persian or
    /// Latin digits, and paste), and each box shows one character of it.
    /// </summary>
    private void BuildCodeBoxes(Node card)
    {
        var rowWidth = CodeLength * BoxWidth + (CodeLength - 1) * BoxGap;
        var row = new Node("Code", card).Place(Anchor.Top, new Vector2(0, 420), new Vector2(rowWidth, 200));
        _codeShaker = row.AddComponent<Shaker>();
        for (var i = 0; i < CodeLength; i++)
        {
            var box = new Node("Box" + i, row).Place(Anchor.Left, new Vector2(i * (BoxWidth + BoxGap), 0), new Vector2(BoxWidth, 200));
            _boxRings[i] = box.AddComponent(new Image { Color = AccountViews.FieldRest, CornerRadius = 36, RaycastTarget = false });
            new Node("Fill", box).Stretch(AccountViews.RingWidth, AccountViews.RingWidth, AccountViews.RingWidth, AccountViews.RingWidth)
                .AddComponent(new Image { Color = AccountViews.FieldFill, CornerRadius = 31, RaycastTarget = false });
            _boxDigits[i] = Theme.Text(new Node("Digit", box), "", Theme.Logo with { Size = 96 }, Theme.Ink, TextAlignment.Center, wrap: false);
            _boxCarets[i] = new Node("Caret", box).Place(Anchor.Center, Vector2.Zero, new Vector2(6, 90));
            _boxCarets[i].AddComponent(new Image { Color = Theme.BlueBackground, CornerRadius = 3, RaycastTarget = false });
        }
        var input = new Node("CodeInput", row);
        _codeInput = input.AddComponent(new InputField { ContentType = InputContentType.Digits, CharacterLimit = CodeLength });
    }

    /// <summary>An envelope in the badge with the orange seal of the code.</summary>
    private static void BuildEnvelopeBadge(Node content)
    {
        var core = AccountViews.Badge(content, 200, 340).Find("Core")!;
        var envelope = new Node("Envelope", core).Place(Anchor.Center, new Vector2(0, 6), new Vector2(180, 124));
        envelope.AddComponent(new Image { Color = Theme.BlueBackground, CornerRadius = 18, RaycastTarget = false });
        new Node("Flap", envelope).Place(Anchor.Top, new Vector2(0, 8), new Vector2(150, 56))
            .AddComponent(new Image { Color = Theme.BlueBright, CornerRadius = 28, RaycastTarget = false });
        Theme.Circle(envelope, "Seal", Anchor.Center, new Vector2(0, 10), 56, Theme.Accent);
    }

    /// <summary>The boxes follow the field: digits, the box waiting for the next one, a blinking caret; the timer ring empties.</summary>
    private void AnimateView()
    {
        var code = _codeInput.Text;
        var focused = _codeInput.IsFocused;
        var caretOn = (Time.TotalTime % 1.06) < 0.53;
        for (var i = 0; i < CodeLength; i++)
        {
            var digit = i < code.Length ? code.AsSpan(i, 1) : "";
            // Assigned only on a change: a new text is drawn anew.
            if (!digit.SequenceEqual(_boxDigits[i].Text))
                _boxDigits[i].Text = digit.ToString();
            var next = focused && i == Math.Min(code.Length, CodeLength - 1) && code.Length < CodeLength;
            _boxRings[i].Color = next ? AccountViews.FieldFocus : i < code.Length ? Theme.BlueBright.WithAlpha(0.6f) : AccountViews.FieldRest;
            _boxCarets[i].SetActive(next && caretOn);
        }
        var elapsed = Time.TotalTime - _countdownStartedAt;
        _timerRing.FillAmount = _resendButton.Interactable ? 0 : (float)Math.Clamp(1 - elapsed / CountdownSeconds, 0, 1);
        _timerRing.Node.SetActive(!_resendButton.Interactable);
    }
}
