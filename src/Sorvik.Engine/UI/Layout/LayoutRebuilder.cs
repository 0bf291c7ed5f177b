// Runs the layout of a UI tree: element sizes and controllers, horizontally then vertically.
namespace Sorvik.Engine;

/// <summary>
/// Every root canvas is laid out before it is drawn, each frame. A pass asks every layout element of the tree for its
/// horizontal values (children first), lets the controllers set the horizontal layout (parents first; an object's
/// self controllers before its groups), then does the same vertically. <see cref="ForceRebuildLayoutImmediate"/> runs
/// it at once for one subtree (sizes asked for in the same frame then see the change). Main thread only.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the object and its subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        ArgumentNullException.ThrowIfNull(layoutRoot);
        Rebuild(layoutRoot.SceneObject);
    }

    /// <summary>Kept for callers that announce a change; layout runs every frame anyway.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) { }

    internal static void RebuildCanvas(Canvas canvas) => Rebuild(canvas.SceneObject);

    private static void Rebuild(SceneObject root)
    {
        if (!root.ActiveInHierarchy || !HasLayout(root)) return;
        Calculate(root, static e => e.CalculateLayoutInputHorizontal());
        Control(root, static c => c.SetLayoutHorizontal());
        Calculate(root, static e => e.CalculateLayoutInputVertical());
        Control(root, static c => c.SetLayoutVertical());
    }

    private static bool HasLayout(SceneObject o)
    {
        foreach (var c in o.Components) if (c is ILayoutController) return true;
        foreach (var ch in o.Children) if (ch.ActiveInHierarchy && HasLayout(ch)) return true;
        return false;
    }

    private static void Calculate(SceneObject o, Action<ILayoutElement> action)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var ch in o.Children.ToArray()) Calculate(ch, action);
        foreach (var c in o.Components.ToArray())
        {
            if (c is ILayoutElement e && c.IsActiveAndEnabled)
            {
                try { action(e); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
    }

    private static void Control(SceneObject o, Action<ILayoutController> action)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Transform is RectTransform)
        {
            var comps = o.Components.ToArray();
            foreach (var c in comps) Run(c, action, selfFirst: true);
            foreach (var c in comps) Run(c, action, selfFirst: false);
        }
        foreach (var ch in o.Children.ToArray()) Control(ch, action);
    }

    private static void Run(Component c, Action<ILayoutController> action, bool selfFirst)
    {
        if (c is not ILayoutController lc || !c.IsActiveAndEnabled || (c is ILayoutSelfController) != selfFirst) return;
        try { action(lc); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
