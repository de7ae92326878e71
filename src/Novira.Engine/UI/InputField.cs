using System.Text;

namespace Novira.Engine.UI;

public enum InputContentType : byte
{
    Standard,

    /// <summary>Only digits (Latin, Persian and Arabic-Indic), e.g. phone numbers and codes.</summary>
    Digits,
}

/// <summary>
/// An editable text. Tap to focus; typing (Persian or Latin) goes in at the caret; the caret and selection move
/// over whole characters (see <see cref="Graphemes"/>); arrows follow the paragraph's direction; Ctrl+A/C/X/V
/// select, copy, cut and paste; Enter submits. Shows its text in <see cref="TextLabel"/> and
/// <see cref="Placeholder"/> while empty; draws the selection and the caret itself.
/// </summary>
public sealed class InputField : Graphic, IPointerTarget, IFocusTarget
{
    private const float BlinkPeriod = 1.06f;

    private string _text = "";
    private int _caret;
    private int _anchor;
    private double _blinkStart;

    public InputField()
    {
        Color = Color.Clear;
        RaycastTarget = true;
    }

    /// <summary>The label showing the text (a child, usually with the field's padding).</summary>
    public Label? TextLabel { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Node? Placeholder { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>Most user-perceived characters allowed (0 = no limit).</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; }

    /// <summary>Allow line breaks (Shift+Enter, or Enter when <see cref="SubmitOnEnter"/> is off).</summary>
    public bool MultiLine { get; set; }

    /// <summary>Enter submits (the default); off in a multi-line field makes Enter a line break.</summary>
    public bool SubmitOnEnter { get; set; } = true;

    public Color CaretColor { get; set; } = new(0.15f, 0.15f, 0.2f);

    public Color SelectionColor { get; set; } = new(0.35f, 0.6f, 1f, 0.35f);

    /// <summary>Caret width in canvas pixels.</summary>
    public float CaretWidth { get; set; } = 3f;

    /// <summary>Raised with the new text after every change made by typing, deleting, pasting or <see cref="Text"/>.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when editing ends (Enter in a single-line field, or focus lost).</summary>
    public event Action<string>? EndEdit;

    /// <summary>Raised with the text when Enter submits it.</summary>
    public event Action<string>? Submitted;

    public string Text
    {
        get => _text;
        set
        {
            if (SetTextWithoutNotify(value))
                RaiseValueChanged();
        }
    }

    /// <summary>Logical index of the caret in <see cref="Text"/>.</summary>
    public int CaretIndex => _caret;

    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;

    /// <summary>Lines the text takes in the label (0 without a text service).</summary>
    public int LineCount => TextLabel?.LineCount ?? 0;

    public bool IsFocused => AttachedNode?.Scene?.Host is { } host && PointerRouter.Of(host).Focused == this;

    bool IPointerTarget.IsInteractable => Interactable;

    /// <summary>Replaces the text (cut to the limit and filter) without raising <see cref="ValueChanged"/>; true when it changed.</summary>
    public bool SetTextWithoutNotify(string value)
    {
        value = Filter(value ?? "", allowLineBreaks: MultiLine);
        if (CharacterLimit > 0 && Graphemes.Count(value) > CharacterLimit)
            value = Graphemes.Take(value, CharacterLimit);
        var changed = value != _text;
        _text = value;
        _caret = Graphemes.Floor(_text, _caret);
        _anchor = Graphemes.Floor(_text, _anchor);
        ShowText();
        return changed;
    }

    /// <summary>Takes keyboard focus with the caret at the end.</summary>
    public void Focus()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return;
        PointerRouter.Of(Host).Focus(this);
        MoveCaret(_text.Length, extend: false);
    }

    /// <summary>Gives up keyboard focus (raises <see cref="EndEdit"/>).</summary>
    public void Blur()
    {
        if (IsFocused)
            PointerRouter.Of(Host).Focus(null);
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        RestartBlink();
    }

    /// <summary>Puts the caret at a logical index (snapped to a character boundary).</summary>
    public void MoveCaret(int index, bool extend)
    {
        _caret = Graphemes.Floor(_text, Math.Clamp(index, 0, _text.Length));
        if (!extend)
            _anchor = _caret;
        RestartBlink();
    }

    protected override void Awake() => ShowText();

    protected override void OnDisable() => Blur();

    protected override void Update()
    {
        if (!IsFocused)
            return;
        var input = Input;
        if (input.TypedText.Length > 0)
            Insert(input.TypedText);
        if (input.ControlHeld)
            HandleShortcuts(input);
        HandleEditingKeys(input);
    }

    private void HandleShortcuts(Input input)
    {
        if (input.GetKeyDown(Key.A))
            SelectAll();
        if (input.GetKeyDown(Key.C) && HasSelection)
            Host.Clipboard.SetText(_text[SelectionStart..SelectionEnd]);
        if (input.GetKeyDown(Key.X) && HasSelection)
        {
            Host.Clipboard.SetText(_text[SelectionStart..SelectionEnd]);
            Replace(SelectionStart, SelectionEnd, "");
        }
        if (input.GetKeyDown(Key.V))
            Insert(Host.Clipboard.GetText());
    }

    private void HandleEditingKeys(Input input)
    {
        var extend = input.ShiftHeld;
        if (input.GetKeyRepeat(Key.Backspace))
            DeleteBackward();
        if (input.GetKeyRepeat(Key.Delete))
            DeleteForward();
        var rightToLeft = IsRightToLeft(_text);
        if (input.GetKeyRepeat(Key.Left))
            Step(forward: rightToLeft, extend);
        if (input.GetKeyRepeat(Key.Right))
            Step(forward: !rightToLeft, extend);
        if (input.GetKeyDown(Key.Home) || input.GetKeyDown(Key.Up) && !MultiLine)
            MoveCaret(0, extend);
        if (input.GetKeyDown(Key.End) || input.GetKeyDown(Key.Down) && !MultiLine)
            MoveCaret(_text.Length, extend);
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
            Enter(input.ShiftHeld);
    }

    private void Step(bool forward, bool extend)
    {
        if (HasSelection && !extend)
        {
            MoveCaret(forward ? SelectionEnd : SelectionStart, extend: false);
            return;
        }
        MoveCaret(forward ? Graphemes.Next(_text, _caret) : Graphemes.Previous(_text, _caret), extend);
    }

    private void Enter(bool shift)
    {
        if (MultiLine && (shift || !SubmitOnEnter))
        {
            Insert("\n");
            return;
        }
        Events.Raise(Submitted, _text, Log, $"InputField '{Node.Name}' submit");
        if (!MultiLine)
            Blur();
    }

    private void DeleteBackward()
    {
        if (HasSelection)
            Replace(SelectionStart, SelectionEnd, "");
        else if (_caret > 0)
            Replace(Graphemes.Previous(_text, _caret), _caret, "");
    }

    private void DeleteForward()
    {
        if (HasSelection)
            Replace(SelectionStart, SelectionEnd, "");
        else if (_caret < _text.Length)
            Replace(_caret, Graphemes.Next(_text, _caret), "");
    }

    /// <summary>Types <paramref name="typed"/> at the caret, replacing the selection; filtered and cut to the limit.</summary>
    public void Insert(string typed)
    {
        var insertion = Filter(typed, allowLineBreaks: MultiLine);
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - Graphemes.Count(_text) + Graphemes.Count(_text[SelectionStart..SelectionEnd]);
            insertion = Graphemes.Take(insertion, Math.Max(room, 0));
        }
        // Nothing survived the filter (a letter in a digits field, a full field): the selection stays.
        if (insertion.Length == 0)
            return;
        Replace(SelectionStart, SelectionEnd, insertion);
    }

    private void Replace(int start, int end, string insertion)
    {
        _text = string.Concat(_text.AsSpan(0, start), insertion, _text.AsSpan(end));
        _caret = _anchor = start + insertion.Length;
        ShowText();
        RestartBlink();
        RaiseValueChanged();
    }

    private string Filter(string text, bool allowLineBreaks)
    {
        var builder = new StringBuilder(text.Length);
        var afterBreak = false;
        foreach (var ch in text.ReplaceLineEndings("\n"))
        {
            var c = ch;
            // Pasted lines in a one-line field stay separate words.
            if (c == '\n' && !allowLineBreaks)
            {
                if (afterBreak)
                    continue;
                c = ' ';
                afterBreak = true;
            }
            else
            {
                afterBreak = false;
            }
            if (c != '\n' && char.IsControl(c))
                continue;
            if (ContentType == InputContentType.Digits && !IsDigit(c))
                continue;
            builder.Append(c);
        }
        return builder.ToString();
    }

    private static bool IsDigit(char c) => c is >= '0' and <= '9' or >= '\u06F0' and <= '\u06F9' or >= '\u0660' and <= '\u0669';

    /// <summary>The paragraph direction: that of the first strong letter; right-to-left when there is none.</summary>
    internal static bool IsRightToLeft(string text)
    {
        foreach (var c in text)
        {
            if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF')
                return true;
            if (char.IsLetter(c))
                return false;
        }
        return true;
    }

    private void ShowText()
    {
        if (TextLabel is { } label)
            label.Text = _text;
        Placeholder?.SetActive(_text.Length == 0);
    }

    private void RaiseValueChanged() => Events.Raise(ValueChanged, _text, Host.Log, $"InputField '{AttachedNode?.Name}' value");

    private void RestartBlink()
    {
        if (AttachedNode?.Scene is { } scene)
            _blinkStart = scene.Host.Time.TotalTime;
    }

    void IPointerTarget.OnPointerDown(PointerInfo pointer) { }

    void IPointerTarget.OnPointerUp(PointerInfo pointer) { }

    void IPointerTarget.OnPointerCancel() { }

    void IPointerTarget.OnPointerClick(PointerInfo pointer)
    {
        var wasFocused = IsFocused;
        PointerRouter.Of(Host).Focus(this);
        if (CaretAt(pointer.Position) is { } index)
            MoveCaret(index, extend: false);
        else if (!wasFocused)
            MoveCaret(_text.Length, extend: false);
    }

    void IFocusTarget.OnFocusLost()
    {
        _anchor = _caret;
        Events.Raise(EndEdit, _text, Host.Log, $"InputField '{AttachedNode?.Name}' end edit");
    }

    /// <summary>The logical index nearest to a canvas point, when the text can be measured.</summary>
    private int? CaretAt(System.Numerics.Vector2 point)
    {
        if (TextLabel is not { } label || !label.TryGetLayout(out var layout, out var scale))
            return null;
        var rect = label.Node.LayoutRect;
        var (x, y) = label.TextOrigin(rect, layout.Width / scale, layout.Height / scale);
        return Graphemes.Floor(_text, layout.HitTest((point.X - x) * scale, (point.Y - y) * scale));
    }

    internal override void Draw(IDrawContext context, Rect rect, float groupAlpha)
    {
        if (!IsFocused || TextLabel is not { } label)
            return;
        var hasLayout = label.TryGetLayout(out var layout, out var scale);
        var labelRect = label.Node.LayoutRect;
        var origin = hasLayout ? label.TextOrigin(labelRect, layout.Width / scale, layout.Height / scale) : (labelRect.Right, labelRect.Y);
        if (hasLayout && HasSelection)
            DrawSelection(context, layout, scale, origin, groupAlpha);
        var blink = (Time.TotalTime - _blinkStart) % BlinkPeriod;
        if (blink > BlinkPeriod / 2)
            return;
        var (caretX, caretY, height) = hasLayout ? layout.CaretPosition(_caret) : (0f, 0f, label.Size * scale * 1.2f);
        context.FillRect(new Rect(origin.Item1 + caretX / scale - CaretWidth * 0.5f, origin.Item2 + caretY / scale, CaretWidth, height / scale),
            CaretColor with { A = CaretColor.A * groupAlpha });
    }

    private void DrawSelection(IDrawContext context, Text.TextLayout layout, float scale, (float X, float Y) origin, float groupAlpha)
    {
        var color = SelectionColor with { A = SelectionColor.A * groupAlpha };
        var start = SelectionStart;
        var end = SelectionEnd;
        for (var line = layout.LineOf(start); line <= layout.LineOf(end); line++)
        {
            var lineStart = Math.Max(start, layout.LineStart(line));
            var lineEnd = line + 1 < layout.LineCount ? Math.Min(end, layout.LineStart(line + 1)) : end;
            var a = layout.CaretPosition(lineStart);
            var b = layout.CaretPosition(Math.Max(lineStart, lineEnd));
            var left = MathF.Min(a.X, b.X) / scale;
            var width = MathF.Abs(a.X - b.X) / scale;
            context.FillRect(new Rect(origin.X + left, origin.Y + a.Y / scale, width, a.Height / scale), color);
        }
    }
}
