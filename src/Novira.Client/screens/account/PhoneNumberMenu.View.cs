using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

public sealed partial class PhoneNumberMenu
{
    private TextBox _phoneBox = null!;
    private Shaker _shaker = null!;

    internal InputField PhoneNumberInputField => _phoneNumberInputField;

    internal Button SubmitButton => _submitButton;

    internal IReadOnlyList<Node> ErrorObjects => _errorObjects;

    private void BuildView()
    {
        AccountViews.Backdrop(Node);
        AccountViews.BackButton(Node);

        var content = new Node("Content", Node);
        content.AddComponent<Entrance>();
        BuildPhoneBadge(content);

        var card = AccountViews.Card(content, 600, 900);
        AccountViews.CardHeading(card, "ورود با شماره موبایل", "شماره موبایل خود را وارد کنید تا کد فعال سازی برایتان پیامک شود.");

        _phoneBox = AccountViews.Field(card, "PhoneNumber", "مثلاً 09123456789", new Vector2(0, 350), AccountViews.CardWidth - 140,
            TextAlignment.Center, InputContentType.Digits, Theme.Title with { Weight = FontWeight.Medium });
        _phoneNumberInputField = _phoneBox.Input;
        _shaker = _phoneBox.Root.AddComponent<Shaker>();

        var errorRing = new Node("ErrorRing", _phoneBox.Root);
        errorRing.SetAsFirstSibling();
        errorRing.AddComponent(new Image { Color = AccountViews.FieldError, CornerRadius = AccountViews.FieldRadius, RaycastTarget = false });

        var errorLine = new Node("ErrorLine", card).Place(Anchor.Top, new Vector2(0, 530), new Vector2(AccountViews.CardWidth - 140, 70));
        Theme.Circle(errorLine, "Mark", Anchor.Right, new Vector2(-10, 0), 48, Theme.Danger);
        Theme.Text(errorLine.Find("Mark")!, "!", Theme.Caption with { Weight = FontWeight.Bold }, Color.White, TextAlignment.Center, wrap: false);
        Theme.Text(new Node("Text", errorLine).Stretch(right: 80), "یازده رقم انگلیسی، شروع با 09",
            Theme.Caption, Theme.Danger, TextAlignment.Right, wrap: false);
        _errorObjects = [errorRing, errorLine];
        foreach (var errorObject in _errorObjects)
            errorObject.SetActive(false);

        _submitButton = Theme.Button(card, "SubmitButton", "ارسال کد", ButtonKind.Primary, Anchor.Bottom, new Vector2(0, -90),
            new Vector2(AccountViews.CardWidth - 140, Theme.ButtonHeight));
        _submitButton.Clicked += OnSubmitButton;
    }

    /// <summary>A phone drawn in the badge: body, screen, and a message bubble with the code's dots.</summary>
    private static void BuildPhoneBadge(Node content)
    {
        var core = AccountViews.Badge(content, 200, 340).Find("Core")!;
        var phone = new Node("Phone", core).Place(Anchor.Center, new Vector2(-20, 0), new Vector2(120, 200));
        phone.AddComponent(new Image { Color = Theme.BlueDeep, CornerRadius = 26, RaycastTarget = false });
        new Node("Screen", phone).Stretch(12, 24, 12, 30)
            .AddComponent(new Image { Color = Theme.BlueBright, CornerRadius = 10, RaycastTarget = false });
        Theme.Circle(phone, "Home", Anchor.Bottom, new Vector2(0, -8), 14, Color.White.WithAlpha(0.8f));
        var bubble = new Node("Bubble", core).Place(Anchor.Center, new Vector2(60, -60), new Vector2(130, 74));
        bubble.AddComponent(new Image { Color = Theme.Accent, CornerRadius = 37, RaycastTarget = false });
        for (var i = 0; i < 3; i++)
            Theme.Circle(bubble, "Dot" + i, Anchor.Center, new Vector2((i - 1) * 32, 0), 18, Color.White);
    }

    private void AnimateView() => _phoneBox.ShowRing(error: false);
}
