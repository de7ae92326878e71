using System.Collections;
using System.Numerics;

namespace Novira.Engine;

/// <summary>
/// A node of the view tree: a name, an active flag, children in drawing order, components, and a layout
/// rectangle placed inside its parent's rectangle by anchors, pivot, position and size (Y grows downwards,
/// anchors (0,0) = the parent's top-left corner, (1,1) = its bottom-right corner).
/// </summary>
public sealed partial class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private Node? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private ChildList? _childList;
    private ComponentList? _componentList;
    private Scene? _scene;
    private bool _destroyQueued;

    public Node(string name = "Node") => Name = name;

    /// <summary>Makes a node under <paramref name="parent"/>.</summary>
    public Node(string name, Node parent) : this(name) => SetParent(parent);

    public string Name { get; set; }

    /// <summary>The scene this node lives in; null while it is detached (e.g. a template being built).</summary>
    public Scene? Scene => _scene;

    /// <summary>True after the node was destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Destroy was called on it or an ancestor; it goes at the end of the frame and no longer updates, draws or takes hits.</summary>
    internal bool IsDestroyQueued => _destroyQueued;

    /// <summary>The parent node. Setting null on a node of a scene moves it to the scene's root.</summary>
    public Node? Parent
    {
        get => _parent;
        set => SetParent(value);
    }

    /// <summary>Children in drawing order (later children are drawn on top). Supports collection initialisers.</summary>
    public ChildList Children => _childList ??= new ChildList(this);

    /// <summary>The node's components. Supports collection initialisers.</summary>
    public ComponentList Components => _componentList ??= new ComponentList(this);

    internal List<Node> ChildNodes => _children;
    internal List<Component> ComponentItems => _components;

    // ---- activation

    /// <summary>The node's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Same as <see cref="ActiveSelf"/>; settable, for object initialisers.</summary>
    public bool Active
    {
        get => _activeSelf;
        set => SetActive(value);
    }

    /// <summary>Active and every ancestor active: only such nodes update, draw and take clicks.</summary>
    public bool ActiveInHierarchy => _scene is null ? _activeSelf && (_parent?.ActiveInHierarchy ?? true) : _activeInHierarchy;

    /// <summary>
    /// Shows or hides the node. Hiding calls <c>OnDisable</c> on its components and their descendants' and stops
    /// their sequences; showing calls <c>OnEnable</c>.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        if (_scene is not null)
            RefreshActiveInHierarchy();
    }

    private void RefreshActiveInHierarchy()
    {
        var active = _activeSelf && !_destroyQueued && (_parent is null || _parent._activeInHierarchy);
        if (active == _activeInHierarchy)
            return;
        _activeInHierarchy = active;
        for (var i = 0; i < _components.Count; i++)
        {
            var component = _components[i];
            if (!active)
                component.StopAllSequences();
            component.RefreshEnabledState();
        }
        for (var i = 0; i < _children.Count; i++)
            _children[i].RefreshActiveInHierarchy();
    }

    // ---- hierarchy

    /// <summary>Moves the node under <paramref name="parent"/> as its last child.</summary>
    public void SetParent(Node? parent)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Node '{Name}' was destroyed.");
        parent ??= _scene?.Root;
        if (parent == _parent)
            return;
        for (var ancestor = parent; ancestor is not null; ancestor = ancestor._parent)
        {
            if (ancestor == this)
                throw new InvalidOperationException($"Node '{Name}' cannot become a child of itself or of its descendant.");
        }
        if (_scene is not null && parent is not null && parent._scene != _scene)
            throw new InvalidOperationException($"Node '{Name}' cannot move to another scene.");
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (_scene is null && parent?._scene is { } scene)
            JoinScene(scene);
        else if (_scene is not null)
            RefreshActiveInHierarchy();
    }

    /// <summary>Position among the parent's children (0 = drawn first, at the back).</summary>
    public int SiblingIndex
    {
        get => _parent?._children.IndexOf(this) ?? 0;
        set
        {
            if (_parent is null)
                return;
            var siblings = _parent._children;
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>The child with this name, or the node at a '/'-separated path of child names.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var child in node._children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            node = next;
        }
        return node;
    }

    /// <summary>The first descendant (depth first, inactive ones included) with this name.</summary>
    public Node? FindDescendant(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
                return child;
            if (child.FindDescendant(name) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>The node's path from the scene root, for logs.</summary>
    public string Path => _parent is null ? Name : $"{_parent.Path}/{Name}";

    public override string ToString() => Path;

    // ---- components

    /// <summary>Adds a new component of type T.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>
    /// Adds a component. On a node of a scene its <c>Awake</c> runs at once (even when the node is inactive),
    /// then <c>OnEnable</c> when the node is active.
    /// </summary>
    public T AddComponent<T>(T component) where T : Component
    {
        component.AttachTo(this);
        _components.Add(component);
        if (_scene is not null)
        {
            _scene.Register(component);
            component.RunAwake();
            component.RefreshEnabledState();
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyQueued)
                return match;
        }
        return null;
    }

    /// <summary>The component of type T, which must exist.</summary>
    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"Node '{Path}' has no {typeof(T).Name}.");

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>First T on this node or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        if (GetComponent<T>() is { } own)
            return own;
        foreach (var child in _children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Adds every T on this node and its descendants to <paramref name="results"/>, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyQueued)
                results.Add(match);
        }
        foreach (var child in _children)
            child.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>First T on this node or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var node = this; node is not null; node = node._parent)
        {
            if (node.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    // ---- scene membership and destruction

    private void JoinScene(Scene scene)
    {
        _scene = scene;
        _activeInHierarchy = _activeSelf && !_destroyQueued && (_parent is null || _parent._activeInHierarchy);
        for (var i = 0; i < _components.Count; i++)
        {
            var component = _components[i];
            scene.Register(component);
            component.RunAwake();
            component.RefreshEnabledState();
        }
        for (var i = 0; i < _children.Count; i++)
            _children[i].JoinScene(scene);
    }

    /// <summary>Destroys the node and its subtree at the end of the frame (at once when it is detached).</summary>
    public void Destroy()
    {
        if (_destroyQueued || IsDestroyed)
            return;
        MarkDestroyQueued();
        if (_scene is null)
            DestroyNow();
        else
            _scene.QueueDestroy(this);
    }

    private void MarkDestroyQueued()
    {
        _destroyQueued = true;
        foreach (var child in _children)
            child.MarkDestroyQueued();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
            return;
        if (_scene is not null)
            RefreshActiveInHierarchy();
        DestroySubtree();
        _parent?._children.Remove(this);
        _parent = null;
    }

    private void DestroySubtree()
    {
        for (var i = 0; i < _components.Count; i++)
            _components[i].DestroyNow();
        _components.Clear();
        for (var i = 0; i < _children.Count; i++)
            _children[i].DestroySubtree();
        IsDestroyed = true;
        _scene = null;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Makes the root of a scene.</summary>
    internal static Node CreateSceneRoot(Scene scene) => new("Canvas") { _scene = scene, _activeInHierarchy = true, AnchorMax = Vector2.One };

    /// <summary>A node's children; <c>Add</c> makes collection initialisers work.</summary>
    public sealed class ChildList(Node owner) : IReadOnlyList<Node>
    {
        public int Count => owner._children.Count;
        public Node this[int index] => owner._children[index];

        public void Add(Node child) => child.SetParent(owner);

        public List<Node>.Enumerator GetEnumerator() => owner._children.GetEnumerator();
        IEnumerator<Node> IEnumerable<Node>.GetEnumerator() => GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>A node's components; <c>Add</c> makes collection initialisers work.</summary>
    public sealed class ComponentList(Node owner) : IReadOnlyList<Component>
    {
        public int Count => owner._components.Count;
        public Component this[int index] => owner._components[index];

        public void Add(Component component) => owner.AddComponent(component);

        public List<Component>.Enumerator GetEnumerator() => owner._components.GetEnumerator();
        IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
