namespace Novira.Engine.UI;

/// <summary>
/// Tab and Shift+Tab move the keyboard focus between the fields and buttons a tap could reach now (nothing
/// hidden, disabled or under a popup), in the reading order of a right-to-left page: rows from top to bottom,
/// each row from right to left. A field takes the focus with its text selected; a focused button shows a ring
/// and Enter or Space presses it. Mouse presses move no ring: it is the keyboard's.
/// </summary>
internal sealed class FocusNavigator
{
    /// <summary>Gap between an element and its ring, and the width of each of the ring's two bands.</summary>
    private const float RingGap = 6f;
    private const float RingBand = 5f;

    // A light band around a dark one: the ring shows on light cards and dark backgrounds alike.
    private static readonly Color RingOuter = Color.White;
    private static readonly Color RingInner = new(0.07f, 0.16f, 0.42f);

    private readonly Host _host;
    private readonly List<(Component Stop, Rect Rect)> _stops = [];

    private FocusNavigator(Host host) => _host = host;

    /// <summary>The host's navigator, made on first use; it then reads Tab, Enter and Space every frame.</summary>
    public static FocusNavigator Of(Host host) => host.Feature(static host =>
    {
        var navigator = new FocusNavigator(host);
        host.AddInputHandler(navigator.HandleKeys);
        return navigator;
    });

    private PointerRouter Router => PointerRouter.Of(_host);

    private void HandleKeys()
    {
        var input = _host.Input;
        if (Router.Focused is Selectable gone && !IsReachable(gone))
            Router.Focus(null);
        if (input.GetKeyRepeat(Key.Tab))
            Move(input.ShiftHeld ? -1 : 1);
        else if (Router.Focused is Selectable focused
                 && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space)))
            focused.PressFromKeyboard();
    }

    /// <summary>Focuses the next (+1) or previous (-1) stop, round the ends.</summary>
    private void Move(int direction)
    {
        _host.Scene.Layout();
        CollectStops();
        if (_stops.Count == 0)
            return;
        var current = -1;
        for (var i = 0; i < _stops.Count; i++)
        {
            if (ReferenceEquals(_stops[i].Stop, Router.Focused))
                current = i;
        }
        var next = current < 0 ? (direction > 0 ? 0 : _stops.Count - 1) : (current + direction + _stops.Count) % _stops.Count;
        // What was typed in this frame before the Tab belongs to the field being left.
        if (Router.Focused is InputField left && _host.Input.TypedText.Length > 0)
        {
            left.Insert(_host.Input.TypedText);
            _host.Input.ConsumeTypedText();
        }
        switch (_stops[next].Stop)
        {
            case InputField field:
                field.Focus();
                field.SelectAll();
                break;
            case Selectable button:
                Router.Focus(button);
                break;
        }
        _stops.Clear();
    }

    private void CollectStops()
    {
        _stops.Clear();
        Collect(_host.Scene.Root);
        // Top to bottom first; then rows, each read from right to left.
        _stops.Sort(static (a, b) => a.Rect.Center.Y.CompareTo(b.Rect.Center.Y));
        var rowStart = 0;
        for (var i = 1; i <= _stops.Count; i++)
        {
            if (i < _stops.Count && SameRow(_stops[rowStart].Rect, _stops[i].Rect))
                continue;
            _stops.Sort(rowStart, i - rowStart, RightToLeft.Instance);
            rowStart = i;
        }
    }

    // Elements side by side share a row when each one's middle lies within the other's height.
    private static bool SameRow(Rect first, Rect next) =>
        next.Center.Y - first.Center.Y < MathF.Min(first.Height, next.Height) * 0.5f;

    private void Collect(Node node)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyQueued)
            return;
        foreach (var component in node.ComponentItems)
        {
            if (component is InputField or Selectable && IsReachable(component))
                _stops.Add((component, node.LayoutRect));
        }
        foreach (var child in node.ChildNodes)
            Collect(child);
    }

    /// <summary>Active, interactable, and what a tap on its middle would reach.</summary>
    private bool IsReachable(Component stop)
    {
        var interactable = stop switch
        {
            InputField field => field.Interactable,
            Selectable selectable => selectable.Interactable,
            _ => false,
        };
        if (!interactable || !PointerRouter.IsLive(stop) || stop.Node.LayoutRect is not { Width: > 0, Height: > 0 } rect)
            return false;
        return ReferenceEquals(PointerRouter.FindUp<IPointerTarget>(PointerRouter.HitTest(_host.Scene, rect.Center)), stop);
    }

    /// <summary>Draws the ring round the focused button, following the shape of its graphic.</summary>
    public void DrawRing(IDrawContext context)
    {
        if (Router.Focused is not Selectable { IsActiveAndEnabled: true } focused)
            return;
        var shape = focused.TargetGraphic?.AttachedNode ?? focused.Node;
        var rect = shape.LayoutRect;
        var radius = focused.TargetGraphic switch
        {
            Image { Round: true } => MathF.Min(rect.Width, rect.Height) * 0.5f,
            Image image => image.CornerRadius,
            _ => 0f,
        };
        var inner = Grow(rect, RingGap + RingBand);
        var outer = Grow(rect, RingGap + 2 * RingBand);
        context.StrokeRect(outer, RingOuter, RingBand, radius > 0 ? radius + RingGap + 2 * RingBand : 0);
        context.StrokeRect(inner, RingInner, RingBand, radius > 0 ? radius + RingGap + RingBand : 0);
    }

    private static Rect Grow(Rect rect, float by) => new(rect.X - by, rect.Y - by, rect.Width + 2 * by, rect.Height + 2 * by);

    private sealed class RightToLeft : IComparer<(Component Stop, Rect Rect)>
    {
        public static readonly RightToLeft Instance = new();

        public int Compare((Component Stop, Rect Rect) a, (Component Stop, Rect Rect) b) => b.Rect.Center.X.CompareTo(a.Rect.Center.X);
    }
}
