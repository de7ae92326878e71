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
            var slot = SlotOf(host.Scene);
            if (slot.ShuttingDown)
            {
                host.Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.");
                return null;
            }
            lock (slot.Lock)
            {
                if (slot.Instance is null || slot.Instance.IsDestroyed)
                    slot.Instance = host.Scene.Find<T>();
                return slot.Instance;
            }
        }
    }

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
