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

    /// <summary>The blue gradient with two glows; the screen root takes the clicks behind everything.</summary>
    public static void Backdrop(Node root)
    {
        root.AddComponent(new Image
        {
            Sprite = Theme.VerticalGradient(Theme.BlueBright, Theme.BlueDeep),
            RaycastTarget = true,
        });
        Theme.Circle(root, "GlowTop", Anchor.TopRight, new Vector2(300, -260), 860, Color.White.WithAlpha(0.07f));
        Theme.Circle(root, "GlowBottom", Anchor.BottomLeft, new Vector2(-340, 300), 760, Color.White.WithAlpha(0.06f));
        Theme.Text(root, "Brand", "نویرا", Theme.Heading, Theme.OnBlueMuted.WithAlpha(0.55f),
            Anchor.Bottom, new Vector2(0, -70), new Vector2(600, 90));
    }

    /// <summary>
    /// A small pill at the top right (the back side in a right-to-left screen) that does what the device back key
    /// does on this screen, for players with only a mouse.
    /// </summary>
    public static Button BackButton(Node root)
    {
        var node = new Node("BackButton", root).Place(Anchor.TopRight, new Vector2(-Theme.ScreenMargin, 70), new Vector2(300, 100));
        var face = new Node("Face", node);
        var image = face.AddComponent(new Image { Color = Theme.GlassOnBlue, CornerRadius = 50, RaycastTarget = true });
        Theme.Text(new Node("Text", face), Placeholder.BackLabel, Theme.Caption with { Weight = FontWeight.Medium }, Theme.OnBlue,
            TextAlignment.Center, wrap: false);
        var button = node.AddComponent(new Button { TargetGraphic = image, PressedTint = Theme.PressedTint });
        button.Clicked += () =>
        {
            Singleton<AudioManager>.Instance?.PlaySound(Sound.Button);
            Singleton<GameManager>.Instance?.HandleBack();
        };
        return button;
    }

    /// <summary>The white card that holds a step of the form, with its shadow; returns the card.</summary>
    public static Node Card(Node root, float top, float height)
    {
        var card = Theme.Panel(root, "Card", Anchor.Top, new Vector2(0, top), new Vector2(CardWidth, height));
        return card;
    }

    /// <summary>Title and one line of explanation at the top of a card.</summary>
    public static Label CardHeading(Node card, string title, string explanation)
    {
        Theme.Text(card, "Title", title, Theme.Title, Theme.Ink, Anchor.Top, new Vector2(0, 70), new Vector2(CardWidth - 120, 100));
        return Theme.Text(card, "Explanation", explanation, Theme.Body, Theme.InkMuted, Anchor.Top, new Vector2(0, 180),
            new Vector2(CardWidth - 140, 130));
    }

    /// <summary>
    /// A rounded text box: a ring that shows focus and errors, a soft fill, the typed text and its placeholder.
    /// Returns the box; its <see cref="TextBox.Input"/> is the field itself.
    /// </summary>
    public static TextBox Field(Node parent, string name, string placeholder, Vector2 position, float width,
        TextAlignment alignment = TextAlignment.Right, InputContentType contentType = InputContentType.Standard,
        TypeStyle? style = null)
    {
        var root = new Node(name, parent).Place(Anchor.Top, position, new Vector2(width, FieldHeight));
        var ring = root.AddComponent(new Image { Color = FieldRest, CornerRadius = FieldRadius, RaycastTarget = false });
        new Node("Fill", root).Stretch(RingWidth, RingWidth, RingWidth, RingWidth)
            .AddComponent(new Image { Color = FieldFill, CornerRadius = FieldRadius - RingWidth, RaycastTarget = false });

        var inputNode = new Node("Input", root);
        var placeholderNode = new Node("Placeholder", inputNode).Stretch(56, 0, 56, 0);
        Theme.Text(placeholderNode, placeholder, Theme.Body, Theme.InkMuted.WithAlpha(0.75f), alignment, wrap: false);
        var text = Theme.Text(new Node("Text", inputNode).Stretch(56, 0, 56, 0), "", style ?? Theme.Heading with { Weight = FontWeight.Medium },
            Theme.Ink, alignment, wrap: false);
        var input = inputNode.AddComponent(new InputField
        {
            TextLabel = text,
            Placeholder = placeholderNode,
            ContentType = contentType,
            CaretColor = Theme.BlueBackground,
            SelectionColor = Theme.BlueBright.WithAlpha(0.3f),
            CaretWidth = 4,
        });
        return new TextBox(root, input, ring, text);
    }

    /// <summary>A text that acts as a button (resend, edit the number).</summary>
    public static Button LinkButton(Node parent, string name, string text, Color color, Anchor anchor, Vector2 position, Vector2 size,
        out Label label)
    {
        var node = new Node(name, parent).Place(anchor, position, size);
        // A clear backing, so the whole rectangle takes the tap, not only the letters.
        node.AddComponent(new Image { Color = Color.Clear, RaycastTarget = true });
        label = Theme.Text(new Node("Text", node), text, Theme.BodyStrong, color, TextAlignment.Center, wrap: false);
        return node.AddComponent(new Button { TargetGraphic = label, PressedTint = Theme.PressedTint, DisabledTint = new Color(1, 1, 1, 0.45f) });
    }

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

    /// <summary>A filled disc with a white glass rim, the centre piece above a card.</summary>
    public static Node Badge(Node root, float top, float diameter)
    {
        var badge = new Node("Badge", root).Place(Anchor.Top, new Vector2(0, top), new Vector2(diameter, diameter));
        badge.AddComponent(new Image { Color = Color.White.WithAlpha(0.16f), CornerRadius = diameter / 2, RaycastTarget = false });
        Theme.Circle(badge, "Core", Anchor.Center, Vector2.Zero, diameter - 44, Color.White);
        return badge;
    }
}

/// <summary>What a screen changes in a text box: its ring, its field and its text.</summary>
internal sealed record TextBox(Node Root, InputField Input, Image Ring, Label Text)
{
    /// <summary>Shows the ring for the field's state: error first, then focus, else at rest.</summary>
    public void ShowRing(bool error) =>
        Ring.Color = error ? AccountViews.FieldError : Input.IsFocused ? AccountViews.FieldFocus : AccountViews.FieldRest;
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
