namespace Novira.Engine.Animation;

public enum ConditionMode : byte { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test of one parameter: a bool or trigger (If/IfNot), or a number against a threshold.</summary>
public readonly record struct Condition(string Parameter, ConditionMode Mode, float Threshold = 0)
{
    public static Condition If(string parameter) => new(parameter, ConditionMode.If);
    public static Condition IfNot(string parameter) => new(parameter, ConditionMode.IfNot);
    public static Condition Greater(string parameter, float value) => new(parameter, ConditionMode.Greater, value);
    public static Condition Less(string parameter, float value) => new(parameter, ConditionMode.Less, value);
    public static Condition EqualTo(string parameter, float value) => new(parameter, ConditionMode.Equals, value);
}

/// <summary>
/// A move between states when every condition holds (and, with an exit time, once the current state has
/// reached that normalised time). From null = from any state.
/// </summary>
public sealed record Transition(string? From, string To, Condition[] Conditions, float? ExitTime = null);

/// <summary>The states and transitions of an animator; shared by every animator that uses it.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<int, AnimationState> _statesByHash = [];
    private readonly List<Transition> _transitions = [];

    /// <summary>The state an animator starts in; the first one added when not set.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyCollection<AnimationState> States => _states.Values;

    public IReadOnlyList<Transition> Transitions => _transitions;

    public AnimatorController AddState(AnimationState state)
    {
        _states.Add(state.Name, state);
        _statesByHash.Add(state.NameHash, state);
        DefaultState ??= state.Name;
        return this;
    }

    public AnimatorController AddTransition(string? from, string to, params Condition[] conditions)
    {
        _transitions.Add(new Transition(from, to, conditions));
        return this;
    }

    /// <summary>Moves on when <paramref name="from"/> reaches <paramref name="exitTime"/> (normalised) and the conditions hold.</summary>
    public AnimatorController AddExitTransition(string from, string to, float exitTime = 1f, params Condition[] conditions)
    {
        _transitions.Add(new Transition(from, to, conditions, exitTime));
        return this;
    }

    public AnimationState? GetState(string name) => _states.GetValueOrDefault(name);

    /// <summary>A state by the hash of its name (<see cref="Animator.StringToHash"/>).</summary>
    public AnimationState? GetState(int nameHash) => _statesByHash.GetValueOrDefault(nameHash);
}
