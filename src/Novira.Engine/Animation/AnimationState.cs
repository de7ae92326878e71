using System.Numerics;
using Novira.Engine.UI;

namespace Novira.Engine.Animation;

/// <summary>What a track drives on its target node.</summary>
public enum AnimatedProperty : byte
{
    /// <summary>AnchoredPosition (x, y).</summary>
    Position,
    /// <summary>LocalScale (x, y).</summary>
    Scale,
    /// <summary>The node's CanvasGroup alpha, else its first graphic's alpha (x).</summary>
    Alpha,
    /// <summary>The first graphic's colour (x, y, z, w = r, g, b, a).</summary>
    Color,
    /// <summary>The first image's fill amount (x).</summary>
    Fill,
    /// <summary>The node's CanvasGroup takes pointer hits while x > 0.5 (a hidden popup lets taps through).</summary>
    BlocksRaycasts,
}

/// <summary>One value at a point of the state's normalised time (0..1), eased towards the next key.</summary>
public readonly record struct Keyframe(float Time, Vector4 Value, Ease Ease = Ease.Linear);

/// <summary>
/// Drives one property of one node through keyframes. The node is named by its path from the animator's
/// node ("" = the animator's own node), so one state can be shared by many copies of a template.
/// </summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("A track needs at least one key.", nameof(keys));
        Path = path;
        Property = property;
        Keys = [.. keys.OrderBy(k => k.Time)];
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public IReadOnlyList<Keyframe> Keys { get; }

    /// <summary>
    /// The track starts from wherever its property is when the state is entered and eases to its one key, so
    /// that a carousel moving from any card to any other glides instead of jumping to a fixed start.
    /// </summary>
    public bool FromCurrent { get; private init; }

    /// <summary>From the property's value on entering the state to <paramref name="to"/> over the whole state.</summary>
    public static AnimationTrack To(string path, AnimatedProperty property, Vector4 to, Ease ease = Ease.OutCubic) =>
        new(path, property, new Keyframe(1, to, ease)) { FromCurrent = true };

    public static AnimationTrack MoveTo(string path, Vector2 to, Ease ease = Ease.OutCubic) =>
        To(path, AnimatedProperty.Position, new Vector4(to, 0, 0), ease);

    public static AnimationTrack ZoomTo(string path, float to, Ease ease = Ease.OutCubic) =>
        To(path, AnimatedProperty.Scale, new Vector4(to, to, 0, 0), ease);

    public static AnimationTrack FadeTo(string path, float to, Ease ease = Ease.OutQuad) =>
        To(path, AnimatedProperty.Alpha, new Vector4(to, 0, 0, 0), ease);

    /// <summary>A two-key track from <paramref name="from"/> to <paramref name="to"/> over the whole state.</summary>
    public static AnimationTrack Between(string path, AnimatedProperty property, Vector4 from, Vector4 to, Ease ease = Ease.OutCubic) =>
        new(path, property, new Keyframe(0, from, ease), new Keyframe(1, to));

    public static AnimationTrack Move(string path, Vector2 from, Vector2 to, Ease ease = Ease.OutCubic) =>
        Between(path, AnimatedProperty.Position, new Vector4(from, 0, 0), new Vector4(to, 0, 0), ease);

    public static AnimationTrack ScaleTo(string path, float from, float to, Ease ease = Ease.OutBack) =>
        Between(path, AnimatedProperty.Scale, new Vector4(from, from, 0, 0), new Vector4(to, to, 0, 0), ease);

    public static AnimationTrack Fade(string path, float from, float to, Ease ease = Ease.OutQuad) =>
        Between(path, AnimatedProperty.Alpha, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), ease);

    public static AnimationTrack Tint(string path, Color from, Color to, Ease ease = Ease.Linear) =>
        Between(path, AnimatedProperty.Color, new Vector4(from.R, from.G, from.B, from.A), new Vector4(to.R, to.G, to.B, to.A), ease);

    public static AnimationTrack FillTo(string path, float from, float to, Ease ease = Ease.InOutQuad) =>
        Between(path, AnimatedProperty.Fill, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), ease);

    /// <summary>The value at normalised time <paramref name="t"/> of a <see cref="FromCurrent"/> track that started at <paramref name="from"/>.</summary>
    public Vector4 Evaluate(float t, Vector4 from) =>
        FromCurrent ? Vector4.Lerp(from, Keys[^1].Value, Easing.Apply(Keys[^1].Ease, t)) : Evaluate(t);

    /// <summary>The value at normalised time <paramref name="t"/>.</summary>
    public Vector4 Evaluate(float t)
    {
        if (t <= Keys[0].Time)
            return Keys[0].Value;
        for (var i = 0; i < Keys.Count - 1; i++)
        {
            var a = Keys[i];
            var b = Keys[i + 1];
            if (t <= b.Time)
            {
                var span = b.Time - a.Time;
                var local = span <= 0 ? 1f : (t - a.Time) / span;
                return Vector4.Lerp(a.Value, b.Value, Easing.Apply(a.Ease, local));
            }
        }
        return Keys[^1].Value;
    }

    internal static Vector4 Read(Node node, AnimatedProperty property)
    {
        switch (property)
        {
            case AnimatedProperty.Position:
                return new Vector4(node.AnchoredPosition, 0, 0);
            case AnimatedProperty.Scale:
                return new Vector4(node.LocalScale, 0, 0);
            case AnimatedProperty.Alpha:
                if (node.GetComponent<CanvasGroup>() is { } group)
                    return new Vector4(group.Alpha, 0, 0, 0);
                return new Vector4(node.GetComponent<Graphic>()?.Alpha ?? 1, 0, 0, 0);
            case AnimatedProperty.Color:
                return node.GetComponent<Graphic>() is { Color: var c } ? new Vector4(c.R, c.G, c.B, c.A) : Vector4.One;
            case AnimatedProperty.Fill:
                return new Vector4(node.GetComponent<Image>()?.FillAmount ?? 1, 0, 0, 0);
            default:
                return node.GetComponent<CanvasGroup>() is { BlocksRaycasts: false } ? Vector4.Zero : Vector4.One;
        }
    }

    internal static void Apply(Node node, AnimatedProperty property, Vector4 value)
    {
        switch (property)
        {
            case AnimatedProperty.Position:
                node.AnchoredPosition = new Vector2(value.X, value.Y);
                break;
            case AnimatedProperty.Scale:
                node.LocalScale = new Vector2(value.X, value.Y);
                break;
            case AnimatedProperty.Alpha:
                if (node.GetComponent<CanvasGroup>() is { } group)
                    group.Alpha = value.X;
                else if (node.GetComponent<Graphic>() is { } graphic)
                    graphic.Alpha = value.X;
                break;
            case AnimatedProperty.Color:
                if (node.GetComponent<Graphic>() is { } tinted)
                    tinted.Color = new Color(value.X, value.Y, value.Z, value.W);
                break;
            case AnimatedProperty.Fill:
                if (node.GetComponent<Image>() is { } image)
                    image.FillAmount = value.X;
                break;
            case AnimatedProperty.BlocksRaycasts:
                if (node.GetComponent<CanvasGroup>() is { } blocking)
                    blocking.BlocksRaycasts = value.X > 0.5f;
                break;
        }
    }
}

/// <summary>
/// A named state: tracks played over <see cref="Duration"/> seconds, once or looping, or, with a
/// <see cref="TimeParameter"/>, posed at the normalised time that float parameter holds (a disk filling by
/// "Blend" follows its parameter, not the clock).
/// </summary>
public sealed class AnimationState(string name, float duration)
{
    public string Name { get; } = name;

    /// <summary>The hash of <see cref="Name"/>, as <see cref="Animator.StringToHash"/> gives it.</summary>
    public int NameHash { get; } = Animator.StringToHash(name);

    /// <summary>A float parameter whose value (clamped to 0..1) is the state's normalised time; null = the clock drives it.</summary>
    public string? TimeParameter
    {
        get => _timeParameter;
        init
        {
            _timeParameter = value;
            TimeParameterHash = value is null ? 0 : Animator.StringToHash(value);
        }
    }

    /// <summary>The hash of <see cref="TimeParameter"/>, read every frame the state is current.</summary>
    internal int TimeParameterHash { get; private init; }

    private readonly string? _timeParameter;

    /// <summary>Behaviours told when the animator leaves this state.</summary>
    public List<StateBehaviour> Behaviours { get; init; } = [];

    /// <summary>Seconds; 0 makes a pose that applies its last keys at once.</summary>
    public float Duration { get; } = Math.Max(duration, 0f);

    public bool Loop { get; init; }

    public List<AnimationTrack> Tracks { get; init; } = [];
}
