using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Media;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>
/// The pieces the sign-in screens share, so that they read as one journey: the deep-blue backdrop with its
/// soft glows, the white card that slides up, the rounded text boxes with focus and error rings, and the
/// quiet text buttons.
/// </summary>
internal static class AccountViews
{
    public const float CardWidth = 960;
    public const float FieldHeight = 150;
    public const float FieldRadius = 44;
    public const float RingWidth = 5;

    public static readonly Color FieldRest = Color.FromHex("#D5DDEC");
    public static readonly Color FieldFocus = Theme.BlueBackground;
    public static readonly Color FieldError = Theme.Danger;
    public static readonly Color FieldFill = Color.FromHex("#F4F7FC");

    /// <summary>The blue gradient with two glows and the brand; the screen root takes the clicks behind everything.</summary>
    public static void Backdrop(Node root)
    {
        root.AddComponent(new Image { Sprite = Theme.VerticalGradient(Theme.BlueBright, Theme.BlueDeep), RaycastTarget = true });
        root.Children.Add(new Circle("GlowTop") { Anchor = Anchor.TopRight, Position = new(300, -260), Diameter = 860, Color = Color.White.WithAlpha(0.07f) });
        root.Children.Add(new Circle("GlowBottom") { Anchor = Anchor.BottomLeft, Position = new(-340, 300), Diameter = 760, Color = Color.White.WithAlpha(0.06f) });
        root.Children.Add(new Node("Brand")
        {
            Anchor = Anchor.Bottom, Position = new(0, -70), Size = new(600, 90),
            Components = { new Label { Text = "نویرا", Style = Theme.Heading, Color = Theme.OnBlueMuted.WithAlpha(0.55f), Alignment = TextAlignment.Center } },
        });
    }

    /// <summary>
    /// A small pill at the top right (the back side in a right-to-left screen) that does what the device back key
    /// does on this screen, for players with only a mouse.
    /// </summary>
    public static Node BackButton()
    {
        var face = new Image { Color = Theme.GlassOnBlue, CornerRadius = 50, RaycastTarget = true };
        var button = new Button { TargetGraphic = face, PressedTint = Theme.PressedTint };
        return new Node("BackButton")
        {
            Anchor = Anchor.TopRight, Position = new(-Theme.ScreenMargin, 70), Size = new(300, 100),
            Children =
            {
                new Node("Face")
                {
                    Components = { face },
                    Children =
                    {
                        new Node("Text")
                        {
                            Components =
                            {
                                new Label
                                {
                                    Text = Texts.Back, Style = Theme.Caption with { Weight = FontWeight.Medium },
                                    Color = Theme.OnBlue, Alignment = TextAlignment.Center, Wrap = false,
                                },
                            },
                        },
                    },
                },
            },
            Components = { button, new BackKeyButton() },
        };
    }

    /// <summary>The title at the top of a card.</summary>
    public static Node CardTitle(string title) => new("Title")
    {
        Anchor = Anchor.Top, Position = new(0, 70), Size = new(CardWidth - 120, 100),
        Components = { new Label { Text = title, Style = Theme.Title, Color = Theme.Ink, Alignment = TextAlignment.Center } },
    };

    /// <summary>The line of explanation under a card's title.</summary>
    public static Node CardExplanation(string explanation) => new("Explanation")
    {
        Anchor = Anchor.Top, Position = new(0, 180), Size = new(CardWidth - 140, 130),
        Components = { new Label { Text = explanation, Style = Theme.Body, Color = Theme.InkMuted, Alignment = TextAlignment.Center } },
    };

    /// <summary>Gives a field the keyboard once the screen has been laid out, so the player can type at once.</summary>
    public static System.Collections.IEnumerator FocusNextFrame(InputField field)
    {
        yield return null;
        field.Focus();
    }

    /// <summary>
    /// The picture as a disc: the pixels outside the inscribed circle made transparent, with a soft one-pixel edge.
    /// Avatars are drawn this way, since a picture's own corners are not rounded when drawn.
    /// </summary>
    public static Sprite Disc(RgbaImage picture, string name)
    {
        var disc = new RgbaImage(picture.Width, picture.Height, (byte[])picture.Pixels.Clone());
        var centreX = picture.Width / 2f;
        var centreY = picture.Height / 2f;
        var radius = Math.Min(picture.Width, picture.Height) / 2f;
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                var distance = MathF.Sqrt(MathF.Pow(x + 0.5f - centreX, 2) + MathF.Pow(y + 0.5f - centreY, 2));
                var coverage = Math.Clamp(radius - distance + 0.5f, 0f, 1f);
                var alpha = (y * picture.Width + x) * 4 + 3;
                disc.Pixels[alpha] = (byte)(disc.Pixels[alpha] * coverage);
            }
        }
        return new Sprite(disc, name);
    }

    /// <summary>A filled disc with a white glass rim, the centre piece above a card, with <paramref name="art"/> on its white core.</summary>
    public static Node Badge(float top, float diameter, params Node[] art) => new Circle("Badge")
    {
        Anchor = Anchor.Top, Position = new(0, top), Diameter = diameter, Color = Color.White.WithAlpha(0.16f),
        Children = { new Circle("Core") { Anchor = Anchor.Center, Diameter = diameter - 44, Color = Color.White, Children = { art } } },
    }.Node;
}

/// <summary>
/// A rounded text box: a ring that shows focus and errors, a soft fill, the typed text and its placeholder.
/// <see cref="Input"/> is the field itself.
/// </summary>
internal sealed class TextBox : View
{
    private readonly Label _placeholder;

    public TextBox(string name) : base(name)
    {
        Ring = Node.AddComponent(new Image { Color = AccountViews.FieldRest, CornerRadius = AccountViews.FieldRadius });
        _placeholder = new Label { Style = Theme.Body, Color = Theme.InkMuted.WithAlpha(0.75f), Wrap = false };
        Text = new Label { Style = Theme.Heading with { Weight = FontWeight.Medium }, Color = Theme.Ink, Wrap = false };
        Node placeholder;
        Node.Children.Add(new Node("Fill")
        {
            Margin = Margin.All(AccountViews.RingWidth),
            Components = { new Image { Color = AccountViews.FieldFill, CornerRadius = AccountViews.FieldRadius - AccountViews.RingWidth } },
        });
        Node.Children.Add(new Node("Input")
        {
            Children =
            {
                (placeholder = new Node("Placeholder") { Margin = new(56, 0, 56, 0), Components = { _placeholder } }),
                new Node("Text") { Margin = new(56, 0, 56, 0), Components = { Text } },
            },
            Components =
            {
                (Input = new InputField
                {
                    TextLabel = Text,
                    Placeholder = placeholder,
                    CaretColor = Theme.BlueBackground,
                    SelectionColor = Theme.BlueBright.WithAlpha(0.3f),
                    CaretWidth = 4,
                }),
            },
        });
    }

    public InputField Input { get; }

    public Image Ring { get; }

    /// <summary>The label showing the typed text.</summary>
    public Label Text { get; }

    public string Placeholder
    {
        get => _placeholder.Text;
        set => _placeholder.Text = value;
    }

    /// <summary>Where the text and the placeholder sit on their line.</summary>
    public TextAlignment Alignment
    {
        get => Text.Alignment;
        set => Text.Alignment = _placeholder.Alignment = value;
    }

    public InputContentType ContentType
    {
        get => Input.ContentType;
        set => Input.ContentType = value;
    }

    /// <summary>The typed text's size and weight.</summary>
    public TypeStyle Style
    {
        get => Text.Style;
        set => Text.Style = value;
    }

    /// <summary>Shows the ring for the field's state: error first, then focus, else at rest.</summary>
    public void ShowRing(bool error) =>
        Ring.Color = error ? AccountViews.FieldError : Input.IsFocused ? AccountViews.FieldFocus : AccountViews.FieldRest;
}

/// <summary>A text that acts as a button (resend, edit the number); its whole rectangle takes the tap.</summary>
internal sealed class LinkButton : View
{
    public LinkButton(string name) : base(name)
    {
        Label = new Label { Style = Theme.BodyStrong, Alignment = TextAlignment.Center, Wrap = false };
        // A clear backing, so the whole rectangle takes the tap, not only the letters.
        Node.AddComponent(new Image { Color = Color.Clear, RaycastTarget = true });
        Node.Children.Add(new Node("Text") { Components = { Label } });
        Button = Node.AddComponent(new Button { TargetGraphic = Label, PressedTint = Theme.PressedTint, DisabledTint = new Color(1, 1, 1, 0.45f) });
    }

    /// <summary>Makes the button and hands out its <see cref="Engine.UI.Button"/>, for a screen that keeps it in a field.</summary>
    public LinkButton(string name, out Button button) : this(name) => button = Button;

    public Button Button { get; }

    public Label Label { get; }

    public string Text
    {
        get => Label.Text;
        set => Label.Text = value;
    }

    public Color Color
    {
        get => Label.Color;
        set => Label.Color = value;
    }

    public TypeStyle Style
    {
        get => Label.Style;
        set => Label.Style = value;
    }

    public TextAlignment Alignment
    {
        get => Label.Alignment;
        set => Label.Alignment = value;
    }

    /// <summary>Adds a click handler.</summary>
    public Action Clicked
    {
        init => Button.Clicked += value;
    }
}

/// <summary>
/// The entrance every sign-in screen makes: its content fades in and rises into place, then a field can be
/// focused. Runs each time the screen is shown.
/// </summary>
internal sealed class Entrance : Component
{
    public const float Duration = 0.38f;
    public const float Rise = 90;

    private CanvasGroup _group = null!;
    private Vector2 _restPosition;
    private double _startedAt;

    protected override void Awake()
    {
        _group = Node.GetComponent<CanvasGroup>() ?? Node.AddComponent(new CanvasGroup());
        _restPosition = Node.AnchoredPosition;
    }

    protected override void OnEnable()
    {
        _startedAt = Time.TotalTime;
        Apply(0);
    }

    protected override void Update()
    {
        var t = (float)Math.Clamp((Time.TotalTime - _startedAt) / Duration, 0, 1);
        Apply(t);
    }

    private void Apply(float t)
    {
        var eased = 1 - MathF.Pow(1 - t, 3);
        _group.Alpha = eased;
        Node.AnchoredPosition = _restPosition + new Vector2(0, Rise * (1 - eased));
    }
}

/// <summary>Shakes its node sideways for a moment, the way a form says "not like that".</summary>
internal sealed class Shaker : Component
{
    private const float Duration = 0.4f;
    private const float Amplitude = 18;

    private Vector2 _restPosition;
    private double _startedAt = double.NegativeInfinity;

    protected override void Awake() => _restPosition = Node.AnchoredPosition;

    public void Shake() => _startedAt = Time.TotalTime;

    protected override void Update()
    {
        var t = (float)((Time.TotalTime - _startedAt) / Duration);
        var offset = t is >= 0 and < 1 ? Amplitude * MathF.Sin(t * MathF.PI * 6) * (1 - t) : 0;
        Node.AnchoredPosition = _restPosition + new Vector2(offset, 0);
    }
}
