using System.Numerics;

namespace Novira.Engine.UI;

/// <summary>
/// The common look of things that can be pressed: the target graphic is tinted for hover, press and disabled
/// states (a short fade), and its face shrinks slightly while pressed, like a mobile game button. Only the face
/// is scaled, so the element's own node keeps its scale for animations and its whole rectangle for taps.
/// </summary>
public abstract class Selectable : Component, IPointerTarget, IHoverTarget, IFocusTarget
{
    // Two lists rather than pairs, so that a clone's list points at the clone's own graphics.
    private readonly List<Graphic> _disabledGraphics = [];
    private readonly List<Color> _disabledColors = [];
    private bool _interactable = true;
    private bool _pressed;
    private bool _hovered;
    private float _pressScale = 1f;
    private Vector2 _faceRestScale = Vector2.One;

    /// <summary>When false the element ignores presses and shows its disabled look.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ShowDisabledLook();
        }
    }

    /// <summary>The graphic that shows the state; the node's first graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.94f, 0.94f, 0.94f);
    public Color PressedTint { get; set; } = new(0.80f, 0.80f, 0.80f);
    public Color DisabledTint { get; set; } = new(0.75f, 0.75f, 0.75f, 0.55f);

    /// <summary>
    /// The child node that shrinks while pressed (the button's face, with its text). Not set: the target
    /// graphic's node when it lies below this node; a target graphic on this node itself gives no shrink.
    /// </summary>
    public Node? Face { get; set; }

    /// <summary>Scale of the face while pressed (1 = no shrink).</summary>
    public float PressedScale { get; set; } = 0.95f;

    /// <summary>Seconds the look takes to change.</summary>
    public float FadeDuration { get; set; } = 0.08f;

    bool IPointerTarget.IsInteractable => Interactable;

    /// <summary>True while the pointer holds it down.</summary>
    public bool IsPressed => _pressed;

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        if (Face is null && TargetGraphic?.AttachedNode is { } graphicNode && IsBelow(graphicNode, Node))
            Face = graphicNode;
    }

    protected override void OnDisable()
    {
        _pressed = false;
        _hovered = false;
        SetPressScale(1f);
        if (TargetGraphic is { } graphic)
            graphic.Tint = StateTint();
    }

    protected override void Update()
    {
        var step = FadeDuration <= 0 ? 1f : Time.DeltaTime / FadeDuration;
        if (TargetGraphic is { } graphic)
            graphic.Tint = MoveTowards(graphic.Tint, StateTint(), step);
        var scale = _pressed && Interactable ? PressedScale : 1f;
        SetPressScale(MoveTowards(_pressScale, scale, step * MathF.Max(MathF.Abs(1f - PressedScale), 1e-3f)));
    }

    /// <summary>
    /// Scales the face relative to the scale it had when the press began, and gives that scale back exactly when
    /// the press is over; a face at rest is never touched.
    /// </summary>
    private void SetPressScale(float scale)
    {
        if (scale == _pressScale)
            return;
        if (Face is not { IsDestroyed: false } face)
        {
            _pressScale = 1f;
            return;
        }
        if (_pressScale == 1f)
            _faceRestScale = face.LocalScale;
        _pressScale = scale;
        face.LocalScale = scale == 1f ? _faceRestScale : _faceRestScale * scale;
    }

    private static bool IsBelow(Node node, Node ancestor)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            if (n == ancestor)
                return true;
        }
        return false;
    }

    private static Color MoveTowards(Color from, Color to, float step) => new(
        MoveTowards(from.R, to.R, step), MoveTowards(from.G, to.G, step), MoveTowards(from.B, to.B, step), MoveTowards(from.A, to.A, step));

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    /// <summary>
    /// While the element is not interactable, <paramref name="graphic"/> is drawn in <paramref name="color"/>
    /// instead of its own colour. A grey face with muted text reads as unavailable at a glance; a tint alone
    /// keeps the face's hue and looks much like a press.
    /// </summary>
    public void ShowWhenDisabled(Graphic graphic, Color color)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        _disabledGraphics.Add(graphic);
        _disabledColors.Add(color);
        ShowDisabledLook();
    }

    private void ShowDisabledLook()
    {
        for (var i = 0; i < _disabledGraphics.Count; i++)
            _disabledGraphics[i].StateColor = _interactable ? null : _disabledColors[i];
    }

    private Color StateTint() => !Interactable ? DisabledTint : _pressed ? PressedTint : _hovered ? HoverTint : NormalTint;

    void IPointerTarget.OnPointerDown(PointerInfo pointer) => _pressed = true;

    void IPointerTarget.OnPointerUp(PointerInfo pointer) => _pressed = false;

    void IPointerTarget.OnPointerCancel() => _pressed = false;

    void IPointerTarget.OnPointerClick(PointerInfo pointer) => OnClick();

    void IHoverTarget.OnHoverChanged(bool hovered) => _hovered = hovered;

    // A focused button only shows the focus ring (drawn by the focus navigator); it has nothing to end.
    void IFocusTarget.OnFocusLost() { }

    /// <summary>Enter or Space on the focused element: a click from the keyboard.</summary>
    internal void PressFromKeyboard()
    {
        if (Interactable && IsActiveAndEnabled)
            OnClick();
    }

    /// <summary>The element was clicked (it is interactable and active).</summary>
    protected abstract void OnClick();
}

/// <summary>A button: raises <see cref="Clicked"/> when tapped while interactable.</summary>
public sealed class Button : Selectable
{
    public event Action? Clicked;

    /// <summary>Clicks it from code (ignored when not interactable or inactive).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
            OnClick();
    }

    protected override void OnClick() => Events.Raise(Clicked, Log, $"Button '{Node.Name}' click");
}

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Raised with the new value when it changes.</summary>
    public event Action<bool>? ValueChanged;

    /// <summary>Shown while on, hidden while off (a check mark, a selected look).</summary>
    public Node? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            value?.Add(this);
            if (_isOn)
                value?.TurnOthersOff(this);
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void Awake()
    {
        base.Awake();
        Checkmark?.SetActive(_isOn);
    }

    protected override void OnDestroy() => _group?.Remove(this);

    protected override void OnCloned() => _group?.Add(this);

    protected override void OnClick()
    {
        if (_isOn && _group is { AllowSwitchOff: false })
            return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        Checkmark?.SetActive(value);
        if (value)
            _group?.TurnOthersOff(this);
        if (notify && AttachedNode?.Scene is { } scene)
            Events.Raise(ValueChanged, value, scene.Host.Log, $"Toggle '{Node.Name}' value");
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>Whether tapping the toggle that is on may turn it off (leaving none on).</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle => _toggles.Find(t => t.IsOn);

    internal void Add(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
            _toggles.Add(toggle);
    }

    internal void Remove(Toggle toggle) => _toggles.Remove(toggle);

    internal void TurnOthersOff(Toggle on)
    {
        foreach (var toggle in _toggles.ToArray())
        {
            if (toggle != on)
                toggle.IsOn = false;
        }
    }

    protected override void OnCloned() => _toggles.Clear();
}

/// <summary>
/// A full-size layer that catches every press behind a popup (usually dimmed) and reports taps on it, e.g. to
/// close the popup when the dimmed background is tapped.
/// </summary>
public sealed class Blocker : Image, IPointerTarget
{
    public Blocker()
    {
        Color = new Color(0f, 0f, 0f, 0.55f);
        RaycastTarget = true;
    }

    /// <summary>A tap landed on the blocker itself (not on the popup above it).</summary>
    public event Action? Clicked;

    /// <summary>Adds a blocker node that fills <paramref name="parent"/>, drawn behind the parent's other children.</summary>
    public static Blocker Cover(Node parent, Color? color = null)
    {
        var node = new Node("Blocker", parent).Stretch();
        node.SetAsFirstSibling();
        return node.AddComponent(new Blocker { Color = color ?? new Color(0f, 0f, 0f, 0.55f) });
    }

    bool IPointerTarget.IsInteractable => true;

    void IPointerTarget.OnPointerDown(PointerInfo pointer) { }

    void IPointerTarget.OnPointerUp(PointerInfo pointer) { }

    void IPointerTarget.OnPointerCancel() { }

    void IPointerTarget.OnPointerClick(PointerInfo pointer) => Events.Raise(Clicked, Log, $"Blocker '{Node.Name}' click");
}
