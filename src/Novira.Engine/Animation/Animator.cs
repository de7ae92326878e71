namespace Novira.Engine.Animation;

/// <summary>The kinds of animator parameter, numbered as the phone engine numbers them.</summary>
public enum AnimatorParameterType : byte
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

/// <summary>A parameter an animator has been given a value for.</summary>
public readonly record struct AnimatorParameter(int NameHash, AnimatorParameterType Type);

/// <summary>Where a layer of an animator is: its state (by name hash) and how far into it.</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => ShortNameHash == Animator.StringToHash(name);
}

/// <summary>Attached to a state; told when the animator leaves it (a disk's fill clearing its start flags).</summary>
public abstract class StateBehaviour
{
    public abstract void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex);
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its node's subtree: each frame the current state's
/// tracks are applied at its normalised time, then transitions whose conditions hold move to the next state.
/// Parameters are bools, ints, floats and triggers (a trigger is used up by the transition it fires).
/// <see cref="StateEntered"/> and <see cref="StateExited"/> are the hooks for "when the hide animation ends".
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, float> _parameters = [];
    private readonly Dictionary<int, AnimatorParameterType> _parameterTypes = [];
    private readonly HashSet<int> _triggers = [];
    private readonly Dictionary<string, Node?> _targets = new(StringComparer.Ordinal);
    private AnimationState? _state;
    private float _time;
    private bool _settled;
    private float _posedAt = float.NaN;
    // Where each from-current track of the current state started, by track index.
    private System.Numerics.Vector4[] _from = [];
    private bool _rewindPending;

    public AnimatorController? Controller { get; set; }

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>
    /// True (the default) keeps state and parameters while the node is hidden. False behaves like the phone
    /// engine: shown again, the animator starts over from its default state with no parameters set, which is
    /// what a <see cref="RestoreAnimator"/> beside it undoes.
    /// </summary>
    public bool KeepStateOnDisable { get; set; } = true;

    /// <summary>The animator has one layer.</summary>
    public int LayerCount => 1;

    /// <summary>The current state's name, or null before one is entered.</summary>
    public string? CurrentState => _state?.Name;

    /// <summary>How far into the current state (0..1, growing past 1 for looping states).</summary>
    public float NormalizedTime => _state is null ? 0 : NormalizedTimeOf(_state);

    /// <summary>Every parameter given a value since the animator started (or last started over).</summary>
    public IEnumerable<AnimatorParameter> Parameters
    {
        get
        {
            foreach (var (hash, type) in _parameterTypes)
                yield return new AnimatorParameter(hash, type);
        }
    }

    public event Action<string>? StateEntered;
    public event Action<string>? StateExited;

    /// <summary>A parameter's id, to compute once and reuse (same value for the same name everywhere).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var hash = (int)2166136261;
            foreach (var c in name)
                hash = (hash ^ c) * 16777619;
            return hash;
        }
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetBool(int id, bool value) => Set(id, value ? 1 : 0, AnimatorParameterType.Bool);
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => Get(id) != 0;

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public void SetInteger(int id, int value) => Set(id, value, AnimatorParameterType.Int);
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int id) => (int)Get(id);

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int id, float value) => Set(id, value, AnimatorParameterType.Float);
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => Get(id);

    /// <summary>Sets a trigger: true until a transition that tests it fires.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void SetTrigger(int id)
    {
        Set(id, 1, AnimatorParameterType.Trigger);
        _triggers.Add(id);
    }

    public void ResetTrigger(string name)
    {
        RewindIfPending();
        var id = StringToHash(name);
        _parameters[id] = 0;
        _triggers.Remove(id);
    }

    /// <summary>Where <paramref name="layerIndex"/> is now; an empty record before any state was entered.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        RewindIfPending();
        return _state is null ? default : new AnimatorStateInfo(_state.NameHash, NormalizedTimeOf(_state), _state.Duration, _state.Loop);
    }

    /// <summary>Jumps to a state at a normalised time (0 = its start) and applies it at once.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (Controller?.GetState(state) is not { } next)
        {
            Log.Warning($"Animator on '{Node.Path}' has no state '{state}'.");
            return;
        }
        Play(next, normalizedTime);
    }

    /// <summary>Jumps to the state of that name hash on a layer, at a normalised time, and applies it at once.</summary>
    public void Play(int stateNameHash, int layerIndex, float normalizedTime)
    {
        if (layerIndex != 0 || Controller?.GetState(stateNameHash) is not { } next)
        {
            Log.Warning($"Animator on '{Node.Path}' has no state {stateNameHash} on layer {layerIndex}.");
            return;
        }
        Play(next, normalizedTime);
    }

    private void Play(AnimationState next, float normalizedTime)
    {
        RewindIfPending();
        Enter(next, normalizedTime);
        ApplyCurrent();
    }

    protected override void Awake() => EnterDefaultState();

    protected override void OnEnable() => RewindIfPending();

    protected override void OnDisable()
    {
        // Started over lazily, at the first use after being shown, so that whatever order the node's
        // components are told in, a restore on enable comes after the start-over.
        if (!KeepStateOnDisable)
            _rewindPending = true;
    }

    protected override void OnCloned()
    {
        _targets.Clear();
        _state = null;
    }

    protected override void Update()
    {
        if (_state is null || Controller is null)
            return;
        _time += Time.DeltaTime * Speed;
        if (!_settled)
            ApplyCurrent();
        TryTransition();
    }

    private void Set(int id, float value, AnimatorParameterType type)
    {
        RewindIfPending();
        _parameters[id] = value;
        _parameterTypes[id] = type;
    }

    private float Get(int id)
    {
        RewindIfPending();
        return _parameters.GetValueOrDefault(id);
    }

    private void RewindIfPending()
    {
        // Not while hidden: what is read then (a restore noting the state) is the state before the hide.
        if (!_rewindPending || !Enabled || !Node.ActiveInHierarchy)
            return;
        _rewindPending = false;
        _parameters.Clear();
        _parameterTypes.Clear();
        _triggers.Clear();
        _state = null;
        EnterDefaultState();
    }

    private void EnterDefaultState()
    {
        if (Controller is { DefaultState: { } initial } controller && controller.GetState(initial) is { } state)
        {
            Enter(state, 0f);
            ApplyCurrent();
        }
    }

    private float NormalizedTimeOf(AnimationState state)
    {
        if (state.TimeParameter is not null)
            return Math.Clamp(_parameters.GetValueOrDefault(state.TimeParameterHash), 0f, 1f);
        return state.Duration <= 0 ? 1 : _time / state.Duration;
    }

    private void TryTransition()
    {
        var transitions = Controller!.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var transition = transitions[i];
            if (transition.From is { } from ? from != _state!.Name : transition.To == _state!.Name)
                continue;
            if (transition.ExitTime is { } exit && NormalizedTime < exit)
                continue;
            if (!Holds(transition.Conditions))
                continue;
            ConsumeTriggers(transition.Conditions);
            if (Controller.GetState(transition.To) is { } next)
            {
                Enter(next, 0f);
                ApplyCurrent();
            }
            return;
        }
    }

    private bool Holds(Condition[] conditions)
    {
        foreach (var condition in conditions)
        {
            var value = _parameters.GetValueOrDefault(StringToHash(condition.Parameter));
            var holds = condition.Mode switch
            {
                ConditionMode.If => value != 0,
                ConditionMode.IfNot => value == 0,
                ConditionMode.Greater => value > condition.Threshold,
                ConditionMode.Less => value < condition.Threshold,
                ConditionMode.Equals => value == condition.Threshold,
                _ => value != condition.Threshold,
            };
            if (!holds)
                return false;
        }
        return true;
    }

    private void ConsumeTriggers(Condition[] conditions)
    {
        foreach (var condition in conditions)
        {
            var id = StringToHash(condition.Parameter);
            if (_triggers.Remove(id))
                _parameters[id] = 0;
        }
    }

    private void Enter(AnimationState state, float normalizedTime)
    {
        if (_state is { } previous)
        {
            var left = new AnimatorStateInfo(previous.NameHash, NormalizedTimeOf(previous), previous.Duration, previous.Loop);
            Events.Raise(StateExited, previous.Name, Log, $"Animator '{Node.Name}' state exit");
            foreach (var behaviour in previous.Behaviours)
                TellExit(behaviour, left);
        }
        _state = state;
        CaptureStarts(state);
        _time = Math.Max(normalizedTime, 0f) * state.Duration;
        _settled = false;
        _posedAt = float.NaN;
        Events.Raise(StateEntered, state.Name, Log, $"Animator '{Node.Name}' state enter");
    }

    private void CaptureStarts(AnimationState state)
    {
        var tracks = state.Tracks;
        if (_from.Length < tracks.Count)
            _from = new System.Numerics.Vector4[tracks.Count];
        for (var i = 0; i < tracks.Count; i++)
        {
            if (tracks[i].FromCurrent && Resolve(tracks[i].Path) is { } target)
                _from[i] = AnimationTrack.Read(target, tracks[i].Property);
        }
    }

    private void TellExit(StateBehaviour behaviour, AnimatorStateInfo left)
    {
        try
        {
            behaviour.OnStateExit(this, left, 0);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{behaviour.GetType().Name} on the exit of an animator state of '{Node.Name}'");
        }
    }

    private void ApplyCurrent()
    {
        var state = _state!;
        float t;
        if (state.TimeParameter is not null)
        {
            // Posed by its parameter: re-applied only when the value moved.
            t = NormalizedTimeOf(state);
            if (t == _posedAt)
                return;
            _posedAt = t;
        }
        else
        {
            t = state.Duration <= 0 ? 1f : _time / state.Duration;
            if (state.Loop)
                t -= MathF.Floor(t);
            else if (t >= 1f)
            {
                t = 1f;
                _settled = true;
            }
        }
        var tracks = state.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (Resolve(track.Path) is { } target)
                AnimationTrack.Apply(target, track.Property, track.Evaluate(t, _from[i]));
        }
    }

    private Node? Resolve(string path)
    {
        if (!_targets.TryGetValue(path, out var node) || node is { IsDestroyed: true })
        {
            node = path.Length == 0 ? Node : Node.Find(path);
            _targets[path] = node;
        }
        return node;
    }
}
