/*
 * Checks how layout groups place their children and how the scene schedules them. The first two
 * tests compare exact rectangles after a Step, since arranging happens during the frame and not
 * when a property is set. The last one uses a recording ILayoutGroup to show the order of the
 * calls.
 */
using System.Numerics;
using Novira.Engine.UI;

namespace Novira.Engine.Tests;

public sealed class LayoutGroupTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Padding is left, top, right, bottom. Width is 600 - 20 - 40 = 540, the first child starts at
    /// 50 + 30 = 80, and b follows at 80 + 100 + 10 = 190. The hidden child takes neither room nor
    /// spacing.
    /// </summary>
    [Fact]
    public void A_vertical_list_stacks_active_children_with_padding_and_spacing_and_fits_them()
    {
        var list = _host.Scene.CreateNode("list").Place(Anchor.TopLeft, new(100, 50), new(600, 10));
        list.AddComponent(new VerticalLayout { Spacing = 10, Padding = new Padding(20, 30, 40, 50) });
        var a = new Node("a", list);
        a.SetSize(0, 100);
        var hidden = new Node("hidden", list);
        hidden.SetSize(0, 500);
        hidden.SetActive(false);
        var b = new Node("b", list);
        b.AddComponent(new LayoutSize { PreferredHeight = 70 });
        b.SetSize(0, 40);

        _host.Step();

        Assert.Equal(new Rect(120, 80, 540, 100), a.WorldRect);
        Assert.Equal(new Rect(120, 190, 540, 40), b.WorldRect);
        Assert.Equal(30 + 100 + 10 + 40 + 50, list.Size.Y);

        // From here the layout sets child heights, so b takes its preferred 70 instead of its own
        // 40. The shown child pushes it down to 190 + 500 + 10 = 700.
        list.GetComponent<VerticalLayout>()!.ControlChildMain = true;
        hidden.SetActive(true);
        _host.Step();

        Assert.Equal(new Rect(120, 700, 540, 70), b.WorldRect);
    }

    /// <summary>
    /// The row fits its width to 50 + 5 + 80 = 135, and the first child ends at that right edge,
    /// from 85. With cross control off the children keep their height of 20, and alignment 0 puts
    /// them at the top.
    /// </summary>
    [Fact]
    public void A_reversed_row_puts_the_first_child_at_the_right()
    {
        var row = _host.Scene.CreateNode("row").Place(Anchor.TopLeft, Vector2.Zero, new(10, 100));
        row.AddComponent(new HorizontalLayout { Spacing = 5, Reverse = true, ControlChildCross = false, CrossAlignment = 0 });
        var first = new Node("first", row);
        first.SetSize(50, 20);
        var second = new Node("second", row);
        second.SetSize(80, 20);

        _host.Step();

        Assert.Equal(135, row.Size.X);
        Assert.Equal(new Rect(85, 0, 50, 20), first.WorldRect);
        Assert.Equal(new Rect(0, 0, 80, 20), second.WorldRect);
    }

    /// <summary>
    /// Inner groups must run first because an outer group that fits its children needs their final
    /// sizes.
    /// </summary>
    [Fact]
    public void The_scene_runs_any_layout_group_innermost_first_and_skips_hidden_and_disabled_ones()
    {
        var order = new List<string>();
        var outer = _host.Scene.CreateNode("outer");
        outer.AddComponent(new CountingGroup { Name = "outer", Order = order });
        var inner = new Node("inner", outer);
        inner.AddComponent(new CountingGroup { Name = "inner", Order = order });
        var hidden = new Node("hidden", outer) { Active = false };
        hidden.AddComponent(new CountingGroup { Name = "hidden", Order = order });
        new Node("disabled", outer).AddComponent(new CountingGroup { Name = "disabled", Order = order }).Enabled = false;

        _host.Step();

        Assert.Equal(["inner", "outer"], order);
        order.Clear();
        // The destroyed group is already left out of the first of the two frames.
        inner.Destroy();
        _host.Step(2);
        Assert.Equal(["outer", "outer"], order);
    }

    /// <summary>
    /// Shows that implementing ILayoutGroup on a component is enough to be scheduled; the shared
    /// list records the order across groups.
    /// </summary>
    private sealed class CountingGroup : Component, ILayoutGroup
    {
        public required string Name { get; init; }
        public required List<string> Order { get; init; }

        public void Arrange() => Order.Add(Name);
    }
}
