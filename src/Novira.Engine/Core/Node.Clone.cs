/*
 * Copies a node subtree in phases that must keep their order. CopyTree first builds the whole copy
 * and records each original and its copy in a shared map. ComponentCopier then uses that map to
 * redirect component fields, the cloned hooks run, and only then is the copy given a parent.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Novira.Engine;

public sealed partial class Node
{
    /// <summary>
    /// Makes a deep copy of this node and its subtree (names, active flags, layout, components) under
    /// <paramref name="parent"/> (null = the scene root, or detached when this node is detached). Fields of the
    /// copied components that point at nodes or components inside the template are pointed at their copies
    /// (also inside lists and arrays); references outside stay as they are. Event handlers are not copied.
    /// </summary>
    public Node Clone(Node? parent = null)
    {
        // Keys are compared by identity, so a component type that overrides Equals cannot make two
        // originals share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(map);
        // Needs the finished map: a field may point at a node that CopyTree reaches later than the
        // component holding it.
        foreach (var (original, clone) in map)
        {
            if (original is Component)
                ComponentCopier.Remap((Component)clone, map);
        }
        // A separate pass, so that a hook reading another copied component finds its fields
        // already redirected.
        foreach (var (original, clone) in map)
        {
            if (original is Component)
                ((Component)clone).RunClonedHook();
        }
        var target = parent ?? _scene?.Root;
        if (target is not null)
            copy.SetParent(target);
        return copy;
    }

    private Node CopyTree(Dictionary<object, object> map)
    {
        var copy = new Node(Name)
        {
            _activeSelf = _activeSelf,
            _anchorMin = _anchorMin,
            _anchorMax = _anchorMax,
            _pivot = _pivot,
            _anchoredPosition = _anchoredPosition,
            _sizeDelta = _sizeDelta,
            _localScale = _localScale,
        };
        map[this] = copy;
        foreach (var component in _components)
        {
            // Skipped components and children get no map entry, so a field that pointed at one
            // keeps pointing at the original.
            if (component.IsDestroyQueued)
                continue;
            var componentCopy = component.CopyFor(copy);
            copy._components.Add(componentCopy);
            map[component] = componentCopy;
        }
        foreach (var child in _children)
        {
            if (child._destroyQueued)
                continue;
            var childCopy = child.CopyTree(map);
            // Links are written directly while building; the one SetParent call in Clone attaches
            // the finished tree.
            childCopy._parent = copy;
            copy._children.Add(childCopy);
        }
        return copy;
    }

    /// <summary>Points the copied components' fields at the copies, by reflection (the field lists are cached per type).</summary>
    private static class ComponentCopier
    {
        private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
        /// <summary>
        /// CopyFor copies memberwise, so until this runs the copy shares its lists and arrays with
        /// the template. With a template node A mapped to A2, a field holding A becomes A2, while a
        /// node outside the template has no entry and falls back to itself.
        /// </summary>
        public static void Remap(Component copy, Dictionary<object, object> map)
        {
            foreach (var field in Fields.GetOrAdd(copy.GetType(), CollectFields))
            {
                var value = field.GetValue(copy);
                if (value is null)
                    continue;
                // Clears any delegate field, callbacks as well as events, since its targets were
                // subscribed for the template.
                if (value is Delegate)
                    field.SetValue(copy, null);
                else if (value is Node or Component)
                    field.SetValue(copy, map.GetValueOrDefault(value, value));
                else if (value is Array array)
                    field.SetValue(copy, CopyArray(array, map));
                else if (IsCopiedCollection(value.GetType()))
                    field.SetValue(copy, CopyCollection(value, map));
            }
        }

        private static FieldInfo[] CollectFields(Type type)
        {
            var fields = new List<FieldInfo>();
            // Walks the base types because reflection does not return a base class's private
            // fields from a derived type. It stops before Component, whose per-instance state
            // CopyFor has already reset.
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!field.FieldType.IsValueType || field.FieldType.IsGenericType)
                        fields.Add(field);
                }
            }
            return [.. fields];
        }

        /// <summary>
        /// Matches these exact generic types; any other collection, including a class derived from
        /// List, stays shared with the template.
        /// </summary>
        private static bool IsCopiedCollection(Type type) =>
            type.IsGenericType && type.GetGenericTypeDefinition() is var definition &&
            (definition == typeof(List<>) || definition == typeof(Dictionary<,>) || definition == typeof(HashSet<>));

        private static Array CopyArray(Array array, Dictionary<object, object> map)
        {
            // The clone is shallow: elements other than nodes and components remain the same
            // objects in both arrays.
            var copy = (Array)array.Clone();
            for (var i = 0; i < copy.Length; i++)
            {
                if (copy.GetValue(i) is { } item && (item is Node or Component))
                    copy.SetValue(map.GetValueOrDefault(item, item), i);
            }
            return copy;
        }

        private static object CopyCollection(object collection, Dictionary<object, object> map)
        {
            // Uses the collection's copying constructor. Only a List then has its elements
            // redirected; a Dictionary or HashSet becomes a separate container with the same
            // entries.
            var copy = Activator.CreateInstance(collection.GetType(), collection)!;
            if (copy is IList list)
            {
                for (var i = 0; i < list.Count; i++)
                {
                    if (list[i] is { } item && (item is Node or Component))
                        list[i] = map.GetValueOrDefault(item, item);
                }
            }
            return copy;
        }
    }
}
