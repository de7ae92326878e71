using System.Runtime.CompilerServices;
using Novira.Engine;

namespace Misc;

/// <summary>
/// Base of every screen controller and manager that other code reaches globally. <see cref="Instance"/> finds the
/// one live T in the running scene and caches it. Once a T was destroyed, or the app is quitting, it answers
/// null (with a warning) so that late callers during teardown do not resurrect or touch dead screens.
/// </summary>
/// <remarks>
/// The cache and the shutting-down flag are kept per scene rather than per process, so that several hosts (the
/// tests run many) never see each other's screens. Subclasses overriding <see cref="OnDestroy"/> call the base.
/// </remarks>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private sealed class SceneSlot
    {
        public readonly Lock Lock = new();
        public T? Instance;
        public bool ShuttingDown;
    }

    private static readonly ConditionalWeakTable<Scene, SceneSlot> _slots = new();

    /// <summary>The live T of the current host's scene, or null when there is none or it was destroyed.</summary>
    public static T? Instance
    {
        get
        {
            if (Host.Current is not { } host)
                return null;
            return In(host.Scene);
        }
    }

    /// <summary>The live T of <paramref name="scene"/>, or null when there is none or it was destroyed.</summary>
    public static T? In(Scene scene)
    {
        var slot = SlotOf(scene);
        if (slot.ShuttingDown)
        {
            scene.Host.Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.");
            return null;
        }
        lock (slot.Lock)
        {
            if (slot.Instance is null || slot.Instance.IsDestroyed)
                slot.Instance = scene.Find<T>();
            return slot.Instance;
        }
    }

    /// <summary>
    /// The live <typeparamref name="TOther"/> of this component's scene, for a screen or manager that cannot work
    /// without it: call it in Awake, so that a scene built without it fails there, loudly, instead of every later
    /// call being skipped.
    /// </summary>
    protected TOther Require<TOther>() where TOther : Singleton<TOther> =>
        Singleton<TOther>.In(Scene) ?? throw new InvalidOperationException(
            $"{GetType().Name} needs {typeof(TOther).Name}, which this scene does not have.");

    /// <summary>The game manager, the sound and the toasts, each required as <see cref="Require{TOther}"/> does.</summary>
    protected Shell RequireShell() => new(Require<GameManager>(), Require<AudioManager>(), Require<Menus.PopupManager>());

    /// <summary>False for a singleton whose own destruction must not end lookups (only quitting does).</summary>
    protected virtual bool ShutsDownWhenDestroyed => true;

    protected override void OnDestroy()
    {
        if (ShutsDownWhenDestroyed)
            MarkShuttingDown(Scene);
    }

    private static void MarkShuttingDown(Scene scene)
    {
        var slot = SlotOf(scene);
        lock (slot.Lock)
        {
            slot.ShuttingDown = true;
            slot.Instance = null;
        }
    }

    private static SceneSlot SlotOf(Scene scene) => _slots.GetValue(scene, s =>
    {
        s.Host.Quitting += () => MarkShuttingDown(s);
        return new SceneSlot();
    });
}

/// <summary>The managers nearly every screen talks to, found together when the screen is created.</summary>
public readonly record struct Shell(GameManager Game, AudioManager Audio, Menus.PopupManager Popups);
