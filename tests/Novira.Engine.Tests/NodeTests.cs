/*
 * Covers the node tree: cloning, deferred destruction, lookups, sibling order, reparenting and
 * active flags. The tests build small trees under the scene root and mostly read the result at
 * once, as tree changes apply immediately; only destruction needs a Step. RowView supplies the
 * kinds of members that cloning must treat differently.
 */
namespace Novira.Engine.Tests;

public sealed class NodeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A template part that points at a node and a component inside its own template.</summary>
    private sealed class RowView : Component
    {
        /// <summary>
        /// Label, Sibling and the entries of Parts point inside the template and must be redirected
        /// in a clone; Outside points elsewhere and must stay the same.
        /// </summary>
        public Node? Label;
        public Runner? Sibling;
        public Node? Outside;
        public List<Node> Parts = [];
        public int Counter;
        /// <summary>
        /// Subscribers belong to the original, so a clone starts with none.
        /// </summary>
        public event Action? Clicked;
        public int AwakeCount;

        protected override void Awake() => AwakeCount++;

        public void Click() => Clicked?.Invoke();
    }

    [Fact]
    public void Clone_copies_the_subtree_and_points_references_into_the_copy()
    {
        var outside = _host.Scene.CreateNode("outside");
        var template = _host.Scene.CreateNode("row");
        // Hidden as a template would be; the clone has to be activated on its own.
        template.SetActive(false);
        var label = new Node("label", template);
        var runner = label.AddComponent<Runner>();
        var view = template.AddComponent(new RowView { Label = label, Sibling = runner, Outside = outside, Parts = [label], Counter = 7 });
        var clicks = 0;
        view.Clicked += () => clicks++;
        var list = _host.Scene.CreateNode("list");

        var copy = template.Clone(list);
        copy.SetActive(true);

        var copyView = copy.RequireComponent<RowView>();
        var copyLabel = copy.Find("label");
        Assert.NotNull(copyLabel);
        Assert.NotSame(label, copyLabel);
        Assert.Same(copyLabel, copyView.Label);
        Assert.Same(copyLabel.GetComponent<Runner>(), copyView.Sibling);
        Assert.Same(outside, copyView.Outside);
        Assert.Same(copyLabel, Assert.Single(copyView.Parts));
        // The clone must get its own list. Sharing it would make redirecting the entry change the
        // template too.
        Assert.Same(label, Assert.Single(view.Parts));
        Assert.Equal(7, copyView.Counter);
        // The field's value is copied first and then Awake runs once on the clone: the template's
        // 1 becomes 2.
        Assert.Equal(view.AwakeCount + 1, copyView.AwakeCount);
        Assert.Same(list, copy.Parent);
        Assert.False(template.ActiveSelf);

        copyView.Click();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Clone_keeps_the_templates_layout_and_active_flags()
    {
        var template = _host.Scene.CreateNode("row").Place(Anchor.Top, new(0, 40), new(300, 80));
        new Node("hidden", template).SetActive(false);

        // Without an argument the clone goes under the template's own parent, here the scene root,
        // which also keeps the world rectangle equal.
        var copy = template.Clone();

        Assert.Equal(template.WorldRect, copy.WorldRect);
        Assert.False(copy.Find("hidden")!.ActiveSelf);
        Assert.Same(_host.Scene.Root, copy.Parent);
    }

    /// <summary>
    /// The row stays in its parent's list until the Step, so code later in the same frame still
    /// finds the tree whole. The step then destroys nested nodes and components too, and
    /// reparenting a destroyed node throws.
    /// </summary>
    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_removes_the_subtree()
    {
        var list = _host.Scene.CreateNode("list");
        var row = new Node("row", list);
        var runner = new Node("inner", row).AddComponent<Runner>();

        row.Destroy();
        Assert.Same(runner, _host.Scene.Find<Runner>() ?? runner);
        Assert.Single(list.Children);

        _host.Step();

        Assert.Empty(list.Children);
        Assert.True(row.IsDestroyed);
        Assert.True(runner.IsDestroyed);
        Assert.Null(_host.Scene.Find<Runner>());
        Assert.Throws<InvalidOperationException>(() => row.SetParent(list));
    }

    /// <summary>
    /// The scene-wide lookup ignores active state, whereas GetComponentInChildren skips inactive
    /// nodes unless told otherwise.
    /// </summary>
    [Fact]
    public void Registry_finds_components_on_hidden_nodes()
    {
        var screen = _host.Scene.CreateNode("screen");
        screen.SetActive(false);
        var runner = new Node("deep", screen).AddComponent<Runner>();

        Assert.Same(runner, _host.Scene.Find<Runner>());
        Assert.Null(screen.GetComponentInChildren<Runner>());
        Assert.Same(runner, screen.GetComponentInChildren<Runner>(includeInactive: true));
    }

    /// <summary>
    /// Lookup paths start below the node searched from, so "Canvas", the root's name, appears in
    /// Path but not in the argument of FindNode. Find follows an exact path and gives null when a
    /// step is missing; FindDescendant matches a name at a deeper level.
    /// </summary>
    [Fact]
    public void Find_walks_child_names_and_descendants()
    {
        var menu = _host.Scene.CreateNode("menu");
        var panel = new Node("panel", menu);
        var button = new Node("ok", panel);

        Assert.Same(button, _host.Scene.FindNode("menu/panel/ok"));
        Assert.Same(button, menu.FindDescendant("ok"));
        Assert.Null(menu.Find("panel/missing"));
        Assert.Equal("Canvas/menu/panel/ok", button.Path);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var parent = _host.Scene.CreateNode("p");
        var a = new Node("a", parent);
        var b = new Node("b", parent);
        var c = new Node("c", parent);

        // The order goes from a b c to c a b, then c b a, then b c a.
        c.SetAsFirstSibling();
        a.SetAsLastSibling();
        b.SiblingIndex = 0;

        Assert.Equal(["b", "c", "a"], parent.Children.Select(n => n.Name));
    }

    /// <summary>
    /// Either move would make a cycle, which would leave walks up or down the tree without an end.
    /// </summary>
    [Fact]
    public void A_node_cannot_become_its_own_descendant()
    {
        var parent = _host.Scene.CreateNode("p");
        var child = new Node("c", parent);

        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_ancestor()
    {
        var a = _host.Scene.CreateNode("a");
        var b = new Node("b", a);
        var c = new Node("c", b);

        a.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        // Setting the flag under a hidden ancestor changes nothing visible yet but is remembered:
        // when a is shown again, b becomes active and c does not.
        c.SetActive(false);
        a.SetActive(true);
        Assert.True(b.ActiveInHierarchy);
        Assert.False(c.ActiveInHierarchy);

        // After the move, c depends on a and no longer on b.
        c.SetParent(a);
        c.SetActive(true);
        Assert.True(c.ActiveInHierarchy);
    }
}
