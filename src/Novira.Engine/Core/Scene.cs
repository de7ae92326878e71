using System.Numerics;

namespace Novira.Engine;

/// <summary>
/// The live view tree of a host: the root node (the reference canvas), a registry of every live component (so
/// that objects can be found by type even on hidden nodes), the sequences, and the frame phases.
/// </summary>
public sealed class Scene
{
    /// <summary>The reference canvas the game is laid out on (portrait, 1080 x 1920).</summary>
    public static readonly Vector2 ReferenceCanvasSize = new(1080, 1920);

    private readonly List<Component> _registry = [];
    private readonly List<Component> _frameComponents = [];
    private readonly List<Node> _nodeDestroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly List<ILayoutGroup> _layoutGroups = [];
    private int _layoutGroupCount;

    internal Scene(Host host, Vector2 canvasSize)
    {
        Host = host;
        CanvasSize = canvasSize;
        Sequences = new SequenceScheduler(host);
        Root = Node.CreateSceneRoot(this);
    }

    public Host Host { get; }

    /// <summary>The canvas root; its rectangle is the whole canvas. Top-level screens go under it.</summary>
    public Node Root { get; }

    public Vector2 CanvasSize { get; }

    internal SequenceScheduler Sequences { get; }

    /// <summary>Number of sequences still running.</summary>
    public int RunningSequenceCount => Sequences.RunningCount;

    /// <summary>Makes a node under the root.</summary>
    public Node CreateNode(string name) => new(name, Root);

    /// <summary>The first live component of type T in creation order, also on inactive nodes; null when none.</summary>
    public T? Find<T>() where T : class
    {
        foreach (var component in _registry)
        {
            if (component is T match && !component.IsDestroyQueued)
                return match;
        }
        return null;
    }

    /// <summary>Adds every live component of type T (inactive nodes included) to <paramref name="results"/>.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        foreach (var component in _registry)
        {
            if (component is T match && !component.IsDestroyQueued)
                results.Add(match);
        }
    }

    /// <summary>The node at a '/'-separated path of names from the root.</summary>
    public Node? FindNode(string path) => Root.Find(path);

    internal void Register(Component component)
    {
        _registry.Add(component);
        if (component is ILayoutGroup)
            _layoutGroupCount++;
        component.JoinedScene(Host);
    }

    internal void Unregister(Component component)
    {
        if (_registry.Remove(component) && component is ILayoutGroup)
            _layoutGroupCount--;
    }

    internal void QueueDestroy(Node node) => _nodeDestroyQueue.Add(node);

    internal void QueueDestroy(Component component) => _componentDestroyQueue.Add(component);

    // ---- frame phases

    internal void RunUpdate()
    {
        _frameComponents.Clear();
        CollectActive(Root);
        for (var i = 0; i < _frameComponents.Count; i++)
        {
            var component = _frameComponents[i];
            if (!component.HasStarted && component.IsActiveAndEnabled)
                component.RunStart();
        }
        for (var i = 0; i < _frameComponents.Count; i++)
        {
            var component = _frameComponents[i];
            if (component.HasStarted && component.IsActiveAndEnabled)
                component.RunUpdate();
        }
    }

    internal void RunLateUpdate()
    {
        for (var i = 0; i < _frameComponents.Count; i++)
        {
            var component = _frameComponents[i];
            if (component.HasStarted && component.IsActiveAndEnabled)
                component.RunLateUpdate();
        }
        _frameComponents.Clear();
    }

    /// <summary>
    /// Runs every active layout group, innermost first so that outer groups see their children's final sizes,
    /// then places every active node (drawing and hit testing read the result).
    /// </summary>
    internal void Layout()
    {
        if (_layoutGroupCount > 0)
        {
            CollectLayoutGroups(Root);
            for (var i = 0; i < _layoutGroups.Count; i++)
                _layoutGroups[i].Arrange();
            _layoutGroups.Clear();
        }
        Root.UpdateLayout(Vector2.Zero, Vector2.One, CanvasSize);
    }

    private void CollectLayoutGroups(Node node)
    {
        var children = node.ChildNodes;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchy && !child.IsDestroyQueued)
                CollectLayoutGroups(child);
        }
        var components = node.ComponentItems;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutGroup group && components[i].IsActiveAndEnabled)
                _layoutGroups.Add(group);
        }
    }

    internal void FlushDestroys()
    {
        // Destroying can queue more (OnDestroy destroying something else): loop until both queues are empty.
        while (_nodeDestroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            for (var i = 0; i < _componentDestroyQueue.Count; i++)
                _componentDestroyQueue[i].DestroyNow(detach: true);
            _componentDestroyQueue.Clear();
            for (var i = 0; i < _nodeDestroyQueue.Count; i++)
                _nodeDestroyQueue[i].DestroyNow();
            _nodeDestroyQueue.Clear();
        }
    }

    /// <summary>Destroys everything (the host is shutting down).</summary>
    internal void Teardown()
    {
        Root.SetActive(false);
        var children = Root.ChildNodes;
        for (var i = children.Count - 1; i >= 0; i--)
            children[i].Destroy();
        FlushDestroys();
        Sequences.StopAll();
    }

    private void CollectActive(Node node)
    {
        var components = node.ComponentItems;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].IsActiveAndEnabled)
                _frameComponents.Add(components[i]);
        }
        var children = node.ChildNodes;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchy && !child.IsDestroyQueued)
                CollectActive(child);
        }
    }
}
