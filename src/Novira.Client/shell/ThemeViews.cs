using System.Numerics;
using Novira.Engine;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Misc;

/// <summary>
/// The theme's pill button: a shadow, and a face with the theme's pressed, hover and disabled looks and its label.
/// Primary is the orange call to action, secondary the blue one, quiet a white button for blue backgrounds.
/// </summary>
public sealed class PillButton : View
{
    private readonly Image _shadow;
    private readonly Image _face;
    private readonly Label _label;
    private ButtonKind _kind;

    public PillButton(string name) : base(name)
    {
        _shadow = new Image { Round = true };
        _face = new Image { Round = true, RaycastTarget = true };
        _label = new Label { Style = Theme.ButtonText, Alignment = TextAlignment.Center, Wrap = false };
        // The shadow is a node of its own: a press shrinks the face and leaves the shadow where it is.
        Node.Children.Add(new Node("Shadow") { Margin = new Margin(0, 10, 0, -10), Components = { _shadow } });
        Node.Children.Add(new Node("Face")
        {
            Components = { _face },
            Children = { new Node("Text") { Components = { _label } } },
        });
        Button = Node.AddComponent(new Button
        {
            TargetGraphic = _face,
            PressedTint = Theme.PressedTint,
            HoverTint = Theme.HoverTint,
            DisabledTint = Color.White,
        });
        Button.ShowWhenDisabled(_face, Theme.Disabled);
        Button.ShowWhenDisabled(_label, Theme.DisabledInk);
        Button.ShowWhenDisabled(_shadow, Theme.DisabledEdge);
        Kind = ButtonKind.Primary;
    }

    /// <summary>Makes the button and hands out its <see cref="Engine.UI.Button"/>, for a screen that keeps it in a field.</summary>
    public PillButton(string name, out Button button) : this(name) => button = Button;

    public Button Button { get; }

    public string Text
    {
        get => _label.Text;
        set => _label.Text = value;
    }

    public ButtonKind Kind
    {
        get => _kind;
        set
        {
            _kind = value;
            (_face.Color, _label.Color) = value switch
            {
                ButtonKind.Primary => (Theme.Accent, Color.White),
                ButtonKind.Secondary => (Theme.BlueBackground, Color.White),
                _ => (Theme.Surface, Theme.BlueBackground),
            };
            _shadow.Color = value == ButtonKind.Primary ? Theme.AccentDeep : Theme.Shadow;
        }
    }

    /// <summary>Adds a click handler.</summary>
    public Action Clicked
    {
        init => Button.Clicked += value;
    }
}

/// <summary>A filled circle of one colour (a glow, a disc, a dot); what is put in its <see cref="View.Children"/> lies on it.</summary>
public sealed class Circle : View
{
    private readonly Image _image;

    public Circle(string name) : base(name) => _image = Node.AddComponent(new Image { Round = true });

    public float Diameter
    {
        get => Size.X;
        set => Size = new Vector2(value, value);
    }

    public Color Color
    {
        get => _image.Color;
        set => _image.Color = value;
    }

    public Image Image => _image;
}

/// <summary>A small rounded tag ("coming soon", "new") with a one-line bold caption.</summary>
public sealed class Chip : View
{
    private readonly Image _background;
    private readonly Label _label;

    public Chip(string name) : base(name)
    {
        _background = Node.AddComponent(new Image { Round = true });
        _label = new Label { Style = Theme.Small with { Weight = FontWeight.Bold }, Alignment = TextAlignment.Center, Wrap = false };
        Node.Children.Add(new Node("Text") { Components = { _label } });
    }

    public string Text
    {
        get => _label.Text;
        set => _label.Text = value;
    }

    public Color Background
    {
        get => _background.Color;
        set => _background.Color = value;
    }

    public Color Ink
    {
        get => _label.Color;
        set => _label.Color = value;
    }
}

/// <summary>
/// The game's motif: a row of rounded equaliser bars, tallest in the middle, standing on the node's bottom edge.
/// The bars are laid out whenever <see cref="View.Size"/> is set; <see cref="Dance"/> moves them.
/// </summary>
public sealed class Equalizer : View
{
    private readonly Node[] _bars;
    private readonly float[] _rest;
    private Color _color = Color.White;

    public Equalizer(string name, int barCount) : base(name)
    {
        _bars = new Node[barCount];
        _rest = new float[barCount];
        for (var i = 0; i < barCount; i++)
        {
            _bars[i] = new Node("Bar" + i)
            {
                AnchorMin = new Vector2(0, 1),
                AnchorMax = new Vector2(0, 1),
                Pivot = new Vector2(0.5f, 1),
                Components = { new Image { Color = _color, Round = true } },
            };
            Node.Children.Add(_bars[i]);
        }
    }

    public IReadOnlyList<Node> Bars => _bars;

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            foreach (var bar in _bars)
                bar.RequireComponent<Image>().Color = value;
        }
    }

    /// <summary>
    /// Sets each bar's height to a share of its rest height that swings between <paramref name="floor"/> and 1:
    /// <paramref name="speed"/> is in radians per second, <paramref name="phaseStep"/> the lag from one bar to the next.
    /// </summary>
    public void Dance(float t, float floor, float speed, float phaseStep)
    {
        for (var i = 0; i < _bars.Length; i++)
        {
            var wave = floor + (1 - floor) * MathF.Abs(MathF.Sin(t * speed + i * phaseStep));
            _bars[i].SizeDelta = _bars[i].SizeDelta with { Y = _rest[i] * wave };
        }
    }

    /// <summary>Height share of a bar at rest: tallest in the middle.</summary>
    private static float RestShare(int index, int count)
    {
        var fromCentre = MathF.Abs(index - (count - 1) / 2f) / MathF.Max(1f, (count - 1) / 2f);
        return 1f - 0.55f * fromCentre;
    }

    protected override void OnResized(Vector2 size)
    {
        var slot = size.X / _bars.Length;
        var barWidth = slot * 0.62f;
        for (var i = 0; i < _bars.Length; i++)
        {
            _rest[i] = size.Y * RestShare(i, _bars.Length);
            _bars[i].Position = new Vector2(slot * (i + 0.5f), 0);
            _bars[i].Size = new Vector2(barWidth, _rest[i]);
        }
    }
}
