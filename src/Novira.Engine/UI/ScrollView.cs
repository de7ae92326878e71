using System.Numerics;

namespace Novira.Engine.UI;

/// <summary>
/// Scrolls a content node inside a viewport by dragging, the wheel or code. Past either end the content
/// follows the finger with growing resistance and springs back on release (so the normalised position can go
/// below 0 or above 1 while over-scrolled); a flick keeps moving and slows down.
/// Vertical normalised position: 1 = top, 0 = bottom. Horizontal: 0 = left, 1 = right.
/// The content is kept anchored at the viewport's top-left; give the scroll view's node a graphic that takes hits
/// (an invisible image with <see cref="Graphic.RaycastTarget"/> will do) so that drags on empty space are caught,
/// and a <see cref="RectMask"/> on the viewport.
/// Rows of the content that lie wholly outside the viewport are neither prepared nor drawn, so a long list
/// costs what its visible rows cost. With <see cref="PageKeys"/> on, PageUp, PageDown, Home and End scroll it.
/// When the keyboard focus moves to an element of the content, the content scrolls to show it with room
/// around it, so that Tab can go on to the rows beyond.
/// </summary>
public sealed class ScrollView : Component, IDragTarget, IScrollTarget
{
    private Vector2 _velocity;
    private Vector2 _dragStartContent;
    private Vector2 _dragStartPointer;
    private Vector2 _previousPosition;
    private Vector2 _lastNotified = new(float.NaN);
    private bool _dragging;
    private IFocusTarget? _revealedFocus;

    /// <summary>The moving node, a child of the viewport.</summary>
    public Node? Content { get; set; }

    /// <summary>The visible window; the scroll view's own node when not set.</summary>
    public Node? Viewport { get; set; }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Allow over-scrolling with a spring back; false clamps at the ends.</summary>
    public bool Elastic { get; set; } = true;

    /// <summary>Seconds (roughly) the spring takes to bring over-scrolled content back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the flick speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas pixels per wheel notch.</summary>
    public float WheelSensitivity { get; set; } = 80f;

    /// <summary>Scroll by a page with PageUp and PageDown, to the ends with Home and End (one list per screen should).</summary>
    public bool PageKeys { get; set; }

    /// <summary>
    /// Room kept above the content's top while it rests (a pull-to-refresh spinner): the content springs back to
    /// this far below the viewport's top instead of to the top itself.
    /// </summary>
    public float TopInset { get; set; }

    /// <summary>How far the content is pulled down past its top (0 when it is not).</summary>
    public float TopOverscroll => MathF.Max(ContentPosition().Y, 0f);

    /// <summary>Current speed in canvas pixels per second.</summary>
    public Vector2 Velocity => _velocity;

    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalised position whenever the content moved.</summary>
    public event Action<Vector2>? ValueChanged;

    public event Action? DragStarted;

    /// <summary>Raised when the finger lets go (check the position here for pull-to-refresh).</summary>
    public event Action? DragEnded;

    private Node View => Viewport ?? Node;

    /// <summary>The viewport's rectangle of the last layout pass, which the renderer culls the content's rows to.</summary>
    internal Rect ViewRect => View.LayoutRect;

    /// <summary>1 = top, 0 = bottom; beyond while over-scrolled.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var hidden = Hidden().Y;
            var position = ContentPosition().Y;
            return hidden > 0.5f ? 1f + position / hidden : 1f + position / MathF.Max(View.Size.Y, 1f);
        }
        set
        {
            _velocity.Y = 0;
            SetContentPosition(ContentPosition() with { Y = (value - 1f) * MathF.Max(Hidden().Y, 0f) });
        }
    }

    /// <summary>0 = left, 1 = right; beyond while over-scrolled.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            var hidden = Hidden().X;
            var position = ContentPosition().X;
            return hidden > 0.5f ? -position / hidden : -position / MathF.Max(View.Size.X, 1f);
        }
        set
        {
            _velocity.X = 0;
            SetContentPosition(ContentPosition() with { X = -value * MathF.Max(Hidden().X, 0f) });
        }
    }

    public Vector2 NormalizedPosition => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);

    /// <summary>Brings the content's top to the viewport's top, or as far below it as <see cref="TopInset"/> says.</summary>
    public void ScrollToTop()
    {
        VerticalNormalizedPosition = 1f;
        if (TopInset > 0)
            SetContentPosition(ContentPosition() with { Y = TopInset });
    }

    public void ScrollToBottom() => VerticalNormalizedPosition = 0f;

    /// <summary>Scrolls so that <paramref name="item"/> (inside the content) starts at the viewport's top-left, as far as the content allows.</summary>
    public void ScrollTo(Node item)
    {
        if (Content is not { } content)
            return;
        var itemRect = item.WorldRect;
        var contentRect = content.WorldRect;
        var scale = content.WorldScale;
        var offset = new Vector2((itemRect.X - contentRect.X) / scale.X, (itemRect.Y - contentRect.Y) / scale.Y);
        var hidden = Hidden();
        var target = ContentPosition();
        if (Vertical)
            target.Y = -Math.Clamp(offset.Y, 0, MathF.Max(hidden.Y, 0));
        if (Horizontal)
            target.X = -Math.Clamp(offset.X, 0, MathF.Max(hidden.X, 0));
        _velocity = Vector2.Zero;
        SetContentPosition(target);
    }

    /// <summary>Stops a flick or a spring-back where it is.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    protected override void Awake() => AnchorContent();

    protected override void Update()
    {
        if (!PageKeys || Content is null || !Vertical)
            return;
        if (Input.GetKeyRepeat(Key.PageDown))
            ScrollBy(-View.Size.Y * PageShare);
        else if (Input.GetKeyRepeat(Key.PageUp))
            ScrollBy(View.Size.Y * PageShare);
        else if (Input.GetKeyDown(Key.End))
            ScrollToBottom();
        else if (Input.GetKeyDown(Key.Home))
            ScrollToTop();
    }

    /// <summary>Moves the content by <paramref name="pixels"/> (positive towards its start), within its ends.</summary>
    public void ScrollBy(float pixels)
    {
        var position = ContentPosition();
        if (Vertical)
            position.Y += pixels;
        else if (Horizontal)
            position.X += pixels;
        _velocity = Vector2.Zero;
        SetContentPosition(position - OutOfBounds(position));
    }

    protected override void LateUpdate()
    {
        if (Content is null)
            return;
        AnchorContent();
        RevealFocus();
        var dt = Time.DeltaTime;
        var position = ContentPosition();
        if (!_dragging && dt > 0)
        {
            var offset = OutOfBounds(position);
            for (var axis = 0; axis < 2; axis++)
            {
                if (!AxisEnabled(axis))
                    continue;
                var value = Get(position, axis);
                var speed = Get(_velocity, axis);
                var over = Get(offset, axis);
                if (Elastic && MathF.Abs(over) > 0.01f)
                {
                    value = SmoothDamp(value, value - over, ref speed, Elasticity, dt);
                    if (MathF.Abs(speed) < 1f && MathF.Abs(Get(OutOfBounds(Set(position, axis, value)), axis)) < 0.5f)
                        (value, speed) = (value - Get(OutOfBounds(Set(position, axis, value)), axis), 0f);
                }
                else if (Inertia)
                {
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1f)
                        speed = 0;
                    value += speed * dt;
                }
                else
                {
                    speed = 0;
                }
                position = Set(position, axis, value);
                _velocity = Set(_velocity, axis, speed);
            }
            if (!Elastic)
                position -= OutOfBounds(position);
            SetContentPosition(position);
        }
        else if (_dragging && dt > 0)
        {
            var measured = (position - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, measured, MathF.Min(dt * 10f, 1f));
        }
        _previousPosition = ContentPosition();
        NotifyIfMoved();
    }

    void IDragTarget.OnBeginDrag(PointerInfo pointer)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
        _dragStartContent = ContentPosition();
        _dragStartPointer = pointer.Position;
        _previousPosition = _dragStartContent;
        Events.Raise(DragStarted, Log, "ScrollView drag start");
    }

    void IDragTarget.OnDrag(PointerInfo pointer)
    {
        var scale = View.WorldScale;
        var moved = (pointer.Position - _dragStartPointer) / scale;
        var target = _dragStartContent + new Vector2(Horizontal ? moved.X : 0, Vertical ? moved.Y : 0);
        var offset = OutOfBounds(target);
        if (Elastic)
        {
            var view = View.Size;
            target.X -= offset.X - RubberBand(offset.X, view.X);
            target.Y -= offset.Y - RubberBand(offset.Y, view.Y);
        }
        else
        {
            target -= offset;
        }
        SetContentPosition(target);
    }

    void IDragTarget.OnEndDrag(PointerInfo pointer)
    {
        _dragging = false;
        if (!Inertia)
            _velocity = Vector2.Zero;
        Events.Raise(DragEnded, Log, "ScrollView drag end");
    }

    void IScrollTarget.OnScroll(float delta) => ScrollBy(delta * WheelSensitivity);

    /// <summary>Content offset from the viewport's top-left (negative when scrolled down or right).</summary>
    private Vector2 ContentPosition() => Content?.AnchoredPosition ?? Vector2.Zero;

    private void SetContentPosition(Vector2 position)
    {
        if (Content is { } content)
            content.AnchoredPosition = position;
    }

    /// <summary>How much of the content does not fit in the viewport.</summary>
    private Vector2 Hidden()
    {
        if (Content is not { } content)
            return Vector2.Zero;
        return content.Size - View.Size;
    }

    private Vector2 OutOfBounds(Vector2 position)
    {
        var hidden = Vector2.Max(Hidden(), Vector2.Zero);
        var top = MathF.Max(TopInset, 0f);
        return new Vector2(Over(position.X, -hidden.X, 0f), Over(position.Y, -hidden.Y, top));

        static float Over(float value, float min, float max) => value > max ? value - max : value < min ? value - min : 0f;
    }

    /// <summary>
    /// Pins the content to the viewport's top-left so that its position is the scroll offset: a vertical list
    /// keeps the viewport's width, a horizontal one its height; the content's size is kept.
    /// </summary>
    private void AnchorContent()
    {
        if (Content is not { } content)
            return;
        var (anchorMax, stretch) = (Vertical, Horizontal) switch
        {
            (true, false) => (new Vector2(1, 0), new Vector2(1, 0)),
            (false, true) => (new Vector2(0, 1), new Vector2(0, 1)),
            _ => (Vector2.Zero, Vector2.Zero),
        };
        if (content.AnchorMin == Vector2.Zero && content.AnchorMax == anchorMax && content.Pivot == Vector2.Zero)
            return;
        var size = content.Size;
        var parentSize = content.Parent?.Size ?? Vector2.Zero;
        var topLeft = content.WorldRect.Position - (content.Parent?.WorldRect.Position ?? Vector2.Zero);
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = anchorMax;
        content.Pivot = Vector2.Zero;
        content.SizeDelta = size - stretch * parentSize;
        content.AnchoredPosition = topLeft / (content.Parent?.WorldScale ?? Vector2.One);
    }

    private void NotifyIfMoved()
    {
        var position = ContentPosition();
        if (position == _lastNotified)
            return;
        _lastNotified = position;
        Events.Raise(ValueChanged, NormalizedPosition, Log, "ScrollView value");
    }

    /// <summary>Share of the viewport kept in view around a row the keyboard focus moved to.</summary>
    private const float FocusRoomShare = 0.2f;

    /// <summary>Once per focus change: a focused element of the content that is not well in view is scrolled to.</summary>
    private void RevealFocus()
    {
        var focused = PointerRouter.Of(Host).Focused;
        if (ReferenceEquals(focused, _revealedFocus))
            return;
        _revealedFocus = focused;
        if (focused is not Component { Node: var node } || !Vertical || !IsInContent(node))
            return;
        var view = View.WorldRect;
        var item = node.WorldRect;
        var room = view.Height * FocusRoomShare;
        var scale = MathF.Max(View.WorldScale.Y, 1e-6f);
        if (item.Top < view.Top + room)
            ScrollBy((view.Top + room - item.Top) / scale);
        else if (item.Bottom > view.Bottom - room)
            ScrollBy(-(item.Bottom - view.Bottom + room) / scale);
    }

    private bool IsInContent(Node node)
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, Content))
                return true;
        }
        return false;
    }

    // A page keeps a little of the previous one in view, so the eye finds its place.
    private const float PageShare = 0.85f;

    private bool AxisEnabled(int axis) => axis == 0 ? Horizontal : Vertical;

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 Set(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    /// <summary>Resistance past the end: the further out, the less the content follows.</summary>
    private static float RubberBand(float overStretch, float viewSize)
    {
        if (overStretch == 0 || viewSize <= 0)
            return 0;
        return (1f - 1f / (MathF.Abs(overStretch) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretch);
    }

    /// <summary>Critically damped spring towards <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
