// The one order of canvases: the renderer draws them in it and the event system hands a click to the topmost in it.
namespace Sorvik.Engine;

public partial class Canvas
{
    /// <summary>
    /// Compares two canvases in draw order (negative: <paramref name="a"/> is drawn first, under <paramref name="b"/>). Each
    /// is placed by its sorting canvas (<see cref="SortingCanvas"/>): by sorting order; then by scene, the scenes in the
    /// order they were loaded and the objects kept across loads (the boot root with the launch canvas) last; then by
    /// place in the hierarchy (a root before its children, earlier siblings before later ones). The event system casts
    /// rays against the canvases in the reverse of this order, so what is drawn on top takes the click.
    /// </summary>
    public static int CompareDrawOrder(Canvas a, Canvas b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        Canvas sa = a.SortingCanvas, sb = b.SortingCanvas;
        if (ReferenceEquals(sa, sb)) return 0;
        int c = sa.SortingOrder.CompareTo(sb.SortingOrder);
        if (c != 0) return c;
        c = SceneRank(sa.SceneObject).CompareTo(SceneRank(sb.SceneObject));
        if (c != 0) return c;
        return CompareHierarchy(sa.SceneObject, sb.SceneObject);
    }

    /// <summary>The canvases sorted in draw order (a stable sort: equal ones keep their order).</summary>
    internal static List<Canvas> InDrawOrder(List<Canvas> canvases)
    {
        var keyed = new List<(Canvas Canvas, int Index)>(canvases.Count);
        for (int i = 0; i < canvases.Count; i++) keyed.Add((canvases[i], i));
        keyed.Sort(static (x, y) =>
        {
            int c = CompareDrawOrder(x.Canvas, y.Canvas);
            return c != 0 ? c : x.Index.CompareTo(y.Index);
        });
        var ordered = new List<Canvas>(keyed.Count);
        foreach (var (canvas, _) in keyed) ordered.Add(canvas);
        return ordered;
    }

    /// <summary>Draws this root canvas's backgrounds (active <see cref="CanvasBackground"/> components on its object).</summary>
    private void DrawBackground(IRenderer renderer)
    {
        foreach (var comp in SceneObject.m_Components)
        {
            if (comp is not CanvasBackground background || !comp.IsActiveAndEnabled) continue;
            try { background.Draw(renderer, this); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private static int SceneRank(SceneObject o)
    {
        var scene = o.Scene;
        if (scene is null) return -1;
        if (ReferenceEquals(scene, SceneManager.KeptSceneOrNull)) return int.MaxValue;
        int i = 0;
        foreach (var s in SceneManager.LoadedScenes)
        {
            if (ReferenceEquals(s, scene)) return i;
            i++;
        }
        return int.MaxValue - 1;
    }

    /// <summary>Pre-order comparison of two objects of one scene: an ancestor first, else by the sibling indexes where
    /// their paths from the root part.</summary>
    private static int CompareHierarchy(SceneObject a, SceneObject b)
    {
        var pa = PathFromRoot(a);
        var pb = PathFromRoot(b);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
        {
            int c = pa[i].CompareTo(pb[i]);
            if (c != 0) return c;
        }
        return pa.Count.CompareTo(pb.Count);
    }

    private static List<int> PathFromRoot(SceneObject o)
    {
        var path = new List<int>();
        for (var x = o; x is not null; x = x.Parent) path.Add(x.GetSiblingIndex());
        path.Reverse();
        return path;
    }
}
