using Novira.Engine;

namespace Novira.Client.Tests;

/// <summary>
/// Finds what a player sees by the names the screens give their nodes. A name may be a chain:
/// "LoginRegisterMenu/Username" is the node named Username anywhere under the one named LoginRegisterMenu.
/// Hidden nodes count too, so a test can check that something is not shown. A name that matches no node, or
/// more than one, fails with the paths it did match.
/// </summary>
internal static class SceneQueries
{
    /// <summary>The one node the chain of names leads to.</summary>
    public static Node Named(this Scene scene, string names) => scene.Root.Named(names);

    public static Node Named(this Node root, string names)
    {
        List<Node> found = [root];
        foreach (var name in names.Split('/'))
        {
            List<Node> next = [];
            foreach (var node in found)
                AddDescendants(node, name, next);
            found = [.. next.Distinct()];
        }
        return found.Count switch
        {
            1 => found[0],
            0 => throw new InvalidOperationException($"no node '{names}' under '{root.Path}'"),
            _ => throw new InvalidOperationException($"'{names}' names {found.Count} nodes: {string.Join(", ", found.Select(n => n.Path))}"),
        };
    }

    /// <summary>The <typeparamref name="T"/> of the named node: on it, or the only one inside it (a field's input, a button's label).</summary>
    public static T Find<T>(this Scene scene, string names) where T : class => scene.Root.Find<T>(names);

    public static T Find<T>(this Node root, string names) where T : class
    {
        var node = root.Named(names);
        if (node.GetComponent<T>() is { } own)
            return own;
        List<T> inside = [];
        node.GetComponentsInChildren(inside, includeInactive: true);
        return inside.Count == 1
            ? inside[0]
            : throw new InvalidOperationException($"'{node.Path}' holds {inside.Count} {typeof(T).Name} components, not one");
    }

    /// <summary>Whether the named node is shown (it and every node above it active).</summary>
    public static bool Shows(this Scene scene, string names) => scene.Named(names).ActiveInHierarchy;

    private static void AddDescendants(Node node, string name, List<Node> found)
    {
        foreach (var child in node.Children)
        {
            if (child.Name == name)
                found.Add(child);
            AddDescendants(child, name, found);
        }
    }
}
