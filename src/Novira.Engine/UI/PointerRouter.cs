using System.Numerics;

namespace Novira.Engine.UI;

/// <summary>Where a pointer event happened.</summary>
public readonly record struct PointerInfo(Vector2 Position, Vector2 PressPosition, Vector2 Delta);

/// <summary>An element that reacts to presses and clicks (buttons, toggles, fields, blockers).</summary>
public interface IPointerTarget
{
    /// <summary>False: presses stop here but do nothing.</summary>
    bool IsInteractable { get; }

    void OnPointerDown(PointerInfo pointer);

    /// <summary>The pointer was released (a click follows when it was released over this target).</summary>
    void OnPointerUp(PointerInfo pointer);

    void OnPointerClick(PointerInfo pointer);

    /// <summary>The press turned into a drag of something else (e.g. the scroll view the button sits in).</summary>
    void OnPointerCancel();
}

/// <summary>An element that can be dragged (scroll views).</summary>
public interface IDragTarget
{
    void OnBeginDrag(PointerInfo pointer);
    void OnDrag(PointerInfo pointer);
    void OnEndDrag(PointerInfo pointer);
}

/// <summary>An element that takes the mouse wheel.</summary>
public interface IScrollTarget
{
    void OnScroll(float delta);
}

/// <summary>An element that shows a hover look under the mouse.</summary>
public interface IHoverTarget
{
    void OnHoverChanged(bool hovered);
}

/// <summary>An element that takes keyboard focus (input fields).</summary>
public interface IFocusTarget
{
    void OnFocusLost();
}

/// <summary>
/// Sends the frame's pointer events to the elements under them. A press goes to the nearest pointer target
/// above the topmost hit graphic; moving further than <see cref="DragThreshold"/> hands the gesture to the
/// nearest drag target instead (a press on a row of a list that starts scrolling is no click).
/// </summary>
internal sealed class PointerRouter(Host host)
{
    /// <summary>The host's router, made on first use; it then registers itself to dispatch every frame's pointer events.</summary>
    public static PointerRouter Of(Host host) => host.Feature(static host =>
    {
        var router = new PointerRouter(host);
        host.AddInputHandler(router.Dispatch);
        return router;
    });

    /// <summary>Canvas pixels the pointer must travel before a press becomes a drag.</summary>
    public const float DragThreshold = 16f;

    private IPointerTarget? _press;
    private IDragTarget? _drag;
    private IHoverTarget? _hover;
    private bool _dragging;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;

    /// <summary>The element with keyboard focus.</summary>
    public IFocusTarget? Focused { get; private set; }

    public void Focus(IFocusTarget? target)
    {
        if (ReferenceEquals(Focused, target))
            return;
        var previous = Focused;
        Focused = target;
        if (previous is not null)
            Guard(static (target, _) => target.OnFocusLost(), previous, 0);
    }

    public void Dispatch()
    {
        var input = host.Input;
        var events = input.PointerEvents;
        if (events.Count == 0 && input.WheelDelta == 0)
            return;
        host.Scene.Layout();
        for (var i = 0; i < events.Count; i++)
            Handle(events[i]);
        if (input.WheelDelta != 0 && FindUp<IScrollTarget>(HitTest(host.Scene, input.PointerPosition)) is { } scroll)
            Guard(static (target, delta) => target.OnScroll(delta), scroll, input.WheelDelta);
        if (!input.PointerHeld)
            UpdateHover(input.PointerPosition);
    }

    private void Handle(PointerEvent pointer)
    {
        switch (pointer.Phase)
        {
            case PointerPhase.Down:
                Down(pointer.Position);
                break;
            case PointerPhase.Move:
                Move(pointer.Position);
                break;
            case PointerPhase.Up:
                Up(pointer.Position);
                break;
        }
        _lastPosition = pointer.Position;
    }

    private void Down(Vector2 position)
    {
        var hit = HitTest(host.Scene, position);
        _press = FindUp<IPointerTarget>(hit);
        _drag = FindUp<IDragTarget>(hit);
        _dragging = false;
        _pressPosition = position;
        if (Focused is not null && !ReferenceEquals(Focused, _press))
            Focus(null);
        if (_press is { IsInteractable: true } press && IsLive(press))
            Guard(static (target, info) => target.OnPointerDown(info), press, Info(position));
    }

    private void Move(Vector2 position)
    {
        if (!host.Input.PointerHeld && !_dragging)
            return;
        if (!_dragging && _drag is not null && IsLive(_drag) && Vector2.Distance(position, _pressPosition) > DragThreshold)
        {
            _dragging = true;
            if (_press is { } press)
            {
                _press = null;
                Guard(static (target, _) => target.OnPointerCancel(), press, 0);
            }
            Guard(static (target, info) => target.OnBeginDrag(info), _drag, Info(position));
        }
        if (_dragging && _drag is { } dragged)
            Guard(static (target, info) => target.OnDrag(info), dragged, Info(position));
    }

    private void Up(Vector2 position)
    {
        if (_dragging && _drag is { } drag)
        {
            Guard(static (target, info) => target.OnEndDrag(info), drag, Info(position));
        }
        else if (_press is { } press)
        {
            Guard(static (target, info) => target.OnPointerUp(info), press, Info(position));
            var released = FindUp<IPointerTarget>(HitTest(host.Scene, position));
            if (ReferenceEquals(released, press) && press.IsInteractable && IsLive(press))
                Guard(static (target, info) => target.OnPointerClick(info), press, Info(position));
        }
        _press = null;
        _drag = null;
        _dragging = false;
    }

    private void UpdateHover(Vector2 position)
    {
        var hovered = FindUp<IHoverTarget>(HitTest(host.Scene, position));
        if (ReferenceEquals(hovered, _hover))
            return;
        if (_hover is { } old)
            Guard(static (target, on) => target.OnHoverChanged(on), old, false);
        _hover = hovered;
        if (hovered is not null)
            Guard(static (target, on) => target.OnHoverChanged(on), hovered, true);
    }

    private PointerInfo Info(Vector2 position) => new(position, _pressPosition, position - _lastPosition);

    /// <summary>Calls a handler so that its exception is logged; static lambdas keep it allocation-free.</summary>
    private void Guard<TTarget, TArgument>(Action<TTarget, TArgument> call, TTarget target, TArgument argument)
    {
        try
        {
            call(target, argument);
        }
        catch (Exception e)
        {
            host.Log.Exception(e, "Pointer handler");
        }
    }

    internal static bool IsLive(object target) => target is Component { IsActiveAndEnabled: true } component && InteractableGroups(component.Node);

    private static bool InteractableGroups(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.GetComponent<CanvasGroup>() is { Interactable: false })
                return false;
        }
        return true;
    }

    internal static T? FindUp<T>(Node? node) where T : class
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            foreach (var component in n.ComponentItems)
            {
                if (component is T match && component.IsActiveAndEnabled)
                    return match;
            }
        }
        return null;
    }

    /// <summary>The topmost node at <paramref name="point"/> with a graphic that takes hits, or null.</summary>
    public static Node? HitTest(Scene scene, Vector2 point) => HitTest(scene.Root, point);

    private static Node? HitTest(Node node, Vector2 point)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyQueued)
            return null;
        var components = node.ComponentItems;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { BlocksRaycasts: false, IsActiveAndEnabled: true }:
                    return null;
                case RectMask { IsActiveAndEnabled: true } when !node.LayoutRect.Contains(point):
                    return null;
            }
        }
        var children = node.ChildNodes;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (HitTest(children[i], point) is { } hit)
                return hit;
        }
        if (!node.LayoutRect.Contains(point))
            return null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true })
                return node;
        }
        return null;
    }
}

/// <summary>What a tap would hit.</summary>
public static class HitTesting
{
    /// <summary>The topmost node at a canvas point whose graphic takes pointer hits, as laid out now.</summary>
    public static Node? HitTest(this Host host, Vector2 point)
    {
        host.Scene.Layout();
        return PointerRouter.HitTest(host.Scene, point);
    }
}
