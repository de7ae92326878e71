using System.Numerics;

namespace Novira.Engine;

/// <summary>Where a node sits in its parent, for <see cref="Node.Place"/>.</summary>
public enum Anchor : byte
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

public sealed partial class Node
{
    private Vector2 _anchorMin = Vector2.Zero;
    private Vector2 _anchorMax = Vector2.One;
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta;
    private Vector2 _localScale = Vector2.One;

    private Rect _layoutRect;
    private Vector2 _layoutScale = Vector2.One;
    private Vector2 _layoutSize;

    /// <summary>The rectangle in canvas space as of the scene's last layout pass; drawing and hit testing read it.</summary>
    internal Rect LayoutRect => _layoutRect;

    /// <summary>The accumulated scale as of the last layout pass.</summary>
    internal Vector2 LayoutScale => _layoutScale;

    /// <summary>The own size before scaling as of the last layout pass: texts wrap at it, so a scale animation never changes their line breaks.</summary>
    internal Vector2 LayoutSize => _layoutSize;

    /// <summary>Lower anchor corner as a fraction of the parent's size (0,0 = parent's top-left). Default (0,0).</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }

    /// <summary>Upper anchor corner (1,1 = parent's bottom-right). Default (1,1): a new node fills its parent.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }

    /// <summary>The point of the node's own rectangle that the position refers to and that it scales around.</summary>
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }

    /// <summary>Offset of the pivot from the anchors' reference point, in canvas pixels.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }

    /// <summary>Size added to the distance between the anchors (the size itself when both anchors meet).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Scale around the pivot; also scales the children.</summary>
    public Vector2 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Offset of the top-left corner from the lower anchor corner.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var change = value - OffsetMin;
            _sizeDelta -= change;
            _anchoredPosition += change * (Vector2.One - _pivot);
        }
    }

    /// <summary>Offset of the bottom-right corner from the upper anchor corner.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var change = value - OffsetMax;
            _sizeDelta += change;
            _anchoredPosition += change * _pivot;
        }
    }

    /// <summary>The pivot's position relative to the parent's pivot.</summary>
    public Vector2 LocalPosition
    {
        get
        {
            var parentSize = ParentSize();
            return AnchorReference(parentSize) + _anchoredPosition - parentSize * ParentPivot();
        }
        set
        {
            var parentSize = ParentSize();
            _anchoredPosition = value + parentSize * ParentPivot() - AnchorReference(parentSize);
        }
    }

    /// <summary>
    /// The node's own size (before scale). Setting it sets <see cref="SizeDelta"/>: the size itself for a node
    /// anchored at one point (see <see cref="Anchor"/>), what is added to the stretch for a stretched one.
    /// </summary>
    public Vector2 Size
    {
        get => (_anchorMax - _anchorMin) * ParentSize() + _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>The node's rectangle in canvas coordinates, scale included, computed now.</summary>
    public Rect WorldRect
    {
        get
        {
            ComputeWorld(out var origin, out var scale, out var size);
            return new Rect(origin.X, origin.Y, size.X * scale.X, size.Y * scale.Y);
        }
    }

    /// <summary>Product of the scales of this node and its ancestors.</summary>
    public Vector2 WorldScale
    {
        get
        {
            var scale = _localScale;
            for (var node = _parent; node is not null; node = node._parent)
                scale *= node._localScale;
            return scale;
        }
    }

    /// <summary>Sets the size with the position kept (both anchors at one point: the size itself).</summary>
    public void SetSize(float width, float height) => _sizeDelta = new Vector2(width, height) - (_anchorMax - _anchorMin) * ParentSize();

    /// <summary>
    /// Places a fixed-size node at an anchor of its parent: anchors and pivot at that point, then
    /// <paramref name="position"/> as the offset (positive Y goes down).
    /// </summary>
    public Node Place(Anchor anchor, Vector2 position, Vector2 size)
    {
        var point = new Vector2((int)anchor % 3 * 0.5f, (int)anchor / 3 * 0.5f);
        _anchorMin = _anchorMax = _pivot = point;
        _anchoredPosition = position;
        _sizeDelta = size;
        return this;
    }

    /// <summary>Places a fixed-size node at the given anchor point and pivot.</summary>
    public Node Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivot;
        _anchoredPosition = position;
        _sizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent with the given margins.</summary>
    public Node Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        SetOffsets(new Vector2(left, top), new Vector2(-right, -bottom));
        return this;
    }

    /// <summary>Sets both corner offsets at once (see <see cref="OffsetMin"/>, <see cref="OffsetMax"/>).</summary>
    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        _sizeDelta = offsetMax - offsetMin;
        _anchoredPosition = offsetMin + _sizeDelta * _pivot;
    }

    /// <summary>Spans the parent's width at its top (or bottom with <paramref name="fromBottom"/>), with a fixed height.</summary>
    public Node StretchHorizontally(float y, float height, float left = 0, float right = 0, bool fromBottom = false)
    {
        var edge = fromBottom ? 1f : 0f;
        _anchorMin = new Vector2(0, edge);
        _anchorMax = new Vector2(1, edge);
        _pivot = new Vector2(0.5f, edge);
        _sizeDelta = new Vector2(-(left + right), height);
        _anchoredPosition = new Vector2((left - right) * 0.5f, y);
        return this;
    }

    private Vector2 ParentSize() => _parent?.Size ?? _scene?.CanvasSize ?? Vector2.Zero;

    private Vector2 ParentPivot() => _parent?._pivot ?? Vector2.Zero;

    private Vector2 AnchorReference(Vector2 parentSize) =>
        (_anchorMin + (_anchorMax - _anchorMin) * _pivot) * parentSize;

    /// <summary>Top-left corner in canvas space, the accumulated scale and the own unscaled size.</summary>
    private void ComputeWorld(out Vector2 origin, out Vector2 scale, out Vector2 size)
    {
        Vector2 parentOrigin, parentScale, parentSize;
        if (_parent is null)
        {
            parentOrigin = Vector2.Zero;
            parentScale = Vector2.One;
            parentSize = _scene?.CanvasSize ?? Vector2.Zero;
        }
        else
        {
            _parent.ComputeWorld(out parentOrigin, out parentScale, out parentSize);
        }
        Place(parentOrigin, parentScale, parentSize, out origin, out scale, out size);
    }

    private void Place(Vector2 parentOrigin, Vector2 parentScale, Vector2 parentSize, out Vector2 origin, out Vector2 scale, out Vector2 size)
    {
        size = (_anchorMax - _anchorMin) * parentSize + _sizeDelta;
        var pivotPoint = AnchorReference(parentSize) + _anchoredPosition;
        scale = parentScale * _localScale;
        origin = parentOrigin + parentScale * pivotPoint - scale * size * _pivot;
    }

    /// <summary>Lays out this subtree top-down into the cached rectangles used by drawing and hit testing.</summary>
    internal void UpdateLayout(Vector2 parentOrigin, Vector2 parentScale, Vector2 parentSize)
    {
        Place(parentOrigin, parentScale, parentSize, out var origin, out var scale, out var size);
        _layoutRect = new Rect(origin.X, origin.Y, size.X * scale.X, size.Y * scale.Y);
        _layoutScale = scale;
        _layoutSize = size;
        for (var i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            if (child._activeInHierarchy)
                child.UpdateLayout(origin, scale, size);
        }
    }
}
