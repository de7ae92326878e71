namespace Novira.Engine.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its node's subtree: each frame the current state's
/// tracks are applied at its normalised time, then transitions whose conditions hold move to the next state.
/// Parameters are bools, ints, floats and triggers (a trigger is used up by the transition it fires).
/// <see cref="StateEntered"/> and <see cref="StateExited"/> are the hooks for "when the hide animation ends".
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, float> _parameters = [];
    private readonly HashSet<int> _triggers = [];
    private readonly Dictionary<string, Node?> _targets = new(StringComparer.Ordinal);
    private AnimationState? _state;
    private float _time;
    private bool _settled;

    public AnimatorController? Controller { get; set; }

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The current state's name, or null before one is entered.</summary>
    public string? CurrentState => _state?.Name;

    /// <summary>How far into the current state (0..1, growing past 1 for looping states).</summary>
    public float NormalizedTime => _state is null ? 0 : _state.Duration <= 0 ? 1 : _time / _state.Duration;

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
    public void SetBool(int id, bool value) => _parameters[id] = value ? 1 : 0;
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => _parameters.GetValueOrDefault(id) != 0;

    public void SetInteger(string name, int value) => _parameters[StringToHash(name)] = value;
    public void SetInteger(int id, int value) => _parameters[id] = value;
    public int GetInteger(string name) => (int)_parameters.GetValueOrDefault(StringToHash(name));

    public void SetFloat(string name, float value) => _parameters[StringToHash(name)] = value;
    public void SetFloat(int id, float value) => _parameters[id] = value;
    public float GetFloat(string name) => _parameters.GetValueOrDefault(StringToHash(name));

    /// <summary>Sets a trigger: true until a transition that tests it fires.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void SetTrigger(int id)
    {
        _parameters[id] = 1;
        _triggers.Add(id);
    }

    public void ResetTrigger(string name)
    {
        var id = StringToHash(name);
        _parameters[id] = 0;
        _triggers.Remove(id);
    }

    /// <summary>Jumps to a state at a normalised time (0 = its start) and applies it at once.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (Controller?.GetState(state) is not { } next)
        {
            Log.Warning($"Animator on '{Node.Path}' has no state '{state}'.");
            return;
        }
        Enter(next, normalizedTime);
        ApplyCurrent();
    }

    protected override void Awake()
    {
        if (Controller is { DefaultState: { } initial } controller && controller.GetState(initial) is { } state)
        {
            Enter(state, 0f);
            ApplyCurrent();
        }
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
            Events.Raise(StateExited, previous.Name, Log, $"Animator '{Node.Name}' state exit");
        _state = state;
        _time = Math.Max(normalizedTime, 0f) * state.Duration;
        _settled = false;
        Events.Raise(StateEntered, state.Name, Log, $"Animator '{Node.Name}' state enter");
    }

    private void ApplyCurrent()
    {
        var state = _state!;
        var t = state.Duration <= 0 ? 1f : _time / state.Duration;
        if (state.Loop)
            t -= MathF.Floor(t);
        else if (t >= 1f)
        {
            t = 1f;
            _settled = true;
        }
        foreach (var track in state.Tracks)
        {
            if (Resolve(track.Path) is { } target)
                AnimationTrack.Apply(target, track.Property, track.Evaluate(t));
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
