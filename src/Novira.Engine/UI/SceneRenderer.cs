namespace Novira.Engine.UI;

/// <summary>Drawing a headless host's scene, for tests that check what would be drawn.</summary>
public static class HeadlessRendering
{
    /// <summary>Draws the scene as laid out now into <paramref name="context"/>.</summary>
    public static void RenderTo(this HeadlessHost host, IDrawContext context)
    {
        host.Scene.Layout();
        SceneRenderer.Prepare(host.Scene, host.TextScale);
        SceneRenderer.Draw(host.Scene, context);
    }
}

/// <summary>
/// Walks the view tree in drawing order: each active node's graphics in component order, then its children;
/// canvas groups multiply alpha down the tree and rect masks clip their children. Inside a scroll view's
/// content, whatever lies wholly outside its viewport is skipped, subtree and all, so a long list costs only
/// what shows. Allocation-free.
/// </summary>
internal static class SceneRenderer
{
    /// <summary>Lets every visible graphic get ready (texts rasterise into the atlas) before drawing starts.</summary>
    public static void Prepare(Scene scene, float scale)
    {
        var atlas = scene.Host.Text?.Atlas;
        var generation = atlas?.Generation;
        Prepare(scene.Root, scale, default);
        // A text that filled the atlas cleared it: the ones prepared before it now point at wiped pixels.
        if (atlas is not null && atlas.Generation != generation)
            Prepare(scene.Root, scale, default);
    }

    public static void Draw(Scene scene, IDrawContext context)
    {
        Draw(scene.Root, context, 1f, default);
        // The focus ring goes over everything, so no sibling drawn later can hide it.
        FocusNavigator.Of(scene.Host).DrawRing(context);
    }

    /// <summary>
    /// The scroll view content being walked and its viewport: inside the content, a node whose rectangle lies
    /// wholly outside the viewport is skipped with its subtree, at any depth (the rows of a list that sits in
    /// the content under a header are culled too). What a node draws outside its own rectangle (a drop shadow,
    /// a badge sticking out) is not drawn while the node itself is out of view.
    /// </summary>
    private readonly record struct Cull(Node? Content, Rect Viewport, bool Inside)
    {
        public Cull Under(Node node)
        {
            var components = node.ComponentItems;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is ScrollView { IsActiveAndEnabled: true, Content: { } content } scroll)
                    return new Cull(content, scroll.ViewRect, ReferenceEquals(node, content));
            }
            return ReferenceEquals(node, Content) ? this with { Inside = true } : this;
        }

        public bool Skips(Node child) => Inside && !child.LayoutRect.Overlaps(Viewport);
    }

    private static void Prepare(Node node, float scale, Cull cull)
    {
        var components = node.ComponentItems;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
                graphic.Prepare(scale);
        }
        var children = node.ChildNodes;
        if (children.Count == 0)
            return;
        cull = cull.Under(node);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchy && !child.IsDestroyQueued && !cull.Skips(child))
                Prepare(child, scale, cull);
        }
    }

    private static void Draw(Node node, IDrawContext context, float alpha, Cull cull)
    {
        var components = node.ComponentItems;
        var clip = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    alpha *= group.Alpha;
                    break;
                case RectMask { IsActiveAndEnabled: true }:
                    clip = true;
                    break;
            }
        }
        if (alpha <= 0.001f)
            return;
        var rect = node.LayoutRect;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
                graphic.Draw(context, rect, alpha);
        }
        var children = node.ChildNodes;
        if (children.Count == 0)
            return;
        cull = cull.Under(node);
        if (clip)
            context.PushClip(rect);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchy && !child.IsDestroyQueued && !cull.Skips(child))
                Draw(child, context, alpha, cull);
        }
        if (clip)
            context.PopClip();
    }
}
