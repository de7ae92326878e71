using System.Collections;

namespace Novira.Engine;

/// <summary>
/// Behaviour attached to a node. Callbacks, in order: <see cref="Awake"/> when added to a node of a scene (also
/// when the node is inactive), <see cref="OnEnable"/> whenever it becomes enabled on an active node,
/// <see cref="Start"/> before its first <see cref="Update"/>, then <see cref="Update"/> and <see cref="LateUpdate"/>
/// each frame while active, <see cref="OnDisable"/> when hidden, disabled or destroyed, and
/// <see cref="OnDestroy"/> last. An exception in a callback is logged and does not stop the frame.
/// </summary>
public abstract class Component
{
    private Node? _node;
    private bool _awoken;
    private bool _started;
    private bool _liveEnabled;
    private bool _destroyQueued;
    private bool _destroyed;
    private List<Sequence>? _sequences;
    private bool _enabled = true;

    /// <summary>The node this component is attached to.</summary>
    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");

    /// <summary>The node, or null while the component is not attached (for logs and checks that must not throw).</summary>
    internal Node? AttachedNode => _node;

    /// <summary>The scene of the node; throws while the node is detached.</summary>
    public Scene Scene => Node.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{Node.Name}' is not in a scene.");

    /// <summary>The host running the scene: clock, input, services.</summary>
    public Host Host => Scene.Host;

    /// <summary>Frame time of the host.</summary>
    protected Time Time => Host.Time;

    /// <summary>This frame's input.</summary>
    protected Input Input => Host.Input;

    protected Log Log => Host.Log;

    /// <summary>A disabled component gets no Update, but its node still draws and its sequences keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            RefreshEnabledState();
        }
    }

    /// <summary>Enabled, attached to a node that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _liveEnabled;

    public bool IsDestroyed => _destroyed;

    /// <summary>Destroy was called; it goes at the end of the frame, and finds and layout passes skip it already.</summary>
    internal bool IsDestroyQueued => _destroyQueued;

    /// <summary>Its Start has run.</summary>
    internal bool HasStarted => _started;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Called on a fresh copy made by <see cref="Node.Clone"/>, before its Awake; reset per-instance state here.</summary>
    protected virtual void OnCloned() { }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    /// <summary>
    /// Starts a timed sequence. Its first step runs now, inside this call. It stops when its routine ends, when
    /// stopped through the handle, when this component's node becomes inactive in the hierarchy, or when the
    /// component is destroyed. Starting one on an inactive node is refused (logged; the handle is not running).
    /// </summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var scene = Scene;
        if (!Node.ActiveInHierarchy || _destroyQueued)
        {
            scene.Host.Log.Warning($"Sequence not started: '{Node.Path}' is inactive or destroyed ({GetType().Name}).");
            return Sequence.NotStarted(this);
        }
        var sequence = new Sequence(this, routine);
        (_sequences ??= []).Add(sequence);
        scene.Sequences.Start(sequence);
        return sequence;
    }

    /// <summary>Stops a sequence; null or a finished one is ignored.</summary>
    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Stops every sequence this component started.</summary>
    public void StopAllSequences()
    {
        if (_sequences is null)
            return;
        for (var i = _sequences.Count - 1; i >= 0; i--)
        {
            if (i < _sequences.Count)
                _sequences[i].Stop();
        }
        _sequences.Clear();
    }

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy()
    {
        if (_destroyQueued || _destroyed || _node is null)
            return;
        _destroyQueued = true;
        if (_node.Scene is { } scene)
            scene.QueueDestroy(this);
        else
            DestroyNow(detach: true);
    }

    /// <summary>Attaches a new component to <paramref name="node"/>; a component belongs to one node for life.</summary>
    internal void AttachTo(Node node)
    {
        if (_node is not null)
            throw new InvalidOperationException($"{GetType().Name} already belongs to node '{_node.Name}'.");
        _node = node;
    }

    /// <summary>
    /// A field-by-field copy for <see cref="Node.Clone"/>, attached to <paramref name="node"/> and not yet awake:
    /// it gets its own lifecycle and sequences.
    /// </summary>
    internal Component CopyFor(Node node)
    {
        var copy = (Component)MemberwiseClone();
        copy._node = node;
        copy._awoken = false;
        copy._started = false;
        copy._liveEnabled = false;
        copy._destroyQueued = false;
        copy._destroyed = false;
        copy._sequences = null;
        return copy;
    }

    /// <summary>Called when the component joins a scene, before Awake: lets another layer set up what it needs per host.</summary>
    internal virtual void JoinedScene(Host host) { }

    internal void RunClonedHook()
    {
        try
        {
            OnCloned();
        }
        catch (Exception e)
        {
            Host.Current?.Log.Exception(e, $"{GetType().Name}.OnCloned");
        }
    }

    internal void ForgetSequence(Sequence sequence) => _sequences?.Remove(sequence);

    internal void RunAwake()
    {
        if (_awoken)
            return;
        _awoken = true;
        Invoke(CallbackKind.Awake);
    }

    internal void RunStart()
    {
        _started = true;
        Invoke(CallbackKind.Start);
    }

    internal void RunUpdate() => Invoke(CallbackKind.Update);

    internal void RunLateUpdate() => Invoke(CallbackKind.LateUpdate);

    /// <summary>Calls OnEnable or OnDisable when the enabled-and-active state changed.</summary>
    internal void RefreshEnabledState()
    {
        var live = _awoken && _enabled && !_destroyQueued && !_destroyed && _node is { ActiveInHierarchy: true, Scene: not null };
        if (live == _liveEnabled)
            return;
        _liveEnabled = live;
        Invoke(live ? CallbackKind.OnEnable : CallbackKind.OnDisable);
    }

    internal void DestroyNow(bool detach = false)
    {
        if (_destroyed)
            return;
        _destroyQueued = true;
        StopAllSequences();
        RefreshEnabledState();
        if (_awoken)
            Invoke(CallbackKind.OnDestroy);
        _destroyed = true;
        _node?.Scene?.Unregister(this);
        if (detach)
            _node?.RemoveComponent(this);
    }

    private void Invoke(CallbackKind kind)
    {
        try
        {
            switch (kind)
            {
                case CallbackKind.Awake: Awake(); break;
                case CallbackKind.OnEnable: OnEnable(); break;
                case CallbackKind.Start: Start(); break;
                case CallbackKind.Update: Update(); break;
                case CallbackKind.LateUpdate: LateUpdate(); break;
                case CallbackKind.OnDisable: OnDisable(); break;
                case CallbackKind.OnDestroy: OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            var log = _node?.Scene?.Host.Log ?? Host.Current?.Log;
            log?.Exception(e, $"{GetType().Name}.{kind} on '{_node?.Path}'");
        }
    }

    private enum CallbackKind : byte { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }
}
