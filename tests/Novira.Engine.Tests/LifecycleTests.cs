/*
 * Fixes the order and timing of component callbacks, from joining the scene to the host's
 * disposal. Recorder components write their callbacks to a shared Journal as "tag.Callback", with
 * "c" when no tag is given. The tests step the host and compare the joined journal, often clearing
 * it first to leave out the setup entries.
 */
namespace Novira.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Journal _journal = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Callbacks_follow_creation_first_frame_hide_show_and_destroy()
    {
        var node = _host.Scene.CreateNode("n");
        node.AddComponent(new Recorder { Journal = _journal });
        // Awake and OnEnable run inside AddComponent; Start waits for the first frame.
        Assert.Equal("c.Awake c.OnEnable", _journal.Joined);

        _host.Step(2);
        Assert.Equal("c.Awake c.OnEnable c.Start c.Update c.LateUpdate c.Update c.LateUpdate", _journal.Joined);

        _journal.Clear();
        node.SetActive(false);
        _host.Step();
        node.SetActive(true);
        _host.Step();
        // The hidden frame adds nothing, and showing the node again does not repeat Start.
        Assert.Equal("c.OnDisable c.OnEnable c.Update c.LateUpdate", _journal.Joined);

        _journal.Clear();
        node.Destroy();
        // Destroy only marks the node. The callbacks come in the next Step, with no further Update
        // before them.
        Assert.Empty(_journal.Entries);
        _host.Step();
        Assert.Equal("c.OnDisable c.OnDestroy", _journal.Joined);
        Assert.True(node.IsDestroyed);
    }

    /// <summary>
    /// Awake depends on being in the scene, not on being active, so a component can set itself up
    /// while its screen is hidden. Start still comes just once, after the first OnEnable.
    /// </summary>
    [Fact]
    public void Awake_runs_on_an_inactive_node_but_enable_and_start_wait_for_activation()
    {
        var screen = _host.Scene.CreateNode("screen");
        screen.SetActive(false);
        var child = new Node("child", screen);
        child.AddComponent(new Recorder { Journal = _journal });
        _host.Step(2);
        Assert.Equal("c.Awake", _journal.Joined);

        screen.SetActive(true);
        _host.Step();
        Assert.Equal("c.Awake c.OnEnable c.Start c.Update c.LateUpdate", _journal.Joined);
    }

    /// <summary>
    /// A node built without a parent belongs to no scene, so its components stay silent. On
    /// joining, a parent finishes both Awake and OnEnable before its child begins, so a child can
    /// rely on its parent being ready.
    /// </summary>
    [Fact]
    public void A_detached_subtree_wakes_when_it_joins_the_scene()
    {
        var template = new Node("row") { Components = { new Recorder { Journal = _journal, Tag = "row" } } };
        _ = new Node("label", template) { Components = { new Recorder { Journal = _journal, Tag = "label" } } };
        Assert.Empty(_journal.Entries);

        template.Parent = _host.Scene.Root;

        Assert.Equal("row.Awake row.OnEnable label.Awake label.OnEnable", _journal.Joined);
    }

    [Fact]
    public void Update_runs_in_tree_order_and_every_start_comes_before_any_update()
    {
        var a = _host.Scene.CreateNode("a");
        var b = _host.Scene.CreateNode("b");
        var a1 = new Node("a1", a);
        // Components are added in the order b, a1, a, so the expected a, a1, b can only come from
        // the tree.
        b.AddComponent(new Recorder { Journal = _journal, Tag = "b" });
        a1.AddComponent(new Recorder { Journal = _journal, Tag = "a1" });
        a.AddComponent(new Recorder { Journal = _journal, Tag = "a" });
        _journal.Clear();

        _host.Step();

        var updates = _journal.Entries.Where(e => !e.EndsWith("LateUpdate", StringComparison.Ordinal)).ToList();
        Assert.Equal(["a.Start", "a1.Start", "b.Start", "a.Update", "a1.Update", "b.Update"], updates);
    }

    /// <summary>
    /// Setting Enabled calls back at once, and the Step in between adds no update. No frame runs
    /// after enabling again, so the journal ends with OnEnable.
    /// </summary>
    [Fact]
    public void Disabling_a_component_stops_its_updates_but_not_its_node()
    {
        var node = _host.Scene.CreateNode("n");
        var recorder = node.AddComponent(new Recorder { Journal = _journal });
        _host.Step();
        _journal.Clear();

        recorder.Enabled = false;
        _host.Step();
        recorder.Enabled = true;

        Assert.Equal("c.OnDisable c.OnEnable", _journal.Joined);
        Assert.True(node.ActiveInHierarchy);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_loop_and_other_components_go_on()
    {
        // Created first, so it throws before the good component's turn in the frame. It is still
        // called in the frames that follow, giving three updates and three logged errors that name
        // the method and the node path.
        _host.Scene.CreateNode("bad").AddComponent(new Recorder { Journal = _journal, Tag = "bad", ThrowInUpdate = true });
        _host.Scene.CreateNode("good").AddComponent(new Recorder { Journal = _journal, Tag = "good" });

        _host.Step(3);

        Assert.Equal(3, _journal.Entries.Count(e => e == "good.Update"));
        Assert.Equal(3, _journal.Entries.Count(e => e == "bad.Update"));
        Assert.Equal(3, _host.MemoryLog.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("Recorder.Update on 'Canvas/bad'")));
    }

    [Fact]
    public void Disposing_the_host_raises_quitting_then_destroys_everything()
    {
        // Uses its own host because disposing it is the act under test. Quitting comes first, so
        // its handlers still find the scene alive, and the destroy callbacks need no further Step.
        var host = new HeadlessHost();
        host.Scene.CreateNode("n").AddComponent(new Recorder { Journal = _journal });
        host.Quitting += () => _journal.Add("quitting");
        _journal.Clear();

        host.Dispose();

        Assert.Equal("quitting c.OnDisable c.OnDestroy", _journal.Joined);
    }
}
